/*
 * Feeds damaged dependency tables to the text and binary readers and checks that each one raises
 * DependencyTableFormatException without losing the records completed before the damage. Every
 * theory row holds a delegate that writes one table into a memory stream; where a record should
 * survive, it extends the good prefix from GoodBinary or GoodText, so the fault sits behind a
 * known record of A depending on B. The test runs the delegate, copies the bytes out and reads
 * them from the start with a new reader. Rows carry the expected value where it varies: the
 * surviving record count for binary faults, the line number for overlong text lines.
 */
using ContentTool.Build;
using GameFramework;

namespace ScriptMain.Tests.AssetBundle;

/// <summary>
/// Malformed tables fail fast with the one format error, keep the records read before the fault and leave the
/// stream open for the caller.
/// </summary>
public class DepTableMalformedTests
{
    /// <summary>
    /// A is entry 0 and B entry 1 of the name table that GoodBinary writes, so only 0 and 1 are
    /// valid indices there; the rows use 2, 7 and negative numbers as bad ones.
    /// </summary>
    private const string A = "a.ab";
    private const string B = "b.ab";

    /// <summary>"ABDB", names [A, B], and one good record of A depending on B.</summary>
    private static BinaryDepTableWriter GoodBinary(MemoryStream bytes) =>
        new BinaryDepTableWriter(bytes).Signature().NameTable([A, B]).Record("a", 0, 1);

    /// <summary>
    /// The last value is the number of records the map must hold after the failure: 0 when the
    /// damage lies in the name table, before any record, and 1 when GoodBinary comes first. A
    /// record must be complete to count. In Record("b", 1, 0, 7) the name index 1 and the first
    /// dependency 0 are valid and only 7 is out of range, yet B must not appear in the map.
    /// </summary>
    public static TheoryData<string, Action<MemoryStream>, int> BinaryFaults => new()
    {
        { "negative name count", m => new BinaryDepTableWriter(m).Signature().Int32(-1).String(A), 0 },
        { "huge name count", m => new BinaryDepTableWriter(m).Signature().Int32(int.MaxValue).String(A), 0 },
        { "name count beyond the names", m => new BinaryDepTableWriter(m).Signature().Int32(3).String(A).String(B), 0 },
        { "name cut off", m => new BinaryDepTableWriter(m).Signature().Int32(2).String(A).Length(40).Bytes("abc"u8), 0 },
        { "name length over five bytes", m => new BinaryDepTableWriter(m).Signature().Int32(1).Bytes([0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01]), 0 },
        { "huge name length", m => new BinaryDepTableWriter(m).Signature().Int32(1).Length(uint.MaxValue).Bytes("abc"u8), 0 },
        { "negative dependency count", m => GoodBinary(m).String("b").Int32(1).Int32(-1), 1 },
        { "huge dependency count", m => GoodBinary(m).String("b").Int32(1).Int32(int.MaxValue).Int32(0), 1 },
        { "dependency count beyond the indices", m => GoodBinary(m).String("b").Int32(1).Int32(3).Int32(0).Int32(0), 1 },
        { "negative name index", m => GoodBinary(m).Record("b", -1), 1 },
        { "name index at the table's end", m => GoodBinary(m).Record("b", 2), 1 },
        { "dependency index out of range", m => GoodBinary(m).Record("b", 1, 0, 7), 1 },
        { "negative dependency index", m => GoodBinary(m).Record("b", 1, int.MinValue), 1 },
        { "record cut off in its name index", m => GoodBinary(m).String("b").Bytes([1, 0]), 1 },
        { "record cut off in its debug name", m => GoodBinary(m).Length(10).Bytes("b"u8), 1 },
        { "record cut off in its indices", m => GoodBinary(m).String("b").Int32(1).Int32(2).Int32(0), 1 },
        { "one trailing byte", m => GoodBinary(m).Bytes([0]), 1 },
        { "trailing bytes", m => GoodBinary(m).Bytes("junk"u8), 1 },
    };

