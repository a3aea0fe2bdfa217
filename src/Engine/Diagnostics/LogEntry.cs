/*
 * Holds one immutable log record, built by ConsoleLog for its sinks.
 */
namespace Engine.Diagnostics;

public readonly record struct LogEntry(LogKind Kind, string Message, string StackTrace);
