using Engine.Fonts;
using Raylib_cs;
using TestSupport;
using Font = Engine.Fonts.Font;
using GlyphInfo = Raylib_cs.GlyphInfo;

namespace Launcher.Tests.Drawing;

/// <summary>
/// The host font's metrics against the window library's own rasteriser, which reads the same face on its own:
/// what the game's logic measures is what the window draws.
/// </summary>
public class HostFontMetricsTests
{
    [HostFontTheory]
    [InlineData(24)]
    [InlineData(48)]
    [InlineData(97)]
    public unsafe void Advance_and_box_match_the_window_librarys_glyphs(int size)
    {
        var face = FontFace.Load(HostFontFile.Found!);
        var font = new Font(face, size);
        int[] codepoints = [.. Sample().Where(c => face.GlyphIndex(c) != 0)];
        GlyphInfo* glyphs;
        fixed (byte* data = face.Bytes)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, face.Bytes.Length, size, cps, codepoints.Length, FontType.Default);
        Assert.True(glyphs != null, "the window library read no glyphs from the face");
        try
        {
            // The library places glyph tops below the ascender line, which it rounds down to whole pixels.
            int ascender = (int)((float)face.Ascender * size / (face.Ascender - face.Descender));
            for (int i = 0; i < codepoints.Length; i++)
            {
                var drawn = glyphs[i];
                Assert.Equal(codepoints[i], drawn.Value);
                char ch = (char)codepoints[i];
                Assert.True(font.GetGlyphInfo(ch, out var m), $"no glyph for {ch}");
                // Its advance is truncated to whole pixels. Its bitmap may be wider than the outline (the library
                // boxes a curve by its control points), so the ink in it is what the box is held to.
                Assert.True(Math.Abs((int)m.Advance - drawn.AdvanceX) <= 1, $"{ch}: advance {m.Advance} against {drawn.AdvanceX}");
                var ink = Ink(drawn);
                Assert.True(ink != null, $"{ch}: nothing drawn");
                var (left, top, right, bottom) = ink.Value;
                Near(ch, "left", Math.Floor(m.MinX), drawn.OffsetX + left);
                Near(ch, "right", Math.Ceiling(m.MaxX), drawn.OffsetX + right);
                Near(ch, "top", ascender - Math.Ceiling(m.MaxY), drawn.OffsetY + top);
                Near(ch, "bottom", ascender - Math.Floor(m.MinY), drawn.OffsetY + bottom);
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    // Every printable ASCII character, and a spread over the scripts the launcher's texts use: Cyrillic, kana,
    // ideographs and Hangul syllables.
    private static IEnumerable<int> Sample() =>
        Enumerable.Range(33, 94)
            .Concat(Enumerable.Range(0x410, 64))
            .Concat(Enumerable.Range(0x3041, 0x3100 - 0x3041))
            .Concat(Enumerable.Range(0, 400).Select(i => 0x4E00 + i * 52))
            .Concat(Enumerable.Range(0, 100).Select(i => 0xAC00 + i * 111))
            .Concat("，。！？、：（）".Select(c => (int)c));

    /// <summary>The columns and rows that hold ink (end exclusive), in the glyph's 8-bit coverage image.</summary>
    private static unsafe (int Left, int Top, int Right, int Bottom)? Ink(GlyphInfo glyph)
    {
        var pixels = (byte*)glyph.Image.Data;
        int w = glyph.Image.Width, h = glyph.Image.Height;
        int left = w, top = h, right = 0, bottom = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (pixels[y * w + x] == 0) continue;
                (left, top) = (Math.Min(left, x), Math.Min(top, y));
                (right, bottom) = (Math.Max(right, x + 1), Math.Max(bottom, y + 1));
            }
        return right > 0 ? (left, top, right, bottom) : null;
    }

    private static void Near(char ch, string edge, double measured, int drawn) =>
        Assert.True(Math.Abs(measured - drawn) <= 1, $"{ch}: {edge} edge {measured} against the drawn {drawn}");
}
