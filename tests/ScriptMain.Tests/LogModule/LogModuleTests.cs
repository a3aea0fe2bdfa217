/*
 * Checks LogModule against a captured console log: a test opens ConsoleLog.Capture, calls a
 * logging method and compares the kind and message of the entries that arrived. Disposing the
 * capture ends it with the test that opened it. The ByteToString tests need no capture, as they
 * compare the returned text or the exception alone.
 */
using System.Globalization;
using Engine.Diagnostics;
using LogModuel.Log;

namespace ScriptMain.Tests.Logs;

public class LogModuleTests
{
    [Theory]
    [InlineData(0, LogKind.Info)]
    [InlineData(1, LogKind.Warning)]
    [InlineData(2, LogKind.Error)]
    public void WriteLog_writes_one_entry_of_the_level_kind(int level, LogKind expected)
    {
        using var log = ConsoleLog.Capture();
        LogModule.WriteLog("checkpoint #1", (LogModule.LOG_TYPE)level, true);
        var entry = Assert.Single(log.Entries);
        Assert.Equal(expected, entry.Kind);
        Assert.Equal("checkpoint #1", entry.Message);
    }

    [Fact]
    public void WriteLog_with_an_unknown_level_writes_nothing()
    {
        using var log = ConsoleLog.Capture();
        // The cast accepts any int, so a level just past the tested 0 to 2 can reach WriteLog; it
        // has to drop the entry, not fall back to some kind.
        LogModule.WriteLog("x", (LogModule.LOG_TYPE)3, false);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Plain_level_methods_log_text_as_it_stands()
    {
        using var log = ConsoleLog.Capture();
        LogModule.DebugLog("a {0}");
        // An unclosed brace makes string.Format throw, so this text coming through shows that the
        // call with a message alone does no formatting.
        LogModule.WarningLog("b {");
        LogModule.ErrorLog("c }");
        Assert.Equal(
            [(LogKind.Info, "a {0}"), (LogKind.Warning, "b {"), (LogKind.Error, "c }")],
            log.Entries.Select(e => (e.Kind, e.Message)));
    }

    [Fact]
    public void Formatting_variants_fill_the_format_or_keep_it_when_no_values_are_given()
    {
        var previous = CultureInfo.CurrentCulture;
        // German writes the decimal separator as a comma, so 1.5 coming out as "1,5" proves that
        // values follow the current culture.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            using var log = ConsoleLog.Capture();
            LogModule.WarningLog("{0}-{1}", 7, 8);
            // With an empty array the format step has to be skipped: string.Format would throw for
            // {0} when there is no value to fill it.
            LogModule.ErrorLog("kept {0}", Array.Empty<object>());
            // Width 4 turns 7 into "   7", width -3 pads "ab" to "ab ", X2 gives FF for 255,
            // doubled braces become single ones and null prints as nothing.
            LogModule.DebugLog("[{0,4}|{1,-3}|{2:X2}|{{}}|{3}|{4}]", 7, "ab", 255, null, 1.5);
            Assert.Equal(
                [(LogKind.Warning, "7-8"), (LogKind.Error, "kept {0}"), (LogKind.Info, "[   7|ab |FF|{}||1,5]")],
                log.Entries.Select(e => (e.Kind, e.Message)));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Formatting_errors_reach_the_caller_and_write_nothing()
    {
        using var log = ConsoleLog.Capture();
        Assert.Throws<FormatException>(() => LogModule.DebugLog("{1}", 1));
        Assert.Throws<FormatException>(() => LogModule.WarningLog("{0", 1));
        // The cast passes a null array in place of the values, not an array that holds one null.
        Assert.Throws<ArgumentNullException>(() => LogModule.ErrorLog("x", (object[])null!));
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData(LogKind.Info, true)]
    [InlineData(LogKind.Warning, true)]
    [InlineData(LogKind.Error, true)]
    [InlineData(LogKind.Assertion, false)]
    [InlineData(LogKind.Exception, false)]
    public void Log_maps_host_kinds_and_ignores_assertions_and_exceptions(LogKind kind, bool written)
    {
        using var log = ConsoleLog.Capture();
        LogModule.Log("msg", "trace", kind);
        var expected = written ? new[] { (kind, "msg") } : [];
        Assert.Equal(expected, log.Entries.Select(e => (e.Kind, e.Message)));
    }

    [Fact]
    public void Log_can_be_registered_with_the_console_message_event_without_looping()
    {
        using var log = ConsoleLog.Capture();
        // Log writes to the same console that raises this event, so answering its own entries as
        // well would recurse without end.
        ConsoleLog.MessageLogged += LogModule.Log;
        try
        {
            ConsoleLog.Warning("w");
            ConsoleLog.Exception(new InvalidOperationException("boom"));
        }
        finally
        {
            // The event is static; a handler left on it would echo the entries of later tests.
            ConsoleLog.MessageLogged -= LogModule.Log;
        }
        // The warning comes back once through the handler; the exception kind is not echoed.
        Assert.Equal(
            [(LogKind.Warning, "w"), (LogKind.Warning, "w"), (LogKind.Exception, "System.InvalidOperationException: boom")],
            log.Entries.Select(e => (e.Kind, e.Message)));
    }

    /// <summary>
    /// Bytes are joined as decimal numbers with no separator, the end index is exclusive and is cut
    /// to the array length: 1 to 3 gives "20" and "30", 0 to 10 gives all three. An empty or
    /// reversed range or a negative start gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(1, 3, "2030")]
    [InlineData(1, 2, "20")]
    [InlineData(0, 10, "102030")]
    [InlineData(2, 2, "")]
    [InlineData(-1, 3, "")]
    [InlineData(3, 5, "")]
    [InlineData(2, 1, "")]
    [InlineData(0, int.MaxValue, "102030")]
    public void ByteToString_renders_the_range_up_to_the_end_index(int start, int end, string expected)
    {
        Assert.Equal(expected, LogModule.ByteToString([10, 20, 30], start, end));
    }

    [Fact]
    public void ByteToString_of_an_absent_array_is_an_error_unless_the_start_is_negative()
    {
        // The start is checked before the array is looked at, so -1 returns an empty text even for
        // null, while 0 gets as far as the null array and throws.
        Assert.Throws<ArgumentNullException>(() => LogModule.ByteToString(null!, 0, 1));
        Assert.Equal("", LogModule.ByteToString(null!, -1, 1));
    }

    [Fact]
    public void ByteToString_writes_full_byte_values()
    {
        Assert.Equal("02550", LogModule.ByteToString([0, 255, 0], 0, 3));
    }
}
