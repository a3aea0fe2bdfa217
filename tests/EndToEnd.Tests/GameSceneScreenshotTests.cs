using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>The window after the hand-over: the sample game's own scene has replaced the update screen.</summary>
public class GameSceneScreenshotTests(ITestOutputHelper output)
{
    private const int Width = 960, Height = 600;

    [DisplayFact]
    public void After_the_hand_over_the_window_shows_the_sample_games_title_and_version()
    {
        using var temp = new TempFolder();
        var content = new DemoContent(temp.Sub("source"), Solution.Game);
        content.Build("--packaged", temp.Sub("packaged"), "--version", "1.0.0.1");
        var device = new LauncherRun(temp.Sub("device")) { Packaged = temp.Sub("packaged"), Windowed = true };
        device.Settings.AddRange(["--Host:OpenUpdate=false", $"--Host:WindowWidth={Width}", $"--Host:WindowHeight={Height}"]);
        var png = temp.Sub("game.png");

        var (code, log) = device.Run("--handover-screenshot", png);
        output.WriteLine(log);
        Assert.True(code == 0, log);
        Assert.Contains("GameLaunch: the game's scene is up", log);
        var keep = Environment.GetEnvironmentVariable("SCREENSHOT_TEST_KEEP_GAME");
        if (!string.IsNullOrEmpty(keep)) File.Copy(png, keep, overwrite: true);

        using var shot = new Screenshot(png);
        Assert.Equal((Width, Height), (shot.Width, shot.Height));
        // The sample game's colours: a dark violet ground, a golden title at 35 % of the height, a light version line below.
        Assert.True(shot.Share(0, 0, Width, Height, c => Screenshot.Near(c, 0.10f, 0.06f, 0.16f)) > 0.8, "the game's background is missing");
        int titleY = (int)(Height * 0.35f);
        static bool Gold(Raylib_cs.Color c) => c.R > 200 && c.G > 170 && c.B < 140;
        Assert.True(shot.Share(0, titleY, Width, 64, Gold) > 0.01, "the title is missing");
        // Laid out for this window, not for a default size: the title is centred.
        double left = shot.Share(0, titleY, Width / 2, 64, Gold), right = shot.Share(Width / 2, titleY, Width / 2, 64, Gold);
        Assert.True(Math.Abs(left - right) < 0.3 * Math.Max(left, right), $"the title is off-centre ({left:F3} left, {right:F3} right)");
        Assert.True(shot.Share(0, titleY + 90, Width, 40, c => c.R > 180 && c.G > 180 && c.B > 180) > 0.005, "the version line is missing");
        // Nothing of the update screen is left: no bar track under the game.
        Assert.True(shot.Share(0, (int)(Height * 0.84f), Width, 24, c => Screenshot.Near(c, 0.24f, 0.26f, 0.32f)) < 0.01, "the update screen's bar is still drawn");
    }
}
