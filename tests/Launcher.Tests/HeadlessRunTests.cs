/*
 * Starts the launcher as a child process and judges it by exit code and collected output: 0 for a
 * run that finishes, 2 for refused options or settings, 1 for a window that cannot open. Checks
 * that a line is absent from the log show how far start-up got, which the exit code alone does not
 * tell. Disposing the run deletes its folder, so files are checked while the run is still in
 * scope.
 */
namespace Launcher.Tests;

public class HeadlessRunTests
{
    [Fact]
    public void A_headless_run_stops_after_its_frames_with_the_screen_created_and_ended()
    {
        using var run = new LauncherProcess();
        var (code, log) = run.Run("--headless", "--frames", "5");
        Assert.True(code == 0, log);
        Assert.Contains("UpdateUILogic awake #4", log);
        Assert.Contains("UpdateUILogic OnDestroy ", log);
        Assert.True(File.Exists(Path.Combine(run.Folder, "prefs.journal")), "preferences were not kept beside the persistent data folder");
    }

    [Theory]
    [InlineData("de-DE", false)]
    [InlineData("no-such-culture", true)]
    public void An_unknown_culture_setting_is_refused_with_a_warning_and_the_run_goes_on(string culture, bool warned)
    {
        using var run = new LauncherProcess();
        var (code, log) = run.Run("--headless", "--frames", "2", "--Host:Culture=" + culture);
        Assert.True(code == 0, log);
        // Both cases must exit with 0; the flag demands the warning for "no-such-culture" and its
        // absence for "de-DE".
        Assert.Equal(warned, log.Contains("is not a known culture", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--Host:Platform=Toaster", "--headless", "--frames", "1")]
    [InlineData("--Host:PersistentDataPath=relative/path", "--headless", "--frames", "1")]
    [InlineData("--Cdn:Primary=http://cdn.example.com", "--headless", "--frames", "1")]
    [InlineData("--Cdn:Secondary=https://cdn.example.com/path", "--headless", "--frames", "1")]
    public void Bad_options_and_settings_stop_before_the_loop_with_code_2(params string[] args)
    {
        using var run = new LauncherProcess();
        var (code, log) = run.Run(args);
        Assert.True(code == 2, log);
        // Without the first awake line, the refusal came before the update screen was started.
        Assert.DoesNotContain("UpdateUILogic awake #1", log);
    }

    [Theory]
    [InlineData(0, "--help")]
    [InlineData(0, "-h", "--headless")]
    [InlineData(2, "--frames")]
    [InlineData(2, "--screenshot-frame", "0")]
    public void Help_and_bad_switches_show_the_usage_text_with_their_exit_code(int expected, params string[] args)
    {
        using var run = new LauncherProcess();
        var (code, log) = run.Run(args);
        Assert.True(code == expected, log);
        // Output is collected with the platform's line ending, so it is folded to "\n" before the
        // multi-line usage text is looked for.
        Assert.Contains(LaunchOptions.Usage, log.ReplaceLineEndings("\n"));
        Assert.DoesNotContain("running headless", log);
    }

    [Theory]
    [InlineData(":7777")]
    [InlineData(null)]
    public void Without_a_reachable_display_the_window_run_stops_with_code_1_and_the_reason(string? display)
    {
        using var run = new LauncherProcess();
        // A null value leaves the variable out of the child's environment, so the second case has
        // neither display variable. A refused X connection may be retried by RunWith, and the last
        // result is judged.
        var (code, log) = run.RunWith(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, "--frames", "2");
        Assert.True(code == 1, log);
        Assert.Contains("the window cannot be opened", log);
    }
}
