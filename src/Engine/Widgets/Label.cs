using Engine.Localization;

namespace Engine.Widgets;

/// <summary>A line (or lines) of text; <see cref="Widget.Color"/> is the text colour.</summary>
public sealed class Label : Widget, ITextLabel
{
    public string Text { get; set; } = "";
    /// <summary>Text height in pixels.</summary>
    public float FontSize { get; set; } = 24;
    public TextAlign Alignment { get; set; } = TextAlign.Left;
}
