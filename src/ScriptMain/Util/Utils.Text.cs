using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Drawing;

// Text markup and string helpers. Counts, positions and widths are in UTF-16 code units throughout.
public partial class Utils
{
    private const string HighlightColor = "[1851a6]";
    private const string CloseColor = "[-]";

    // A count such as 3/5 or 12/345.
    private static readonly Regex s_countPattern = new("[0-9]+/[0-9]+");
    // An opening colour tag; "[-]" is too short to match.
    private static readonly Regex s_openTagPattern = new(@"\[......\]");
    // From the first full-width opening parenthesis to the last full-width closing one on the same line.
    private static readonly Regex s_fullWidthPartPattern = new("（.+）");
    private static readonly Regex s_referencePattern = new("#F(.+?)P(..)");
    private static readonly Regex s_parameterPattern = new("#P(..)");
    private static readonly Regex s_surrogatePattern = new(@"\p{Cs}");
    private static readonly Regex s_dangerousPattern = new(DangerousPattern);

    /// <summary>Wraps every count (digits "/" digits) in <paramref name="paramColor"/> and "[-]".</summary>
    public static string RegexParamColor(string str, string? paramColor)
    {
        ArgumentNullException.ThrowIfNull(str);
        return ReplaceEachMatch(str, s_countPattern, m => paramColor + m + CloseColor);
    }

    /// <summary>Removes every count (digits "/" digits).</summary>
    public static string RegexStringClearParam(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return ReplaceEachMatch(str, s_countPattern, _ => "");
    }

    /// <summary>Removes every opening colour tag ("[" + six characters + "]"); closing tags stay.</summary>
    public static string RegexStringWithoutColor(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return ReplaceEachMatch(str, s_openTagPattern, _ => "");
    }

    /// <summary>"[ffffff]" + the text with its full-width-parenthesised part highlighted.</summary>
    public static string GetColorNameStr(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return "[ffffff]" + ReplaceEachMatch(str, s_fullWidthPartPattern, m => HighlightColor + m + CloseColor);
    }

    /// <summary><paramref name="color2"/> + the text with its full-width-parenthesised part in <paramref name="color1"/>.</summary>
    public static string GetColorNameStr(string str, string? color1, string? color2)
    {
        ArgumentNullException.ThrowIfNull(str);
        return color2 + ReplaceEachMatch(str, s_fullWidthPartPattern, m => color1 + m + CloseColor);
    }

    /// <summary>"[43596b]" + the text with every count highlighted.</summary>
    public static string GetColorFlowStr(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return "[43596b]" + ReplaceEachMatch(str, s_countPattern, m => HighlightColor + m + CloseColor);
    }

    /// <summary>
    /// Expands the mission-text placeholders: first every reference "#F" name "P" nn through
    /// <paramref name="GetReplaceStr"/>, then every parameter "#P" nn through <paramref name="GetParam"/>, also
    /// those that the first pass put in. With <paramref name="b"/> set a parameter value of 0 is shown as 1.
    /// </summary>
    public static string GetStringByRegex(string str, int nMissionId, bool b,
        Func<int, string, int, string>? GetReplaceStr, Func<int, int, int>? GetParam)
    {
        ArgumentNullException.ThrowIfNull(str);
        var text = ReplaceEachMatch(str, s_referencePattern, m =>
        {
            ArgumentNullException.ThrowIfNull(GetReplaceStr);
            return GetReplaceStr(nMissionId, m.Groups[1].Value, ReadTwoDigitInt(m.Groups[2].Value));
        });
        return ReplaceEachMatch(text, s_parameterPattern, m =>
        {
            ArgumentNullException.ThrowIfNull(GetParam);
            var value = GetParam(nMissionId, ReadTwoDigitInt(m.Groups[1].Value));
            if (b && value == 0) value = 1;
            return value.ToString(CultureInfo.CurrentCulture);
        });
    }

    /// <summary>
    /// The colour of "rrggbb" or "[rrggbb]", opaque; opaque black for a text of any other length.
    /// A pair that is not hexadecimal fails with a format error.
    /// </summary>
    public static ColorF GetColorByString(string strColor)
    {
        ArgumentNullException.ThrowIfNull(strColor);
        var hex = strColor;
        if (hex.Length == 8 && hex[0] == '[' && hex.IndexOf(']', StringComparison.Ordinal) == 7)
            hex = hex.Substring(1, 6);
        if (hex.Length != 6)
            return ColorF.Black;
        return new ColorF(ReadHexByte(hex, 0) / 255f, ReadHexByte(hex, 2) / 255f, ReadHexByte(hex, 4) / 255f, 1f);
    }

    /// <summary>The display width: 2 for every unit above U+007F, 1 for any other.</summary>
    public static int GetStrCharNum(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var width = 0;
        foreach (var unit in text)
            width += UnitWidth(unit);
        return width;
    }

    /// <summary>The number of wide-character places the text takes: its display width halved, rounded up.</summary>
    public static int GetStrTextNum(string text)
    {
        // A string holds at most about 2^30 units, so width + 1 cannot overflow.
        return (GetStrCharNum(text) + 1) / 2;
    }

