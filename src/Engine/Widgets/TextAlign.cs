namespace Engine.Widgets;

/// <summary>Horizontal placement of a label's text in its rectangle; lines are centred vertically.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}
