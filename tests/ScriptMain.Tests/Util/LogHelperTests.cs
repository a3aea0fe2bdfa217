using System.Globalization;
using System.Reflection;
using System.Text;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Settings;

namespace ScriptMain.Tests.Util;

public sealed class LogHelperTests : IDisposable
{
    private static readonly byte[] s_mark = [0xEF, 0xBB, 0xBF];
    private static readonly DateTime s_now = new(2027, 1, 1, 9, 5, 7);
    private readonly FileToolsTempApp _app = new();

    public LogHelperTests()
    {
        WallClock.Source = () => s_now;
        UseKey(null);
    }

    public void Dispose()
    {
        LogHelper_Main.Close();
        _app.Dispose();
        LogHelper_Main.ReadSettings();
    }

    private string LogPath => _app.Persistent + "/log.txt";

    private static void UseKey(string? key)
    {
        AppSettings.Use(new Dictionary<string, string?> { ["Log:Key"] = key });
        LogHelper_Main.ReadSettings();
    }

    private byte[] LogBytes()
    {
        using var stream = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private string[] Lines() =>
        Encoding.UTF8.GetString(LogBytes()).TrimStart('\uFEFF').Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    private string[] Entries(string key = "Hq4mWzT8cRb2NpLe") =>
        Lines().Select(l => AESUtility.AesDecrypt(l, key).TrimEnd('\0')).ToArray();

    [Fact]
    public void A_missing_file_is_created_and_begins_with_the_mark_at_the_first_entry()
    {
        LogHelper_Main.Init(true);
        Assert.Empty(LogBytes());
        LogHelper_Main.Print("hello");
        LogHelper_Main.Print("über {0}");
        Assert.Equal(s_mark, LogBytes()[..3]);
        Assert.Equal(["2027-01-01 09:05:07 hello", "2027-01-01 09:05:07 über {0}"], Entries());
        Assert.EndsWith(Environment.NewLine, Encoding.UTF8.GetString(LogBytes()));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(100, false)]
    [InlineData(512000, false)]
    [InlineData(512001, true)]
    public void Opening_appends_up_to_512000_bytes_and_starts_anew_above(int existing, bool markFirst)
    {
        var old = new byte[existing];
        Array.Fill(old, (byte)'a');
        File.WriteAllBytes(LogPath, old);
        LogHelper_Main.Init(true);
        LogHelper_Main.Print("m");
        LogHelper_Main.Close();
        var bytes = LogBytes();
        var kept = existing <= 512000 ? existing : 0;
        Assert.Equal(old[..kept], bytes[..kept]);
        var added = bytes[kept..];
        Assert.Equal(markFirst, added.AsSpan().StartsWith(s_mark));
        var line = Encoding.UTF8.GetString(markFirst ? added[3..] : added);
        Assert.Equal("2027-01-01 09:05:07 m", AESUtility.AesDecrypt(line.TrimEnd('\r', '\n'), "Hq4mWzT8cRb2NpLe").TrimEnd('\0'));
        Assert.Equal(markFirst ? 1 : 0, CountMarks(bytes));
    }

    [Fact]
    public void Reopening_a_non_empty_log_adds_no_mark_in_the_middle()
    {
        LogHelper_Main.Init(true);
        LogHelper_Main.Print("first");
        LogHelper_Main.Close();
        LogHelper_Main.Init(true);
        LogHelper_Main.Print("second");
        LogHelper_Main.Close();
        Assert.Equal(1, CountMarks(LogBytes()));
        Assert.Equal(["2027-01-01 09:05:07 first", "2027-01-01 09:05:07 second"], Entries());
    }

    [Fact]
    public void An_empty_message_gives_one_two_block_line()
    {
        LogHelper_Main.Init(true);
        LogHelper_Main.Print("");
        var line = Assert.Single(Lines());
        Assert.Equal(44, line.Length);
        Assert.Equal("2027-01-01 09:05:07 " + new string('\0', 12), AESUtility.AesDecrypt(line, "Hq4mWzT8cRb2NpLe"));
    }

    [Theory]
    [InlineData("fi-FI")]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    public void Entries_hold_an_invariant_time_under_any_culture(string culture)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            LogHelper_Main.Init(true);
            LogHelper_Main.Print("Nachricht 1,5");
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
        Assert.Equal(["2027-01-01 09:05:07 Nachricht 1,5"], Entries());
    }

