namespace ScriptMain.Tests.Desktop;

/// <summary>The main-window search over tables of fake windows, and the real functions where they do not exist.</summary>
public sealed class WindowsHelperTests : IDisposable
{
    private static readonly uint Own = (uint)Environment.ProcessId;
    private static readonly string Target = WindowsHelper.TargetWindowsName;
    private readonly IWindowsApi _saved = WindowsHelper.Api;
    private readonly FakeWindows _fake = new();

    public WindowsHelperTests() => WindowsHelper.Api = _fake;

    public void Dispose() => WindowsHelper.Api = _saved;

    private static FakeWindow W(int handle, uint pid, string? cls, int parent = 0) => new(handle, pid, cls, parent);

    public static TheoryData<string, FakeWindow[], int> Tables => new()
    {
        { "first of two matches", [W(1, Own + 1, Target), W(2, Own, Target), W(3, Own, Target)], 2 },
        { "another process's window", [W(1, Own + 1, Target)], 0 },
        { "child and owned windows", [W(1, Own, Target, parent: 9), W(2, Own, Target, parent: 1), W(3, Own, "Other")], 0 },
        { "letter case differs", [W(1, Own, Target.ToLowerInvariant()), W(2, Own, char.ToLowerInvariant(Target[0]) + Target[1..])], 0 },
        { "unreadable class before the match", [W(1, Own, null), W(5, Own, Target)], 5 },
        { "a zero handle matches but does not stop", [W(0, Own, Target)], 0 },
        { "no windows", [], 0 },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void The_search_finds_the_first_own_top_level_window_of_the_target_class(string _, FakeWindow[] windows, int expected)
    {
        _fake.Windows.AddRange(windows);
        Assert.Equal(expected, (int)WindowsHelper.GetProcessWnd());
    }

    [Fact]
    public void The_default_target_is_the_launcher_windows_class()
    {
        Assert.Equal(WindowsHelper.DefaultTargetWindowsName, Target);
    }

    [Fact]
    public void A_class_name_of_256_characters_or_more_is_cut_by_the_buffer_and_cannot_match_it()
    {
        var longName = new string('c', 300);
        _fake.Windows.Add(W(7, Own, longName));
        var seen = new System.Text.StringBuilder(256);
        Assert.Equal(255, WindowsHelper.GetClassName(7, seen, 256));
        Assert.Equal(longName[..255], seen.ToString());
        Assert.Equal(0, (int)WindowsHelper.GetProcessWnd());
    }

    [Fact]
    public void A_failed_enumeration_gives_zero_even_after_a_match_was_stored()
    {
        _fake.Windows.Add(W(4, Own, Target));
        Assert.Equal(4, (int)WindowsHelper.GetProcessWnd());
        _fake.Failure = (0, 5);
        Assert.Equal(0, (int)WindowsHelper.GetProcessWnd());
    }

    [Fact]
    public void A_second_search_after_the_window_closed_gives_zero()
    {
        _fake.Windows.Add(W(4, Own, Target));
        Assert.Equal(4, (int)WindowsHelper.GetProcessWnd());
        _fake.Windows.Clear();
        Assert.Equal(0, (int)WindowsHelper.GetProcessWnd());
    }

    [Fact]
    public void Without_the_windows_modules_the_real_functions_and_the_search_raise()
    {
        if (OperatingSystem.IsWindows()) return;
        WindowsHelper.Api = new NativeWindowsApi();
        Assert.Throws<DllNotFoundException>(() => WindowsHelper.GetProcessWnd());
        Assert.Throws<DllNotFoundException>(() => WindowsHelper.FindWindow(null, "x"));
        Assert.Throws<DllNotFoundException>(() => WindowsHelper.SetLastError(0));
    }
}
