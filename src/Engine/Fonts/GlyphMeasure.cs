namespace Engine.Fonts;

/// <summary>Measures one character: true with its metrics when the font has a glyph for it.</summary>
public delegate bool GlyphMeasure(char ch, int size, FontStyle style, out GlyphInfo info);
