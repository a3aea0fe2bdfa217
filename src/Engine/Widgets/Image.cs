namespace Engine.Widgets;

/// <summary>A rectangle of colour, or a texture file stretched over it and tinted by <see cref="Widget.Color"/>.</summary>
public sealed class Image : Widget
{
    /// <summary>A PNG or JPEG file; none, or one that cannot be read, draws the plain colour.</summary>
    public string? TexturePath { get; set; }
}
