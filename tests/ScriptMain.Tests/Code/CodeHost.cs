using System.Collections;
using Engine;
using Engine.Scene;
using Engine.Tasks;
using GameFramework;

namespace ScriptMain.Tests.Code;

/// <summary>
/// A host with the scene object "GameApp" and its bundle manager, which the bridge holds while this lives; the
/// manager's cache folder is the persistent content folder, as the launch sequence sets it.
/// </summary>
internal sealed class CodeHost : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);
    private readonly AssetBundleManager? _savedManager;

    public CodeHost()
    {
        _savedManager = GfxLogicBrige.Instance.ABManager;
        Host = new GameHost();
        GameApp = new SceneObject(Host, "GameApp");
        Manager = GameApp.AddComponent<AssetBundleManager>();
        Manager.pathResolver.BundleCacheDir = PathConfig.Instance.PersistenPath;
        GfxLogicBrige.Instance.ABManager = Manager;
        Owner = new SceneObject(Host, "Tasks").AddComponent<TaskOwner>();
    }

    public GameHost Host { get; }
    public SceneObject GameApp { get; }
    public AssetBundleManager Manager { get; }

    /// <summary>Owns the tasks the tests run, so they outlive a destroyed bundle manager.</summary>
    public Component Owner { get; }

    /// <summary>Loads the dependency table the way start-up does (cached, else packaged) and waits for the callback.</summary>
    public void InitBundles()
    {
        var done = false;
        Manager.Init(() => done = true);
        Assert.True(done || Host.RunUntil(() => done, Timeout), "the bundle manager did not call back");
    }

    /// <summary>Runs a task until it ends.</summary>
    public TaskHandle Run(IEnumerator routine)
    {
        var handle = Owner.StartTask(routine);
        Assert.True(handle.IsDone || Host.RunUntil(() => handle.IsDone, Timeout), "the task did not end");
        return handle;
    }

    private sealed class TaskOwner : Component;

    public void Dispose()
    {
        GfxLogicBrige.Instance.ABManager = _savedManager;
        Host.Dispose();
    }
}
