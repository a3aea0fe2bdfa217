/// <summary>
/// The helper library offered to the game's logic: text markup, time and number formatting, casts, files,
/// digests, form posts and scene helpers. Every member is static; the system creates no instance.
/// </summary>
/// <remarks>
/// The members are spread over several files by kind (Utils.Text.cs, Utils.Values.cs, Utils.FormPost.cs, ...).
/// The static fields below are initialised once, before the first use of any of them.
/// </remarks>
public partial class Utils
{
    /// <summary>Asks the device whether its screen has a notch; filled in by the game's logic.</summary>
    public delegate bool HasNotchScreen();

    /// <summary>The start of the Unix epoch, 1970-01-01 00:00:00, marked neither local nor UTC.</summary>
    public static DateTime m_startTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Empty until the game's logic sets it.</summary>
    public static HasNotchScreen? hasNotchScreen;

    /// <summary>
    /// A character class of spaces, invisible characters, slashed fractions and units, and look-alikes of
    /// punctuation that a user name may not hold. Written with escapes so that no invisible character hides in
    /// the source.
    /// </summary>
    public const string DangerousPattern =
        "[\u0020\u00A0\u00BC-\u00BE\u01C3\u02D0\u0337-\u0338\u0589-\u058A\u05C3\u05F4\u0609-\u060A\u066A\u06D4"
        + "\u0701-\u0704\u115F-\u1160\u1735\u2000-\u200B\u200E-\u2010\u2019\u2024\u2027-\u202F\u2039-\u203A"
        + "\u2041\u2044\u2052\u205F\u2153-\u215F\u2215\u2236\u23AE\u2571\u29F6\u29F8\u2AFB\u2AFD\u2FF0-\u2FFB"
        + "\u3000\u3002\u3014-\u3015\u3033\u30A0\u3164\u321D-\u321E\u33AE-\u33AF\u33C6\u33DF\uA789\uFE14-\uFE15"
        + "\uFE3F\uFE5D-\uFE5E\uFEFF\uFF0E-\uFF0F\uFF61\uFFA0\uFFF9-\uFFFD]";

    /// <summary>
    /// Characters a user name may not hold (path and shell punctuation, blanks, line breaks). The array itself is
    /// fixed; its elements may be changed, and <see cref="ContainSpecialSymbol"/> reads them at every call.
    /// </summary>
    public static readonly char[] specialSymbol =
    [
        '/', '\\', '?', '*', ':', '"', '<', '>', '|', ' ', '!', '\'', '\r', '\n', '\t', '#', ',', ';',
    ];

    public Utils()
    {
    }
}
