using System.IO.Compression;

namespace Engine.Net;

/// <summary>A local file, or an entry of a zip archive when <see cref="Entry"/> is set.</summary>
internal sealed record LocalAddress(string Path, string? Entry)
{
    /// <summary>
    /// Reads "file://" URIs, plain absolute paths and "jar:file://ARCHIVE!/ENTRY". Paths may arrive
    /// percent-encoded (a URI's absolute form) or plain (a joined path); the plain reading wins when that
    /// file exists, so a name that really holds "%20" still resolves.
    /// </summary>
    /// <returns>The address, or null with a non-empty error text.</returns>
    public static LocalAddress? Parse(string url, out string? error)
    {
        error = null;
        if (url.StartsWith("jar:", StringComparison.OrdinalIgnoreCase))
        {
            var inner = url[4..];
            var bang = inner.IndexOf("!/", StringComparison.Ordinal);
            if (bang < 0 || !inner.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            {
                error = "Malformed archive address, expected jar:file://ARCHIVE!/ENTRY: " + url;
                return null;
            }
            var entry = inner[(bang + 2)..];
            if (entry.Length == 0)
            {
                error = "Archive address names no entry: " + url;
                return null;
            }
            return new LocalAddress(Existing(FromFileUri(inner[5..bang])), entry);
        }
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            return new LocalAddress(Existing(FromFileUri(url[5..])), null);
        if (System.IO.Path.IsPathFullyQualified(url))
            return new LocalAddress(url, null);
        error = "Unsupported address: " + url;
        return null;
    }

    /// <summary>Reads a local file or archive entry whole.</summary>
    /// <returns>The bytes, or null when the file or entry does not exist.</returns>
    /// <exception cref="IOException">The address is malformed or the file cannot be read.</exception>
    /// <exception cref="InvalidDataException">The archive is damaged.</exception>
    public static byte[]? ReadAllBytes(string url)
    {
        var address = Parse(url, out var error) ?? throw new IOException(error);
        if (!File.Exists(address.Path)) return null;
        if (address.Entry == null) return File.ReadAllBytes(address.Path);
        using var archive = ZipFile.OpenRead(address.Path);
        var entry = FindEntry(archive, address.Entry);
        if (entry == null) return null;
        using var stream = entry.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>Finds the entry by its exact name, else by its percent-decoded name.</summary>
    public static ZipArchiveEntry? FindEntry(ZipArchive archive, string entry)
    {
        var found = archive.GetEntry(entry);
        if (found != null) return found;
        var decoded = Uri.UnescapeDataString(entry);
        return decoded == entry ? null : archive.GetEntry(decoded);
    }

    // The part after "file:": "///abs", "//localhost/abs", "/abs", "///C:/x" or "//server/share/x".
    private static string FromFileUri(string rest)
    {
        var path = rest;
        if (path.StartsWith("//", StringComparison.Ordinal))
        {
            path = path[2..];
            if (path.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase))
                path = path[9..];
            else if (!path.StartsWith('/'))
                path = "//" + path;
        }
        if (path.Length >= 3 && path[0] == '/' && char.IsAsciiLetter(path[1]) && (path[2] == ':' || path[2] == '|'))
            path = path[1] + ":" + path[3..];
        return path;
    }

    private static string Existing(string path)
    {
        if (File.Exists(path) || Directory.Exists(path)) return path;
        return Uri.UnescapeDataString(path);
    }
}
