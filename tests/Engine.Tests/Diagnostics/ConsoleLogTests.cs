/*
 * Checks the order in which the static log records messages, and that logging from inside its own
 * event is recorded without raising the event again. The log is shared by the whole process, so
 * the class joins a collection whose tests do not run alongside each other.
 */
using Engine.Diagnostics;

namespace Engine.Tests.Diagnostics;

[Collection("process-wide state")]
public class ConsoleLogTests
{
    [Fact]
    public void Capture_sees_every_kind_in_order()
    {
        using var log = ConsoleLog.Capture();
        ConsoleLog.Info("i");
        ConsoleLog.Warning("w");
        ConsoleLog.Error("e");
        ConsoleLog.Exception(new InvalidOperationException("x"));
        Assert.Equal([LogKind.Info, LogKind.Warning, LogKind.Error, LogKind.Exception], log.Entries.Select(e => e.Kind));
        Assert.Contains("x", log.Entries[3].Message);
    }

    [Fact]
    public void The_message_event_does_not_reenter_itself()
    {
        using var log = ConsoleLog.Capture();
        var calls = 0;
        void Handler(string message, string stack, LogKind kind)
        {
            calls++;
            ConsoleLog.Info("from handler: " + message); // would recurse forever without the guard
        }
        ConsoleLog.MessageLogged += Handler;
        // The event is static, so the handler is removed even if the call throws; otherwise later
        // tests would still run it.
        try { ConsoleLog.Warning("outer"); }
        finally { ConsoleLog.MessageLogged -= Handler; }
        Assert.Equal(1, calls);
        Assert.Equal(["outer", "from handler: outer"], log.AllMessages);
    }
}
