using System.Diagnostics;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Scene;
using Engine.Tasks;

namespace Engine;

/// <summary>
/// The host: one scene, its tasks and the frame loop, on the thread that created it.
/// </summary>
/// <remarks>
/// Each frame, in this order: posted main-thread callbacks; input; first-frame handlers; per-frame handlers;
/// resume tasks (next frame, seconds, conditions, finished requests and loads); draw; end-of-frame waits.
/// Between frames the loop keeps running posted callbacks while it waits for the next frame's deadline,
/// so work completed on other threads (a finished download) is picked up at once, not a frame later.
/// The creating thread gets a <see cref="MainThreadContext"/> as its synchronisation context.
/// </remarks>
public sealed class GameHost : IDisposable
{
    [ThreadStatic] private static GameHost? t_current;
    private readonly SynchronizationContext? _previousContext;
    private readonly IFrameClock _clock;
    private bool _disposed;

    public GameHost(IFrameClock? clock = null)
    {
        if (t_current != null) throw new InvalidOperationException("a host already runs on this thread");
        _clock = clock ?? new FixedStepClock();
        Scene = new SceneGraph();
        Tasks = new TaskRunner(this);
        Context = new MainThreadContext(Thread.CurrentThread);
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        t_current = this;
        MainThreadCheck.HostStarted();
    }

    /// <summary>The host of the calling thread, if any.</summary>
    public static GameHost? Current => t_current;

    public SceneGraph Scene { get; }
    public TaskRunner Tasks { get; }
    public MainThreadContext Context { get; }
    public IFrameRenderer? Renderer { get; set; }
    public IInputSource? Input { get; set; }

    /// <summary>Frames started so far; 0 before the first.</summary>
    public long FrameCount { get; private set; }
    /// <summary>Host time of the current frame, seconds since start.</summary>
    public double Time { get; private set; }
    public double DeltaTime { get; private set; }
    /// <summary>Inside <see cref="RunFrame"/>.</summary>
    public bool InFrame { get; private set; }

    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        FrameCount++;
        var now = _clock.NextFrameTime();
        DeltaTime = FrameCount == 1 ? 0 : now - Time;
        Time = now;
        InFrame = true;
        try
        {
            Context.RunPending();
            Guard(() => Input?.Poll(this));
            var components = Scene.SnapshotComponents();
            foreach (var c in components)
            {
                if (c.IsDestroyed || c.FirstFrameDone || !c.Enabled || !c.SceneObject.ActiveInHierarchy) continue;
                c.FirstFrameDone = true;
                Guard(c.OnFirstFrame);
            }
            foreach (var c in components)
            {
                if (c.IsDestroyed || !c.FirstFrameDone || !c.Enabled || !c.SceneObject.ActiveInHierarchy) continue;
                Guard(c.OnFrame);
            }
            Tasks.ResumeFrameWaits();
            Guard(() => Renderer?.Draw(this));
            Tasks.ResumeEndOfFrame();
        }
        finally
        {
            InFrame = false;
        }
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) RunFrame();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds after a frame, or the wall-clock time-out passes
    /// (false then). Between frames it waits up to <paramref name="frameInterval"/> for posted work.
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan timeout, TimeSpan? frameInterval = null)
    {
        var interval = frameInterval ?? TimeSpan.FromMilliseconds(1);
        var watch = Stopwatch.StartNew();
        while (true)
        {
            RunFrame();
            if (condition()) return true;
            if (watch.Elapsed > timeout) return false;
            PumpUntil(watch.Elapsed + interval, watch);
        }
    }

    /// <summary>
    /// The real-time loop: a frame every 1/<paramref name="targetFps"/> s until <paramref name="stop"/> holds or the app quits.
    /// </summary>
    /// <remarks>
    /// <paramref name="stop"/> is asked once before the first frame and once after each frame; a frame after which
    /// it holds (or the app has quit) is the last, and the loop returns at once instead of waiting out its interval.
    /// A quit requested between frames, by a callback posted from another thread, ends the loop without another frame.
    /// </remarks>
    public void Run(int targetFps, Func<bool>? stop = null)
    {
        var frame = TimeSpan.FromSeconds(1.0 / Math.Max(1, targetFps));
        var watch = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        if (stop?.Invoke() ?? false) return;
        while (!App.QuitRequested)
        {
            RunFrame();
            if (App.QuitRequested || (stop?.Invoke() ?? false)) return;
            next += frame;
            if (watch.Elapsed > next + frame) next = watch.Elapsed; // fell behind: do not try to catch up
            // A quit posted between frames (a signal, a closed window) ends the loop at once, not at the deadline.
            PumpUntil(next, watch, endOnQuit: true);
        }
    }

    private void PumpUntil(TimeSpan deadline, Stopwatch watch, bool endOnQuit = false)
    {
        while (true)
        {
            Context.RunPending();
            var left = deadline - watch.Elapsed;
            if (left <= TimeSpan.Zero || (endOnQuit && App.QuitRequested)) return;
            Context.WaitForWork(left);
        }
    }

    private static void Guard(Action action)
    {
        try { action(); }
        catch (Exception ex) { ConsoleLog.Exception(ex); }
    }

    /// <summary>Destroys the scene (destruction handlers run) and restores the thread's previous context.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        try { Scene.DestroyAll(); }
        finally
        {
            _disposed = true;
            Context.Close();
            MainThreadCheck.HostEnded();
            if (ReferenceEquals(t_current, this)) t_current = null;
            if (ReferenceEquals(SynchronizationContext.Current, Context))
                SynchronizationContext.SetSynchronizationContext(_previousContext);
        }
    }
}
