using System.IO.Compression;

namespace Engine.Net;

/// <summary>
/// A local file, or an entry of a zip archive when <see cref="Entry"/> is set: the one place that builds, takes
/// apart and opens "file://" and "jar:file://ARCHIVE!/ENTRY" addresses.
/// </summary>
public sealed record LocalAddress(string Path, string? Entry)
{
    private const string JarPrefix = "jar:file://";

    /// <summary>"file://" + the path as it stands (addresses are built by plain concatenation).</summary>
    public static string FileUrl(string path) => "file://" + path;

    /// <summary>"jar:file://" + the package path + "!/" + the entry, as they stand.</summary>
    public static string JarUrl(string package, string entry) => JarPrefix + package + "!/" + entry;

    /// <summary>True for any "jar:" address, well-formed or not.</summary>
    public static bool IsJar(string address) => address.StartsWith("jar:", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Splits "jar:file://PACKAGE!/ENTRY" as written (nothing decoded), for a caller that checks both parts as paths.
    /// </summary>
    /// <returns>False when the address is not of that form or names no package.</returns>
    public static bool TrySplitJar(string address, out string package, out string entry)
    {
        package = entry = "";
        if (!SplitJar(address, out var fileUri, out var rest)
            || !fileUri.StartsWith("file://", StringComparison.OrdinalIgnoreCase) || fileUri.Length == 7)
            return false;
        (package, entry) = (fileUri[7..], rest);
        return true;
    }

    /// <summary>
    /// Reads "file://" URIs, plain absolute paths and "jar:file://ARCHIVE!/ENTRY". Paths may arrive
    /// percent-encoded (a URI's absolute form) or plain (a joined path); the plain reading wins when that
    /// file exists, so a name that really holds "%20" still resolves.
    /// </summary>
    /// <returns>The address, or null with a non-empty error text.</returns>
    public static LocalAddress? Parse(string url, out string? error)
    {
        error = null;
        if (IsJar(url))
        {
            if (!SplitJar(url, out var fileUri, out var entry) || !fileUri.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            {
                error = "Malformed archive address, expected jar:file://ARCHIVE!/ENTRY: " + url;
                return null;
            }
            if (entry.Length == 0)
            {
                error = "Archive address names no entry: " + url;
                return null;
            }
            return new LocalAddress(Existing(FromFileUri(fileUri[5..])), entry);
        }
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            return new LocalAddress(Existing(FromFileUri(url[5..])), null);
        if (System.IO.Path.IsPathFullyQualified(url))
            return new LocalAddress(url, null);
        error = "Unsupported address: " + url;
        return null;
    }

    /// <summary>A file path read as itself, or a "jar:file://" address; the form content archives are opened from.</summary>
    /// <exception cref="ArgumentException">A malformed "jar:" address.</exception>
    public static LocalAddress FromPathOrJar(string pathOrJarUrl)
    {
        if (!IsJar(pathOrJarUrl)) return new LocalAddress(pathOrJarUrl, null);
        return Parse(pathOrJarUrl, out var error) ?? throw new ArgumentException(error);
    }

    /// <summary>Opens the file, or the archive and its entry, for reading.</summary>
    /// <param name="asynchronous">Open a plain file for asynchronous, unbuffered reads (an archive is read as usual).</param>
    /// <exception cref="FileNotFoundException">The file or the entry does not exist; the message says which.</exception>
    /// <exception cref="InvalidDataException">The archive is damaged.</exception>
    public LocalSource OpenRead(bool asynchronous = false)
    {
        FileStream file;
        try
        {
            file = asynchronous && Entry == null
                ? new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true)
                : new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new FileNotFoundException("File not found: " + Path, Path, e);
        }
        if (Entry == null) return new LocalSource(file, file.Length, null, Path, null);
        ZipArchive? archive = null;
        try
        {
            archive = new ZipArchive(file, ZipArchiveMode.Read);
            var entry = FindEntry(archive, Entry)
                ?? throw new FileNotFoundException("Entry not found in " + Path + ": " + Entry, Entry);
            return new LocalSource(entry.Open(), entry.Length, entry.Crc32, entry.FullName, archive);
        }
        catch
        {
            if (archive != null) archive.Dispose();
            else file.Dispose();
            throw;
        }
    }

    /// <summary>Reads a local file or archive entry whole.</summary>
    /// <returns>The bytes, or null when the file or entry does not exist.</returns>
    /// <exception cref="IOException">The address is malformed or the file cannot be read.</exception>
    /// <exception cref="InvalidDataException">The archive is damaged.</exception>
    public static byte[]? ReadAllBytes(string url)
    {
        var address = Parse(url, out var error) ?? throw new IOException(error);
        try
        {
            using var source = address.OpenRead();
            return source.ReadToEnd();
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Finds the entry by its exact name, else by its percent-decoded name.</summary>
    private static ZipArchiveEntry? FindEntry(ZipArchive archive, string entry)
    {
        var found = archive.GetEntry(entry);
        if (found != null) return found;
        var decoded = Uri.UnescapeDataString(entry);
        return decoded == entry ? null : archive.GetEntry(decoded);
    }

    // "jar:" + the archive's file URI + "!/" + the entry, nothing decoded.
    private static bool SplitJar(string address, out string fileUri, out string entry)
    {
        fileUri = entry = "";
        if (!IsJar(address)) return false;
        var inner = address[4..];
        var bang = inner.IndexOf("!/", StringComparison.Ordinal);
        if (bang < 0) return false;
        (fileUri, entry) = (inner[..bang], inner[(bang + 2)..]);
        return true;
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