    /// <summary>
    /// The start of the text that fits a display width of 2 × <paramref name="num"/>: a wide unit that fills the
    /// width exactly is kept, a narrow one is left out. Cuts by units, so it can split a surrogate pair.
    /// </summary>
    public static string GetStrTextWithNum(string text, int num)
    {
        ArgumentNullException.ThrowIfNull(text);
        // 64-bit so that a num near the integer limits neither wraps nor turns the limit negative.
        var limit = 2L * num;
        long width = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var unitWidth = UnitWidth(text[i]);
            width += unitWidth;
            if (width == limit)
                return text[..(unitWidth == 2 ? i + 1 : i)];
            if (width > limit)
                return text[..i];
        }
        return text;
    }

    /// <summary>
    /// True when the name holds a character of <see cref="specialSymbol"/>, a surrogate (any character outside the
    /// Basic Multilingual Plane, most emoji) or a member of <see cref="DangerousPattern"/>.
    /// </summary>
    public static bool ContainSpecialSymbol(string strUserName)
    {
        ArgumentNullException.ThrowIfNull(strUserName);
        foreach (var symbol in specialSymbol)
        {
            if (strUserName.Contains(symbol, StringComparison.Ordinal))
                return true;
        }
        return s_surrogatePattern.IsMatch(strUserName) || s_dangerousPattern.IsMatch(strUserName);
    }

    /// <summary>
    /// The client text with every "$N" replaced by the role name and then every "#r" by a line feed;
    /// the empty text when there is no text or no player.
    /// </summary>
    public static string GetClientString_WithNameSex(string? ClientStr, bool hasPlayer, string? roleName)
    {
        if (string.IsNullOrEmpty(ClientStr) || !hasPlayer)
            return "";
        return ClientStr.Replace("$N", roleName ?? "", StringComparison.Ordinal)
            .Replace("#r", "\n", StringComparison.Ordinal);
    }

    /// <summary>Every occurrence of <paramref name="group"/> replaced (ordinal, from the start, not overlapping).</summary>
    public static string Replace(string origionstr, string group, string? replace)
    {
        ArgumentNullException.ThrowIfNull(origionstr);
        ArgumentException.ThrowIfNullOrEmpty(group);
        return origionstr.Replace(group, replace ?? "", StringComparison.Ordinal);
    }

    /// <summary>The values' own text forms (numbers in the current culture) joined without separator; absent values add nothing.</summary>
    public static string ConnectObjects2String(params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var text = new StringBuilder();
        foreach (var value in args)
            text.Append(Convert.ToString(value, CultureInfo.CurrentCulture));
        return text.ToString();
    }

    /// <summary>Unit-by-unit equality; false when <paramref name="compareWithStr"/> is absent.</summary>
    public static bool CompareString(string str, string? compareWithStr)
    {
        ArgumentNullException.ThrowIfNull(str);
        return string.Equals(str, compareWithStr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Drops the trailing <paramref name="trimPara1"/> characters, then the trailing <paramref name="trimPara2"/>
    /// characters, each once ("2.000" with '0' and '.' gives "2"). A space as the second means there is none.
    /// </summary>
    public static string StringTrimEnd(string str, char trimPara1, char trimPara2)
    {
        ArgumentNullException.ThrowIfNull(str);
        var result = str.TrimEnd(trimPara1);
        if (trimPara2 != ' ')
            result = result.TrimEnd(trimPara2);
        return result;
    }

    private static int UnitWidth(char unit) => unit > '\u007F' ? 2 : 1;

    /// <summary>
    /// Replaces the matches of <paramref name="pattern"/>, each at its own place and never inside another match.
    /// When the same text occurs as several matches, each of its places gets the replacement of every one of them
    /// in turn (so a count listed twice is wrapped twice at both places); the replacement of each match is
    /// computed once, in order of position, before the text is rebuilt.
    /// </summary>
    private static string ReplaceEachMatch(string str, Regex pattern, Func<Match, string?> replacementOf)
    {
        var matches = pattern.Matches(str);
        if (matches.Count == 0)
            return str;

        var pieces = new string[matches.Count];
        var placesByText = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        for (var i = 0; i < matches.Count; i++)
        {
            pieces[i] = matches[i].Value;
            if (!placesByText.TryGetValue(pieces[i], out var places))
                placesByText[pieces[i]] = places = [];
            places.Add(i);
        }
        foreach (Match match in matches)
        {
            var replacement = replacementOf(match) ?? "";
            foreach (var place in placesByText[match.Value])
                pieces[place] = pieces[place].Replace(match.Value, replacement, StringComparison.Ordinal);
        }

        var text = new StringBuilder(str.Length + 16);
        var next = 0;
        for (var i = 0; i < matches.Count; i++)
        {
            text.Append(str, next, matches[i].Index - next).Append(pieces[i]);
            next = matches[i].Index + matches[i].Length;
        }
        return text.Append(str, next, str.Length - next).ToString();
    }

    /// <summary>Two characters as a decimal integer: optional blanks around, an optional sign, ASCII digits; 0 otherwise.</summary>
    private static int ReadTwoDigitInt(string digits)
    {
        var text = digits.AsSpan().Trim(" \t\n\v\f\r");
        var negative = false;
        if (text.Length > 0 && (text[0] == '+' || text[0] == '-'))
        {
            negative = text[0] == '-';
            text = text[1..];
        }
        if (text.IsEmpty)
            return 0;
        var value = 0;
        foreach (var c in text)
        {
            if (!char.IsAsciiDigit(c))
                return 0;
            value = value * 10 + (c - '0');
        }
        return negative ? -value : value;
    }

    private static byte ReadHexByte(string hex, int start) =>
        byte.Parse(hex.AsSpan(start, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
}
