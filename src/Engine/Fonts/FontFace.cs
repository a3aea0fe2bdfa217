using System.Text;

namespace Engine.Fonts;

/// <summary>
/// One face of a font file, read for glyph metrics: which characters it has, their advance and their outline's
/// box. The window rasterises the same face from <see cref="Bytes"/>, so what is measured here is what it draws.
/// </summary>
/// <remarks>
/// - Reads the face's own tables ("cmap", "head", "hhea", "hmtx", "maxp", and the outlines in "glyf"/"loca" or
///   "CFF "); a face inside a collection (.ttc/.otc) is taken out first. Nothing needs a window.
/// - A size is the text height in pixels, as a label's font size: the span from the face's ascender to its
///   descender ("hhea"), which is how the window scales the face. Metrics are in pixels at that size, not
///   rounded; boxes are relative to the pen on the baseline, y up.
/// - Damaged tables throw <see cref="InvalidDataException"/> when the face is read, or for a damaged outline
///   when that glyph is measured; nothing reads outside the face's bytes.
/// - Outline boxes are kept once measured (at most one per glyph of the face); safe on any thread.
/// </remarks>
public sealed class FontFace
{
    private readonly SfntData _data;
    private readonly int _numberOfHMetrics;
    private readonly int _hmtx;
    private readonly int _cmap = -1;
    private readonly int _cmapFormat;
    private readonly int _glyf = -1, _loca = -1;
    private readonly bool _longLoca;
    private readonly CffOutlines? _cff;
    private readonly Dictionary<int, (double MinX, double MinY, double MaxX, double MaxY)?> _boxes = [];

    private FontFace(byte[] face, string fallbackName)
    {
        Bytes = face;
        _data = new SfntData(face);
        var tables = ReadTableDirectory();
        var head = Table(tables, "head", 54);
        UnitsPerEm = _data.U16(head.At + 18);
        _longLoca = _data.I16(head.At + 50) != 0;
        var maxp = Table(tables, "maxp", 6);
        GlyphCount = _data.U16(maxp.At + 4);
        var hhea = Table(tables, "hhea", 36);
        Ascender = _data.I16(hhea.At + 4);
        Descender = _data.I16(hhea.At + 6);
        _numberOfHMetrics = _data.U16(hhea.At + 34);
        if (UnitsPerEm == 0 || Ascender - Descender <= 0 || _numberOfHMetrics == 0)
            throw new InvalidDataException("the face has no usable em size, line height or advances");
        var hmtx = Table(tables, "hmtx", 4L * _numberOfHMetrics);
        _hmtx = hmtx.At;
        (_cmap, _cmapFormat) = PickCharacterMap(Table(tables, "cmap", 4).At);

        if (tables.TryGetValue("CFF ", out var cff))
        {
            _cff = new CffOutlines(_data, cff.At, cff.Length);
        }
        else
        {
            _glyf = Table(tables, "glyf", 0).At;
            _loca = Table(tables, "loca", (GlyphCount + 1L) * (_longLoca ? 4 : 2)).At;
        }
        Name = ReadName(tables) ?? fallbackName;
    }

    /// <summary>The face's full name as it names itself, else the file's name.</summary>
    public string Name { get; }

    /// <summary>The face as a standalone font (a collection's face taken out of it): what the window loads.</summary>
    public byte[] Bytes { get; }

    /// <summary>True for PostScript outlines (".otf"), false for TrueType outlines (".ttf").</summary>
    public bool HasCffOutlines => _cff != null;

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int GlyphCount { get; }

    /// <summary>Reads face <see cref="FontSource.FaceIndex"/> of the file.</summary>
    public static FontFace Load(FontSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return FromBytes(File.ReadAllBytes(source.Path), source.FaceIndex, Path.GetFileNameWithoutExtension(source.Path));
    }

    /// <summary>Face <paramref name="index"/> of a font or collection's bytes.</summary>
    public static FontFace FromBytes(byte[] font, int index, string name) =>
        new(FontFaceExtractor.ExtractFace(font, index), name);