    [Theory]
    [MemberData(nameof(BinaryFaults))]
    public void Binary_faults_raise_the_format_error(string fault, Action<MemoryStream> write, int recordsBefore)
    {
        var bytes = new MemoryStream();
        write(bytes);
        var table = bytes.ToArray();
        // Read in place from a memory stream's own buffer (here a segment of a larger one), through pieces from a
        // stream, and from a file in pieces shorter than a name: the same fault at the same offset each time.
        var padded = new byte[table.Length + 5];
        // Three bytes lie before the table and two after it, so a reader that took the exposed
        // buffer from index 0, or ran on to the end of the array, would meet zero bytes that are
        // not part of the table.
        table.CopyTo(padded, 3);
        var path = Path.Combine(Path.GetTempPath(), "dep-" + Guid.NewGuid().ToString("N") + ".all");
        File.WriteAllBytes(path, table);
        try
        {
            var messages = new List<string>();
            // The first stream exposes its buffer to TryGetBuffer, the second, built from the
            // array alone, does not, and the third is no memory stream at all; together they reach
            // the different ways of fetching bytes.
            foreach (var (stream, pieceBytes) in new (Stream, int)[]
                     {
                         (new MemoryStream(padded, 3, table.Length, writable: false, publiclyVisible: true), 256 * 1024),
                         (new MemoryStream(table), 256 * 1024),
                         (File.OpenRead(path), 1),
                     })
            {
                using (stream)
                {
                    // A reader keeps its map from one read to the next, so each stream needs a new
                    // one for the record count to hold.
                    var reader = new AssetBundleDataBinaryReader { pieceBytes = pieceBytes };
                    var error = Assert.Throws<DependencyTableFormatException>(() => reader.Read(stream));
                    messages.Add(error.Message);
                    Assert.Equal(recordsBefore, reader.infoMap.Count);
                    // The surviving record must also be whole: its single dependency index 1
                    // resolves to B.
                    if (recordsBefore > 0) Assert.Equal([B], reader.GetAssetBundleInfo(A)!.dependencies);
                    // This has to be checked inside the using block, because leaving the block
                    // closes the stream whatever the reader did.
                    Assert.True(stream.CanRead);
                }
            }
            Assert.False(string.IsNullOrEmpty(messages[0]), fault);
            Assert.All(messages, message => Assert.Equal(messages[0], message));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Binary_faults_are_reported_from_a_file_stream_too()
    {
        var path = Path.Combine(Path.GetTempPath(), "dep-" + Guid.NewGuid().ToString("N") + ".all");
        try
        {
            // File.Create opens the file without sharing, so the writer's stream must be closed
            // before OpenRead can succeed; the using statement ends on this line for that reason.
            using (var file = File.Create(path)) new BinaryDepTableWriter(file).Signature().Int32(int.MaxValue);
            // Declared inside the try block, the stream is closed before the finally block deletes
            // the file, which Windows would refuse while it is open.
            using var stream = File.OpenRead(path);
            Assert.Throws<DependencyTableFormatException>(() => new AssetBundleDataBinaryReader().Read(stream));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>"ABDT" CR LF and one good record of A depending on B.</summary>
    private static TextDepTableWriter GoodText(MemoryStream bytes) => new TextDepTableWriter(bytes).Header().Record("a", A, B);

    /// <summary>
    /// A text record is a debug name, a full name, a count and then that many dependency lines; the
    /// rows spell out the second record line by line to place the fault. The two large counts fail
    /// differently: 99999999999 does not fit in 32 bits, while 2000000000 does and fails only
    /// because the lines run out.
    /// </summary>
    public static TheoryData<string, Action<MemoryStream>> TextFaults => new()
    {
        { "count not a number", m => GoodText(m).Line("b").Line(B).Line("x") },
        { "count with a fraction", m => GoodText(m).Line("b").Line(B).Line("1.5") },
        { "count with an exponent", m => GoodText(m).Line("b").Line(B).Line("1e2") },
        { "negative count", m => GoodText(m).Line("b").Line(B).Line("-1") },
        { "count beyond 32 bits", m => GoodText(m).Line("b").Line(B).Line("99999999999") },
        { "huge count", m => GoodText(m).Line("b").Line(B).Line("2000000000").Line(A) },
        { "empty count line", m => GoodText(m).Line("b").Line(B).Line("").Line(A) },
        { "file ends after the debug name", m => GoodText(m).Raw("b") },
        { "file ends after the full name", m => GoodText(m).Line("b").Raw(B) },
        { "fewer dependency lines than counted", m => GoodText(m).Line("b").Line(B).Line("3").Line(A) },
    };

    [Theory]
    [MemberData(nameof(TextFaults))]
    public void Text_faults_raise_the_format_error(string fault, Action<MemoryStream> write)
    {
        var bytes = new MemoryStream();
        write(bytes);
        var stream = new MemoryStream(bytes.ToArray());
        var reader = new AssetBundleDataReader();

        var error = Assert.Throws<DependencyTableFormatException>(() => reader.Read(stream));
        Assert.False(string.IsNullOrEmpty(error.Message), fault);
        // In some rows the full name B has already been read when the fault appears; B must still
        // stay out of the map, since its record was never completed.
        Assert.Equal([A], reader.infoMap.Keys);
        Assert.Equal([B], reader.GetAssetBundleInfo(A)!.dependencies);
        Assert.True(stream.CanRead);
    }

    // The good record takes lines 2 to 5.
    public static TheoryData<string, Action<MemoryStream, string>, int> HugeLines => new()
    {
        { "debug name", (m, huge) => GoodText(m).Line(huge).Line(B).Line("0"), 6 },
        { "full name", (m, huge) => GoodText(m).Line("b").Line(huge).Line("0"), 7 },
        { "count line", (m, huge) => GoodText(m).Line("b").Line(B).Line(huge), 8 },
        { "count line of blanks", (m, huge) => GoodText(m).Line("b").Line(B).Line(new string(' ', huge.Length) + "1").Line(A), 8 },
        { "dependency", (m, huge) => GoodText(m).Line("b").Line(B).Line("1").Line(huge), 9 },
        { "last line, without a break", (m, huge) => GoodText(m).Line("b").Line(B).Line("1").Raw(huge), 9 },
    };

    [Theory]
    [MemberData(nameof(HugeLines))]
    public void A_line_past_the_bound_is_a_format_error_whose_message_quotes_only_its_start(string where, Action<MemoryStream, string> write, int line)
    {
        var bytes = new MemoryStream();
        write(bytes, new string('x', 2_000_000));
        var reader = new AssetBundleDataReader();

        var error = Assert.Throws<DependencyTableFormatException>(() => reader.Read(new MemoryStream(bytes.ToArray())));
        // The failure text is itself cut to 300 characters, so that a reader quoting the whole
        // line does not flood the test output.
        Assert.True(error.Message.Length < 300, where + ": " + error.Message[..Math.Min(300, error.Message.Length)]);
        Assert.Contains($"line {line}", error.Message);
        Assert.Equal([A], reader.infoMap.Keys);
    }

    [Theory]
    [InlineData("count\u001b[2J\u0007")]
    [InlineData("\u0000\u0085\u007f")]
    public void A_message_quotes_control_characters_escaped(string countLine)
    {
        var bytes = new MemoryStream();
        GoodText(bytes).Line("b").Line(B).Line(countLine);

        var error = Assert.Throws<DependencyTableFormatException>(() => new AssetBundleDataReader().Read(new MemoryStream(bytes.ToArray())));
        Assert.DoesNotContain(error.Message, char.IsControl);
        Assert.Contains("\\u00", error.Message);
    }
}
