using System.Text;

namespace Engine.Diagnostics;

/// <summary>
/// The host's console log: information, warning, error and exception entries.
/// </summary>
/// <remarks>
/// - Entries reach every sink in order, on the logging thread; sinks are called under no lock of ours.
/// - <see cref="MessageLogged"/> is guarded against re-entry per thread: an entry written from inside a handler
///   still reaches the sinks but does not raise the event again, so a handler may itself log.
/// - Exceptions thrown by sinks or handlers are swallowed: logging never fails the caller.
/// </remarks>
public static class ConsoleLog
{
    private static readonly object s_gate = new();
    private static ILogSink[] s_sinks = [];
    [ThreadStatic] private static bool t_inEvent;

    /// <summary>Raised with message, stack trace and kind for every entry.</summary>
    public static event Action<string, string, LogKind>? MessageLogged;

    /// <summary>Also write entries to standard output (the launcher turns this on).</summary>
    public static bool EchoToStdout { get; set; }

    public static void Info(string message) => Write(LogKind.Info, message);
    public static void Warning(string message) => Write(LogKind.Warning, message);
    public static void Error(string message) => Write(LogKind.Error, message);
    public static void Assertion(string message) => Write(LogKind.Assertion, message);

    public static void Exception(Exception exception) =>
        Write(LogKind.Exception, exception.GetType().FullName + ": " + exception.Message, exception.StackTrace ?? "");

    public static void Write(LogKind kind, string message, string stackTrace = "")
    {
        var entry = new LogEntry(kind, message ?? "", stackTrace ?? "");
        foreach (var sink in Volatile.Read(ref s_sinks))
        {
            try { sink.Write(entry); } catch { /* a broken sink must not break logging */ }
        }
        if (EchoToStdout)
        {
            try { Console.Out.WriteLine(Format(entry)); } catch { }
        }
        if (t_inEvent) return;
        var handler = MessageLogged;
        if (handler == null) return;
        t_inEvent = true;
        try { handler(entry.Message, entry.StackTrace, kind); }
        catch { }
        finally { t_inEvent = false; }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (s_gate) s_sinks = [.. s_sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_gate) s_sinks = s_sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Collects entries until disposed; tests read what was logged.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        AddSink(capture);
        return capture;
    }

    public static string Format(in LogEntry entry)
    {
        var sb = new StringBuilder();
        sb.Append(entry.Kind switch
        {
            LogKind.Info => "[info] ",
            LogKind.Warning => "[warn] ",
            LogKind.Error => "[error] ",
            LogKind.Assertion => "[assert] ",
            _ => "[exception] ",
        });
        sb.Append(entry.Message);
        if (entry.Kind == LogKind.Exception && entry.StackTrace.Length > 0)
            sb.Append('\n').Append(entry.StackTrace);
        return sb.ToString();
    }
}
