using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Effects;
using Engine.Platform;
using Engine.Scene;
using Raylib_cs;

namespace Launcher.Drawing;

/// <summary>
/// Draws the pointer's layer of the frame on top of the widgets: trails, click effects and the custom cursor.
/// </summary>
/// <remarks>
/// - Effects are drawn through the camera of their nearest ancestor that has one, at the screen point of their
///   world position; an effect without a camera above it is not drawn.
/// - The custom cursor image is drawn by the window itself with its hotspot on the mouse position, so it is part
///   of a screenshot; the system cursor is hidden while a custom image is set and shown again when it is cleared.
/// - Main thread only; textures are made from the images' bytes once and freed with the window.
/// </remarks>
public sealed class CursorDrawing : IDisposable
{
    public static readonly Color TrailColor = new(120, 210, 255, 255);
    public static readonly Color ClickColor = new(255, 110, 70, 255);

    private readonly Dictionary<TextureAsset, Texture2D?> _textures = new(ReferenceEqualityComparer.Instance);
    private bool _systemCursorHidden;

    /// <summary>Takes the screen size that camera mappings use from the open window.</summary>
    public CursorDrawing()
    {
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
    }

    public void Draw(GameHost host)
    {
        foreach (var o in Walk(host.Scene.Roots))
        {
            if (!o.ActiveInHierarchy) continue;
            var trail = o.GetComponent<TrailEffect>();
            var click = o.GetComponent<ClickEffect>();
            if (trail == null && click == null) continue;
            if (CameraAbove(o) is not { } camera) continue;
            if (trail is { Enabled: true }) DrawTrail(trail, camera);
            if (click is { Enabled: true, IsPlaying: true }) DrawClick(click, camera);
        }
        DrawCursor(host);
    }

    private static void DrawTrail(TrailEffect trail, Camera camera)
    {
        Vector2? previous = null;
        foreach (var (position, age) in trail.Points.Append((trail.SceneObject.Position, 0f)))
        {
            if (ToScreen(camera, position) is not { } p) continue;
            var life = trail.Lifetime > 0 ? Math.Clamp(1 - age / trail.Lifetime, 0, 1) : 1;
            var color = Fade(TrailColor, 0.25f + 0.75f * life);
            var radius = MathF.Max(1, trail.Width * life);
            if (previous is { } q) Raylib.DrawLineEx(q, p, radius * 2, color);
            Raylib.DrawCircleV(p, radius, color);
            previous = p;
        }
    }

    private static void DrawClick(ClickEffect click, Camera camera)
    {
        if (ToScreen(camera, click.SceneObject.Position) is not { } p) return;
        var t = click.Progress;
        var outer = MathF.Max(3, click.Radius * (0.4f + 0.6f * t));
        Raylib.DrawRing(p, MathF.Max(0, outer - 4), outer, 0, 360, 32, Fade(ClickColor, 1 - 0.7f * t));
    }

    private void DrawCursor(GameHost host)
    {
        var (image, hotspot, _) = Cursor.For(host);
        // Both modes are drawn by the window, so the cursor is exactly what the frame shows.
        var texture = image.IsAlive() ? TextureFor(image!) : null;
        if (texture is { } t)
        {
            if (!_systemCursorHidden)
            {
                Raylib.HideCursor();
                _systemCursorHidden = true;
                if (Raylib.IsCursorHidden()) ConsoleLog.Info("system cursor hidden while the custom cursor shows");
            }
            var mouse = Mouse.Position;
            Raylib.DrawTextureV(t, new Vector2(MathF.Round(mouse.X - hotspot.X), MathF.Round(mouse.Y - hotspot.Y)), Color.White);
        }
        else if (_systemCursorHidden)
        {
            Raylib.ShowCursor();
            _systemCursorHidden = false;
        }
    }

    private Texture2D? TextureFor(TextureAsset asset)
    {
        if (_textures.TryGetValue(asset, out var cached)) return cached;
        Texture2D? texture = null;
        var extension = asset.Bytes.AsSpan().StartsWith((byte[])[0x89, (byte)'P']) ? ".png" : ".jpg";
        var image = Raylib.LoadImageFromMemory(extension, asset.Bytes);
        if (Raylib.IsImageValid(image))
        {
            var t = Raylib.LoadTextureFromImage(image);
            if (Raylib.IsTextureValid(t)) texture = t;
        }
        Raylib.UnloadImage(image);
        if (texture == null) ConsoleLog.Warning("cursor image cannot be read, showing the system cursor: " + asset.Name);
        _textures[asset] = texture;
        return texture;
    }

    private static Vector2? ToScreen(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return float.IsFinite(s.X) && float.IsFinite(s.Y) ? new Vector2(s.X, s.Y) : null;
    }

    private static Camera? CameraAbove(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.GetComponent<Camera>() is { } camera) return camera;
        return null;
    }

    private static IEnumerable<SceneObject> Walk(IEnumerable<SceneObject> objects)
    {
        foreach (var o in objects.ToArray())
        {
            yield return o;
            foreach (var child in Walk(o.Children)) yield return child;
        }
    }

    private static Color Fade(Color c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp((int)(alpha * 255), 0, 255));

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (t is { } texture) Raylib.UnloadTexture(texture);
        _textures.Clear();
    }
}
