using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Engine.Platform;
using GameFramework;

namespace ScriptMain.Tests.Code;

/// <summary>
/// App folders in a temporary place, with code bundles in the packaged bundle folder and in the persistent content
/// folder, the packaged dependency table and the installed update list. Restores the app's folders when disposed.
/// </summary>
internal sealed class CodeBundleSite : IDisposable
{
    private readonly (string Persistent, string Cache, string Packaged, string Data, AppPlatform Platform) _saved;

    public CodeBundleSite()
    {
        _saved = (App.PersistentDataPath, App.TemporaryCachePath, App.PackagedContentPath, App.DataPath, App.Platform);
        Root = Path.Combine(Path.GetTempPath(), "code-bundles-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
        App.SetFolders(Root + "/persistent", Root + "/cache", Root + "/package");
        App.Platform = AppPlatform.LinuxDesktop;
        Directory.CreateDirectory(PackagedBundles);
        Directory.CreateDirectory(ContentFolder);
    }

    public string Root { get; }

    /// <summary>The persistent content folder, where downloaded bundles and the installed list lie.</summary>
    public string ContentFolder => App.PersistentDataPath + "/Res";

    public string PackagedBundles => App.PackagedContentPath + "/AssetBundles";

    /// <summary>The bundle file name of the bundle that carries an assembly.</summary>
    public static string BundleFileName(string dllName) =>
        HashUtil.Get(("Assets/BundleDatas/Dll/" + dllName).Replace('/', '.').ToLowerInvariant()) + ".ab";

    public string PackagedPath(string dllName) => PackagedBundles + "/" + BundleFileName(dllName);

    public string CachedPath(string dllName) => ContentFolder + "/" + BundleFileName(dllName);

    /// <summary>Writes the packaged bundle of an assembly: one text asset named like the file.</summary>
    public string WritePackaged(string dllName, byte[] bytes) => WriteBundle(PackagedPath(dllName), (dllName, bytes));

    /// <summary>Writes a downloaded bundle of an assembly; the installed list is written separately.</summary>
    public string WriteCached(string dllName, byte[] bytes) => WriteBundle(CachedPath(dllName), (dllName, bytes));

    public static string WriteBundle(string path, params (string Name, byte[] Bytes)[] assets)
    {
        File.Delete(path);
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            foreach (var (name, bytes) in assets)
            {
                using var entry = zip.CreateEntry(name).Open();
                entry.Write(bytes);
            }
        }
        return path;
    }

    /// <summary>The packaged dependency table with a record for the bundle of each given assembly.</summary>
    public string DependencyTable(params string[] dllNames)
    {
        var text = new StringBuilder("ABDT\r\n");
        foreach (var name in dllNames)
            text.Append("Assets/BundleDatas/Dll/").Append(name).Append('\n').Append(BundleFileName(name)).Append("\n0\n");
        var path = PackagedBundles + "/dep.all";
        File.WriteAllText(path, text.ToString(), new UTF8Encoding(false));
        return path;
    }

    /// <summary>The installed update list: one entry per cached bundle file, with the digest given or, when null, its real one.</summary>
    public void InstalledList(params (string DllName, string? Md5)[] entries)
    {
        var lines = entries.Select(e =>
        {
            var file = BundleFileName(e.DllName);
            var md5 = e.Md5 ?? Md5Of(CachedPath(e.DllName));
            return $"{{\"fn\":\"{file}\",\"md\":\"{md5}\",\"size\":{new FileInfo(CachedPath(e.DllName)).Length}}}";
        });
        File.WriteAllLines(ContentFolder + "/UpdateInfo.txt", lines, new UTF8Encoding(false));
    }

    public static string Md5Of(string path) => Convert.ToHexString(MD5.HashData(File.ReadAllBytes(path)));

    public void Dispose()
    {
        if (_saved.Persistent.Length > 0 && _saved.Cache.Length > 0 && _saved.Packaged.Length > 0)
            App.SetFolders(_saved.Persistent, _saved.Cache, _saved.Packaged, _saved.Data);
        App.Platform = _saved.Platform;
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
