using System.Numerics;
using Engine.Scene;

namespace Engine.Widgets;

/// <summary>
/// Turns the pointer's position and button state, read once per frame, into button clicks.
/// </summary>
/// <remarks>
/// - A press goes to the topmost shown button under the pointer (the last in draw order); nothing else.
/// - The click fires on the release when the pointer is still inside that same button and it is still shown;
///   releasing elsewhere, or the button hiding in between, cancels it.
/// - Clicks are raised inside <see cref="Update"/>, that is in the frame's input phase, on the main thread.
/// </remarks>
public sealed class WidgetPointer
{
    private bool _wasDown;
    private Button? _pressed;

    public Vector2 Position { get; private set; }

    public void Update(SceneGraph scene, Vector2 position, bool down)
    {
        Position = position;
        if (down && !_wasDown)
        {
            _pressed = TopmostButton(scene, position);
            if (_pressed != null) _pressed.IsPressed = true;
        }
        else if (!down && _wasDown && _pressed != null)
        {
            var button = _pressed;
            _pressed = null;
            button.IsPressed = false;
            if (button.IsShown && button.Contains(position)) button.PerformClick();
        }
        _wasDown = down;
    }

    /// <summary>A press and a release at one point, as two frames' readings would give.</summary>
    public void ClickAt(SceneGraph scene, Vector2 position)
    {
        Update(scene, position, down: true);
        Update(scene, position, down: false);
    }

    private static Button? TopmostButton(SceneGraph scene, Vector2 position)
    {
        var widgets = WidgetTree.InDrawOrder(scene);
        for (int i = widgets.Count - 1; i >= 0; i--)
            if (widgets[i] is Button b && b.Contains(position)) return b;
        return null;
    }
}
