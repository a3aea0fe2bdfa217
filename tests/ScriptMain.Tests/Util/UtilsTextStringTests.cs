/*
 * Pins the string helpers of Utils that measure and cut text by display width, check user names,
 * fill in client texts, and wrap replacing, joining, comparing and trimming. Nearly all tests are
 * plain input and output rows, with null inputs gathered in separate tests. The name check is
 * covered from three sides: sample names, the symbol array it reads, and the full membership of
 * the regular expression class. One test writes to that shared static array and has to restore it,
 * because the others depend on its contents.
 */
using System.Text.RegularExpressions;

namespace ScriptMain.Tests.Util;

/// <summary>Display widths and cuts, the user-name check and the small string wrappers.</summary>
public sealed class UtilsTextStringTests
{
    /// <summary>
    /// One code point that takes two UTF-16 units, a surrogate pair, so it measures 4 where a
    /// single Chinese character measures 2.
    /// </summary>
    private const string Emoji = "\U0001F600";

    [Theory]
    [InlineData("", 0, 0)]
    [InlineData("abc", 3, 2)]
    [InlineData("中文", 4, 2)]
    [InlineData("a中", 3, 2)]
    [InlineData(Emoji, 4, 2)]
    [InlineData("\u007F\u0080", 3, 2)]
    public void Widths_count_two_for_every_unit_above_ascii(string text, int width, int places)
    {
        Assert.Equal(width, Utils.GetStrCharNum(text));
        Assert.Equal(places, Utils.GetStrTextNum(text));
    }

    /// <summary>
    /// For num 3 the limit is 6, yet "abcdef" stops after five: a narrow character that would bring
    /// the width to exactly the limit is left out, while "中文" fills its limit of 4 completely. Zero
    /// and negative widths give an empty text. The very large values show that doubling must not
    /// wrap: 2 × 1073741824 is negative in 32 bits, which would cut "abc" to nothing.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 3, "abcde")]
    [InlineData("abcde", 3, "abcde")]
    [InlineData("中文字", 2, "中文")]
    [InlineData("a中文", 2, "a中")]
    [InlineData("ab", 1, "a")]
    [InlineData("abc", 0, "")]
    [InlineData("abc", -5, "")]
    [InlineData("", 3, "")]
    [InlineData("abc", int.MaxValue, "abc")]
    [InlineData("abc", int.MinValue, "")]
    [InlineData("abc", 1073741824, "abc")]
    public void Texts_are_cut_at_twice_the_given_width(string text, int num, string expected)
    {
        Assert.Equal(expected, Utils.GetStrTextWithNum(text, num));
    }

    /// <summary>
    /// Each half of the pair counts two. A limit of 2 therefore keeps only the first half, and a
    /// limit of 4 keeps the whole emoji and drops the x.
    /// </summary>
    [Fact]
    public void A_cut_can_fall_inside_a_surrogate_pair()
    {
        Assert.Equal("\uD83D", Utils.GetStrTextWithNum(Emoji + "x", 1));
        Assert.Equal(Emoji, Utils.GetStrTextWithNum(Emoji + "x", 2));
    }

    [Fact]
    public void Width_operations_of_an_absent_text_fail()
    {
        Assert.Throws<ArgumentNullException>(() => Utils.GetStrCharNum(null!));
        Assert.Throws<ArgumentNullException>(() => Utils.GetStrTextNum(null!));
        Assert.Throws<ArgumentNullException>(() => Utils.GetStrTextWithNum(null!, 1));
    }

    /// <summary>
    /// The ASCII characters found here are in Utils.specialSymbol, and the single non-ASCII ones
    /// are in DangerousMembers below. The ASCII full stop is allowed although its full-width form
    /// U+FF0E is not. The emoji is in neither list.
    /// </summary>
    [Theory]
    [InlineData("Player_01", false)]
    [InlineData("名字", false)]
    [InlineData("a.b", false)]
    [InlineData("a-b", false)]
    [InlineData("a b", true)]
    [InlineData("a/b", true)]
    [InlineData("a#b", true)]
    [InlineData("a;b", true)]
    [InlineData("a\tb", true)]
    [InlineData("a\u00A0b", true)]
    [InlineData("a\u3000b", true)]
    [InlineData("a\uFF0Eb", true)]
    [InlineData("a\u200Bb", true)]
    [InlineData("a\uFEFF", true)]
    [InlineData("a" + Emoji, true)]
    public void User_names_with_forbidden_characters_are_found(string name, bool expected)
    {
        Assert.Equal(expected, Utils.ContainSpecialSymbol(name));
    }

