using System.Numerics;
using System.Reflection;
using Engine.Drawing;
using Engine.Platform;
using Engine.Scene;
using Engine.Widgets;

/// <summary>
/// The sample game's own scene: ends the launcher's update screen and puts a title and the content version it
/// got through the bridge into the window.
/// </summary>
public static class GameScene
{
    public const string ObjectName = "GameScene";

    /// <summary>Shows the scene when the update screen is still up; returns the scene's root, or null without a screen.</summary>
    public static SceneObject? Show(GfxLogicBrige bridge)
    {
        var screen = bridge.NewUpdateuiLogic;
        if (!screen.IsAlive()) return null;
        var host = screen!.SceneObject.Host;

        // The launcher offers the screen's end by name only.
        typeof(UpdateUILogic).GetMethod("OpenUIOnCall_UILoginInfo", BindingFlags.NonPublic | BindingFlags.Instance)
            ?.Invoke(screen, [false, null]);

        float w = Screen.Width, h = Screen.Height;
        var root = new SceneObject(host, ObjectName);
        Add<Image>(root, "Background", Vector2.Zero, new Vector2(w, h), new ColorF(0.10f, 0.06f, 0.16f, 1));
        var title = Add<Label>(root, "Title", new Vector2(0, h * 0.35f), new Vector2(w, 64), new ColorF(0.98f, 0.85f, 0.40f, 1));
        title.Text = "Sample Game";
        title.FontSize = 56;
        title.Alignment = TextAlign.Center;
        var version = Add<Label>(root, "Version", new Vector2(0, h * 0.35f + 90), new Vector2(w, 40), new ColorF(0.90f, 0.92f, 0.96f, 1));
        version.Text = "content version " + bridge.GameVersion + ", game edition " + GameLaunch.Edition;
        version.FontSize = 28;
        version.Alignment = TextAlign.Center;
        return root;
    }

    private static T Add<T>(SceneObject parent, string name, Vector2 position, Vector2 size, ColorF color) where T : Widget, new()
    {
        var o = new SceneObject(parent.Host, name, parent) { LocalPosition = new Vector3(position, 0) };
        var widget = o.AddComponent<T>();
        widget.Size = size;
        widget.Color = color;
        return widget;
    }
}
