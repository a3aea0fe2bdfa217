using Engine;
using Engine.Platform;
using Engine.Widgets;
using Raylib_cs;
using MouseButton = Raylib_cs.MouseButton;

namespace Launcher.Drawing;

/// <summary>
/// The window's input phase: the mouse drives <see cref="WidgetPointer"/> (button clicks); closing the window
/// asks the app to quit. The host's <see cref="Mouse"/> gets the same reading. The window library gathers events when the previous frame is presented.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private readonly CursorPreview? _preview = CursorPreview.FromSettings();

    public WidgetPointer Pointer { get; } = new();

    public void Poll(GameHost host)
    {
        if (Raylib.WindowShouldClose())
        {
            App.Quit();
            return;
        }
        var (scriptedPosition, scriptedPress) = _preview?.Apply(host.FrameCount) ?? (null, false);
        var position = scriptedPosition ?? Raylib.GetMousePosition();
        var left = Raylib.IsMouseButtonDown(MouseButton.Left);
        Pointer.Update(host.Scene, position, left);
        Mouse.Update(host, position, left || scriptedPress, Raylib.IsMouseButtonDown(MouseButton.Right),
            Raylib.IsMouseButtonDown(MouseButton.Middle));
    }
}
