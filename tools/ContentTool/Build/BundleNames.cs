using System.Security.Cryptography;
using System.Text;

namespace ContentTool.Build;

/// <summary>
/// How bundle files are named: the bundle key is the asset path with "\" and "/" turned into ".", blanks into "_"
/// and letters lower-cased (invariant culture); the file name is the SHA-1 of the key's UTF-8 bytes in lower-case
/// hexadecimal followed by ".ab". The launcher derives the same names when it looks a bundle up.
/// </summary>
public static class BundleNames
{
    public const string Extension = ".ab";

    /// <summary>Bundle key of an asset path; nothing is trimmed and no extension is removed.</summary>
    public static string Key(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        return assetPath.Replace('\\', '.').Replace('/', '.').Replace(' ', '_').ToLowerInvariant();
    }

    /// <summary>40 lower-case hexadecimal digits of the SHA-1 of the key's UTF-8 bytes.</summary>
    public static string Digest(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(key)));
    }

    /// <summary>File name of the bundle of a key: its digest + ".ab".</summary>
    public static string FileNameOfKey(string key) => Digest(key) + Extension;

    /// <summary>File name of the bundle whose key is derived from <paramref name="assetPath"/>.</summary>
    public static string FileName(string assetPath) => FileNameOfKey(Key(assetPath));
}
