/*
 * Wraps a tiny hand-built CFF table in a tiny font and measures glyphs from it, first intact and
 * then damaged in chosen or exhaustive ways. Damage may show when the face is loaded or only when
 * a glyph is measured, and InvalidDataException is the one exception accepted at either point. The
 * host font test goes through the process-wide settings and log, hence the shared collection and
 * the state scope disposed after each test.
 */
using Engine.Diagnostics;
using Engine.Fonts;
using Engine.Settings;
using TestSupport;
using static Engine.Tests.Fonts.TinyCff;

namespace Engine.Tests.Fonts;

/// <summary>Outline boxes read from a face's "CFF " table, and what a damaged table does: damage, never a crash or a hang.</summary>
[Collection("process-wide state")]
public sealed class CffOutlinesTests : IDisposable
{
    private readonly HostStateScope _scope = new(preferences: false);
    private readonly TempFolder _dir = new("cff-");

    public void Dispose()
    {
        _scope.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void A_CFF_face_gives_the_box_its_charstring_draws()
    {
        var face = FontFace.FromBytes(TinyFont.Build(TinyCff.Build()), 0, "tiny");
        Assert.True(face.HasCffOutlines);
        var font = new Font(face, 1000);
        Assert.True(font.GetGlyphInfo('A', out var a));
        // The charstring moves to (10, 0), then draws lines to (590, 0) and (300, 700). At size
        // 1000 one font unit is one unit of the result, so the numbers come out unscaled.
        Assert.Equal((600f, 10f, 590f, 0f, 700f), (a.Advance, a.MinX, a.MaxX, a.MinY, a.MaxY));
        Assert.True(font.GetGlyphInfo(' ', out var space));
        Assert.Equal((250f, 0f, 0f), (space.Advance, space.MinX, space.MaxX));
    }

    /// <summary>
    /// The caller's bytes open the top dictionary, ahead of the builder's own offsets, so no number
    /// has been read when the operator is met.
    /// </summary>
    public static TheoryData<byte[], byte[]> OperatorsWithoutNumbers => new()
    {
        { [12, 6], [] },  // the charstring type
        { [12, 36], [] }, // the font dictionaries of a CID-keyed font
        { [17], [] },     // the charstrings
        { [], [19] },     // the local subroutines
    };

    [Theory]
    [MemberData(nameof(OperatorsWithoutNumbers))]
    public void A_dictionary_operator_without_its_numbers_is_damage(byte[] topDict, byte[] privateDict)
    {
        var font = TinyFont.Build(TinyCff.Build(topDict: topDict, privateDict: privateDict));
        Assert.Throws<InvalidDataException>(() => FontFace.FromBytes(font, 0, "damaged"));
    }

    [Fact]
    public void Any_byte_of_the_table_changed_gives_damage_or_a_result()
    {
        // One global subroutine and a short private dictionary are included so that their bytes
        // are damaged too.
        var cff = TinyCff.Build(globalSubrs: [[Return]], privateDict: [.. Num(0), 20]);
        var font = TinyFont.Build(cff);
        int at = TinyFont.TableOffset(font, "CFF ");
        var unexpected = new List<string>();
        for (int i = 0; i < cff.Length; i++)
        {
            for (int value = 0; value < 256; value++)
            {
                // A fresh copy for each value keeps the damage to a single byte.
                var damaged = (byte[])font.Clone();
                damaged[at + i] = (byte)value;
                try
                {
                    var face = FontFace.FromBytes(damaged, 0, "damaged");
                    foreach (var ch in "A 中") face.TryMeasure(ch, 24, FontStyle.Normal, out _);
                }
                catch (InvalidDataException) { }
                catch (Exception ex) { unexpected.Add($"byte {i} = {value}: {ex.GetType().Name}"); }
            }
        }
        Assert.Empty(unexpected);
    }

    /// <summary>
    /// Both rows nest equally deep; only the amount of work differs. One call per level makes 10
    /// calls in all, while four per level would reach the last subroutine 4^10 = 1,048,576 times.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(4, false)]
    public void Subroutine_calls_fanning_out_ten_levels_deep_are_stopped_as_damage(int callsPerLevel, bool measures)
    {
        // Global subroutine k calls k + 1 that many times; the last returns. Numbers are stored less a bias of 107.
        var subrs = Enumerable.Range(0, 10).Select(k => k == 9
            ? new[] { Return }
            : [.. Calls(k + 1, callsPerLevel), Return]).ToArray();
        // Each read of Glyphs builds new arrays, so replacing an entry here does not leak into
        // other tests.
        var glyphs = Glyphs;
        glyphs[1] = [.. Calls(0, callsPerLevel), .. glyphs[1]];
        var font = new Font(FontFace.FromBytes(TinyFont.Build(TinyCff.Build(glyphs, subrs)), 0, "deep"), 1000);
        if (measures)
        {
            Assert.True(font.GetGlyphInfo('A', out var a));
            Assert.Equal((10f, 590f, 700f), (a.MinX, a.MaxX, a.MaxY));
        }
        else
        {
            // The face itself loads; the charstring runs, and is stopped, only when the glyph is
            // measured.
            Assert.Throws<InvalidDataException>(() => font.GetGlyphInfo('A', out _));
        }

        // Subroutine 0 is pushed as -107, which is the single byte 32.
        static byte[] Calls(int subr, int times) =>
            [.. Enumerable.Repeat<byte[]>([.. Num(subr - 107), CallGlobalSubr], times).SelectMany(b => b)];
    }

    [Fact]
    public void A_damaged_CFF_host_font_leaves_the_window_its_own_font()
    {
        var file = _dir.Write("damaged.otf", TinyFont.Build(TinyCff.Build(topDict: [12, 36])));
        AppSettings.Use(new Dictionary<string, string?> { ["Host:FontPath"] = file });
        // Capture can start after the setting is changed, because the font is loaded, and the
        // warning logged, when Font.Host is read.
        using var log = ConsoleLog.Capture();
        Assert.Null(Font.Host);
        Assert.Contains(log.Messages(LogKind.Warning), m => m.StartsWith("font " + file + " face 0 cannot be used (", StringComparison.Ordinal));
    }
}
