using System.Globalization;
using System.Numerics;
using Launcher.Drawing;
using Raylib_cs;
using Xunit.Abstractions;

namespace Launcher.Tests;

/// <summary>The custom cursor in a real window: a scripted pointer path and press, read back from the screenshot.</summary>
public class CursorScreenshotTests(ITestOutputHelper output)
{
    private const int Width = 800, Height = 600, Frames = 10;

    [DisplayFact]
    public void The_window_shows_the_cursor_image_at_the_pointer_with_its_trail_and_the_click_effect()
    {
        // The pointer moves 30 px right and 15 px down each frame and presses in the one before the last.
        var path = Enumerable.Range(0, Frames).Select(i => new Vector2(200 + 30 * i, 200 + 15 * i)).ToArray();
        var mouse = path[^1];
        using var run = new LauncherProcess();
        var png = Path.Combine(run.Folder, "cursor.png");
        var (code, log) = run.Run("--screenshot", png, "--screenshot-frame", $"{Frames}", "--frames", $"{Frames}",
            "--Cursor:PreviewPath=" + string.Join(';', path.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.X},{p.Y}"))),
            $"--Cursor:PreviewClickFrame={Frames - 1}", $"--Host:WindowWidth={Width}", $"--Host:WindowHeight={Height}");
        output.WriteLine(log);
        Assert.Equal(0, code);
        Assert.DoesNotContain("cursor image cannot be read", log);
        Assert.Contains("system cursor hidden while the custom cursor shows", log);
        var keep = Environment.GetEnvironmentVariable("SCREENSHOT_TEST_KEEP_CURSOR");
        if (!string.IsNullOrEmpty(keep)) File.Copy(png, keep, overwrite: true);

        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal((Width, Height), (image.Width, image.Height));
            int mx = (int)mouse.X, my = (int)mouse.Y;

            // The cursor image lies with its top-left corner (the hotspot) on the pointer, pixel for pixel.
            var pixels = CursorImage.Pixels();
            int opaque = 0, same = 0;
            for (var y = 0; y < CursorImage.Height; y++)
            for (var x = 0; x < CursorImage.Width; x++)
            {
                var i = (y * CursorImage.Width + x) * 4;
                if (pixels[i + 3] != 255) continue;
                opaque++;
                var c = Raylib.GetImageColor(image, mx + x, my + y);
                if (Math.Abs(c.R - pixels[i]) <= 8 && Math.Abs(c.G - pixels[i + 1]) <= 8 && Math.Abs(c.B - pixels[i + 2]) <= 8) same++;
            }
            Assert.True(opaque > 100, "the cursor image is nearly empty");
            Assert.True(same >= opaque * 0.95, $"only {same} of {opaque} cursor pixels are at the pointer");
            Assert.True(Near(Raylib.GetImageColor(image, mx + 2, my + 10), CursorImage.Fill), "no cursor body at the pointer");

            // The trail runs back along the path, up and to the left of the pointer.
            int trail = Count(image, mx - 120, my - 60, mx - 2, my - 1,
                c => c.B > 180 && c.G > 150 && c.R < 200);
            Assert.True(trail > 40, $"trail pixels: {trail}");

            // The click effect: a ring where the pointer was pressed, one frame before it moved on.
            var pressed = path[^2];
            int px = (int)pressed.X, py = (int)pressed.Y;
            int ring = Count(image, px - 24, py - 24, px + 24, py + 24, c => c.R > 180 && c.G < 160 && c.B < 140);
            Assert.True(ring > 10, $"click effect pixels: {ring}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static int Count(Raylib_cs.Image image, int x0, int y0, int x1, int y1, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(image.Height, y1); y++)
        for (var x = Math.Max(0, x0); x < Math.Min(image.Width, x1); x++)
            if (match(Raylib.GetImageColor(image, x, y))) n++;
        return n;
    }

    private static bool Near(Color c, (byte R, byte G, byte B) expected) =>
        Math.Abs(c.R - expected.R) <= 8 && Math.Abs(c.G - expected.G) <= 8 && Math.Abs(c.B - expected.B) <= 8;
}
