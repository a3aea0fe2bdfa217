using System.Text.Json;

namespace ContentTool.Build;

/// <summary>
/// A source folder read for a build.
/// </summary>
/// <remarks>
/// Layout:
/// - <c>Assets/**</c>: every file is an asset; by default it is a bundle of its own, named by its path relative to the
///   source folder (e.g. Assets/BundleDatas/Dll/Game.dll) and holding the one asset under its file name.
/// - <c>bundles.json</c> (optional): <c>{"bundles":[{"assets":[paths...],"dependencies":[paths...]}]}</c>; a listed
///   bundle holds the named assets in order, is named by its first (main) asset and depends on the bundles whose
///   main assets the dependencies name.
/// - <c>Videos/*</c>: packaged videos, plain file names only, listed in VideoFiles.txt in ordinal order.
/// - <c>Localization/**</c>: string tables, copied into the packaged folder as they are.
/// Files are taken in ordinal order of their paths, so a build of the same source writes the same bytes.
/// </remarks>
public sealed class ContentSource
{
    public const string AssetFolder = "Assets";
    public const string VideoFolder = "Videos";
    public const string LocalizationFolder = "Localization";
    public const string ManifestFile = "bundles.json";

    private ContentSource(List<ContentBundle> bundles, List<(string Name, byte[] Bytes)> videos, List<(string Path, byte[] Bytes)> files)
    {
        Bundles = bundles;
        Videos = videos;
        PackagedFiles = files;
    }

    public IReadOnlyList<ContentBundle> Bundles { get; }

    public IReadOnlyList<(string Name, byte[] Bytes)> Videos { get; }

    /// <summary>Further packaged files (the string tables), by path relative to the packaged folder.</summary>
    public IReadOnlyList<(string Path, byte[] Bytes)> PackagedFiles { get; }

    /// <exception cref="ContentSourceException">The folder or its manifest does not describe a build.</exception>
    public static ContentSource Read(string sourceFolder)
    {
        var root = Path.GetFullPath(sourceFolder);
        if (!Directory.Exists(root)) throw new ContentSourceException($"source folder {root} does not exist");

        var assets = Files(root, AssetFolder);
        var bytesOf = assets.ToDictionary(p => p, p => File.ReadAllBytes(Path.Combine(root, p)), StringComparer.Ordinal);
        var bundles = new List<ContentBundle>();
        var taken = new HashSet<string>(StringComparer.Ordinal);

        var manifestPath = Path.Combine(root, ManifestFile);
        if (File.Exists(manifestPath))
        {
            foreach (var (members, dependencies) in ReadManifest(manifestPath))
            {
                foreach (var member in members)
                {
                    if (!bytesOf.ContainsKey(member)) throw new ContentSourceException($"{ManifestFile}: no asset file {member} under {AssetFolder}/");
                    if (!taken.Add(member)) throw new ContentSourceException($"{ManifestFile}: asset {member} is in two bundles");
                }
                var names = new HashSet<string>(StringComparer.Ordinal);
                foreach (var member in members)
                    if (!names.Add(FileNameOf(member)))
                        throw new ContentSourceException($"{ManifestFile}: the bundle of {members[0]} holds two assets named {FileNameOf(member)}");
                bundles.Add(new ContentBundle(members[0], members.Select(m => (FileNameOf(m), bytesOf[m])), dependencies));
            }
        }
        foreach (var asset in assets)
            if (!taken.Contains(asset)) bundles.Add(new ContentBundle(asset, [(FileNameOf(asset), bytesOf[asset])]));

        var byFileName = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var bundle in bundles)
        {
            // Two paths that differ only in letter case or in "\" against "/" share a key, hence a file.
            if (!byFileName.TryAdd(bundle.FileName, bundle.AssetPath))
                throw new ContentSourceException($"bundles of {byFileName[bundle.FileName]} and {bundle.AssetPath} have the same key {bundle.Key}");
        }
        foreach (var bundle in bundles)
            foreach (var dependency in bundle.DependsOn)
                if (!byFileName.ContainsKey(BundleNames.FileName(dependency)))
                    throw new ContentSourceException($"bundle {bundle.AssetPath} depends on {dependency}, which is no bundle's main asset");

        var videos = new List<(string, byte[])>();
        foreach (var video in Files(root, VideoFolder))
        {
            var name = video[(VideoFolder.Length + 1)..];
            if (name.Contains('/')) throw new ContentSourceException($"video {video} lies in a sub-folder; videos must be plain file names");
            videos.Add((name, File.ReadAllBytes(Path.Combine(root, video))));
        }

        var files = Files(root, LocalizationFolder).Select(p => (p, File.ReadAllBytes(Path.Combine(root, p)))).ToList();
        return new ContentSource(bundles, videos, files);
    }

    /// <summary>Paths relative to the source folder, with "/", of every file under <paramref name="folder"/>, in ordinal order.</summary>
    private static List<string> Files(string root, string folder)
    {
        var dir = Path.Combine(root, folder);
        if (!Directory.Exists(dir)) return [];
        return Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    private static string FileNameOf(string assetPath) => assetPath[(assetPath.LastIndexOf('/') + 1)..];

    private static List<(List<string> Assets, List<string> Dependencies)> ReadManifest(string path)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            var result = new List<(List<string>, List<string>)>();
            if (!document.RootElement.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new ContentSourceException($"{ManifestFile}: expected an object with a \"bundles\" array");
            foreach (var item in list.EnumerateArray())
            {
                var assets = Strings(item, "assets");
                if (assets.Count == 0) throw new ContentSourceException($"{ManifestFile}: a bundle lists no assets");
                result.Add((assets, Strings(item, "dependencies")));
            }
            return result;
        }
        catch (JsonException ex)
        {
            throw new ContentSourceException($"{ManifestFile}: {ex.Message}");
        }
    }

    private static List<string> Strings(JsonElement item, string property)
    {
        if (item.ValueKind != JsonValueKind.Object)
            throw new ContentSourceException($"{ManifestFile}: every bundle must be an object");
        if (!item.TryGetProperty(property, out var values)) return [];
        if (values.ValueKind != JsonValueKind.Array || values.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.String))
            throw new ContentSourceException($"{ManifestFile}: \"{property}\" must be an array of asset paths");
        return values.EnumerateArray().Select(v => v.GetString()!).ToList();
    }
}
