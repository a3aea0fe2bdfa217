using Engine.Diagnostics;

namespace Engine.Tasks;

/// <summary>
/// The synchronisation context of a host's main thread.
/// </summary>
/// <remarks>
/// - <see cref="Post"/> never runs the callback inline; callbacks run on the main thread in the order posted,
///   at the start of a frame and between frames while the loop waits for its next deadline.
/// - <see cref="Send"/> from the main thread runs inline; from another thread it posts and blocks until run.
///   Once the host has gone (<see cref="Close"/>, or its main thread ended) a send raises an error instead.
/// - <see cref="PostWithoutWake"/> queues in the same order but does not wake a loop that waits: its callback runs
///   with the next posted callback, or at the start of the next frame at the latest, still before that frame's
///   per-frame handlers.
/// - A callback that throws is logged; the others still run.
/// - Waiting blocks the thread on a monitor (no spinning, no yielding loop), so an idle loop costs no CPU.
/// </remarks>
public sealed class MainThreadContext : SynchronizationContext
{
    // Entries are objects, not tuples: a queue of a reference type runs on code compiled ahead with the runtime,
    // where a queue of tuples is compiled at its first use, inside the start-up.
    private readonly Queue<Posted> _queue = new();
    private readonly object _gate = new();
    private bool _closed;

    public MainThreadContext(Thread mainThread) => MainThread = mainThread;

    public Thread MainThread { get; }
    public bool IsMainThread => Thread.CurrentThread == MainThread;

    public int PendingCount
    {
        get { lock (_gate) return _queue.Count; }
    }

    public override void Post(SendOrPostCallback d, object? state) => Enqueue(d, state, null);

    /// <summary>
    /// Like <see cref="Post"/>, but a loop that waits sleeps on: for news that nobody reads before the next frame
    /// (a download's progress), so each piece does not wake the main thread once more.
    /// </summary>
    public void PostWithoutWake(SendOrPostCallback d, object? state)
    {
        lock (_gate) _queue.Enqueue(new Posted(d, state, null));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        // A kernel event: the sender sleeps instead of spinning while the main thread gets round to it.
        using var done = new ManualResetEvent(false);
        var item = new Posted(d, state, done);
        lock (_gate)
        {
            if (_closed || !MainThread.IsAlive) throw Gone();
            Add(item);
        }
#pragma warning disable RS0030 // a send waits for the main thread by contract, however long its frame takes
        // Woken by the run or by Close; a main thread that ended without its host closing is noticed within a second.
        while (!done.WaitOne(1000))
        {
            if (MainThread.IsAlive) continue;
            lock (_gate)
            {
                if (!item.Started) item.Abandoned = true;
            }
            if (item.Abandoned) break;
        }
#pragma warning restore RS0030
        if (item.Abandoned) throw Gone();
    }

    /// <summary>
    /// The host has gone: a send waiting now and every later one raises an error instead of waiting for ever.
    /// Posted callbacks stay queued.
    /// </summary>
    public void Close()
    {
        lock (_gate)
        {
            _closed = true;
            foreach (var item in _queue)
            {
                // A send that gave up on a dead main thread has already thrown and disposed its event.
                if (item.Done == null || item.Started || item.Abandoned) continue;
                item.Abandoned = true;
                item.Done.Set();
            }
        }
    }

    private static InvalidOperationException Gone() =>
        new("the host's main thread has ended: nothing would run a callback sent to it");

    private void Enqueue(SendOrPostCallback d, object? state, ManualResetEvent? done)
    {
        lock (_gate) Add(new Posted(d, state, done));
    }

    private void Add(Posted item)
    {
        _queue.Enqueue(item);
        // Every time, not only for the first entry: those before may be posts that did not wake the loop.
        // With no thread waiting this is only a check.
        Monitor.Pulse(_gate);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the callbacks queued when the call began; later posts wait for the next round.</summary>
    public int RunPending()
    {
        int count;
        lock (_gate) count = _queue.Count;
        var ran = 0;
        while (ran < count)
        {
            Posted? item;
            lock (_gate)
            {
                if (!_queue.TryDequeue(out item)) break;
                item.Started = true;
            }
            ran++;
            if (item.Abandoned) continue;
            try { item.Callback(item.State); }
            catch (Exception ex) { ConsoleLog.Exception(ex); }
            finally { item.Done?.Set(); }
        }
        return ran;
    }

    /// <summary>Blocks until something is posted or the time-out passes; true when work is pending.</summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        lock (_gate)
        {
            if (_queue.Count > 0) return true;
            if (timeout <= TimeSpan.Zero) return false;
            // Whole milliseconds, rounded up: a wait rounded down to zero would return at once, and a caller
            // waiting for a deadline would spin through its last fraction of a millisecond.
            Monitor.Wait(_gate, (int)Math.Min(int.MaxValue - 1, Math.Ceiling(timeout.TotalMilliseconds)));
            return _queue.Count > 0;
        }
    }

    private sealed class Posted(SendOrPostCallback callback, object? state, ManualResetEvent? done)
    {
        public SendOrPostCallback Callback { get; } = callback;
        public object? State { get; } = state;
        public ManualResetEvent? Done { get; } = done;
        // Both under the context's gate: a send is either run or given up, never both.
        public bool Started;
        public bool Abandoned;
    }
}
