namespace Engine.Fonts;

/// <summary>
/// Metrics of one character at one size, in pixels: the pen advance and the glyph's box relative to the pen on
/// the baseline (y up). All zero when the font has no such glyph.
/// </summary>
public record struct GlyphInfo(char Index, int Size, FontStyle Style, float Advance, float MinX, float MaxX, float MinY, float MaxY);
