using Engine.Diagnostics;
using Engine.Drawing;

namespace Engine.Widgets;

/// <summary>
/// A clickable rectangle. A click is a press and a release of the pointer, both inside the rectangle while the
/// button is shown; <see cref="WidgetPointer"/> decides and raises <see cref="Click"/> on the main thread.
/// </summary>
public sealed class Button : Widget
{
    /// <summary>Drawn instead of <see cref="Widget.Color"/> while the pointer is pressed on the button.</summary>
    public ColorF PressedColor { get; set; } = new(0.6f, 0.6f, 0.6f, 1);

    /// <summary>The pointer went down on this button and has not been released yet.</summary>
    public bool IsPressed { get; internal set; }

    public event Action? Click;

    /// <summary>Raises <see cref="Click"/> as a click would, when the button is shown; a failing handler is logged.</summary>
    public void PerformClick()
    {
        if (!IsShown) return;
        try { Click?.Invoke(); }
        catch (Exception ex) { ConsoleLog.Exception(ex); }
    }
}
