/*
 * Drives the launcher headless in a child process whose run cannot reach the hand-over, and tells
 * a failed step from frames that ran out by exit code and log text.
 */
namespace Launcher.Tests;

public class HandOverRunTests
{
    [Fact]
    public void Without_the_code_bundles_the_run_exits_3_naming_the_failed_step()
    {
        using var run = new LauncherProcess();
        var (code, log) = run.Run("--headless", "--exit-after-handover", "--Host:OpenUpdate=false");
        Assert.True(code == Program.StartupFailedCode, log);
        Assert.Contains("start-up stopped: hand-over stopped while", log);
    }

    [Fact]
    public void A_run_whose_frames_end_before_the_hand_over_exits_4()
    {
        using var run = new LauncherProcess();
        // A single frame ends the loop first, so no step has to fail here.
        var (code, log) = run.Run("--headless", "--exit-after-handover", "--frames", "1");
        Assert.True(code == Program.NoHandOverCode, log);
        Assert.Contains("did not reach the hand-over", log);
    }
}
