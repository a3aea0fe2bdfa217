using Engine.Drawing;

namespace Engine.Widgets;

/// <summary>A filled rectangle with an optional border, the frame of a group of widgets.</summary>
public sealed class Panel : Widget
{
    public ColorF? BorderColor { get; set; }
    public float BorderWidth { get; set; } = 2;
}
