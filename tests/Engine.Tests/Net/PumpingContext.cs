using System.Collections.Concurrent;

namespace Engine.Tests.Net;

/// <summary>
/// A one-thread synchronisation context like the host's main thread: posts run in order on its own thread.
/// Records the most posts that were ever waiting at once and any exception a post threw.
/// </summary>
public sealed class PumpingContext : SynchronizationContext, IDisposable
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly Thread _thread;
    private int _maxWaiting;

    public PumpingContext()
    {
        _thread = new Thread(Pump) { IsBackground = true, Name = "test main thread" };
        _thread.Start();
    }

    public int ThreadId => _thread.ManagedThreadId;

    public int MaxWaiting => Volatile.Read(ref _maxWaiting);

    public ConcurrentQueue<Exception> Errors { get; } = new();

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Add((d, state));
        var waiting = _queue.Count;
        int seen;
        while (waiting > (seen = Volatile.Read(ref _maxWaiting)) && Interlocked.CompareExchange(ref _maxWaiting, waiting, seen) != seen) { }
    }

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();

    /// <summary>Runs the action on the context's thread, with the context current.</summary>
    public Task RunAsync(Action action)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(_ =>
        {
            try { action(); done.SetResult(); }
            catch (Exception e) { done.SetException(e); }
        }, null);
        return done.Task;
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        _thread.Join();
    }

    private void Pump()
    {
        SetSynchronizationContext(this);
        foreach (var (callback, state) in _queue.GetConsumingEnumerable())
        {
            try { callback(state); }
            catch (Exception e) { Errors.Enqueue(e); }
        }
    }
}
