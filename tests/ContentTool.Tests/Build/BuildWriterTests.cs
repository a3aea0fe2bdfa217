/*
 * Pins the bytes that the bundle writer and the dependency-table writers produce. A bundle is read
 * back as a zip archive. The binary table is compared once with the same table built call by call
 * through BinaryDepTableWriter, and once with the output of the platform's BinaryWriter, so a
 * mistake shared by both ContentTool writers still shows. The text table is compared as a literal
 * string and must refuse names that would break its lines.
 */
using System.IO.Compression;
using System.Text;
using ContentTool.Build;

namespace ContentTool.Tests.Build;

public class BuildWriterTests
{
    [Fact]
    public void A_bundle_keeps_its_assets_in_order_and_refuses_a_repeated_name()
    {
        // The names are in neither ordinal nor case-insensitive order, so a writer that sorts
        // would fail; the empty third asset must still get an entry.
        var bytes = BundleWriter.ToBytes(("Main.prefab", "m"u8.ToArray()), ("b.png", [1, 2]), ("A.txt", []));
        using var zip = new ZipArchive(new MemoryStream(bytes));
        Assert.Equal(["Main.prefab", "b.png", "A.txt"], zip.Entries.Select(e => e.FullName));
        Assert.Throws<ArgumentException>(() => BundleWriter.ToBytes(("a", []), ("a", [])));
    }

    [Fact]
    public void The_binary_table_stores_each_name_once_in_first_seen_order()
    {
        // The second entry adds no new name: b and c already hold indices 1 and 2, so its record
        // refers to them as 1 and 2.
        var bytes = DepTableWriter.ToBytes(DepTableLayout.Binary, new DepTableEntry("a", "A", "b", "c"), new DepTableEntry("b", "B", "c"));
        var expected = new MemoryStream();
        new BinaryDepTableWriter(expected).Signature().NameTable(["a", "b", "c"]).Record("A", 0, 1, 2).Record("B", 1, 2);
        Assert.Equal(expected.ToArray(), bytes);
    }

    [Fact]
    public void The_binary_table_is_what_the_platforms_binary_writer_makes_of_the_layout()
    {
        // The class library's writer is an independent encoder of the same primitives: 32-bit little-endian
        // integers and strings of a 7-bit byte count and UTF-8; a 200-character name needs a two-byte count.
        var (a, b, c) = ("a.ab", "图标.ab", new string('n', 200));
        var bytes = DepTableWriter.ToBytes(DepTableLayout.Binary, new DepTableEntry(a, "über", b, c), new DepTableEntry(c, "", a));

        var expected = new MemoryStream();
        using (var writer = new BinaryWriter(expected, new UTF8Encoding(false), leaveOpen: true))
        {
            writer.Write("ABDB"u8);
            // The name count, followed by the names; no record count comes before the records.
            writer.Write(3);
            writer.Write(a);
            writer.Write(b);
            writer.Write(c);
            writer.Write("über");
            // After the debug name come the index of the entry's own name, the dependency count
            // and the dependency indices: a is 0, with 2 dependencies, b at 1 and c at 2.
            writer.Write(0);
            writer.Write(2);
            writer.Write(1);
            writer.Write(2);
            writer.Write("");
            writer.Write(2);
            writer.Write(1);
            writer.Write(0);
        }
        Assert.Equal(expected.ToArray(), bytes);
    }

    [Fact]
    public void Lengths_are_seven_bit_groups_least_significant_first()
    {
        var bytes = new MemoryStream();
        new BinaryDepTableWriter(bytes).Length(0).Length(127).Length(128).Length(300).Length(uint.MaxValue);
        // 300 has the low seven bits 0x2C, which become 0xAC with the continuation bit, and then
        // 2; the largest uint needs five bytes, the last carrying only four bits.
        Assert.Equal([0x00, 0x7F, 0x80, 0x01, 0xAC, 0x02, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F], bytes.ToArray());
    }

    [Fact]
    public void The_text_table_has_a_crlf_header_and_one_line_per_name_or_count()
    {
        var bytes = DepTableWriter.ToBytes(DepTableLayout.Text, new DepTableEntry("a.ab", "A", "b.ab", "c.ab"), new DepTableEntry("b.ab", "B"));
        // Only the header ends in CRLF, the other lines in LF. A count of 0 is still written,
        // since a reader needs it to find the next record.
        Assert.Equal("ABDT\r\nA\na.ab\n2\nb.ab\nc.ab\nB\nb.ab\n0\n", Encoding.UTF8.GetString(bytes));
        Assert.False(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble));
    }

    [Theory]
    [InlineData("", "a.ab", "b.ab")]
    [InlineData("A\nB", "a.ab", "b.ab")]
    [InlineData("A", "a\r.ab", "b.ab")]
    [InlineData("A", "a.ab", "b\n.ab")]
    public void The_text_table_refuses_names_it_cannot_carry(string debugName, string fullName, string dependency) =>
        Assert.Throws<ArgumentException>(() => DepTableWriter.ToBytes(DepTableLayout.Text, new DepTableEntry(fullName, debugName, dependency)));
}
