using System.Numerics;
using Engine.Drawing;
using Engine.Scene;

namespace Engine.Widgets;

/// <summary>
/// A screen widget: a rectangle whose top-left corner is its scene object's <see cref="SceneObject.Position"/>
/// (screen pixels, y down) and whose extent is <see cref="Size"/>.
/// </summary>
/// <remarks>
/// Only shown widgets draw and take clicks: the component is alive and enabled and its object is active in the
/// hierarchy. The draw order is the scene's depth-first order (<see cref="WidgetTree"/>): later siblings and
/// children draw on top. Headless runs draw nothing, but every property keeps its value for tests to read.
/// </remarks>
public abstract class Widget : Component
{
    public Vector2 Size { get; set; }
    public ColorF Color { get; set; } = ColorF.White;

    public Vector2 TopLeft
    {
        get
        {
            var p = SceneObject.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    public bool IsShown => !IsDestroyed && Enabled && SceneObject.ActiveInHierarchy;

    public bool Contains(Vector2 point)
    {
        var tl = TopLeft;
        return point.X >= tl.X && point.Y >= tl.Y && point.X < tl.X + Size.X && point.Y < tl.Y + Size.Y;
    }
}
