/*
 * Builds a two-face font collection by hand, extracts single faces from it and parses the output
 * again to check its tables. Collection writes the input and Tables reads the result, so the two
 * must agree on the record layout and the marker checksum. Other tests cut or corrupt the same
 * bytes, and the last one runs on a real collection where it is installed.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Fonts;

namespace Engine.Tests.Fonts;

public class FontFaceExtractorTests
{
    private const string NotoCjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    private static readonly byte[] Head = [1, 2, 3, 4, 5];
    private static readonly byte[] Cmap = [10, 11, 12, 13, 14, 15, 16, 17];
    private static readonly byte[] Glyf = [20, 21, 22];

    /// <summary>A two-face collection; the faces share their "cmap" table, as real collections do.</summary>
    private static byte[] Collection() => TinyFont.Bytes(w =>
    {
        // The collection header takes 20 bytes and each face 12 plus two records of 16, so face 0
        // starts at 20, face 1 at 64 and the table data at 108. The constants must follow any
        // change to what is written below.
        const uint face0 = 20, face1 = face0 + 12 + 32, data = face1 + 12 + 32;
        // Head is 5 bytes padded to 8, so the tables start at 108, 116 and 124, each on a multiple
        // of four.
        uint head = data, cmap = head + 8, glyf = cmap + 8;
        w.U32(0x74746366); w.U32(0x00010000); w.U32(2); w.U32(face0); w.U32(face1);
        foreach (var tables in new[] { new[] { ("head", head, Head), ("cmap", cmap, Cmap) }, new[] { ("cmap", cmap, Cmap), ("glyf", glyf, Glyf) } })
        {
            // The three numbers after the table count are the search fields for two tables: 2 × 16
            // = 32, log2 of 2 = 1, and 2 × 16 - 32 = 0.
            w.U32(0x00010000); w.U16(2); w.U16(32); w.U16(1); w.U16(0);
            foreach (var (tag, offset, table) in tables)
            {
                w.Raw(Encoding.ASCII.GetBytes(tag));
                // A marker in place of a real checksum; Tables looks for it to show that the field
                // was carried over.
                w.U32(0xC0FFEE);
                w.U32(offset);
                w.U32((uint)table.Length);
            }
        }
        w.Raw(Head); w.Zero(3);
        w.Raw(Cmap);
        w.Raw(Glyf);
    });

    /// <summary>
    /// Reads a single font's table directory into a map from tag to bytes, checking on the way that
    /// each table is aligned. Pass false for synthetic with a real font, whose checksums are not
    /// the marker.
    /// </summary>
    private static Dictionary<string, byte[]> Tables(byte[] font, bool synthetic = true)
    {
        Assert.False(FontFaceExtractor.IsCollection(font));
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        var tables = new Dictionary<string, byte[]>();
        for (int i = 0; i < count; i++)
        {
            // Records follow the 12-byte header; each holds the tag, checksum, offset and length,
            // four bytes apiece.
            var rec = font.AsSpan(12 + 16 * i, 16);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            Assert.Equal(0, offset % 4);
            if (synthetic) Assert.Equal(0xC0FFEEu, BinaryPrimitives.ReadUInt32BigEndian(rec[4..]));
            tables[Encoding.ASCII.GetString(rec[..4])] = font.AsSpan(offset, length).ToArray();
        }
        return tables;
    }

    [Fact]
    public void A_face_comes_out_with_its_own_tables_at_rewritten_offsets()
    {
        var ttc = Collection();
        Assert.Equal(2, FontFaceExtractor.FaceCount(ttc));

        var face1 = FontFaceExtractor.ExtractFace(ttc, 1);
        // Header 12, two records 32, cmap 8, and glyf's 3 bytes padded to 4: 56 in all.
        Assert.Equal(12 + 32 + 8 + 4, face1.Length);
        var tables = Tables(face1);
        Assert.Equal(["cmap", "glyf"], tables.Keys.Order());
        Assert.Equal(Cmap, tables["cmap"]);
        Assert.Equal(Glyf, tables["glyf"]);

        var face0 = Tables(FontFaceExtractor.ExtractFace(ttc, 0));
        Assert.Equal(Head, face0["head"]);
        Assert.Equal(Cmap, face0["cmap"]);
    }

    [Fact]
    public void A_single_font_is_its_own_face_zero()
    {
        var single = FontFaceExtractor.ExtractFace(Collection(), 1);
        // The same instance comes back, so the caller shares the array it passed in and no copy is
        // made.
        Assert.Same(single, FontFaceExtractor.ExtractFace(single, 0));
        Assert.Equal(1, FontFaceExtractor.FaceCount(single));
        Assert.Throws<ArgumentOutOfRangeException>(() => FontFaceExtractor.ExtractFace(single, 1));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void A_face_outside_the_collection_is_refused(int index)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => FontFaceExtractor.ExtractFace(Collection(), index));
    }

    [Theory]
    [InlineData(10)]   // inside the face offsets
    [InlineData(70)]   // inside face 1's table records
    [InlineData(112)]  // inside the table data
    public void Cut_short_data_is_refused_without_reading_past_it(int length)
    {
        // Whole, the data is 127 bytes. Even the longest cut, 112, ends before face 1's tables,
        // which start at 116 and 124.
        var cut = Collection()[..length];
        Assert.Throws<InvalidDataException>(() => FontFaceExtractor.ExtractFace(cut, 1));
    }

    [Fact]
    public void A_table_pointing_past_the_end_is_refused()
    {
        var ttc = Collection();
        // Face 0 starts at 20, its first record 12 bytes later, and the length 12 bytes into that.
        // Read as a signed number the value is -256, so a check that handled only positive lengths
        // would let it through.
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(20 + 12 + 12), 0xFFFFFF00); // face 0, "head" length
        Assert.Throws<InvalidDataException>(() => FontFaceExtractor.ExtractFace(ttc, 0));
    }

    [Fact]
    public void The_installed_cjk_collection_gives_a_standalone_face()
    {
        if (!File.Exists(NotoCjk)) return; // the screenshot test covers rendering; this pins the real file where it is installed
        var bytes = File.ReadAllBytes(NotoCjk);
        // More than two faces are needed because face 2 is extracted next.
        Assert.True(FontFaceExtractor.FaceCount(bytes) > 2);
        var face = FontFaceExtractor.ExtractFace(bytes, 2);
        Assert.True(FontFaceExtractor.HasCffOutlines(face));
        var tables = Tables(face, synthetic: false);
        Assert.Contains("cmap", tables.Keys);
        Assert.Contains("CFF ", tables.Keys);
    }
}
