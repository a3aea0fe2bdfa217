using System.Globalization;
using System.Numerics;
using Engine.Diagnostics;
using Engine.Settings;
using Raylib_cs;

namespace Launcher.Drawing;

/// <summary>
/// Scripted pointer for screenshots of the cursor (hidden settings): "Cursor:PreviewPath" = "x,y;x,y;..." places
/// the real pointer at the n-th point in frame n (the last point holds), and "Cursor:PreviewClickFrame" = N
/// adds a left-button press in frame N.
/// </summary>
public sealed class CursorPreview
{
    private readonly Vector2[] _path;
    private readonly long _clickFrame;

    private CursorPreview(Vector2[] path, long clickFrame)
    {
        _path = path;
        _clickFrame = clickFrame;
    }

    /// <summary>The preview the settings ask for, or null when they ask for none or give it in another form (with a warning).</summary>
    public static CursorPreview? FromSettings()
    {
        try
        {
            return Read();
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            ConsoleLog.Warning("cursor preview ignored: " + ex.Message);
            return null;
        }
    }

    private static CursorPreview? Read()
    {
        var path = AppSettings.Get("Cursor:PreviewPath", "");
        var click = AppSettings.Get("Cursor:PreviewClickFrame", "");
        if (path.Length == 0 && click.Length == 0) return null;
        var points = path.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Take(1000)
            .Select(ParsePoint)
            .ToArray();
        long frame = click.Length == 0 ? -1 : long.Parse(click, NumberStyles.Integer, CultureInfo.InvariantCulture);
        return new CursorPreview(points, frame);
    }

    /// <summary>
    /// Moves the pointer for this frame and gives the scripted position (null without a path) and whether the script
    /// presses the left button in it. The scripted position is what the frame reads: the window system reports a
    /// warped pointer some events later, and under load that would be a frame or more behind the script.
    /// </summary>
    public (Vector2? Position, bool Press) Apply(long frame)
    {
        Vector2? position = null;
        if (_path.Length > 0)
        {
            var p = _path[(int)Math.Clamp(frame - 1, 0, _path.Length - 1)];
            Raylib.SetMousePosition((int)p.X, (int)p.Y);
            position = p;
        }
        return (position, frame == _clickFrame);
    }

    private static Vector2 ParsePoint(string text)
    {
        var parts = text.Split(',');
        if (parts.Length != 2) throw new FormatException($"Cursor:PreviewPath point '{text}' is not x,y");
        return new Vector2(float.Parse(parts[0], CultureInfo.InvariantCulture), float.Parse(parts[1], CultureInfo.InvariantCulture));
    }
}
