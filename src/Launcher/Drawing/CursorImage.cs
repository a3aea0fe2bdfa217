using Engine.Content;

namespace Launcher.Drawing;

/// <summary>
/// The built-in cursor image "Texture/mouse", drawn in code at start-up: an arrow with its tip at the top-left
/// pixel (the hotspot), a gold body and a dark outline, so it reads on both light and dark widgets.
/// </summary>
public static class CursorImage
{
    public const int Width = 20, Height = 30;
    public static readonly (byte R, byte G, byte B) Fill = (255, 196, 40);
    public static readonly (byte R, byte G, byte B) Outline = (20, 16, 12);

    /// <summary>The image as a texture asset named "mouse".</summary>
    public static TextureAsset Create() => TextureAsset.FromRgba("mouse", Width, Height, Pixels());

    /// <summary>RGBA rows, top to bottom; transparent outside the arrow.</summary>
    public static byte[] Pixels()
    {
        var rgba = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            if (!Inside(x, y)) continue;
            var edge = !Inside(x - 1, y) || !Inside(x + 1, y) || !Inside(x, y - 1) || !Inside(x, y + 1);
            var (r, g, b) = edge ? Outline : Fill;
            var i = (y * Width + x) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
        }
        return rgba;
    }

    /// <summary>True where the arrow covers pixel (x, y): a triangular head, then a tail slanting down to the right.</summary>
    public static bool Inside(int x, int y)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return false;
        // Head: left edge x = 0, right edge from (0, 0) to (15, 19), bottom edge from (15, 19) to (0, 24).
        if (x * 19 <= y * 15 && y * 3 <= 72 - x) return true;
        // Tail: four pixels wide, from the head's lower middle down to row 28.
        var start = 5 + (y - 18) / 2;
        return y is >= 18 and <= 28 && x >= start && x < start + 4;
    }
}
