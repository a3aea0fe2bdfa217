using System.Text;

namespace Launcher.Drawing;

/// <summary>
/// Greedy line breaking for labels, given a function that measures a string's drawn width.
/// </summary>
/// <remarks>
/// - Lines end at line feeds ("\r\n" counts as one) and break at spaces and between any two ideographs, kana or
///   Hangul syllables (CJK text has no spaces). A no-break space joins what it separates.
/// - A word wider than the line starts a line of its own and is broken where it overflows; a single character
///   wider than the line still gets a line, so every character is kept.
/// - Spaces at the start and end of a line are dropped; other whitespace counts as a space.
/// </remarks>
internal static class TextWrap
{
    public static List<string> Lines(string text, float width, Func<string, float> measure)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measure);
        bool Fits(string s) => measure(s) <= width;
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            var line = "";
            foreach (var token in Tokens(paragraph))
            {
                if (line.Length == 0 && token == " ") continue;
                if (Fits(line + token)) { line += token; continue; }
                if (line.Length > 0)
                {
                    lines.Add(line.TrimEnd());
                    line = "";
                    if (token == " ") continue;
                    if (Fits(token)) { line = token; continue; }
                }
                foreach (var rune in token.EnumerateRunes())
                {
                    var s = rune.ToString();
                    if (line.Length > 0 && !Fits(line + s)) { lines.Add(line); line = ""; }
                    line += s;
                }
            }
            lines.Add(line.TrimEnd());
        }
        return lines;
    }

    /// <summary>Words, single spaces and single ideographs, in order.</summary>
    private static IEnumerable<string> Tokens(string paragraph)
    {
        var word = new StringBuilder();
        foreach (var rune in paragraph.EnumerateRunes())
        {
            bool space = Rune.IsWhiteSpace(rune) && !IsNoBreakSpace(rune.Value);
            if (space || IsIdeographic(rune.Value))
            {
                if (word.Length > 0) { yield return word.ToString(); word.Clear(); }
                yield return space ? " " : rune.ToString();
            }
            else
            {
                word.Append(rune.ToString());
            }
        }
        if (word.Length > 0) yield return word.ToString();
    }

    private static bool IsNoBreakSpace(int cp) => cp is 0x00A0 or 0x2007 or 0x202F;

    // CJK ideographs, kana, Hangul syllables and their punctuation break anywhere.
    private static bool IsIdeographic(int cp) => cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000;
}
