using System.Globalization;
using System.Text;

/// <summary>
/// A file name read from a list (the update list, the video list) that must name a file inside one folder: the one
/// check of its shape, and how a log line quotes it.
/// </summary>
internal static class ListedName
{
    /// <summary>Longest part of a name that a quote shows.</summary>
    private const int QuoteLength = 200;

    /// <summary>
    /// Why <paramref name="name"/> is not a relative path of plain segments, or null. Refused: empty, a control
    /// character, ":" (a drive or a stream), a leading separator, and an empty, "." or ".." segment, so the name
    /// can neither leave its folder nor resolve to the folder itself.
    /// </summary>
    public static string? Problem(string name) => Problem(name.AsSpan());

    /// <inheritdoc cref="Problem(string)"/>
    public static string? Problem(ReadOnlySpan<char> name)
    {
        if (name.Length == 0) return "is empty";
        foreach (var c in name)
        {
            if (char.IsControl(c)) return "holds a control character";
            if (c == ':') return "holds a drive or \":\"";
        }
        if (name[0] is '/' or '\\') return "is rooted";
        foreach (var range in name.SplitAny('/', '\\'))
        {
            var segment = name[range];
            if (segment.Length == 0 || segment is "." or "..")
                return "has an empty, \".\" or \"..\" segment";
        }
        return null;
    }

    /// <summary>The name in double quotes for a log line: only its start when long, control characters escaped.</summary>
    public static string Quote(string text, int maxLength = QuoteLength) =>
        "\"" + Escape(text.Length <= maxLength ? text : text[..maxLength]) + (text.Length <= maxLength ? "\"" : "…\"");

    /// <summary>The text with each control character written as \uXXXX, so a log line carries none of them.</summary>
    public static string Escape(string text)
    {
        if (!text.Any(char.IsControl)) return text;
        var escaped = new StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            if (char.IsControl(c)) escaped.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else escaped.Append(c);
        }
        return escaped.ToString();
    }
}
