using Engine.Drawing;

namespace Engine.Widgets;

/// <summary>A bar filled from the left: <see cref="Widget.Color"/> for the filled part, <see cref="TrackColor"/> behind.</summary>
public sealed class FilledImage : Widget
{
    /// <summary>The fill as given, kept unclamped (callers may set 1.5 or NaN and read it back).</summary>
    public float FillAmount { get; set; }

    public ColorF TrackColor { get; set; } = new(0, 0, 0, 0.5f);

    /// <summary>The fill that is drawn: <see cref="FillAmount"/> clamped to 0..1, NaN as 0.</summary>
    public float DrawnFill => float.IsNaN(FillAmount) ? 0f : Math.Clamp(FillAmount, 0f, 1f);
}
