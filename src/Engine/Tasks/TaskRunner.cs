using System.Collections;
using Engine.Diagnostics;
using Engine.Scene;

namespace Engine.Tasks;

/// <summary>
/// Cooperative tasks: <see cref="IEnumerator"/>s stepped on the main thread.
/// </summary>
/// <remarks>
/// - The first step runs inside <see cref="Start"/>, up to the first wait.
/// - Yield values: null or <see cref="NextFrame"/> (next frame's task phase), <see cref="EndOfFrame"/>,
///   <see cref="WaitSeconds"/> (host time), <see cref="WaitUntil"/> (tested once per frame), any
///   <see cref="IPending"/> (a web request, a content load; polled once per frame), a <see cref="TaskHandle"/>
///   or an <see cref="IEnumerator"/> (a nested task on the same owner, whose first step runs at once).
///   Every frame-based wait resumes in a later frame than the one in which it was yielded.
/// - A task waiting on a nested task resumes the moment that task ends, inside the same call.
/// - A task stops when stopped by handle or when its owner is destroyed, also while it waits on a nested task;
///   a task waiting on a stopped one resumes unless it is stopped with it. A task that stops itself finishes the
///   current step and is then disposed (its finally blocks run after that step, never in its middle).
/// - An exception ends the task and every task waiting on it; it is logged once and never reaches the starter.
/// - Main thread only.
/// </remarks>
public sealed class TaskRunner
{
    private readonly GameHost _host;
    private readonly List<TaskHandle> _frameWaits = [];
    private List<TaskHandle> _endOfFrame = [];
    // Every task not yet ended, including those that wait on a nested task and sit in neither list above.
    private readonly HashSet<TaskHandle> _live = [];

    internal TaskRunner(GameHost host) => _host = host;

    public int RunningCount => _live.Count;

    public TaskHandle Start(Component owner, IEnumerator routine)
    {
        MainThreadCheck.Assert(_host);
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new TaskHandle(owner, routine);
        if (owner.IsDestroyed)
        {
            handle.IsStopped = true;
            handle.IsDone = true;
            return handle;
        }
        _live.Add(handle);
        Step(handle);
        return handle;
    }

    public void Stop(TaskHandle handle)
    {
        MainThreadCheck.Assert(_host);
        if (handle.IsDone) return;
        handle.IsStopped = true;
        End(handle, null, log: false);
    }

    public void StopAll(Component owner)
    {
        MainThreadCheck.Assert(_host);
        var tasks = _live.Where(t => ReferenceEquals(t.Owner, owner)).ToArray();
        // Marked first, so that a parent whose nested task ends here is stopped instead of resumed.
        foreach (var t in tasks) t.IsStopped = true;
        foreach (var t in tasks) End(t, null, log: false);
    }

    /// <summary>Task phase: resumes frame, time, condition and pending waits that are due.</summary>
    internal void ResumeFrameWaits()
    {
        foreach (var t in _frameWaits.ToArray())
        {
            if (t.IsDone || t.WaitFrame >= _host.FrameCount) continue;
            bool due;
            try
            {
                due = t.Wait switch
                {
                    WaitSeconds => _host.Time >= t.ResumeAt,
                    WaitUntil u => u.Condition(),
                    IPending p and not TaskHandle => p.IsDone,
                    _ => true,
                };
            }
            catch (Exception ex)
            {
                _frameWaits.Remove(t);
                End(t, ex, log: true);
                continue;
            }
            if (!due) continue;
            _frameWaits.Remove(t);
            Step(t);
        }
    }

    /// <summary>End-of-frame phase: resumes what waited for the end of this frame.</summary>
    internal void ResumeEndOfFrame()
    {
        var due = _endOfFrame;
        _endOfFrame = [];
        foreach (var t in due)
            if (!t.IsDone) Step(t);
    }

    private void Step(TaskHandle t)
    {
        while (true)
        {
            if (t.IsDone) return;
            if (t.Owner.IsDestroyed)
            {
                t.IsStopped = true;
                End(t, null, log: false);
                return;
            }
            bool moved;
            t.Stepping = true;
            try { moved = t.Routine.MoveNext(); }
            catch (Exception ex)
            {
                t.Stepping = false;
                End(t, ex, log: true);
                return;
            }
            t.Stepping = false;
            // The step may have stopped its own task (by handle, or by destroying its component).
            if (t.IsDone)
            {
                DisposeRoutine(t);
                return;
            }
            if (!moved)
            {
                End(t, null, log: false);
                return;
            }
            var yielded = t.Routine.Current;
            switch (yielded)
            {
                case EndOfFrame:
                    t.Wait = yielded;
                    _endOfFrame.Add(t);
                    return;
                case IEnumerator nested:
                    var child = Start(t.Owner, nested);
                    if (WaitOn(t, child)) continue;
                    return;
                case TaskHandle other:
                    if (WaitOn(t, other)) continue;
                    return;
                case WaitSeconds s:
                    t.ResumeAt = _host.Time + s.Seconds;
                    break;
            }
            t.Wait = yielded;
            t.WaitFrame = _host.FrameCount;
            _frameWaits.Add(t);
            return;
        }
    }

    /// <summary>True when <paramref name="child"/> has already ended and <paramref name="t"/> can go on at once.</summary>
    private bool WaitOn(TaskHandle t, TaskHandle child)
    {
        if (child.IsDone)
        {
            if (child.Error == null) return true;
            End(t, child.Error, log: false);
            return false;
        }
        t.Wait = child;
        child.Waiters.Add(t);
        return false;
    }

    private void End(TaskHandle t, Exception? error, bool log)
    {
        if (t.IsDone) return;
        t.IsDone = true;
        t.Error = error;
        _live.Remove(t);
        _frameWaits.Remove(t);
        _endOfFrame.Remove(t);
        if (error != null && log)
        {
            ConsoleLog.Error($"task on {SafeName(t.Owner)} failed: {error.GetType().Name}: {error.Message}");
            ConsoleLog.Exception(error);
        }
        // A task stopped from inside its own step is disposed once that step has returned, not in its middle.
        if (!t.Stepping) DisposeRoutine(t);
        var waiters = t.Waiters.ToArray();
        t.Waiters.Clear();
        foreach (var w in waiters)
        {
            if (w.IsDone) continue;
            if (error != null || w.IsStopped) End(w, error, log: false);
            else Step(w);
        }
    }

    private static void DisposeRoutine(TaskHandle t)
    {
        if (t.Routine is IDisposable d)
        {
            try { d.Dispose(); } catch { }
        }
    }

    private static string SafeName(Component c)
    {
        try { return c.GetType().Name + " on " + c.Name; } catch { return c.GetType().Name; }
    }
}
