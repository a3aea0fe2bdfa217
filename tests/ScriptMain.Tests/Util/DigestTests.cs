/*
 * Covers the MD5 helpers, the ledger check and the byte dumps in Utils. The ledger is a set of
 * Prefs entries keyed by a file's path below the persistent folder; CheckFileMd5 compares the
 * stored entry with the expected digest and does not hash the file. Tests therefore write a file
 * and an entry separately, and the two need not agree. FileToolsTempApp supplies the folders, and
 * the state scope restores the preferences after each test.
 */
using System.Text;
using Engine;
using Engine.Diagnostics;
using Engine.Storage;

namespace ScriptMain.Tests.Util;

public sealed class DigestTests : IDisposable
{
    // The ledger lives in the process-wide preferences store; every test starts with it empty and leaves it as it was.
    private readonly HostStateScope _state = new();

    public void Dispose() => _state.Dispose();

    // RFC 1321, appendix A.5.
    public static TheoryData<string, string> Rfc1321Vectors => new()
    {
        { "", "D41D8CD98F00B204E9800998ECF8427E" },
        { "a", "0CC175B9C0F1B6A831C399E269772661" },
        { "abc", "900150983CD24FB0D6963F7D28E17F72" },
        { "message digest", "F96B697D7CB7938D525A2F31AAF161D0" },
        { "abcdefghijklmnopqrstuvwxyz", "C3FCD3D76192E4007DFB496CCA67E13B" },
        { "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", "D174AB98D277D9F5A5611C2C9F419D9F" },
        { "12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57EDF4A22BE3C955AC49DA2E2107B67A" },
    };

    [Theory]
    [MemberData(nameof(Rfc1321Vectors))]
    public void File_and_text_digests_match_the_published_vectors(string text, string expected)
    {
        // The vectors are pure ASCII, so the file's bytes and the text's UTF-8 bytes are the same
        // and both helpers must give one digest, in upper-case hex.
        using var app = new FileToolsTempApp();
        var path = app.Root + "/f.bin";
        File.WriteAllBytes(path, Encoding.ASCII.GetBytes(text));
        Assert.Equal(expected, Utils.GetMD5Hash(path));
        Assert.Equal(expected, Utils.GetNameMD5Hash(text));
    }

    [Fact]
    public void Text_digest_hashes_utf8_without_a_mark()
    {
        // md5sum of the two bytes C3 BC; the UTF-16 form would give EA7AB2B5...
        Assert.Equal("C03410A5204B21CD8229FF754688D743", Utils.GetNameMD5Hash("ü"));
    }

    [Fact]
    public void A_file_held_open_for_writing_can_be_hashed()
    {
        using var app = new FileToolsTempApp();
        var path = app.Root + "/open.bin";
        // The writer stays open during the hash, so the reader must itself accept a file that
        // someone else is writing.
        using var writer = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
        writer.Write("abc"u8);
        // Moves the three bytes out of the stream's buffer; without it the hash could see an empty
        // file.
        writer.Flush();
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", Utils.GetMD5Hash(path));
    }

    [Fact]
    public void A_missing_file_logs_one_error_with_braces_unchanged_and_gives_empty()
    {
        using var app = new FileToolsTempApp();
        // The braces would be replaced or raise an error if the message were used as a format
        // string, so the path must come through exactly as written.
        var path = app.Root + "/no {0} file.bin";
        using var log = ConsoleLog.Capture();
        Assert.Equal("", Utils.GetMD5Hash(path));
        var entry = Assert.Single(log.Entries);
        Assert.Equal(LogKind.Error, entry.Kind);
        Assert.StartsWith("read md5 file error :" + path + " e: System.IO.FileNotFoundException", entry.Message);
    }

    [Fact]
    public void An_absent_text_logs_one_error_and_gives_empty()
    {
        using var log = ConsoleLog.Capture();
        Assert.Equal("", Utils.GetNameMD5Hash(null!));
        // The path's place between the colon and " e:" stays empty, because there is no text to
        // print there.
        Assert.StartsWith("read md5 file error : e: System.ArgumentNullException", Assert.Single(log.Messages(LogKind.Error)));
    }

    /// <summary>
    /// The comparison is case-sensitive, and an empty digest does not match even an equal empty
    /// entry. A null stored value means that no entry is written at all.
    /// </summary>
    [Theory]
    [InlineData("ABCDEF0123456789ABCDEF0123456789", "ABCDEF0123456789ABCDEF0123456789", true)]
    [InlineData("ABCDEF0123456789ABCDEF0123456789", "abcdef0123456789abcdef0123456789", false)]
    [InlineData("ABCDEF0123456789ABCDEF0123456789", "ABCDEF0123456789ABCDEF012345678A", false)]
    [InlineData("", "", false)]
    [InlineData("ABCDEF0123456789ABCDEF0123456789", "", false)]
    [InlineData("ABCDEF0123456789ABCDEF0123456789", null, false)]
    [InlineData(null, "ABCDEF0123456789ABCDEF0123456789", false)]
    public void Ledger_check_compares_the_entry_under_the_relative_key(string? stored, string? expected, bool result)
    {
        using var app = new FileToolsTempApp();
        var file = app.Persistent + "/Res/ui/a.ab";
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The content "x" matches none of the digests, so the true case shows that the entry alone
        // decides once the file exists.
        File.WriteAllText(file, "x");
        // The key is what remains after removing the persistent folder, and it keeps its leading
        // slash.
        if (stored != null) Prefs.SetString("/Res/ui/a.ab", stored);
        Assert.Equal(result, Utils.CheckFileMd5(file, expected!));
    }

