using System.Collections;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Engine.Code;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Scene;
using Engine.Tasks;

/// <summary>
/// The bundle load and the staged hand-over: points the bundle manager at the persistent content folder, lets it
/// load the dependency table, then reads the game's code out of its bundles, loads it and calls its entry point.
/// </summary>
/// <remarks>
/// The hand-over is a task of the screen: destroying the screen stops it, and the entry point is then not called.
/// Each progress step waits for the end of its frame, so every value is drawn before the next step's work.
/// A failing step writes one error line (the inner error, not the reflection wrapper) and start-up stops there.
/// </remarks>
public partial class UpdateUILogic
{
    private const string GameDll = "Game.dll";
    private const string NodeGraphDll = "com.Dorwick.NodeGraphProcessor.Runtime.dll";

    public void BeginLoadResource()
    {
        GfxLogicBrige.Instance.IsReview = false;
        BeginLoadResourceImpl();
    }

    public void BeginLoadResourceImpl()
    {
        SetProgress(0.1f);
        SetProgressTips(UpdateTips.GetTipByID(26));
        var manager = GfxLogicBrige.Instance.ABManager;
        if (!manager.IsAlive())
        {
            const string reason = "the bundle load cannot start: the bridge holds no bundle manager (the scene lacks \"GameApp\")";
            ConsoleLog.Error(reason);
            NotifyStartupStopped(reason);
            return;
        }
        manager!.pathResolver.BundleCacheDir = PathConfig.Instance.PersistenPath;
        manager.Init(ProcessAbInitFinish);
    }

    private void ProcessAbInitFinish()
    {
        // The manager lives on "GameApp" and may call back after the screen is gone.
        if (!this.IsAlive()) return;
        StartTask(Guarded(OnABInitFinish(), e => HandOverFailed("handing over", e)));
    }

    private IEnumerator OnABInitFinish()
    {
        SetProgress(0.1f);
        yield return EndOfFrame.Instance;
        SetProgress(0.2f);
        yield return EndOfFrame.Instance;
        SetProgress(0.3f);
        yield return EndOfFrame.Instance;

        SetProgress(0.4f);
        Exception? failure = null;
        var load = Guarded(DllManager.LoadAssets(null), e => failure = e);
        while (load.MoveNext()) yield return load.Current;
        if (failure != null)
        {
            HandOverFailed("reading the code bundles", failure);
            yield break;
        }
        yield return EndOfFrame.Instance;

        if (!Step("registering the metadata assemblies", DllManager.LoadMetadataForAOTAssemblies)) yield break;
        if (!Step("loading the node-graph runtime", () =>
            {
                SetProgress(0.45f);
                CodeRuntime.LoadAssembly(DllManager.ReadBytesFromStreamingAssets(NodeGraphDll));
            })) yield break;
        yield return EndOfFrame.Instance;

        Assembly? game = null;
        if (!Step("loading " + GameDll, () =>
            {
                SetProgress(0.55f);
                game = CodeRuntime.LoadAssembly(DllManager.ReadBytesFromStreamingAssets(GameDll));
                SetProgress(0.65f + HostRandom.Range(0f, 0.3f));
            })) yield break;
        yield return EndOfFrame.Instance;

        if (!Step("calling GameLaunch.HotUpdateStart", () =>
            {
                var type = game!.GetType("GameLaunch") ?? throw new MissingMemberException(GameDll + " has no type GameLaunch");
                // Only the static, parameterless one: overloads beside it must not make the lookup ambiguous.
                var entry = type.GetMethod("HotUpdateStart", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes)
                            ?? throw new MissingMethodException("GameLaunch has no public method HotUpdateStart that is static and takes no arguments");
                entry.Invoke(null, null);
            })) yield break;
        HandedOver?.Invoke();
        yield return EndOfFrame.Instance;
    }

    /// <summary>Raised once the game's entry point has returned.</summary>
    public event Action? HandedOver;

    private bool Step(string what, Action work)
    {
        try
        {
            work();
            return true;
        }
        catch (Exception ex)
        {
            HandOverFailed(what, ex is TargetInvocationException { InnerException: { } inner } ? inner : ex);
            return false;
        }
    }

    private void HandOverFailed(string what, Exception error)
    {
        var reason = "hand-over stopped while " + what + ": " + error.GetType().Name + ": " + error.Message;
        ConsoleLog.Error(reason);
        NotifyStartupStopped(reason);
    }

    /// <summary>
    /// Steps through <paramref name="inner"/> in the task that runs this, handing a fault of its steps to
    /// <paramref name="onError"/> instead of ending that task with it; stopping the task disposes the routine.
    /// A nested routine that <paramref name="inner"/> yields runs as its own task, unguarded: guard it too.
    /// </summary>
    internal static IEnumerator Guarded(IEnumerator inner, Action<Exception> onError)
    {
        try
        {
            Exception? conditionFault = null;
            while (true)
            {
                object? current;
                try
                {
                    if (conditionFault != null) ExceptionDispatchInfo.Throw(conditionFault);
                    if (!inner.MoveNext()) yield break;
                    current = inner.Current;
                }
                catch (Exception ex)
                {
                    onError(ex);
                    yield break;
                }
                // The host tests a wait's condition outside the routine's steps: its fault is brought back in here.
                if (current is WaitUntil wait)
                {
                    current = new WaitUntil(() =>
                    {
                        try
                        {
                            return wait.Condition();
                        }
                        catch (Exception ex)
                        {
                            conditionFault = ex;
                            return true;
                        }
                    });
                }
                yield return current;
            }
        }
        finally
        {
            (inner as IDisposable)?.Dispose();
        }
    }
}
