using System.Text;
using Engine.Diagnostics;
using Engine.Fonts;
using Raylib_cs;
using Font = Raylib_cs.Font;

namespace Launcher.Drawing;

/// <summary>
/// The window's text font: one face rasterised into a glyph atlas that covers every code point shown so far.
/// </summary>
/// <remarks>
/// The window's loader rasterises only the code points it is given, so <see cref="Cover"/> is called with the
/// texts of each frame and rebuilds the atlas when a new code point (or a larger text size) appears; the
/// printable ASCII range is always in. Without a face the built-in ASCII font is used, and other scripts draw
/// as placeholders. Needs the window (the atlas is a texture); main thread only.
/// </remarks>
public sealed class GlyphAtlas : IDisposable
{
    private const int MinBaseSize = 32;
    private const int MaxBaseSize = 96;
    private readonly byte[]? _face;
    private readonly string _fileType;
    private readonly SortedSet<int> _codepoints = [];
    private readonly HashSet<int> _reportedMissing = [];
    private Font _font;
    private bool _loaded;
    private int _baseSize = MinBaseSize;

    /// <param name="face">The face to draw with; null for the built-in ASCII font (the host font's load said why).</param>
    public GlyphAtlas(FontFace? face)
    {
        _face = face?.Bytes;
        _fileType = face is { HasCffOutlines: true } ? ".otf" : ".ttf";
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
    }

    public Font Font
    {
        get
        {
            if (!_loaded) Rebuild();
            return _font;
        }
    }

    /// <summary>Makes sure every code point of <paramref name="texts"/> is in the atlas at <paramref name="largestSize"/> or finer.</summary>
    public void Cover(IEnumerable<string> texts, float largestSize)
    {
        bool grow = false;
        foreach (var text in texts)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                if (rune.Value < 32) continue;
                if (_codepoints.Add(rune.Value)) grow = true;
            }
        }
        int wanted = Math.Clamp((int)MathF.Ceiling(largestSize), MinBaseSize, MaxBaseSize);
        if (wanted > _baseSize)
        {
            _baseSize = wanted;
            grow = true;
        }
        if (grow || !_loaded) Rebuild();
    }

    private void Rebuild()
    {
        Unload();
        if (_face == null)
        {
            _font = Raylib.GetFontDefault();
            _loaded = true;
            return;
        }
        var codepoints = _codepoints.ToArray();
        _font = Raylib.LoadFontFromMemory(_fileType, _face, _baseSize, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        _loaded = true;
        ReportMissing();
    }

    // A text in a script the face lacks would draw as placeholders; say so once per code point.
    private unsafe void ReportMissing()
    {
        var missing = new List<string>();
        for (int i = 0; i < _font.GlyphCount; i++)
        {
            var g = _font.Glyphs[i];
            bool drawn = g.Image.Width > 0 && g.Image.Height > 0;
            if (drawn || !Rune.IsValid(g.Value) || Rune.IsWhiteSpace(new Rune(g.Value)) || Rune.IsControl(new Rune(g.Value))
                || Rune.GetUnicodeCategory(new Rune(g.Value)) == System.Globalization.UnicodeCategory.Format) continue;
            if (_reportedMissing.Add(g.Value)) missing.Add("U+" + g.Value.ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
        }
        if (missing.Count > 0) ConsoleLog.Warning("the font has no glyph for " + string.Join(" ", missing));
    }

    private void Unload()
    {
        if (_loaded && _face != null) Raylib.UnloadFont(_font);
        _loaded = false;
    }

    public void Dispose() => Unload();
}
