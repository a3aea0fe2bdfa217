using System.IO.Compression;
using System.Text;

namespace ContentTool.Build;

/// <summary>
/// Writes the packaged content folder the launcher ships with:
/// <c>VersionInfo.txt</c>, <c>VideoFiles.txt</c>, <c>VideoVersion.txt</c>, <c>Videos/</c>, any further files
/// (such as the string tables under <c>Localization/</c>), and <c>AssetBundles/</c> with the bundles and <c>dep.all</c>.
/// </summary>
/// <remarks>
/// Only what was added is written: no version file without <see cref="Version"/>, no video list without videos.
/// <see cref="WriteAppPackage"/> writes the same tree as the Android app package, a zip holding it under "assets/".
/// </remarks>
public sealed class PackagedContentBuilder
{
    public const string BundleFolder = "AssetBundles";
    public const string VideoFolder = "Videos";
    public const string VideoListFile = "VideoFiles.txt";
    public const string VideoVersionFile = "VideoVersion.txt";
    public const string VersionFile = "VersionInfo.txt";

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly List<ContentBundle> _bundles = [];
    private readonly List<(string Name, byte[] Bytes)> _videos = [];
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public PackagedContentBuilder(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    public DepTableLayout Layout { get; set; } = DepTableLayout.Binary;

    /// <summary>Packaged content version (first line of VersionInfo.txt); none is written while null.</summary>
    public string? Version { get; set; }

    /// <summary>Text of VideoVersion.txt, written when videos were added.</summary>
    public string VideoVersion { get; set; } = "1";

    /// <summary>When false, no dep.all is written (for a package without a table).</summary>
    public bool WriteDepTable { get; set; } = true;

    public IReadOnlyList<ContentBundle> Bundles => _bundles;

    public string BundleFolderPath => Path.Combine(Root, BundleFolder);

    public string DepTablePath => Path.Combine(BundleFolderPath, DepTableWriter.FileName);

    /// <summary>Adds a bundle; returns its file name.</summary>
    public string AddBundle(ContentBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        _bundles.Add(bundle);
        return bundle.FileName;
    }

    public string AddBundle(string assetPath, IEnumerable<(string Name, byte[] Bytes)> assets, IEnumerable<string>? dependsOn = null) =>
        AddBundle(new ContentBundle(assetPath, assets, dependsOn));

    public string AddBundle(string assetPath, params (string Name, byte[] Bytes)[] assets) => AddBundle(new ContentBundle(assetPath, assets));

    /// <summary>A video under Videos/, listed in VideoFiles.txt in the order added.</summary>
    public void AddVideo(string name, byte[] bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(bytes);
        _videos.Add((name, bytes));
    }

    /// <summary>Any other packaged file, by its path relative to the packaged folder ("/" between folders).</summary>
    public void AddFile(string relativePath, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _files[CheckRelative(relativePath)] = bytes;
    }

    /// <summary>Every file of the packaged folder, by relative path, in the order they are written.</summary>
    public IEnumerable<(string Path, byte[] Bytes)> Files()
    {
        if (Version != null) yield return (VersionFile, s_utf8.GetBytes(Version + "\n"));
        if (_videos.Count > 0)
        {
            yield return (VideoListFile, s_utf8.GetBytes(string.Concat(_videos.Select(v => v.Name + "\n"))));
            yield return (VideoVersionFile, s_utf8.GetBytes(VideoVersion));
            foreach (var (name, bytes) in _videos) yield return (VideoFolder + "/" + name, bytes);
        }
        foreach (var (path, bytes) in _files) yield return (path, bytes);
        foreach (var bundle in _bundles) yield return (BundleFolder + "/" + bundle.FileName, bundle.ToBytes());
        if (WriteDepTable)
            yield return (BundleFolder + "/" + DepTableWriter.FileName, DepTableWriter.ToBytes(Layout, _bundles.Select(b => b.ToEntry())));
    }

    /// <summary>Writes the packaged folder under <see cref="Root"/>.</summary>
    public void Build()
    {
        Directory.CreateDirectory(Root);
        foreach (var (path, bytes) in Files())
        {
            var target = Path.Combine(Root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
        }
    }

    /// <summary>Writes the packaged folder as an app package zip, every file under "assets/".</summary>
    public void WriteAppPackage(string zipPath)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(zipPath));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using var file = new FileStream(zipPath, FileMode.Create, FileAccess.Write);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        foreach (var (path, bytes) in Files())
        {
            // Bundles are zips already; storing them keeps the package quick to read.
            var level = path.EndsWith(BundleNames.Extension, StringComparison.Ordinal) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
            var entry = zip.CreateEntry("assets/" + path, level);
            entry.LastWriteTime = BundleWriter.EntryTime;
            using var stream = entry.Open();
            stream.Write(bytes);
        }
    }

    /// <summary>A relative path that stays inside the folder it is written to.</summary>
    internal static string CheckRelative(string relativePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(relativePath);
        var parts = relativePath.Split('/', '\\');
        if (Path.IsPathRooted(relativePath) || parts.Any(p => p is "" or "." or ".."))
            throw new ArgumentException($"'{relativePath}' is not a plain relative path", nameof(relativePath));
        return string.Join('/', parts);
    }
}
