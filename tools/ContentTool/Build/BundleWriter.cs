using System.IO.Compression;

namespace ContentTool.Build;

/// <summary>
/// Writes a bundle: a zip whose entries, in the given order, are the assets; the first is the main asset.
/// </summary>
/// <remarks>
/// Entry names are kept exactly (the host matches them ordinally); two assets of the same name are refused. Every
/// entry carries the same fixed time stamp, so the same assets always give the same bytes and the same digest, and a
/// rebuild does not make the launcher download unchanged bundles again.
/// </remarks>
public static class BundleWriter
{
    /// <summary>Time stamp of every entry (the earliest a zip can hold).</summary>
    public static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] ToBytes(IEnumerable<(string Name, byte[] Bytes)> assets)
    {
        using var memory = new MemoryStream();
        Write(memory, assets);
        return memory.ToArray();
    }

    public static byte[] ToBytes(params (string Name, byte[] Bytes)[] assets) => ToBytes((IEnumerable<(string, byte[])>)assets);

    /// <summary>Writes the bundle file, creating its folder.</summary>
    public static void Write(string path, IEnumerable<(string Name, byte[] Bytes)> assets)
    {
        var bytes = ToBytes(assets);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, bytes);
    }

    public static void Write(string path, params (string Name, byte[] Bytes)[] assets) => Write(path, (IEnumerable<(string, byte[])>)assets);

    public static void Write(Stream output, IEnumerable<(string Name, byte[] Bytes)> assets)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(assets);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        foreach (var (name, bytes) in assets)
        {
            ArgumentException.ThrowIfNullOrEmpty(name);
            ArgumentNullException.ThrowIfNull(bytes);
            if (!seen.Add(name)) throw new ArgumentException($"the bundle holds two assets named '{name}'", nameof(assets));
            var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
            entry.LastWriteTime = EntryTime;
            using var stream = entry.Open();
            stream.Write(bytes);
        }
    }
}
