using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Engine.Code;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Scene;
using GameFramework;

/// <summary>
/// Reads the game's code assemblies and the supplementary metadata assemblies out of their content bundles,
/// keeps their bytes for the process and registers the metadata with the code-loading runtime.
/// </summary>
/// <remarks>
/// - Each assembly is a text asset named like its file, in the bundle of the asset path
///   "Assets/BundleDatas/Dll/" + file name; the bundle is taken from the bundle cache folder when it is there,
///   else from the packaged bundle folder.
/// - A bundle from the cache folder is downloaded code: it is opened only when its MD5 matches its entry
///   ("/Res/" + bundle file name) in the installed update list beside it. An entry with another MD5 refuses it,
///   and the packaged copy is not used in its place (it may be older than the content around it): it counts as
///   missing. A bundle the list does not name is left over from an older content version (the newer list no
///   longer ships it), so the packaged copy is used. A list that is there but cannot be read vouches for nothing
///   and tells nothing left over: every cached code bundle then counts as missing.
/// - The byte table, the bundles and what was registered are never released.
/// - Main thread only; nothing is locked.
/// </remarks>
public class DllManager
{
    private const string DllAssetFolder = "Assets/BundleDatas/Dll/";
    private const string ResKeyPrefix = "/Res/";

    private static readonly Dictionary<string, byte[]> s_assetDatas = new(StringComparer.Ordinal);
    private static readonly List<string> s_aotMetaAssemblyFiles = ["mscorlib.dll", "System.Core.dll"];
    private static readonly List<string> s_hotUpdateAssemblyFiles = ["Game.dll", "com.Dorwick.NodeGraphProcessor.Runtime.dll"];

    public DllManager()
    {
    }

    /// <summary>The platform class library's core and core-extensions assemblies (the list itself, not a copy).</summary>
    public static List<string> AOTMetaAssemblyFiles => s_aotMetaAssemblyFiles;

    /// <summary>"Game.dll", then the node-graph runtime (the list itself, not a copy).</summary>
    public static List<string> HotUpdateAssemblyFiles => s_hotUpdateAssemblyFiles;

    /// <summary>The bridge's bundle manager, read at each use; null when there is none or it was destroyed.</summary>
    public static AssetBundleManager? ABManager
    {
        get
        {
            var manager = GfxLogicBrige.Instance.ABManager;
            return manager.IsAlive() ? manager : null;
        }
    }

    /// <summary>The code assembly names, then the metadata assembly names, in a new list.</summary>
    public static List<string> AllDllFileNames()
    {
        var names = new List<string>(s_hotUpdateAssemblyFiles.Count + s_aotMetaAssemblyFiles.Count);
        names.AddRange(s_hotUpdateAssemblyFiles);
        names.AddRange(s_aotMetaAssemblyFiles);
        return names;
    }

    /// <summary>
    /// A task that reads the four assemblies into the byte table, then calls <paramref name="onDownloadComplete"/>.
    /// A bundle that is missing, unreadable or refused is logged and its name skipped.
    /// </summary>
    /// <exception cref="InvalidOperationException">Ends the task: no bundle manager or no dependency table.</exception>
    /// <exception cref="InvalidDataException">Ends the task: a bundle lacks the assembly's text asset.</exception>
    public static IEnumerator LoadAssets(Action? onDownloadComplete)
    {
        InstalledList? installed = null;
        foreach (var name in AllDllFileNames())
        {
            var path = GetWebRequestPath(name, out var cacheDir, out var packagedPath);
            ConsoleLog.Info("start download asset:" + path);

            ContentArchive? archive;
            if (cacheDir == null)
                archive = ContentArchive.OpenFile(path);
            else
            {
                // The bytes that were checked are the bytes opened: the file is read once.
                installed ??= ReadInstalledDigests(cacheDir);
                var checkedBytes = ReadInstalledCopy(path, cacheDir, installed, out var leftOver);
                if (leftOver)
                {
                    path = packagedPath;
                    ConsoleLog.Info("start download asset:" + path);
                    archive = ContentArchive.OpenFile(path);
                }
                else
                {
                    archive = checkedBytes == null ? null : ContentArchive.OpenBytes(checkedBytes, path);
                }
            }
            if (archive == null)
            {
                ConsoleLog.Error("资源缺失" + name + " fullPath=" + path + "，请检查！！！");
                continue;
            }

            var load = archive.LoadAsync(name);
            yield return load;

            var assets = load.Assets;
            if (assets.Count == 0 || assets[0] is not TextAsset text)
                throw new InvalidDataException($"bundle {path} holds no text asset named {name}");
            var bytes = text.Bytes;
            ConsoleLog.Info(string.Format(CultureInfo.CurrentCulture, "dll:{0}  size:{1}", name, bytes.Length));
            s_assetDatas[name] = bytes;
        }
        onDownloadComplete?.Invoke();
    }

