namespace Engine.Fonts;

/// <summary>
/// A font the game's logic can measure text with. The window backs it with the drawing font; headless runs and
/// tests pass their own measuring function.
/// </summary>
/// <remarks>Size 0 asks for the font's own size. A character the font lacks gives false and zeroed metrics.</remarks>
public sealed class Font(string name, int size, GlyphMeasure measure)
{
    private readonly GlyphMeasure _measure = measure ?? throw new ArgumentNullException(nameof(measure));

    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));
    public int Size { get; } = size > 0 ? size : throw new ArgumentOutOfRangeException(nameof(size), size, "a font size is positive");

    public bool GetGlyphInfo(char ch, out GlyphInfo info, int size = 0, FontStyle style = FontStyle.Normal)
    {
        if (size < 0) throw new ArgumentOutOfRangeException(nameof(size), size, "a size is 0 (the font's own) or positive");
        if (_measure(ch, size == 0 ? Size : size, style, out info)) return true;
        info = default;
        return false;
    }

    public override string ToString() => Name;
}
