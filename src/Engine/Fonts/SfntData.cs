using System.Buffers.Binary;

namespace Engine.Fonts;

/// <summary>Bounds-checked big-endian reads from a font's bytes; a read past the end throws <see cref="InvalidDataException"/>.</summary>
internal readonly struct SfntData(byte[] bytes)
{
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
        foreach (var b in s) v = (v << 8) | b;
        return v;
    }

    public ReadOnlySpan<byte> Span(long at, long length)
    {
        Need(at, length);
        return Bytes.AsSpan((int)at, (int)length);
    }

    public void Need(long at, long length)
    {
        if (at < 0 || length < 0 || at + length > Bytes.Length)
            throw new InvalidDataException($"font data is cut short: needs bytes {at}..{at + length}, has {Bytes.Length}");
    }
}
