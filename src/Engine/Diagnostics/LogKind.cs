/*
 * Classifies log entries; ConsoleLog.Format picks the line's prefix from it.
 */
namespace Engine.Diagnostics;

public enum LogKind
{
    Info,
    Warning,
    Error,
    Assertion,
    Exception,
}