    [Fact]
    public void Ledger_check_of_a_missing_file_is_false_even_with_an_entry()
    {
        using var app = new FileToolsTempApp();
        // The entry equals the expected digest, so only the missing file can make the result
        // false.
        Prefs.SetString("/Res/gone.ab", "D41D8CD98F00B204E9800998ECF8427E");
        Assert.False(Utils.CheckFileMd5(app.Persistent + "/Res/gone.ab", "D41D8CD98F00B204E9800998ECF8427E"));
    }

    [Fact]
    public void Ledger_key_drops_only_a_leading_persistent_folder()
    {
        using var app = new FileToolsTempApp();
        // A path that holds the folder's text a second time keeps that inner copy in its key.
        var inner = app.Persistent + "/Res" + app.Persistent + "/b.ab";
        Directory.CreateDirectory(Path.GetDirectoryName(inner)!);
        File.WriteAllText(inner, "x");
        // Removing every occurrence of the folder would look under "/Res/b.ab" and find nothing;
        // only the copy at the front may go.
        Prefs.SetString("/Res" + app.Persistent + "/b.ab", "AA");
        Assert.True(Utils.CheckFileMd5(inner, "AA"));

        // A file outside the folder is looked up under its whole path.
        var outside = app.Root + "/c.ab";
        File.WriteAllText(outside, "x");
        Prefs.SetString(outside, "BB");
        Assert.True(Utils.CheckFileMd5(outside, "BB"));
    }

    [Fact]
    public void Ledger_check_with_no_persistent_folder_set_uses_the_whole_path()
    {
        using var app = new FileToolsTempApp();
        // No public way unsets a folder (the environment refuses it); the fixture's scope puts it back.
        var persistent = typeof(Engine.Platform.App).GetProperty(nameof(Engine.Platform.App.PersistentDataPath))!;
        persistent.SetValue(null, "");
        var file = app.Root + "/d.ab";
        File.WriteAllText(file, "x");
        Prefs.SetString(file, "CC");
        Assert.True(Utils.CheckFileMd5(file, "CC"));
    }

    /// <summary>
    /// A full line ends with a newline and no trailing space, while a partial line keeps the space
    /// after its last pair. So 16 bytes end in a newline, and a 17th adds "10 " on the next line.
    /// </summary>
    public static TheoryData<int, string> HexDumps
    {
        get
        {
            var nl = Environment.NewLine;
            var line = string.Join(" ", Enumerable.Range(0, 16).Select(i => i.ToString("X2", System.Globalization.CultureInfo.InvariantCulture)));
            return new()
            {
                { 3, "00 01 02 " },
                { 16, line + nl },
                { 17, line + nl + "10 " },
                { 32, line + nl + string.Join(" ", Enumerable.Range(16, 16).Select(i => i.ToString("X2", System.Globalization.CultureInfo.InvariantCulture))) + nl },
                { 0, "" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(HexDumps))]
    public void BinToHex_writes_sixteen_pairs_per_line(int length, string expected)
    {
        var bytes = Enumerable.Range(0, length).Select(i => (byte)i).ToArray();
        Assert.Equal(expected, Utils.BinToHex(bytes));
    }

    /// <summary>
    /// A range outside the six bytes gives empty text, not an exception: 2 + 5 is 7 and too long,
    /// while 2 + 4 ends exactly at the end. In int arithmetic 1 + int.MaxValue wraps to a negative
    /// number, which a plain sum check would let through.
    /// </summary>
    [Theory]
    [InlineData(2, 5, "")]
    [InlineData(-1, 2, "")]
    [InlineData(0, 0, "")]
    [InlineData(0, -1, "")]
    [InlineData(1, int.MaxValue, "")]
    [InlineData(int.MaxValue, 1, "")]
    [InlineData(int.MaxValue, int.MaxValue, "")]
    [InlineData(2, 4, "AB CD EF FF ")]
    [InlineData(5, 1, "FF ")]
    public void BinToHex_range_is_checked_without_overflow(int start, int count, string expected)
    {
        Assert.Equal(expected, Utils.BinToHex([0x00, 0x01, 0xAB, 0xCD, 0xEF, 0xFF], start, count));
    }

    /// <summary>
    /// A start equal to the length is already past the last byte, so 6 gives empty text just as 7
    /// and -1 do.
    /// </summary>
    [Theory]
    [InlineData(4, "EF FF ")]
    [InlineData(6, "")]
    [InlineData(7, "")]
    [InlineData(-1, "")]
    public void BinToHex_from_a_start_runs_to_the_end(int start, string expected)
    {
        Assert.Equal(expected, Utils.BinToHex([0x00, 0x01, 0xAB, 0xCD, 0xEF, 0xFF], start));
    }

    /// <summary>
    /// Null is kept apart from empty or out-of-range input: those give empty text, null throws.
    /// </summary>
    [Fact]
    public void Absent_arrays_are_errors()
    {
        Assert.Throws<ArgumentNullException>(() => Utils.BinToHex(null!));
        Assert.Throws<ArgumentNullException>(() => Utils.BinToHex(null!, 0, 1));
        Assert.Throws<ArgumentNullException>(() => Utils.Bytes2Str(null!));
    }

    /// <summary>
    /// The comma follows each value, including the last, so a caller that splits the text gets one
    /// empty piece at the end.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 255 }, "1,2,255,")]
    [InlineData(new byte[0], "")]
    public void Bytes2Str_ends_every_value_with_a_comma(byte[] bytes, string expected)
    {
        Assert.Equal(expected, Utils.Bytes2Str(bytes));
    }
}
