/*
 * Collects log entries in a list that is also its own lock; Dispose unregisters the sink from
 * ConsoleLog but leaves the collected entries readable.
 */
namespace Engine.Diagnostics;

/// <summary>A sink that keeps entries in memory; thread-safe.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogEntry> _entries = [];

    public void Write(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        // Returns a copy, so callers can enumerate it while other threads log.
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IReadOnlyList<string> Messages(LogKind kind) =>
        Entries.Where(e => e.Kind == kind).Select(e => e.Message).ToArray();

    public IReadOnlyList<string> AllMessages => Entries.Select(e => e.Message).ToArray();

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }

    public void Dispose() => ConsoleLog.RemoveSink(this);
}
