using ContentTool.Build;
using Engine;
using Engine.Platform;
using TestSupport;

namespace ScriptMain.Tests.Code;

/// <summary>
/// App folders in a temporary place, with code bundles made by the content tool in the packaged bundle folder and
/// in the persistent content folder, the packaged dependency table and the installed update list.
/// Restores the app's folders when disposed.
/// </summary>
internal sealed class CodeBundleSite : IDisposable
{
    private readonly HostStateScope _state = new();
    private readonly TempFolder _dir = new("code-bundles-");

    public CodeBundleSite()
    {
        App.SetFolders(Root + "/persistent", Root + "/cache", Root + "/package");
        App.Platform = AppPlatform.LinuxDesktop;
        Directory.CreateDirectory(ContentFolder);
    }

    public string Root => _dir.Path;

    /// <summary>The persistent content folder, where downloaded bundles and the installed list lie.</summary>
    public string ContentFolder => App.PersistentDataPath + "/Res";

    public string PackagedBundles => App.PackagedContentPath + "/" + PackagedContentBuilder.BundleFolder;

    /// <summary>The bundle of an assembly: one text asset named like the file, keyed by "Assets/BundleDatas/Dll/" + the file.</summary>
    public static ContentBundle Bundle(string dllName, byte[] bytes) =>
        new("Assets/BundleDatas/Dll/" + dllName, [(dllName, bytes)]);

    public static string BundleFileName(string dllName) => BundleNames.FileName("Assets/BundleDatas/Dll/" + dllName);

    public string PackagedPath(string dllName) => PackagedBundles + "/" + BundleFileName(dllName);

    public string CachedPath(string dllName) => ContentFolder + "/" + BundleFileName(dllName);

    /// <summary>The packaged folder with these bundles and a dependency table naming each of them.</summary>
    public void Package(IEnumerable<ContentBundle> bundles, DepTableLayout layout = DepTableLayout.Binary)
    {
        var package = new PackagedContentBuilder(App.PackagedContentPath) { Layout = layout };
        foreach (var bundle in bundles) package.AddBundle(bundle);
        package.Build();
    }

    /// <summary>Writes a downloaded bundle into the content folder; the installed list is written separately.</summary>
    public string WriteCached(ContentBundle bundle)
    {
        var path = ContentFolder + "/" + bundle.FileName;
        BundleWriter.Write(path, bundle.Assets);
        return path;
    }

    /// <summary>The installed update list, as the content tool lists these bundles (their digests, not the files').</summary>
    public void InstalledList(params ContentBundle[] bundles)
    {
        var list = new CdnTreeBuilder(Root + "/cdn");
        foreach (var bundle in bundles) list.AddFile(bundle.FileName, bundle.ToBytes());
        File.WriteAllBytes(ContentFolder + "/" + CdnTreeBuilder.UpdateListFile, list.UpdateList());
    }

    public void Dispose()
    {
        _state.Dispose();
        _dir.Dispose();
    }
}