    /// <summary>The bytes read for <paramref name="dllName"/> (the stored array itself).</summary>
    /// <exception cref="KeyNotFoundException">No bytes were read under that name.</exception>
    public static byte[] ReadBytesFromStreamingAssets(string dllName)
    {
        ArgumentNullException.ThrowIfNull(dllName);
        if (s_assetDatas.TryGetValue(dllName, out var bytes)) return bytes;
        throw new KeyNotFoundException($"no bytes of {dllName} were read from its bundle");
    }

    /// <summary>
    /// Registers each metadata assembly with the code-loading runtime in superset mode. A refused registration is only
    /// logged with its result; a name without bytes ends the call there.
    /// </summary>
    public static void LoadMetadataForAOTAssemblies()
    {
        const MetadataMode mode = MetadataMode.Superset;
        foreach (var name in s_aotMetaAssemblyFiles)
        {
            var bytes = ReadBytesFromStreamingAssets(name);
            var ret = CodeRuntime.RegisterSupplementaryMetadata(bytes, mode);
            ConsoleLog.Info(string.Format(CultureInfo.CurrentCulture, "LoadMetadataForAOTAssembly:{0}. mode:{1} ret:{2}", name, mode, ret));
        }
    }

    /// <summary>The bundle file of an assembly: the cached one when present, else the packaged one; empty when the table has no record.</summary>
    /// <param name="cacheDir">The bundle cache folder when the cached file was chosen, else null.</param>
    /// <param name="packagedPath">The packaged bundle file; empty when the table has no record.</param>
    private static string GetWebRequestPath(string asset, out string? cacheDir, out string packagedPath)
    {
        cacheDir = null;
        packagedPath = "";
        var assetPath = DllAssetFolder + asset;
        var manager = ABManager
                      ?? throw new InvalidOperationException($"cannot locate the bundle of {assetPath}: the bridge holds no bundle manager");
        var reader = manager.depInfoReader
                     ?? throw new InvalidOperationException($"cannot locate the bundle of {assetPath}: no bundle dependency table is loaded");
        var bundleName = HashUtil.Get(manager.ConvertToABName(assetPath.ToLowerInvariant())) + ".ab";
        var record = reader.GetAssetBundleInfo(bundleName);
        if (record == null)
        {
            ConsoleLog.Error("资源缺失" + assetPath + "，请检查！！！");
            return "";
        }

        var resolver = manager.pathResolver;
        var cachedPath = resolver.BundleCacheDir + "/" + record.fullName;
        packagedPath = resolver.GetBundleSourceFile(record.fullName, false);
        if (File.Exists(cachedPath))
        {
            cacheDir = resolver.BundleCacheDir;
            return cachedPath;
        }
        return packagedPath;
    }

    /// <summary>
    /// The cached bundle's bytes when their MD5 equals its entry in the installed update list; null (logged why)
    /// otherwise, with <paramref name="leftOver"/> set when the list does not name it.
    /// </summary>
    private static byte[]? ReadInstalledCopy(string cachedPath, string cacheDir, InstalledList installed, out bool leftOver)
    {
        leftOver = false;
        if (installed.Digests == null)
        {
            ConsoleLog.Warning($"cached code bundle {cachedPath} refused: the installed update list could not be read");
            return null;
        }
        // The list names files by their path under the content folder, which is the bundle cache folder.
        var key = ResKeyPrefix + cachedPath[(cacheDir.Length + 1)..];
        if (!installed.Digests.TryGetValue(key, out var expected))
        {
            ConsoleLog.Info($"cached code bundle {cachedPath} is left over from an older content version (the installed update list has no entry {key}): the packaged copy is used");
            leftOver = true;
            return null;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(cachedPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ConsoleLog.Warning($"cached code bundle {cachedPath} refused: it could not be read: {ex.Message}");
            return null;
        }
        var actual = Utils.Md5Text(MD5.HashData(bytes));
        if (string.Equals(actual, expected, StringComparison.Ordinal)) return bytes;
        ConsoleLog.Warning($"cached code bundle {cachedPath} refused: its MD5 {actual} differs from {expected} in the installed update list");
        return null;
    }

    /// <summary>The installed update list as key ("/Res/" + "fn") to "md"; null digests when the list is there but refused.</summary>
    private sealed record InstalledList(Dictionary<string, string>? Digests);

    /// <summary>
    /// The installed update list beside the cached bundles. No list names nothing; a list that cannot be read or is
    /// malformed (a repeated name, an entry without its size, a path leaving the folder) vouches for nothing.
    /// </summary>
    private static InstalledList ReadInstalledDigests(string cacheDir)
    {
        var digests = new Dictionary<string, string>(StringComparer.Ordinal);
        var entries = new List<UpdateListEntry>();
        var listPath = cacheDir + PathConfig.Instance.UpdateInfoFileName;
        if (!UpdateListReader.Read(listPath, cacheDir, entries, out var error))
        {
            if (error == null) return new InstalledList(digests);
            ConsoleLog.Warning("installed update list refused, no cached code bundle is trusted: " + error);
            return new InstalledList(null);
        }
        foreach (var entry in entries)
            digests[ResKeyPrefix + entry.Fn] = entry.Md;
        return new InstalledList(digests);
    }
}
