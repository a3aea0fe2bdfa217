using Engine;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Scene;
using GameFramework;
using TestSupport;

namespace ScriptMain.Tests.AssetBundle;

/// <summary>
/// A host on the test thread with temporary persistent, cache and packaged folders, a log capture and the
/// scene object "GameApp"; restores the app folders, platform and bundle statics when disposed.
/// </summary>
public sealed class BundleHostFixture : IDisposable
{
    private readonly HostStateScope _state = new();
    private readonly TempFolder _dir = new("bundle-tests-");
    private readonly AssetBundleManager? _savedManager = AssetBundleManager.Instance;
    private readonly AssetBundlePathHelper? _savedHelper = AssetBundlePathHelper.instance;

    public BundleHostFixture(AppPlatform platform = AppPlatform.LinuxDesktop)
    {
        Directory.CreateDirectory(Packaged);
        App.SetFolders(Persistent, Cache, Packaged);
        App.Platform = platform;
        Log = ConsoleLog.Capture();
        Host = new GameHost();
        GameApp = new SceneObject(Host, "GameApp");
    }

    public string Root => _dir.Path;
    public string Persistent => Root + "/persistent";
    public string Cache => Root + "/cache";
    public string Packaged => Root + "/packaged";

    /// <summary>The bundle cache folder the launch sequence sets: persistent data folder + "/Res".</summary>
    public string BundleCache => Persistent + "/Res";

    public LogCapture Log { get; }
    public GameHost Host { get; }
    public SceneObject GameApp { get; }

    public IReadOnlyList<string> Errors => Log.Messages(LogKind.Error);

    /// <summary>A manager on "GameApp" whose cache folder is <see cref="BundleCache"/>.</summary>
    public AssetBundleManager AddManager()
    {
        var manager = GameApp.AddComponent<AssetBundleManager>();
        manager.pathResolver.BundleCacheDir = BundleCache;
        return manager;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails the test after a few seconds.</summary>
    public void RunUntil(Func<bool> condition) =>
        Assert.True(Host.RunUntil(condition, TimeSpan.FromSeconds(10)), "the condition did not hold within 10 s");

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        _state.Dispose();
        AssetBundleManager.Instance = _savedManager;
        AssetBundlePathHelper.instance = _savedHelper;
        _dir.Dispose();
    }
}