    /// <summary>
    /// Either half of a surrogate pair is enough, so the check must not rely on seeing a complete
    /// pair.
    /// </summary>
    [Fact]
    public void A_lone_surrogate_in_a_name_is_found()
    {
        Assert.True(Utils.ContainSpecialSymbol("a\uDC00"));
        Assert.True(Utils.ContainSpecialSymbol("\uD83D"));
    }

    [Fact]
    public void The_name_check_reads_the_symbol_list_at_each_call()
    {
        // The field is readonly, but the elements of its array can still be written. Element 0 is
        // the slash, so replacing it both forbids x and allows "a/b".
        var saved = Utils.specialSymbol[0];
        try
        {
            Utils.specialSymbol[0] = 'x';
            Assert.True(Utils.ContainSpecialSymbol("axb"));
            Assert.False(Utils.ContainSpecialSymbol("a/b"));
        }
        finally
        {
            // The array is shared by the whole process; without this, a failed assertion above
            // would leave the slash allowed for later tests.
            Utils.specialSymbol[0] = saved;
        }
        Assert.True(Utils.ContainSpecialSymbol("a/b"));
    }

    [Fact]
    public void The_symbol_list_holds_its_eighteen_characters_in_order()
    {
        Assert.Equal("/\\?*:\"<>| !'\r\n\t#,;", new string(Utils.specialSymbol));
        // IsInitOnly shows that the field is readonly, which fixes the array reference but not its
        // contents.
        Assert.True(typeof(Utils).GetField(nameof(Utils.specialSymbol))!.IsInitOnly);
    }

    // The members of the dangerous class, as code-point ranges.
    private static readonly (int First, int Last)[] DangerousMembers =
    [
        (0x0020, 0x0020), (0x00A0, 0x00A0), (0x00BC, 0x00BE), (0x01C3, 0x01C3), (0x02D0, 0x02D0),
        (0x0337, 0x0338), (0x0589, 0x058A), (0x05C3, 0x05C3), (0x05F4, 0x05F4), (0x0609, 0x060A),
        (0x066A, 0x066A), (0x06D4, 0x06D4), (0x0701, 0x0704), (0x115F, 0x1160), (0x1735, 0x1735),
        (0x2000, 0x200B), (0x200E, 0x2010), (0x2019, 0x2019), (0x2024, 0x2024), (0x2027, 0x202F),
        (0x2039, 0x203A), (0x2041, 0x2041), (0x2044, 0x2044), (0x2052, 0x2052), (0x205F, 0x205F),
        (0x2153, 0x215F), (0x2215, 0x2215), (0x2236, 0x2236), (0x23AE, 0x23AE), (0x2571, 0x2571),
        (0x29F6, 0x29F6), (0x29F8, 0x29F8), (0x2AFB, 0x2AFB), (0x2AFD, 0x2AFD), (0x2FF0, 0x2FFB),
        (0x3000, 0x3000), (0x3002, 0x3002), (0x3014, 0x3015), (0x3033, 0x3033), (0x30A0, 0x30A0),
        (0x3164, 0x3164), (0x321D, 0x321E), (0x33AE, 0x33AF), (0x33C6, 0x33C6), (0x33DF, 0x33DF),
        (0xA789, 0xA789), (0xFE14, 0xFE15), (0xFE3F, 0xFE3F), (0xFE5D, 0xFE5E), (0xFEFF, 0xFEFF),
        (0xFF0E, 0xFF0F), (0xFF61, 0xFF61), (0xFFA0, 0xFFA0), (0xFFF9, 0xFFFD),
    ];

    [Fact]
    public void The_dangerous_class_matches_exactly_its_members()
    {
        // The length and IsLiteral pin the constant itself; the comparison below pins only what it
        // matches, which a differently written class could equal.
        Assert.Equal(94, Utils.DangerousPattern.Length);
        Assert.True(typeof(Utils).GetField(nameof(Utils.DangerousPattern))!.IsLiteral);
        var pattern = new Regex(Utils.DangerousPattern);
        // Both ends of a range belong to it, hence the + 1: 0x00BC to 0x00BE gives three members.
        var expected = new HashSet<int>(DangerousMembers.SelectMany(r => Enumerable.Range(r.First, r.Last - r.First + 1)));

        // Tries each 16-bit unit as a one-character string, leaving out the surrogates D800 to
        // DFFF. The "is … or …" pattern binds before &&, so the regular expression is applied on
        // both sides of that gap.
        var matched = Enumerable.Range(0, 0x10000)
            .Where(c => c is < 0xD800 or > 0xDFFF && pattern.IsMatch(((char)c).ToString()))
            .ToHashSet();

        // Sets have no defined order, so both are sorted first. A missing member and an extra one
        // both fail.
        Assert.Equal(expected.Order(), matched.Order());
    }

