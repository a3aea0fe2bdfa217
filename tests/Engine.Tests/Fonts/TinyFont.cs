/*
 * Builds a small font file in memory, so that tests need no font on disk. Build writes the tables
 * through a Writer, which appends big-endian values to a byte list, then puts the header and table
 * directory in front of the padded table data. TableOffset walks that same directory to find where
 * a table begins.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Tests.Fonts;

/// <summary>
/// A small TrueType font built byte by byte: em 1000, ascender 800, descender −200 (so at size N one unit is
/// N/1000 pixels), glyph 1 "A" (advance 600, box 10..590 × 0..700), glyph 2 the space (advance 250, no outline),
/// glyph 3 "中" (advance 1000, box 50..950 × −80..820). Everything else maps to glyph 0. Given a "CFF " table
/// (see <see cref="TinyCff"/>), the face takes its outlines from that instead.
/// </summary>
internal static class TinyFont
{
    public const string FullName = "Tiny Test Regular";

    /// <summary>
    /// The head table selects the short loca form, so glyph offsets are stored halved. Glyphs 0 and
    /// 2 start and end at the same offset and have no data; glyphs 1 and 3 take ten bytes each.
    /// </summary>
    public static byte[] Build(byte[]? cff = null)
    {
        // Ordinal comparison sorts tags by character code, as the table directory requires; "CFF "
        // comes first because capitals precede small letters. The directory and data loops both
        // walk this collection, so they agree on the order.
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["head"] = Bytes(w => { w.U32(0x00010000); w.U32(0); w.U32(0); w.U32(0x5F0F3CF5); w.U16(0); w.U16(1000); w.Zero(16); w.I16(0); w.I16(-80); w.I16(950); w.I16(820); w.Zero(6); w.I16(0); w.I16(0); }),
            ["hhea"] = Bytes(w => { w.U32(0x00010000); w.I16(800); w.I16(-200); w.Zero(26); w.U16(4); }),
            ["maxp"] = Bytes(w => { w.U32(0x00005000); w.U16(4); }),
            ["hmtx"] = Bytes(w => { foreach (var adv in new[] { 500, 600, 250, 1000 }) { w.U16((ushort)adv); w.I16(0); } }),
            ["loca"] = Bytes(w => { foreach (var o in new[] { 0, 0, 10, 10, 20 }) w.U16((ushort)(o / 2)); }),
            ["glyf"] = Bytes(w => { w.I16(1); w.I16(10); w.I16(0); w.I16(590); w.I16(700); w.I16(1); w.I16(50); w.I16(-80); w.I16(950); w.I16(820); }),
            ["cmap"] = Bytes(w =>
            {
                w.U16(0); w.U16(1); w.U16(3); w.U16(1); w.U32(12);
                // Format 4, segments: ' ' → 2, 'A' → 1, '中' → 3, and the closing 0xFFFF.
                ushort[] ends = [0x20, 0x41, 0x4E2D, 0xFFFF], starts = [0x20, 0x41, 0x4E2D, 0xFFFF];
                // A glyph is the character code plus the delta, modulo 65536: 'A' gives 0x41 + 1 −
                // 0x41 = 1, and the closing segment gives 0xFFFF + 1 = 0.
                short[] deltas = [2 - 0x20, 1 - 0x41, unchecked((short)(3 - 0x4E2D)), 1];
                // The length is 16 fixed bytes plus 8 per segment, so 48 for four. The segment
                // count is stored doubled, as 8.
                w.U16(4); w.U16((ushort)(16 + 8 * ends.Length)); w.U16(0); w.U16((ushort)(2 * ends.Length)); w.Zero(6);
                foreach (var e in ends) w.U16(e);
                w.U16(0);
                foreach (var s in starts) w.U16(s);
                foreach (var d in deltas) w.I16(d);
                // A zero range offset means that the delta alone gives the glyph.
                foreach (var _ in ends) w.U16(0);
            }),
            ["name"] = Bytes(w =>
            {
                var text = Encoding.BigEndianUnicode.GetBytes(FullName);
                // The text starts at byte 18, after a 6-byte header and one 12-byte record.
                w.U16(0); w.U16(1); w.U16(18);
                w.U16(3); w.U16(1); w.U16(0x409); w.U16(4); w.U16((ushort)text.Length); w.U16(0);
                w.Raw(text);
            }),
        };
        if (cff != null)
        {
            tables.Remove("glyf");
            tables.Remove("loca");
            tables["CFF "] = cff;
        }
        var font = new Writer();
        font.U32(cff != null ? 0x4F54544Fu : 0x00010000); font.U16((ushort)tables.Count); font.Zero(6); // "OTTO" for CFF
        // Offsets count from the start of the file: with eight tables the first lies at 12 + 128 =
        // 140.
        int offset = 12 + 16 * tables.Count;
        foreach (var (tag, data) in tables)
        {
            font.Raw(Encoding.ASCII.GetBytes(tag)); font.U32(0); font.U32((uint)offset); font.U32((uint)data.Length);
            // Rounds up to a multiple of four, so the 54 bytes of head take 56. The data loop
            // below must pad by the same rule, or the offsets no longer match.
            offset += (data.Length + 3) & ~3;
        }
        foreach (var data in tables.Values) { font.Raw(data); font.Zero(((data.Length + 3) & ~3) - data.Length); }
        return font.ToArray();
    }

    /// <summary>Where the table <paramref name="tag"/> starts in a font's bytes.</summary>
    public static int TableOffset(byte[] font, string tag) =>
        Enumerable.Range(0, BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4))).Select(i => 12 + 16 * i)
            .Where(rec => Encoding.ASCII.GetString(font, rec, 4) == tag)
            .Select(rec => (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8))).Single();

    public static byte[] Bytes(Action<Writer> write)
    {
        var w = new Writer();
        write(w);
        return w.ToArray();
    }

    public sealed class Writer
    {
        private readonly List<byte> _bytes = [];
        public void U8(byte v) => _bytes.Add(v);
        public void U16(ushort v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteUInt16BigEndian(b, v); _bytes.AddRange(b); }
        public void I16(short v) => U16(unchecked((ushort)v));
        /// <summary>
        /// Takes int values without a cast at the call; −200 is written as FF 38.
        /// </summary>
        public void I16(int v) => I16((short)v);
        public void U32(uint v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32BigEndian(b, v); _bytes.AddRange(b); }
        public void Zero(int n) => _bytes.AddRange(new byte[n]);
        public void Raw(byte[] b) => _bytes.AddRange(b);
        public byte[] ToArray() => _bytes.ToArray();
    }
}
