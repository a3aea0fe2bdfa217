/*
 * Styles a measuring call can name; FontFace records the value without changing its metrics.
 */
namespace Engine.Fonts;

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}
