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
        int[] codepoints = [.. "A中Og%1Жあ한,".Select(c => (int)c)];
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
                char ch = (char)codepoints[i];
                Assert.True(font.GetGlyphInfo(ch, out var m), $"no glyph for {ch}");
                // Its advance is truncated to whole pixels; its bitmap is the box rounded outwards.
                Assert.True(Math.Abs((int)m.Advance - drawn.AdvanceX) <= 1, $"{ch}: advance {m.Advance} against {drawn.AdvanceX}");
                Near(ch, "left", Math.Floor(m.MinX), drawn.OffsetX);
                Near(ch, "right", Math.Ceiling(m.MaxX), drawn.OffsetX + drawn.Image.Width);
                Near(ch, "top", ascender - Math.Ceiling(m.MaxY), drawn.OffsetY);
                Near(ch, "bottom", ascender - Math.Floor(m.MinY), drawn.OffsetY + drawn.Image.Height);
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    private static void Near(char ch, string edge, double measured, int drawn) =>
        Assert.True(Math.Abs(measured - drawn) <= 1, $"{ch}: {edge} edge {measured} against the drawn {drawn}");
}
