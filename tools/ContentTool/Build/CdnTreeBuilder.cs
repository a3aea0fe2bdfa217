using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace ContentTool.Build;

/// <summary>
/// Writes the tree the CDN serves, under the address prefix the launcher asks for (<see cref="PlatformPrefix"/>), so
/// that a static web server whose root is <see cref="Root"/> serves it unchanged: <c>Res/</c> with the content files, the update list <c>UpdateInfo.txt</c> (one
/// JSON object per line with "fn", "md" and "size") and the version file <c>VersionInfo.txt</c> (content version,
/// store application id, and "UpdateInfo.txt|MD5|size" of the list).
/// </summary>
/// <remarks>
/// Digests are MD5 in 32 upper-case hexadecimal digits, as the launcher compares them. Paths in the list are
/// relative to the content folder, with "/" and no leading "/". The files are written before the list and the list
/// before the version file, so a tree read while it is written never names a file that is not there yet.
/// </remarks>
public sealed class CdnTreeBuilder
{
    public const string ContentFolder = "Res";
    public const string UpdateListFile = "UpdateInfo.txt";
    public const string VersionFile = "VersionInfo.txt";

    /// <summary>The path every CDN address of the launcher carries after its base URL.</summary>
    public const string PlatformPrefix = "Formal/Android/Zadu";

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public CdnTreeBuilder(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.GetFullPath(root);
    }

    /// <summary>The web server's root.</summary>
    public string Root { get; }

    /// <summary>Where the version file, the list and <c>Res/</c> go: <see cref="Root"/> + the platform prefix.</summary>
    public string TreeRoot => Path.Combine(Root, PlatformPrefix);

    /// <summary>Content version: four dot-separated numbers.</summary>
    public string Version { get; set; } = "1.0.0.0";

    public string AppId { get; set; } = "";

    /// <summary>Adds a content file by its path under Res/; a later file of the same path replaces the earlier.</summary>
    public void AddFile(string relativePath, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _files[PackagedContentBuilder.CheckRelative(relativePath)] = bytes;
    }

    /// <summary>The bundles under their file names and dep.all beside them, as the launcher's bundle cache folder holds them.</summary>
    public void AddBundles(IEnumerable<ContentBundle> bundles, DepTableLayout layout)
    {
        var list = bundles.ToList();
        foreach (var bundle in list) AddFile(bundle.FileName, bundle.ToBytes());
        AddFile(DepTableWriter.FileName, DepTableWriter.ToBytes(layout, list.Select(b => b.ToEntry())));
    }

    public static string Md5(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));

    /// <summary>The update list's text: one line per file, in the order added.</summary>
    public byte[] UpdateList()
    {
        var text = new StringBuilder();
        foreach (var (path, bytes) in _files)
        {
            text.Append(JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["fn"] = path,
                ["md"] = Md5(bytes),
                ["size"] = bytes.Length,
            })).Append('\n');
        }
        return s_utf8.GetBytes(text.ToString());
    }

    public byte[] VersionInfo(byte[] updateList) =>
        s_utf8.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"{Version}\n{AppId}\n{UpdateListFile}|{Md5(updateList)}|{updateList.Length}\n"));

    public void Build()
    {
        foreach (var (path, bytes) in _files)
        {
            var target = Path.Combine(TreeRoot, ContentFolder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
        }
        var list = UpdateList();
        File.WriteAllBytes(Path.Combine(TreeRoot, UpdateListFile), list);
        File.WriteAllBytes(Path.Combine(TreeRoot, VersionFile), VersionInfo(list));
    }
}
