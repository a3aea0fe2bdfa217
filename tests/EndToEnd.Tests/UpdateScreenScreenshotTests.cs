using System.Drawing;
using Launcher;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// The update screen in a real window while a real update runs: the bar and the download figures during a
/// download slowed by the server, and the failure box when no CDN answers. Read back from the saved frames.
/// </summary>
public class UpdateScreenScreenshotTests(ITestOutputHelper output)
{
    private const int Width = 1024, Height = 640;

    private static LauncherRun Windowed(UpdateSite site)
    {
        var device = site.Device;
        device.Windowed = true;
        device.Settings.AddRange([$"--Host:WindowWidth={Width}", $"--Host:WindowHeight={Height}"]);
        return device;
    }

    private static bool Text(Raylib_cs.Color c) => !Screenshot.Near(c, StartupScene.BackgroundColor) && !Screenshot.Near(c, StartupScene.SplashColor);

    [DisplayFact]
    public void During_a_slow_download_the_bar_is_part_filled_and_the_tip_shows_the_download_figures()
    {
        // Four megabytes that do not compress, served at one megabyte a second: the download lasts a few seconds.
        var music = new byte[4_000_000];
        new Random(3).NextBytes(music);
        using var site = new UpdateSite(v2 => v2.SetAsset("Assets/Media/music.bytes", music));
        using var cdn = new CdnServer(site.CdnRoot, refused: false, "--rate", "1000000");
        var device = Windowed(site);
        var progress = site.Sub("update.png");

        var (code, log) = device.Run("--Cdn:Primary=" + cdn.Url, "--screenshot", progress, "--screenshot-frame", "150",
            "--handover-screenshot", site.Sub("game.png"));
        output.WriteLine(log);
        Assert.True(code == 0, log);
        Keep(progress, "SCREENSHOT_TEST_KEEP_UPDATE");
        // The frame was taken while files were coming in: after the first content request, before the last file was verified.
        int shotAt = log.IndexOf("screenshot saved: " + progress, StringComparison.Ordinal);
        int firstFile = log.IndexOf(DemoContent.CdnPrefix + "/Res/", StringComparison.Ordinal);
        Assert.True(firstFile >= 0 && shotAt > firstFile && shotAt < log.LastIndexOf("fromWebMd5=", StringComparison.Ordinal),
            "the frame was not taken during the download");

        using var shot = new Screenshot(progress);
        var layout = StartupScene.Layout.For(Width, Height);
        var bar = layout.Bar;
        int row = (int)(bar.Y + bar.Height / 2);
        double filled = shot.Share((int)bar.X, row, (int)bar.Width, 1, c => Screenshot.Near(c, StartupScene.BarFillColor));
        double track = shot.Share((int)bar.X, row, (int)bar.Width, 1, c => Screenshot.Near(c, StartupScene.BarTrackColor));
        Assert.InRange(filled, 0.02, 0.98);
        Assert.InRange(filled + track, 0.97, 1.0);
        Assert.True(shot.Share(layout.Tips, Text) > 0.02, "the tip line is empty");
        Assert.True(shot.Share(layout.Percent, Text) > 0.01, "the percentage is empty");
    }

    [DisplayFact]
    public void With_no_CDN_answering_the_failure_box_is_drawn_with_its_title_text_and_buttons()
    {
        using var site = new UpdateSite();
        using var refusing = new CdnServer(site.CdnRoot, refused: true);
        var device = Windowed(site);
        device.Scripted = false;
        var png = site.Sub("box.png");

        var (code, log) = device.Run("--Cdn:Primary=" + refusing.RefusedUrl, "--Cdn:Secondary=" + refusing.RefusedUrl,
            "--screenshot", png, "--screenshot-frame", "60");
        output.WriteLine(log);
        Assert.True(code == 0, log);
        Assert.Contains("UpdateFinish=GetVersionFail", log);
        Keep(png, "SCREENSHOT_TEST_KEEP_BOX");

        using var shot = new Screenshot(png);
        var layout = StartupScene.Layout.For(Width, Height);
        var box = layout.Box;
        Assert.True(shot.Share(box, c => Screenshot.Near(c, StartupScene.BoxColor)) > 0.5, "the message box is missing");
        var ok = Offset(layout.Ok, box);
        Assert.True(shot.Share(ok, c => Screenshot.Near(c, StartupScene.OkColor)) > 0.5, "the OK button is missing");
        Assert.True(shot.Share(Offset(layout.Cancel, box), c => Screenshot.Near(c, StartupScene.CancelColor)) > 0.5, "the Cancel button is missing");
        Assert.True(shot.Share(Offset(layout.Title, box), c => !Screenshot.Near(c, StartupScene.BoxColor)) > 0.01, "the box title is empty");
        Assert.True(shot.Share(Offset(layout.Body, box), c => !Screenshot.Near(c, StartupScene.BoxColor)) > 0.01, "the box text is empty");
        Assert.True(shot.Share(ok, c => c.R > 200 && c.G > 200 && c.B > 200) > 0.003, "the OK caption is missing");
        Assert.DoesNotContain("no glyph", log);
    }

    private static RectangleF Offset(RectangleF r, RectangleF parent) => new(parent.X + r.X, parent.Y + r.Y, r.Width, r.Height);

    private static void Keep(string png, string variable)
    {
        var keep = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(keep)) File.Copy(png, keep, overwrite: true);
    }
}
