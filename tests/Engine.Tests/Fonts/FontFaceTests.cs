/*
 * Measures characters through a hand-built TrueType font whose numbers are known, then through a
 * CJK font found on the machine, where only proportions can be checked. Between them, damaged
 * bytes must be refused at load, and Font.Host must follow the font path setting. That setting and
 * the log are process-wide, so the class shares a collection with other such tests and disposes
 * its state scope and folder after each one.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Diagnostics;
using Engine.Fonts;
using Engine.Settings;
using TestSupport;

namespace Engine.Tests.Fonts;

/// <summary>Glyph metrics read from the face itself: which characters it has, advances and outline boxes at a size.</summary>
[Collection("process-wide state")]
public sealed class FontFaceTests : IDisposable
{
    private readonly HostStateScope _scope = new(preferences: false);
    private readonly TempFolder _dir = new("font-");

    public void Dispose()
    {
        _scope.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// The tiny face has 1000 units to the line height, so results are units × size / 1000: at size
    /// 20 the advance is 600 × 20 / 1000 = 12 and the top 700 × 20 / 1000 = 14.
    /// </summary>
    [Theory]
    [InlineData('A', 1000, 600, 10, 590, 0, 700)]
    [InlineData('A', 20, 12, 0.2, 11.8, 0, 14)]
    [InlineData(' ', 40, 10, 0, 0, 0, 0)]
    [InlineData('中', 30, 30, 1.5, 28.5, -2.4, 24.6)]
    public void A_TrueType_face_gives_its_advance_and_box_scaled_to_the_line_height(char ch, int size, float advance,
        float minX, float maxX, float minY, float maxY)
    {
        // The font's own size of 24 matches no row, so a size argument that was ignored would
        // show.
        var font = new Font(FontFace.FromBytes(TinyFont.Build(), 0, "tiny"), 24);
        Assert.True(font.GetGlyphInfo(ch, out var info, size));
        Assert.Equal((ch, size, FontStyle.Normal), (info.Index, info.Size, info.Style));
        Assert.Equal(advance, info.Advance, 3);
        Assert.Equal(minX, info.MinX, 3);
        Assert.Equal(maxX, info.MaxX, 3);
        Assert.Equal(minY, info.MinY, 3);
        Assert.Equal(maxY, info.MaxY, 3);
    }

    /// <summary>
    /// Besides a plain missing letter, the rows try the null character, half of a surrogate pair
    /// and a noncharacter.
    /// </summary>
    [Theory]
    [InlineData('B')]
    [InlineData('\0')]
    [InlineData('\uD800')]
    [InlineData('\uFFFF')]
    public void A_character_the_face_lacks_gives_false_and_a_zeroed_record(char ch)
    {
        var font = new Font(FontFace.FromBytes(TinyFont.Build(), 0, "tiny"), 24);
        Assert.False(font.GetGlyphInfo(ch, out var info));
        Assert.Equal(default, info);
    }

    [Fact]
    public void A_face_is_named_as_it_names_itself()
    {
        var face = FontFace.FromBytes(TinyFont.Build(), 0, "tiny");
        // The name comes from the font's data, not from the "tiny" label passed in.
        Assert.Equal((TinyFont.FullName, false, 1000), (face.Name, face.HasCffOutlines, face.UnitsPerEm));
    }

    /// <summary>
    /// Zero bytes hold nothing and 11 are one short of the 12-byte header; the longer cuts get
    /// further into the font before the data ends.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(100)]
    [InlineData(300)]
    public void A_face_cut_short_is_refused_without_reading_past_it(int length)
    {
        var cut = TinyFont.Build()[..length];
        Assert.Throws<InvalidDataException>(() => FontFace.FromBytes(cut, 0, "cut"));
    }

    [Fact]
    public void Offsets_and_counts_beyond_the_bytes_are_refused_as_damage()
    {
        var font = TinyFont.Build();
        int cmap = TinyFont.TableOffset(font, "cmap");
        // The map's offset sits after the 4-byte table header and 4 bytes of platform and
        // encoding. Added in 32 bits, this value would wrap round to 16 bytes before the table, so
        // the sum must not be allowed to overflow.
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(cmap + 8), 0xFFFFFFF0); // the Unicode map's offset
        Assert.Throws<InvalidDataException>(() => FontFace.FromBytes(font, 0, "far"));

        // Sixteen bytes that claim 0x80000000 faces. In signed 32-bit arithmetic that count is
        // negative, and times four it becomes 0, so a careless length check would pass.
        byte[] collection = [.. "ttcf"u8, 0, 1, 0, 0, 0x80, 0, 0, 0, 0, 0, 0, 12];
        Assert.Throws<InvalidDataException>(() => FontFace.FromBytes(collection, 0, "many"));
    }

    [Fact]
    public void The_host_font_is_the_one_the_setting_names_and_follows_the_setting()
    {
        var file = _dir.Write("tiny.ttf", TinyFont.Build());
        AppSettings.Use(new Dictionary<string, string?> { ["Host:FontPath"] = file });
        var font = Font.Host;
        Assert.NotNull(font);
        // Reading again under the same setting gives the same instance, not a new load.
        Assert.Same(font, Font.Host);
        Assert.Equal((TinyFont.FullName, Font.DefaultSize), (font.Name, font.Size));
        Assert.True(font.GetGlyphInfo('A', out var a));
        Assert.Equal(600 * Font.DefaultSize / 1000f, a.Advance, 3);

        using var log = ConsoleLog.Capture();
        var broken = _dir.Write("broken.ttf", TinyFont.Build()[..200]);
        AppSettings.Use(new Dictionary<string, string?> { ["Host:FontPath"] = broken });
        // The font loaded earlier is not kept once the setting changes, even though the new file
        // is unusable.
        Assert.Null(Font.Host);
        Assert.Contains(log.Messages(LogKind.Warning), m => m.StartsWith("font " + broken + " face 0 cannot be used (", StringComparison.Ordinal));
    }

    [Fact]
    public void A_curve_counts_to_its_turning_point_not_to_its_control_points()
    {
        var box = new OutlineBox();
        box.Add(0, 0);
        // Height is 300t(1 - t), which peaks at t = 0.5 with 75, well below the control points at
        // 100. Across, x = -120t + 660t² - 440t³ turns at t ≈ 0.101 and 0.899, giving -5.8407 and
        // 105.8407, where the control points reach -40 and 140.
        box.AddCubic(0, 0, -40, 100, 140, 100, 100, 0);
        var (minX, minY, maxX, maxY) = box.Bounds!.Value;
        Assert.Equal((0, 75), (minY, maxY));
        Assert.Equal(-5.8407, minX, 4);
        Assert.Equal(105.8407, maxX, 4);
    }

    [HostFontFact]
    public void The_machines_CJK_face_measures_Latin_and_Chinese_from_its_own_outlines()
    {
        var source = HostFontFile.Found!;
        var face = FontFace.Load(source);
        var font = new Font(face, 48);
        // Size sets the line height, not the em. A face of 1000 units per em with 1200 from
        // descender to ascender would have an em of 48 × 1000 / 1200 = 40.
        float em = 48f * face.UnitsPerEm / (face.Ascender - face.Descender);

        // An ideograph is one em wide, its box inside that em and reaching below the baseline.
        Assert.True(font.GetGlyphInfo('中', out var zhong));
        Assert.Equal(em, zhong.Advance, 3);
        Assert.InRange(zhong.MinX, 0, em / 4);
        Assert.InRange(zhong.MaxX, em * 3 / 4, em);
        Assert.InRange(zhong.MinY, -em / 4, 0);
        Assert.InRange(zhong.MaxY, em * 3 / 4, em);

        // A Latin capital stands on the baseline, narrower than an em, its side bearings alike.
        Assert.True(font.GetGlyphInfo('A', out var a));
        Assert.InRange(a.Advance, em / 2, em * 3 / 4);
        Assert.Equal(0, a.MinY, 3);
        Assert.InRange(a.MaxY, em * 0.6f, em * 0.8f);
        // Left and right bearings are compared to one decimal only, as a real letter need not be
        // exactly symmetrical.
        Assert.Equal(a.MinX, a.Advance - a.MaxX, 1);

        // A round letter overshoots the baseline and the cap height, by a little.
        Assert.True(font.GetGlyphInfo('O', out var o));
        Assert.InRange(o.MinY, -em * 0.03f, 0);
        Assert.InRange(o.MaxY, a.MaxY, a.MaxY + em * 0.03f);

        // U+E000 is a private use character, which this test expects the face not to have.
        Assert.False(font.GetGlyphInfo('\uE000', out var none));
        Assert.Equal(default, none);
    }
}
