using System.Buffers.Binary;
using System.Text;

namespace ContentTool.Build;

/// <summary>
/// Writes the binary layout of "dep.all" piece by piece: "ABDB", a 32-bit name count, the names, then records of
/// debug name, name index, dependency count and dependency indices. Integers are 32-bit little-endian; a string is a
/// 7-bit variable-length byte count followed by its UTF-8 bytes.
/// </summary>
/// <remarks>
/// Nothing is checked here, so tests can write counts, indexes and lengths that do not fit; <see cref="DepTableWriter"/>
/// writes well-formed tables with it.
/// </remarks>
public sealed class BinaryDepTableWriter
{
    private readonly Stream _output;

    public BinaryDepTableWriter(Stream output) => _output = output ?? throw new ArgumentNullException(nameof(output));

    public BinaryDepTableWriter Signature(string signature = "ABDB") => Bytes(Encoding.ASCII.GetBytes(signature));

    public BinaryDepTableWriter Int32(int value)
    {
        Span<byte> buffer = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(buffer, value);
        _output.Write(buffer);
        return this;
    }

    /// <summary>A string length prefix alone (seven bits per byte, least significant group first).</summary>
    public BinaryDepTableWriter Length(uint length)
    {
        while (length >= 0x80)
        {
            _output.WriteByte((byte)(length | 0x80));
            length >>= 7;
        }
        _output.WriteByte((byte)length);
        return this;
    }

    public BinaryDepTableWriter String(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        return Length((uint)bytes.Length).Bytes(bytes);
    }

    public BinaryDepTableWriter Bytes(ReadOnlySpan<byte> bytes)
    {
        _output.Write(bytes);
        return this;
    }

    /// <summary>The name count followed by the names.</summary>
    public BinaryDepTableWriter NameTable(IReadOnlyList<string> names)
    {
        Int32(names.Count);
        foreach (var name in names) String(name);
        return this;
    }

    public BinaryDepTableWriter Record(string debugName, int nameIndex, params int[] dependencyIndices)
    {
        String(debugName).Int32(nameIndex).Int32(dependencyIndices.Length);
        foreach (var index in dependencyIndices) Int32(index);
        return this;
    }
}
