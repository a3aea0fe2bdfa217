/*
 * Checks the command-line parser in-process, without starting a launcher. TryParse either succeeds
 * and fills the options, or fails with a reason; arguments it does not know are no error but are
 * passed on for the settings. The error text doubles as the assertion message where success is
 * expected.
 */
namespace Launcher.Tests;

public class LaunchOptionsTests
{
    [Fact]
    public void Switches_are_taken_and_everything_else_is_left_for_the_settings()
    {
        Assert.True(LaunchOptions.TryParse(
            ["--frames", "30", "--Host:WindowWidth=800", "--screenshot", "out/shot.png", "--screenshot-frame", "12",
             "--handover-screenshot", "out/game.png", "--Host:Culture", "de-DE"],
            out var o, out var error), error);
        Assert.Equal(30, o.Frames);
        Assert.Equal("out/shot.png", o.Screenshot);
        Assert.Equal(12, o.ScreenshotFrame);
        Assert.Equal("out/game.png", o.HandoverScreenshot);
        // Unknown arguments keep their order, and a separate value such as "de-DE" stays behind
        // its key.
        Assert.Equal(["--Host:WindowWidth=800", "--Host:Culture", "de-DE"], o.SettingArgs);
        Assert.False(o.Headless);
        // Both numbers were given, and --frames (30) decides over --screenshot-frame (12).
        Assert.Equal(30, o.FrameLimit);
    }

    /// <summary>
    /// A screenshot alone limits the run to 3 frames, or to its own frame when one is named. A
    /// hand-over screenshot lifts that limit, so the last case gives null rather than 3.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--headless" }, null)]
    [InlineData(new[] { "--screenshot", "a.png" }, 3)]
    [InlineData(new[] { "--screenshot", "a.png", "--screenshot-frame", "7" }, 7)]
    [InlineData(new[] { "--headless", "--frames", "5" }, 5)]
    [InlineData(new[] { "--handover-screenshot", "g.png" }, null)]
    [InlineData(new[] { "--screenshot", "a.png", "--handover-screenshot", "g.png" }, null)]
    public void Frame_limit_comes_from_frames_or_the_screenshot(string[] args, int? limit)
    {
        Assert.True(LaunchOptions.TryParse(args, out var o, out var error), error);
        Assert.Equal(limit, o.FrameLimit);
    }

    /// <summary>
    /// A switch is not accepted as another's value ("--screenshot --headless"), and 2 frames would
    /// end before the screenshot's default frame 3.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot", "--headless")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--frames", "2", "--screenshot", "a.png")]
    [InlineData("--handover-screenshot")]
    [InlineData("--headless", "--handover-screenshot", "g.png")]
    public void Bad_switches_are_refused_with_a_reason(params string[] args)
    {
        Assert.False(LaunchOptions.TryParse(args, out _, out var error));
        Assert.NotEmpty(error);
    }
}
