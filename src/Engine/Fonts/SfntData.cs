/*
 * Decodes big-endian numbers and table directories from a font's byte array, for reading a face
 * and for taking one out of a collection. The numeric reads go through Span, which calls Need
 * before slicing, so a bad position throws InvalidDataException. Positions are absolute from the
 * array's start, even for a face inside a collection.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Fonts;

/// <summary>Bounds-checked big-endian reads from a font's bytes; a read past the end throws <see cref="InvalidDataException"/>.</summary>
internal readonly struct SfntData(byte[] bytes)
{
    private const int OffsetTableSize = 12;
    private const int TableRecordSize = 16;

    public byte[] Bytes { get; } = bytes;
    public int Length => Bytes.Length;

    public byte U8(long at) => Span(at, 1)[0];
    public ushort U16(long at) => BinaryPrimitives.ReadUInt16BigEndian(Span(at, 2));
    public short I16(long at) => BinaryPrimitives.ReadInt16BigEndian(Span(at, 2));
    public uint U32(long at) => BinaryPrimitives.ReadUInt32BigEndian(Span(at, 4));
    public int I32(long at) => BinaryPrimitives.ReadInt32BigEndian(Span(at, 4));

    /// <summary>An unsigned big-endian number of 1 to 4 bytes (CFF offsets).</summary>
    public uint Offset(long at, int size)
    {
        var s = Span(at, size);
        uint v = 0;
        // Bytes 01 02 give 1, then (1 << 8) | 2 = 258.
        foreach (var b in s) v = (v << 8) | b;
        return v;
    }

    public ReadOnlySpan<byte> Span(long at, long length)
    {
        Need(at, length);
        // The casts cannot truncate: Need has proved both values fit within the array's int
        // length.
        return Bytes.AsSpan((int)at, (int)length);
    }

    public void Need(long at, long length) => Need(Bytes.Length, at, length);

    public static void Need(int available, long at, long length)
    {
        // The sum is long, so two 32-bit values from a file cannot wrap past the check; zero bytes
        // at the very end pass.
        if (at < 0 || length < 0 || at + length > available)
            throw new InvalidDataException($"font data is cut short: needs bytes {at}..{at + length}, has {available}");
    }

    /// <summary>The table records of the face whose offset table starts at <paramref name="face"/>; every table lies inside the bytes.</summary>
    public TableRecord[] TableRecords(long face)
    {
        Need(face, OffsetTableSize);
        int count = U16(face + 4);
        Need(face + OffsetTableSize, (long)count * TableRecordSize);
        var records = new TableRecord[count];
        for (int i = 0; i < count; i++)
        {
            long rec = face + OffsetTableSize + (long)i * TableRecordSize;
            var t = new TableRecord(U32(rec), U32(rec + 4), U32(rec + 8), U32(rec + 12));
            // Callers cast these offsets and lengths to int, relying on this check.
            Need(t.Offset, t.Length);
            records[i] = t;
        }
        return records;
    }
}

internal readonly record struct TableRecord(uint Tag, uint Checksum, uint Offset, uint Length)
{
    public string Name
    {
        get
        {
            Span<byte> tag = stackalloc byte[4];
            // Restores file byte order: 0x68656164 reads "head". Padding spaces stay, as in "CFF
            // ".
            BinaryPrimitives.WriteUInt32BigEndian(tag, Tag);
            return Encoding.ASCII.GetString(tag);
        }
    }
}