    /// <summary>The glyph the face maps <paramref name="codepoint"/> to; 0 (the missing glyph) when it has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (_cmap < 0 || codepoint < 0) return 0;
        int glyph = _cmapFormat == 12 ? LookUpSegmentedCoverage(codepoint) : LookUpSegmentMapping(codepoint);
        return glyph < GlyphCount ? glyph : 0;
    }

    /// <summary>
    /// The metrics of <paramref name="ch"/> at <paramref name="size"/> pixels; false with a zeroed record when
    /// the face has no glyph for it. The face has one style: <paramref name="style"/> is only recorded.
    /// </summary>
    public bool TryMeasure(char ch, int size, FontStyle style, out GlyphInfo info)
    {
        int glyph = GlyphIndex(ch);
        if (glyph == 0)
        {
            info = default;
            return false;
        }
        double scale = (double)size / (Ascender - Descender);
        var box = Box(glyph) ?? default;
        info = new GlyphInfo(ch, size, style, (float)(Advance(glyph) * scale),
            (float)(box.MinX * scale), (float)(box.MaxX * scale), (float)(box.MinY * scale), (float)(box.MaxY * scale));
        return true;
    }

    private int Advance(int glyph) => _data.U16(_hmtx + 4L * Math.Min(glyph, _numberOfHMetrics - 1));

    private (double MinX, double MinY, double MaxX, double MaxY)? Box(int glyph)
    {
        lock (_boxes)
        {
            if (_boxes.TryGetValue(glyph, out var known)) return known;
        }
        var box = _cff != null ? _cff.Bounds(glyph) : GlyphHeaderBox(glyph);
        lock (_boxes) _boxes[glyph] = box;
        return box;
    }

    // A TrueType glyph states its box in its header; an empty glyph (a space) has no data at all.
    private (double, double, double, double)? GlyphHeaderBox(int glyph)
    {
        long start = _longLoca ? _data.U32(_loca + 4L * glyph) : _data.U16(_loca + 2L * glyph) * 2L;
        long end = _longLoca ? _data.U32(_loca + 4L * (glyph + 1)) : _data.U16(_loca + 2L * (glyph + 1)) * 2L;
        if (end <= start) return null;
        long at = _glyf + start;
        return (_data.I16(at + 2), _data.I16(at + 4), _data.I16(at + 6), _data.I16(at + 8));
    }

    private Dictionary<string, (int At, int Length)> ReadTableDirectory()
    {
        var tables = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        foreach (var t in _data.TableRecords(0)) tables[t.Name] = ((int)t.Offset, (int)t.Length);
        return tables;
    }

    private static (int At, int Length) Table(Dictionary<string, (int At, int Length)> tables, string tag, long minLength)
    {
        if (!tables.TryGetValue(tag, out var t)) throw new InvalidDataException($"the face has no \"{tag}\" table");
        if (t.Length < minLength) throw new InvalidDataException($"the face's \"{tag}\" table is cut short");
        return t;
    }

    // A Unicode map: the full-range one (format 12) when there is one, else the 16-bit one (format 4).
    private (int At, int Format) PickCharacterMap(int cmap)
    {
        int count = _data.U16(cmap + 2);
        (int At, int Format) best = (-1, 0);
        for (int i = 0; i < count; i++)
        {
            long rec = cmap + 4 + 8L * i;
            int platform = _data.U16(rec), encoding = _data.U16(rec + 2);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            long at = cmap + (long)_data.U32(rec + 4);
            int format = _data.U16(at);
            // The read above proved the offset lies inside the face.
            if (format == 12) return ((int)at, 12);
            if (format == 4 && best.At < 0) best = ((int)at, 4);
        }
        return best;
    }

    private int LookUpSegmentedCoverage(int codepoint)
    {
        long groups = _data.U32(_cmap + 12);
        int lo = 0, hi = (int)Math.Min(groups, int.MaxValue) - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            long g = _cmap + 16 + 12L * mid;
            uint first = _data.U32(g), last = _data.U32(g + 4);
            if (codepoint < first) hi = mid - 1;
            else if (codepoint > last) lo = mid + 1;
            else return (int)Math.Min(_data.U32(g + 8) + (uint)(codepoint - first), int.MaxValue);
        }
        return 0;
    }

    private int LookUpSegmentMapping(int codepoint)
    {
        if (codepoint > 0xFFFF) return 0;
        int segments = _data.U16(_cmap + 6) / 2;
        long ends = _cmap + 14, starts = ends + 2L * segments + 2, deltas = starts + 2L * segments, ranges = deltas + 2L * segments;
        int lo = 0, hi = segments - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_data.U16(ends + 2L * mid) < codepoint) lo = mid + 1;
            else hi = mid;
        }
        if (segments == 0 || _data.U16(ends + 2L * lo) < codepoint) return 0;
        int start = _data.U16(starts + 2L * lo);
        if (codepoint < start) return 0;
        int delta = _data.I16(deltas + 2L * lo);
        int rangeOffset = _data.U16(ranges + 2L * lo);
        if (rangeOffset == 0) return (codepoint + delta) & 0xFFFF;
        int glyph = _data.U16(ranges + 2L * lo + rangeOffset + 2L * (codepoint - start));
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    // The full name (4), else the family (1), as Windows-platform UTF-16 text, US English first.
    private string? ReadName(Dictionary<string, (int At, int Length)> tables)
    {
        if (!tables.TryGetValue("name", out var name) || name.Length < 6) return null;
        int count = _data.U16(name.At + 2), strings = name.At + _data.U16(name.At + 4);
        string? best = null;
        int bestScore = 0;
        for (int i = 0; i < count; i++)
        {
            long rec = name.At + 6 + 12L * i;
            int platform = _data.U16(rec), language = _data.U16(rec + 4), id = _data.U16(rec + 6);
            if (platform != 3 || id is not (1 or 4)) continue;
            int score = (id == 4 ? 2 : 0) + (language == 0x409 ? 1 : 0) + 1;
            if (score <= bestScore) continue;
            var text = Encoding.BigEndianUnicode.GetString(_data.Span(strings + (long)_data.U16(rec + 10), _data.U16(rec + 8)));
            if (text.Length == 0) continue;
            (best, bestScore) = (text, score);
        }
        return best;
    }
}
