using System.IO.Compression;
using Engine.Diagnostics;
using Engine.Net;
using Engine.Scene;
using Engine.Settings;

namespace Engine.Content;

/// <summary>
/// A content archive (bundle): a zip file whose entries, in stored order, are its assets; the first is the main asset.
/// </summary>
/// <remarks>
/// - Opening reads and inflates every entry into memory at once; nothing is extracted to disk and the file is
///   closed before <see cref="OpenFile"/> returns, so later loads never touch the file system.
/// - The total uncompressed size is capped by <see cref="HostSettings.MaxArchiveBytes"/>. Declared sizes are
///   checked before anything is inflated, and no entry may inflate past its declared size, so neither a large
///   archive nor a zip bomb can exhaust memory: both fail to open. Each entry's checksum is verified, so a
///   damaged archive fails to open too instead of handing out altered bytes. Two entries of one name are
///   malformed and fail to open.
/// - Names match ordinally (letter case counts). Loading a name twice gives the same asset object.
/// - Loads may run on any thread; <see cref="Unload"/> takes effect for loads that have not yet run.
/// </remarks>
public sealed class ContentArchive : IHostObject
{
    private readonly object _gate = new();
    private readonly string[] _names;
    private readonly IReadOnlyList<string> _publicNames;
    private byte[]?[] _data;
    private readonly Dictionary<string, Asset> _loaded = new(StringComparer.Ordinal);
    private bool _unloaded;

    private ContentArchive(string[] names, byte[][] data)
    {
        _names = names;
        _publicNames = Array.AsReadOnly(names);
        _data = data;
    }

    /// <summary>The asset names in stored order (folder entries are not assets).</summary>
    public IReadOnlyList<string> AssetNames => _publicNames;

    public bool IsUnloaded
    {
        get { lock (_gate) return _unloaded; }
    }

    /// <summary>An unloaded archive tests as absent through the host null test.</summary>
    bool IHostObject.IsDestroyed => IsUnloaded;

    /// <summary>
    /// Opens an archive from a file path, or from a <c>jar:file://ARCHIVE!/ENTRY</c> address (an archive stored as
    /// an entry of another zip, as inside the Android app package).
    /// </summary>
    /// <returns>The archive, or null when the file is missing, unreadable, not a zip, damaged or over the size cap;
    /// every case but a missing file also writes a warning that says why.</returns>
    public static ContentArchive? OpenFile(string pathOrJarUrl) => OpenFile(pathOrJarUrl, AppSettings.Host.MaxArchiveBytes);

    internal static ContentArchive? OpenFile(string pathOrJarUrl, long maxUncompressedBytes)
    {
        if (string.IsNullOrEmpty(pathOrJarUrl)) return null;
        try
        {
            using var source = LocalAddress.FromPathOrJar(pathOrJarUrl).OpenRead();
            if (source.Crc32 is not { } crc)
                return Read(source.Stream, maxUncompressedBytes);
            // An archive stored as an entry of another: its bytes count against the same cap as its contents.
            var budget = maxUncompressedBytes;
            var inner = ReadEntry(source.Stream, source.Length, crc, source.Name, ref budget, maxUncompressedBytes);
            using var memory = new MemoryStream(inner, writable: false);
            return Read(memory, maxUncompressedBytes);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException
                                       or NotSupportedException or ArgumentException)
        {
            ConsoleLog.Warning($"content archive not opened: {pathOrJarUrl}: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Opens an archive held in memory, so a caller that has checked the bytes opens exactly what it checked.
    /// </summary>
    /// <param name="label">Names the archive in the warning when it cannot be read.</param>
    /// <returns>The archive, or null (with a warning) when the bytes are not a readable zip or exceed the size cap.</returns>
    public static ContentArchive? OpenBytes(byte[] bytes, string label)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            using var memory = new MemoryStream(bytes, writable: false);
            return Read(memory, AppSettings.Host.MaxArchiveBytes);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or NotSupportedException or ArgumentException)
        {
            ConsoleLog.Warning($"content archive not opened: {label}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Loads the named asset at once; null when the name is absent or the archive is unloaded.</summary>
    public Asset? Load(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate)
        {
            if (_unloaded) return null;
            if (_loaded.TryGetValue(name, out var asset)) return asset;
            var index = Array.IndexOf(_names, name);
            if (index < 0) return null;
            asset = Asset.Create(name, _data[index]!);
            _loaded.Add(name, asset);
            return asset;
        }
    }

    /// <summary>Starts loading the named asset on a worker thread.</summary>
    public ArchiveLoadOperation LoadAsync(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var operation = new ArchiveLoadOperation(name);
        ThreadPool.QueueUserWorkItem(static state =>
        {
            var (archive, op) = state;
            Asset? asset = null;
            try { asset = archive.Load(op.AssetName); }
            catch (Exception ex) { ConsoleLog.Exception(ex); }
            op.Complete(asset == null ? [] : [asset]);
        }, (this, operation), preferLocal: false);
        return operation;
    }

    /// <summary>
    /// Releases the archive's data. With <paramref name="unloadLoadedObjects"/> the assets loaded from it are
    /// destroyed too; without, they stay usable. Later loads find nothing; a second unload does nothing.
    /// </summary>
    public void Unload(bool unloadLoadedObjects)
    {
        lock (_gate)
        {
            if (_unloaded) return;
            _unloaded = true;
            _data = [];
            if (unloadLoadedObjects)
            {
                foreach (var asset in _loaded.Values) asset.MarkDestroyed();
            }
            _loaded.Clear();
        }
    }

    private static ContentArchive Read(Stream stream, long maxUncompressedBytes)
    {
        using var zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
        var entries = zip.Entries.Where(e => !IsFolder(e)).ToArray();

        // A second entry of one name would be shadowed by the first: which bytes count is then anyone's guess.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            if (!seen.Add(entry.FullName))
                throw new InvalidDataException($"malformed archive: entry {entry.FullName} appears more than once");
        }

        long declared = 0;
        foreach (var entry in entries)
        {
            declared += entry.Length;
            if (entry.Length < 0 || declared > maxUncompressedBytes || declared < 0)
                throw new InvalidDataException($"uncompressed size exceeds the cap of {maxUncompressedBytes} bytes");
        }

        var names = new string[entries.Length];
        var data = new byte[entries.Length][];
        var budget = maxUncompressedBytes;
        for (var i = 0; i < entries.Length; i++)
        {
            names[i] = entries[i].FullName;
            using var input = entries[i].Open();
            data[i] = ReadEntry(input, entries[i].Length, entries[i].Crc32, names[i], ref budget, maxUncompressedBytes);
        }
        return new ContentArchive(names, data);
    }

    private static bool IsFolder(ZipArchiveEntry entry) =>
        entry.FullName.EndsWith('/') && entry.Length == 0;

    /// <summary>Inflates one entry, trusting its declared size only as an upper bound checked against the cap.</summary>
    private static byte[] ReadEntry(Stream input, long length, uint crc32, string name, ref long budget, long cap)
    {
        if (length > budget || length > Array.MaxLength)
            throw new InvalidDataException($"entry {name}: uncompressed size exceeds the cap of {cap} bytes");
        var buffer = LocalSource.ReadExactly(input, length, "entry " + name);
        if (Crc32.Compute(buffer) != crc32)
            throw new InvalidDataException($"entry {name} is damaged (checksum mismatch)");
        budget -= length;
        return buffer;
    }
}