    /// <summary>
    /// $N is filled in before #r is turned into a line break, so a break inside the role name works
    /// as well: "$N!" becomes "A#rB!" and then "A\nB!". Without a player the whole text is dropped,
    /// not just the name. A null role counts as empty, and a null text gives an empty one.
    /// </summary>
    [Theory]
    [InlineData("Hi $N#rWelcome", true, "Ann", "Hi Ann\nWelcome")]
    [InlineData("Hi $N#rWelcome", false, "Ann", "")]
    [InlineData("Hi $N", true, null, "Hi ")]
    [InlineData("$N!", true, "A#rB", "A\nB!")]
    [InlineData("", true, "Ann", "")]
    [InlineData(null, true, "Ann", "")]
    public void Client_texts_take_the_role_name_and_line_breaks(string? text, bool hasPlayer, string? role, string expected)
    {
        Assert.Equal(expected, Utils.GetClientString_WithNameSex(text, hasPlayer, role));
    }

    /// <summary>
    /// In "aaa" the first two letters are taken and the last one remains, giving "ba" and not "ab".
    /// A null replacement deletes the group, case matters, and "." is an ordinary character, not a
    /// pattern.
    /// </summary>
    [Theory]
    [InlineData("aaa", "aa", "b", "ba")]
    [InlineData("abc", "b", null, "ac")]
    [InlineData("ABC", "b", "x", "ABC")]
    [InlineData("a.b.c", ".", "::", "a::b::c")]
    public void Replace_is_ordinal_and_left_to_right(string text, string group, string? replace, string expected)
    {
        Assert.Equal(expected, Utils.Replace(text, group, replace));
    }

    [Fact]
    public void Replace_refuses_an_absent_text_or_group()
    {
        Assert.Throws<ArgumentNullException>(() => Utils.Replace(null!, "a", "b"));
        // ThrowsAny also accepts derived types, so the null group may raise ArgumentNullException
        // and the empty one a plain ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => Utils.Replace("abc", null!, "b"));
        Assert.ThrowsAny<ArgumentException>(() => Utils.Replace("abc", "", "b"));
    }

    /// <summary>
    /// A null item adds nothing, and 1.5 is written with the separator of the current culture,
    /// which is why the expected text is built from it.
    /// </summary>
    [Fact]
    public void Values_are_joined_in_their_own_text_forms()
    {
        using var culture = new UtilsValuesCultureScope("de-DE");
        var separator = UtilsValuesCultureScope.Numbers.NumberDecimalSeparator;

        Assert.Equal("a1b", Utils.ConnectObjects2String("a", 1, null, "b"));
        Assert.Equal("1" + separator + "5True", Utils.ConnectObjects2String(1.5, true));
        Assert.Equal("", Utils.ConnectObjects2String());
        // A lone null is passed as the argument array itself, not as an array holding one null, so
        // this is the missing-array case.
        Assert.Throws<ArgumentNullException>(() => Utils.ConnectObjects2String(null!));
    }

    [Theory]
    [InlineData("abc", "abc", true)]
    [InlineData("abc", "ABC", false)]
    [InlineData("é", "e\u0301", false)]
    [InlineData("abc", null, false)]
    public void Texts_compare_unit_by_unit(string text, string? other, bool expected)
    {
        Assert.Equal(expected, Utils.CompareString(text, other));
    }

    /// <summary>
    /// The first character is trimmed from the end, then the second, with no further round: "2.000"
    /// becomes "2." and then "2". "20.0." ends in the second character, so no zeros go at first,
    /// and the zero uncovered by removing the dot stays.
    /// </summary>
    [Theory]
    [InlineData("2.000", '0', '.', "2")]
    [InlineData("1.50", '0', '.', "1.5")]
    [InlineData("100", '0', ' ', "1")]
    [InlineData("20.0.", '0', '.', "20.0")]
    [InlineData("000", '0', '.', "")]
    [InlineData("ab  ", ' ', 'b', "a")]
    public void Trailing_characters_are_trimmed_once_each(string text, char first, char second, string expected)
    {
        Assert.Equal(expected, Utils.StringTrimEnd(text, first, second));
    }

    [Fact]
    public void Wrappers_refuse_an_absent_text()
    {
        Assert.Throws<ArgumentNullException>(() => Utils.CompareString(null!, "a"));
        Assert.Throws<ArgumentNullException>(() => Utils.StringTrimEnd(null!, '0', '.'));
        Assert.Throws<ArgumentNullException>(() => Utils.ContainSpecialSymbol(null!));
        // Null is an error here, although an empty text gives black.
        Assert.Throws<ArgumentNullException>(() => Utils.GetColorByString(null!));
    }
}
