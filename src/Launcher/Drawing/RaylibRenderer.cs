using System.Numerics;
using Engine;
using Engine.Diagnostics;
using Engine.Drawing;
using Engine.Fonts;
using Engine.Widgets;
using Raylib_cs;
using Image = Engine.Widgets.Image;

namespace Launcher.Drawing;

/// <summary>
/// Draws the scene's widgets into a desktop window, once per frame in the host's draw phase.
/// </summary>
/// <remarks>
/// - Opens the window in its constructor; one per process; main thread only.
/// - Widgets draw in <see cref="WidgetTree"/> order (later on top). Labels wrap at their rectangle's width and
///   are centred vertically in it.
/// - Before drawing, the glyph atlas is extended to the code points of the texts about to be drawn.
/// - A requested screenshot is read back from the finished frame before it is presented, so the file holds
///   exactly what the frame shows.
/// </remarks>
public sealed class RaylibRenderer : IFrameRenderer, IDisposable
{
    private const float TextSpacing = 1f;
    private readonly GlyphAtlas _atlas;
    private readonly CursorDrawing _cursor;
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly List<(string Path, long Frame)> _screenshots = [];
    private bool _closed;

    public RaylibRenderer(int width, int height, string title, FontFace? font)
    {
        // The window library carries on after it fails to reach the display and then crashes the process,
        // so an unreachable display is refused here first.
        if (OperatingSystem.IsLinux()) X11Display.EnsureReachable();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("no window came up (is there a display?)");
        Raylib.SetExitKey(KeyboardKey.Null);
        _atlas = new GlyphAtlas(font);
        _cursor = new CursorDrawing();
    }

    public ColorF ClearColor { get; set; } = ColorF.Black;

    /// <summary>The screenshot saved last, once a requested frame has been drawn.</summary>
    public string? SavedScreenshot { get; private set; }

    /// <summary>Every screenshot saved so far, in order.</summary>
    public List<string> SavedScreenshots { get; } = [];

    /// <summary>Saves the frame <paramref name="atFrame"/> (host frame count; 1 = the first) as a PNG; requests add up.</summary>
    public void RequestScreenshot(string path, long atFrame) => _screenshots.Add((Path.GetFullPath(path), atFrame));

    public void Draw(GameHost host)
    {
        if (_closed) return;
        var widgets = WidgetTree.InDrawOrder(host.Scene);
        var labels = widgets.OfType<Label>().ToArray();
        if (labels.Length > 0) _atlas.Cover(labels.Select(l => l.Text), labels.Max(l => l.FontSize));
        else _atlas.Cover([], 0);

        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToColor(ClearColor));
        foreach (var widget in widgets) DrawWidget(widget);
        _cursor.Draw(host);
        for (int i = 0; i < _screenshots.Count; i++)
        {
            if (host.FrameCount < _screenshots[i].Frame) continue;
            SaveScreenshot(_screenshots[i].Path);
            _screenshots.RemoveAt(i--);
        }
        Raylib.EndDrawing();
    }

    private void DrawWidget(Widget widget)
    {
        var tl = widget.TopLeft;
        var rect = new Rectangle(tl.X, tl.Y, widget.Size.X, widget.Size.Y);
        switch (widget)
        {
            case Label label:
                DrawLabel(label, rect);
                break;
            case FilledImage bar:
                Raylib.DrawRectangleRec(rect, ToColor(bar.TrackColor));
                var fill = bar.DrawnFill;
                if (fill > 0) Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width * fill, rect.Height), ToColor(bar.Color));
                break;
            case Image image:
                var texture = image.TexturePath != null ? LoadTexture(image.TexturePath) : null;
                if (texture is { } t)
                    Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), rect, Vector2.Zero, 0, ToColor(image.Color));
                else
                    Raylib.DrawRectangleRec(rect, ToColor(image.Color));
                break;
            case Panel panel:
                Raylib.DrawRectangleRec(rect, ToColor(panel.Color));
                if (panel.BorderColor is { } border && panel.BorderWidth > 0)
                    Raylib.DrawRectangleLinesEx(rect, panel.BorderWidth, ToColor(border));
                break;
            case Button button:
                Raylib.DrawRectangleRec(rect, ToColor(button.IsPressed ? button.PressedColor : button.Color));
                break;
        }
    }

    private void DrawLabel(Label label, Rectangle rect)
    {
        if (label.Text.Length == 0) return;
        var font = _atlas.Font;
        float size = label.FontSize;
        var lines = TextWrap.Lines(label.Text, rect.Width, s => Raylib.MeasureTextEx(font, s, size, TextSpacing).X);
        float lineHeight = size * 1.2f;
        float y = rect.Y + (rect.Height - lineHeight * lines.Count) / 2 + (lineHeight - size) / 2;
        var color = ToColor(label.Color);
        foreach (var line in lines)
        {
            var width = Raylib.MeasureTextEx(font, line, size, TextSpacing).X;
            float x = label.Alignment switch
            {
                TextAlign.Center => rect.X + (rect.Width - width) / 2,
                TextAlign.Right => rect.X + rect.Width - width,
                _ => rect.X,
            };
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, TextSpacing, color);
            y += lineHeight;
        }
    }

    private Texture2D? LoadTexture(string path)
    {
        if (_textures.TryGetValue(path, out var cached)) return cached;
        Texture2D? texture = null;
        if (File.Exists(path))
        {
            var t = Raylib.LoadTexture(path);
            if (Raylib.IsTextureValid(t)) texture = t;
        }
        if (texture == null) ConsoleLog.Warning("image file cannot be read, drawing its colour instead: " + path);
        _textures[path] = texture;
        return texture;
    }

    private void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (Raylib.ExportImage(image, path))
            {
                SavedScreenshot = path;
                SavedScreenshots.Add(path);
                ConsoleLog.Info("screenshot saved: " + path);
            }
            else
            {
                ConsoleLog.Error("screenshot could not be written: " + path);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    internal static Color ToColor(ColorF c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    private static byte Channel(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        foreach (var t in _textures.Values)
            if (t is { } texture) Raylib.UnloadTexture(texture);
        _textures.Clear();
        _cursor.Dispose();
        _atlas.Dispose();
        Raylib.CloseWindow();
    }
}
