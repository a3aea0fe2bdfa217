namespace Engine.Diagnostics;

/// <summary>Receives every console entry; sinks are called on the thread that logged.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
