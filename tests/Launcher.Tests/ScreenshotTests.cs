/*
 * Has a child launcher draw the update screen with preview values and save it as a PNG, then
 * checks the picture's pixels. The rectangles to read come from the same StartupScene.Layout the
 * test computes for the window size, so the PNG must have exactly that size before any region is
 * measured. Solid areas are checked by the share of pixels near an expected colour, and text by
 * the share of pixels that differ from what lies behind it.
 */
using System.Drawing;
using Engine.Drawing;
using Raylib_cs;
using Xunit.Abstractions;

namespace Launcher.Tests;

/// <summary>The update screen drawn in a real window (a private Xvfb under ./test.sh), read back from its PNG.</summary>
public class ScreenshotTests(ITestOutputHelper output)
{
    private const int Width = 1024, Height = 640;
    private const string Tip = "正在下载更新资源，请保持网络畅通";
    /// <summary>
    /// Mixes Chinese, Latin, Japanese, Korean and Cyrillic, so that the "no glyph" check on the log
    /// covers these scripts.
    /// </summary>
    private const string Body = "发现新版本 1.2.0，需要下载 12.5 MB。繁體中文 English 日本語のテキスト 한국어 텍스트 Русский текст";

    [DisplayFact]
    public void The_screen_shows_a_chinese_tip_the_bar_at_45_percent_and_the_message_box()
    {
        using var run = new LauncherProcess();
        var png = Path.Combine(run.Folder, "screen.png");
        // The pointer is parked in a corner so the custom cursor and its trail stay off the widgets read below.
        var (code, log) = run.Run("--screenshot", png, "--screenshot-frame", "8", "--Cursor:PreviewPath=2,2",
            "--preview-progress", "0.45", "--preview-tip", Tip, "--preview-box", Body,
            $"--Host:WindowWidth={Width}", $"--Host:WindowHeight={Height}");
        output.WriteLine(log);
        Assert.Equal(0, code);
        Assert.Contains("screenshot saved", log);
        Assert.DoesNotContain("no glyph", log);
        Assert.DoesNotContain("built-in ASCII font", log);
        // The run's folder is deleted on dispose, so a picture wanted for inspection has to be
        // copied out here, before the assertions that may fail.
        var keep = Environment.GetEnvironmentVariable("SCREENSHOT_TEST_KEEP");
        if (!string.IsNullOrEmpty(keep)) File.Copy(png, keep, overwrite: true);

        // The image is loaded into unmanaged memory, which the finally block must release even
        // when an assertion throws.
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal((Width, Height), (image.Width, image.Height));
            var layout = StartupScene.Layout.For(Width, Height);

            // Bar: the fill colour from the left edge to 45 % of the track, the track colour after it.
            var bar = layout.Bar;
            // One row through the middle of the bar is enough, as the fill grows from left to
            // right.
            int row = (int)(bar.Y + bar.Height / 2);
            int filled = 0, track = 0;
            for (int x = (int)bar.X; x < (int)bar.Right; x++)
            {
                var c = Raylib.GetImageColor(image, x, row);
                if (Near(c, StartupScene.BarFillColor)) filled++;
                else if (Near(c, StartupScene.BarTrackColor)) track++;
            }
            // At 0.45 the fill should take 45 % and the track 55 % of the width; 2 points either
            // way allow for edge pixels that match neither colour.
            Assert.InRange(filled / bar.Width, 0.43, 0.47);
            Assert.InRange(track / bar.Width, 0.53, 0.57);

            // Box: mostly its own colour, with its title, body and buttons drawn on it.
            var box = layout.Box;
            Assert.True(Share(image, box, c => Near(c, StartupScene.BoxColor)) > 0.5, "the message box colour is missing");
            // Button and body rectangles are relative to the box, so they are moved by its origin
            // before the image is read.
            var ok = Offset(layout.Ok, box);
            Assert.True(Share(image, ok, c => Near(c, StartupScene.OkColor)) > 0.5, "the OK button is missing");
            Assert.True(Share(image, Offset(layout.Cancel, box), c => Near(c, StartupScene.CancelColor)) > 0.5, "the Cancel button is missing");
            // The match is inverted here: pixels unlike the box colour count as text.
            Assert.True(Share(image, Offset(layout.Body, box), c => !Near(c, StartupScene.BoxColor)) > 0.01, "the box body is empty");
            Assert.True(Share(image, ok, c => c.R > 200 && c.G > 200 && c.B > 200) > 0.01, "the OK caption is missing");

            // Tip line and percentage: text pixels over the screen's background.
            bool Text(Raylib_cs.Color c) => !Near(c, StartupScene.BackgroundColor) && !Near(c, StartupScene.SplashColor);
            Assert.True(Share(image, layout.Tips, Text) > 0.02, "the tip line is empty");
            Assert.True(Share(image, layout.Percent, Text) > 0.01, "the percentage is empty");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static RectangleF Offset(RectangleF r, RectangleF parent) => new(parent.X + r.X, parent.Y + r.Y, r.Width, r.Height);

    /// <summary>
    /// Returns the fraction of pixels in the rectangle that satisfy the match, with edges truncated
    /// to whole pixels. An empty rectangle gives 0, which fails the "greater than" checks instead
    /// of passing unnoticed.
    /// </summary>
    private static double Share(Raylib_cs.Image image, RectangleF r, Func<Raylib_cs.Color, bool> match)
    {
        int hits = 0, all = 0;
        for (int y = (int)r.Y; y < (int)r.Bottom; y++)
        for (int x = (int)r.X; x < (int)r.Right; x++)
        {
            all++;
            if (match(Raylib.GetImageColor(image, x, y))) hits++;
        }
        return all == 0 ? 0 : (double)hits / all;
    }

    /// <summary>
    /// Scales the expected 0..1 channels to bytes and allows 6 steps on each of red, green and
    /// blue; alpha is ignored. An expected 0.5 becomes 128 and accepts 122 to 134.
    /// </summary>
    private static bool Near(Raylib_cs.Color c, ColorF expected)
    {
        static int Channel(float v) => (int)MathF.Round(v * 255f);
        return Math.Abs(c.R - Channel(expected.R)) <= 6 && Math.Abs(c.G - Channel(expected.G)) <= 6 && Math.Abs(c.B - Channel(expected.B)) <= 6;
    }
}
