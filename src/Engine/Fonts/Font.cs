using Engine.Diagnostics;
using Engine.Settings;

namespace Engine.Fonts;

/// <summary>
/// A font the game's logic can measure text with: a face read from a font file (<see cref="Host"/> is the one the
/// window draws with), or a measuring function of the caller's.
/// </summary>
/// <remarks>Size 0 asks for the font's own size. A character the font lacks gives false and zeroed metrics.</remarks>
public sealed class Font
{
    /// <summary>A label's default text size, the host font's own size.</summary>
    public const int DefaultSize = 24;

    private static readonly Lock s_hostGate = new();
    private static (bool Loaded, string? Setting, Font? Font) s_host;

    private readonly GlyphMeasure _measure;

    public Font(string name, int size, GlyphMeasure measure)
    {
        _measure = measure ?? throw new ArgumentNullException(nameof(measure));
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Size = size > 0 ? size : throw new ArgumentOutOfRangeException(nameof(size), size, "a font size is positive");
    }

    /// <summary>The face at <paramref name="size"/> pixels (see <see cref="FontFace"/> for what a size is).</summary>
    public Font(FontFace face, int size) : this((face ?? throw new ArgumentNullException(nameof(face))).Name, size, face.TryMeasure)
    {
        Face = face;
    }

    public string Name { get; }
    public int Size { get; }

    /// <summary>The face behind the font; null for one that measures through a caller's function.</summary>
    public FontFace? Face { get; }

    /// <summary>
    /// The host's text font at <see cref="DefaultSize"/>: the face the window draws with, named by the setting
    /// Host:FontPath ("file" or "file:face") or else found through fontconfig, read for metrics headless too.
    /// Null, after a warning, when no usable font is found. Read once per value of the setting.
    /// </summary>
    public static Font? Host
    {
        get
        {
            var setting = AppSettings.Host.FontPath;
            lock (s_hostGate)
            {
                if (!s_host.Loaded || s_host.Setting != setting) s_host = (true, setting, LoadHost(setting));
                return s_host.Font;
            }
        }
    }

    private static Font? LoadHost(string? setting)
    {
        var source = FontSource.Find(setting);
        if (source == null)
        {
            ConsoleLog.Warning("no font for Chinese text found (set Host:FontPath or install a CJK font); text draws in the built-in ASCII font and has no glyph metrics");
            return null;
        }
        try
        {
            var face = FontFace.Load(source);
            ConsoleLog.Info($"font: {source.Path} face {source.FaceIndex}");
            return new Font(face, DefaultSize);
        }
        // Whatever a damaged file makes the reader throw, the window still starts, in its own font.
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            ConsoleLog.Warning($"font {source.Path} face {source.FaceIndex} cannot be used ({ex.Message}); text draws in the built-in ASCII font and has no glyph metrics");
            return null;
        }
    }

    public bool GetGlyphInfo(char ch, out GlyphInfo info, int size = 0, FontStyle style = FontStyle.Normal)
    {
        if (size < 0) throw new ArgumentOutOfRangeException(nameof(size), size, "a size is 0 (the font's own) or positive");
        if (_measure(ch, size == 0 ? Size : size, style, out info)) return true;
        info = default;
        return false;
    }

    public override string ToString() => Name;
}
