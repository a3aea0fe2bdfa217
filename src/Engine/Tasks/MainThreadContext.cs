using System.Collections.Concurrent;
using Engine.Diagnostics;

namespace Engine.Tasks;

/// <summary>
/// The synchronisation context of a host's main thread.
/// </summary>
/// <remarks>
/// - <see cref="Post"/> never runs the callback inline; callbacks run on the main thread in the order posted,
///   at the start of a frame and between frames while the loop waits for its next deadline.
/// - <see cref="Send"/> from the main thread runs inline; from another thread it posts and blocks until run.
/// - A callback that throws is logged; the others still run.
/// </remarks>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State, ManualResetEventSlim? Done)> _queue = new();
    private readonly SemaphoreSlim _signal = new(0, int.MaxValue);

    public MainThreadContext(Thread mainThread) => MainThread = mainThread;

    public Thread MainThread { get; }
    public bool IsMainThread => Thread.CurrentThread == MainThread;
    public int PendingCount => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state, null));
        _signal.Release();
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        _queue.Enqueue((d, state, done));
        _signal.Release();
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the callbacks queued when the call began; later posts wait for the next round.</summary>
    public int RunPending()
    {
        int count = _queue.Count, ran = 0;
        while (ran < count && _queue.TryDequeue(out var item))
        {
            ran++;
            try { item.Callback(item.State); }
            catch (Exception ex) { ConsoleLog.Exception(ex); }
            finally { item.Done?.Set(); }
        }
        return ran;
    }

    /// <summary>Blocks until something is posted or the time-out passes; true when work may be pending.</summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        if (!_queue.IsEmpty) return true;
        if (timeout <= TimeSpan.Zero) return false;
        var signalled = _signal.Wait(timeout);
        return signalled || !_queue.IsEmpty;
    }
}
