using Raylib_cs;

namespace EndToEnd.Tests;

/// <summary>A PNG saved by the launcher, read back for its pixels.</summary>
public sealed class Screenshot : IDisposable
{
    private Image _image;

    public Screenshot(string path)
    {
        Assert.True(File.Exists(path), "no screenshot at " + path);
        _image = Raylib.LoadImage(path);
        Assert.True(_image.Width > 0, "the screenshot cannot be read: " + path);
    }

    public int Width => _image.Width;
    public int Height => _image.Height;

    public Color At(int x, int y) => Raylib.GetImageColor(_image, x, y);

    /// <summary>Share of the pixels in the rectangle that match.</summary>
    public double Share(int x, int y, int width, int height, Func<Color, bool> match)
    {
        int hits = 0, all = 0;
        for (int j = Math.Max(0, y); j < Math.Min(Height, y + height); j++)
        for (int i = Math.Max(0, x); i < Math.Min(Width, x + width); i++)
        {
            all++;
            if (match(At(i, j))) hits++;
        }
        return all == 0 ? 0 : (double)hits / all;
    }

    public double Share(System.Drawing.RectangleF r, Func<Color, bool> match) => Share((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, match);

    public static bool Near(Color c, Engine.Drawing.ColorF expected) => Near(c, expected.R, expected.G, expected.B);

    public static bool Near(Color c, float r, float g, float b)
    {
        static int Channel(float v) => (int)MathF.Round(v * 255f);
        return Math.Abs(c.R - Channel(r)) <= 6 && Math.Abs(c.G - Channel(g)) <= 6 && Math.Abs(c.B - Channel(b)) <= 6;
    }

    public void Dispose()
    {
        if (_image.Width > 0) Raylib.UnloadImage(_image);
        _image = default;
    }
}

/// <summary>A fact that needs a display; skipped with the reason when there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY: the window tests need one (./test.sh runs them inside Xvfb)";
    }
}
