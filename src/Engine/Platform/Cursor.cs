using System.Numerics;
using Engine.Content;

namespace Engine.Platform;

/// <summary>The cursor the window shows, per host: a custom image with its hotspot, or the system cursor.</summary>
/// <remarks>
/// The window draws the image with its hotspot on the mouse position and hides the system cursor while an image
/// is set; with no image (or a destroyed one) it shows the system cursor. Headless hosts keep the setting only.
/// </remarks>
public static class Cursor
{
    private static readonly PerHost<State> s_state = new();

    /// <summary>The custom image, or null for the system cursor.</summary>
    public static TextureAsset? Texture => s_state.Current?.Texture;

    /// <summary>The image pixel that lies on the mouse position (from its top-left corner).</summary>
    public static Vector2 Hotspot => s_state.Current?.Hotspot ?? Vector2.Zero;

    public static CursorMode Mode => s_state.Current?.Mode ?? CursorMode.Auto;

    /// <summary>Sets the cursor of the calling thread's host; without a host it does nothing.</summary>
    public static void SetCursor(TextureAsset? texture, Vector2 hotspot, CursorMode mode)
    {
        if (s_state.Current is not { } s) return;
        s.Texture = texture;
        s.Hotspot = hotspot;
        s.Mode = mode;
    }

    /// <summary>The setting of one host, for the window that draws it.</summary>
    public static (TextureAsset? Texture, Vector2 Hotspot, CursorMode Mode) For(GameHost host)
    {
        var s = s_state.For(host);
        return (s.Texture, s.Hotspot, s.Mode);
    }

    private sealed class State
    {
        public TextureAsset? Texture;
        public Vector2 Hotspot;
        public CursorMode Mode;
    }
}