    [Fact]
    public void Nothing_is_written_before_init_after_close_after_init_for_reading_or_by_the_login_log()
    {
        using var log = ConsoleLog.Capture();
        LogHelper_Main.Print("before");
        Assert.False(File.Exists(LogPath));

        LogHelper_Main.Init(false);
        Assert.False(File.Exists(LogPath));
        LogHelper_Main.Print("reading, no file");

        LogHelper_Main.Init(true);
        LogHelper_Main.Print("kept");
        LogHelper_Main.PrintLoginLog("login");
        LogHelper_Main.Close();
        LogHelper_Main.Print("after close");

        LogHelper_Main.Init(false);
        LogHelper_Main.Print("reading");
        LogHelper_Main.Close();

        Assert.Equal(["2027-01-01 09:05:07 kept"], Entries());
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_second_init_closes_what_the_first_opened()
    {
        var field = typeof(LogHelper_Main).GetField("m_fileStream", BindingFlags.NonPublic | BindingFlags.Static)!;
        LogHelper_Main.Init(true);
        var first = (FileStream)field.GetValue(null)!;
        LogHelper_Main.Init(true);
        Assert.False(first.CanWrite);
        LogHelper_Main.Print("once");
        LogHelper_Main.Init(false);
        LogHelper_Main.Print("not written: open for reading");
        Assert.Equal(["2027-01-01 09:05:07 once"], Entries());
    }

    [Fact]
    public void The_key_comes_from_the_setting()
    {
        UseKey("0123456789abcdef");
        LogHelper_Main.Init(true);
        LogHelper_Main.Print("custom");
        Assert.Equal(["2027-01-01 09:05:07 custom"], Entries("0123456789abcdef"));
    }

    [Fact]
    public void A_key_of_the_wrong_size_is_warned_about_once_without_showing_it_and_entries_are_dropped()
    {
        using var log = ConsoleLog.Capture();
        UseKey("short-secret-key");
        UseKey("tooShortSecret");
        LogHelper_Main.Init(true);
        LogHelper_Main.Print("lost");
        LogHelper_Main.Print("lost too");
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogKind.Warning, warning.Kind);
        Assert.Contains("Log:Key", warning.Message);
        Assert.DoesNotContain("tooShortSecret", warning.Message);
        Assert.Empty(LogBytes());
    }

    [Fact]
    public void A_failing_init_logs_one_error_and_leaves_the_log_closed()
    {
        Directory.CreateDirectory(LogPath); // a folder stands where the file should be
        using var log = ConsoleLog.Capture();
        LogHelper_Main.Init(true);
        var error = Assert.Single(log.Entries);
        Assert.Equal(LogKind.Error, error.Kind);
        Assert.StartsWith("System.", error.Message);
        Assert.Contains(" at ", error.Message);
        LogHelper_Main.Print("nowhere");
        Assert.Single(log.Entries);
    }

    [Fact]
    public void Print_from_several_threads_keeps_every_entry_whole()
    {
        LogHelper_Main.Init(true);
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 50; i++) LogHelper_Main.Print($"t{t} n{i}");
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(30)));
        var entries = Entries();
        Assert.Equal(400, entries.Length);
        var expected = from t in Enumerable.Range(0, 8) from i in Enumerable.Range(0, 50) select $"2027-01-01 09:05:07 t{t} n{i}";
        Assert.Equal(expected.Order(StringComparer.Ordinal), entries.Order(StringComparer.Ordinal));
    }

    private static int CountMarks(byte[] bytes)
    {
        var count = 0;
        for (var i = 0; i + 3 <= bytes.Length; i++)
            if (bytes.AsSpan(i, 3).SequenceEqual(s_mark)) count++;
        return count;
    }
}
