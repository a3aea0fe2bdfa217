/*
 * Builds zip archives in memory from name and byte pairs, and writes them to a folder of its own
 * when a test needs a real file. The static builders touch no disk and need no instance; the
 * folder lives from construction to Dispose.
 */
using System.IO.Compression;
using System.Text;

namespace Engine.Tests.Content;

/// <summary>A temporary folder where tests write small zips made on the spot.</summary>
public sealed class ZipFixture : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "content-tests-" + Guid.NewGuid().ToString("N"));

    public ZipFixture() => Directory.CreateDirectory(Folder);

    public string PathOf(string fileName) => Path.Combine(Folder, fileName);

    /// <summary>Writes a zip with the entries in the given order; returns its path.</summary>
    public string Write(string fileName, params (string Name, byte[] Bytes)[] entries)
    {
        var path = PathOf(fileName);
        File.WriteAllBytes(path, Build(entries));
        return path;
    }

    public static byte[] Build(params (string Name, byte[] Bytes)[] entries) => Build(CompressionLevel.Optimal, entries);

    public static byte[] Build(CompressionLevel level, params (string Name, byte[] Bytes)[] entries)
    {
        using var memory = new MemoryStream();
        // The archive must be closed before the bytes are taken, since closing writes the zip's
        // central directory. Leaving the memory stream open lets it be read afterwards.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                var entry = zip.CreateEntry(name, level);
                // Closed at the end of each pass, because a zip being created allows only one open
                // entry at a time.
                using var stream = entry.Open();
                stream.Write(bytes);
            }
        }
        return memory.ToArray();
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    public void Dispose()
    {
        // A file still in use, or a folder already gone, must not fail the test that is finishing.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
