using Engine;
using Engine.Platform;
using Engine.Widgets;
using Raylib_cs;

namespace Launcher.Drawing;

/// <summary>
/// The window's input phase: the mouse drives <see cref="WidgetPointer"/> (button clicks); closing the window
/// asks the app to quit. The window library gathers events when the previous frame is presented.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    public WidgetPointer Pointer { get; } = new();

    public void Poll(GameHost host)
    {
        if (Raylib.WindowShouldClose())
        {
            App.Quit();
            return;
        }
        Pointer.Update(host.Scene, Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
    }
}
