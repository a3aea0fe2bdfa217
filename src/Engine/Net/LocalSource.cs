namespace Engine.Net;

/// <summary>A local file or archive entry opened for reading; disposing it closes the file and the archive.</summary>
public sealed class LocalSource : IDisposable
{
    private readonly IDisposable? _archive;

    internal LocalSource(Stream stream, long length, uint? crc32, string name, IDisposable? archive)
    {
        Stream = stream;
        Length = length;
        Crc32 = crc32;
        Name = name;
        _archive = archive;
    }

    public Stream Stream { get; }

    /// <summary>The file's length, or the entry's declared uncompressed size.</summary>
    public long Length { get; }

    /// <summary>The entry's recorded checksum; null for a plain file.</summary>
    public uint? Crc32 { get; }

    /// <summary>The file path, or the entry's full name in its archive.</summary>
    public string Name { get; }

    /// <summary>Reads exactly <see cref="Length"/> bytes and refuses a source that gives fewer or more.</summary>
    /// <exception cref="InvalidDataException">The source is shorter or longer than its length.</exception>
    public byte[] ReadToEnd() => ReadExactly(Stream, Length, Name);

    /// <summary>Reads exactly <paramref name="length"/> bytes, trusting the length only as what must come.</summary>
    /// <exception cref="InvalidDataException">The stream ends sooner or goes on past the length.</exception>
    public static byte[] ReadExactly(Stream input, long length, string name)
    {
        if (length > Array.MaxLength)
            throw new InvalidDataException($"{name} is larger than an array can hold ({length} bytes)");
        var buffer = new byte[length];
        var read = 0;
        while (read < buffer.Length)
        {
            var n = input.Read(buffer, read, buffer.Length - read);
            if (n == 0) throw new InvalidDataException($"{name} is shorter than its declared size");
            read += n;
        }
        if (input.ReadByte() >= 0)
            throw new InvalidDataException($"{name} inflates past its declared size");
        return buffer;
    }

    public void Dispose()
    {
        Stream.Dispose();
        _archive?.Dispose();
    }
}
