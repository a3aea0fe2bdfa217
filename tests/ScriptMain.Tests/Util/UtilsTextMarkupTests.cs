/*
 * Pins what the text helpers of Utils do with bracketed colour tags, counts such as "3/5", and the
 * #F…P and #P placeholders, with exact expected strings. Most tests pass one input straight
 * through a helper. The placeholder tests also hand in callbacks, either lambdas or the recording
 * Callbacks class, so that both the final text and the questions asked on the way can be checked.
 * The tests share no mutable state and can run in any order. Reading a colour back from a tag is
 * covered at the end.
 */
using Engine.Drawing;

namespace ScriptMain.Tests.Util;

/// <summary>Colour-tag markup, placeholder expansion and colours read from tags.</summary>
public sealed class UtilsTextMarkupTests
{
    private const string Red = "[ff0000]";

    /// <summary>
    /// Each count found adds one wrapping at each place where its text stands, so "3/5 and 3/5" has
    /// two matches and each place ends up with two opening and two closing tags. Collapsing equal
    /// matches first would change that output.
    /// </summary>
    [Theory]
    [InlineData("Kill 3/5 wolves", "Kill [ff0000]3/5[-] wolves")]
    [InlineData("no counts here", "no counts here")]
    [InlineData("12/345", "[ff0000]12/345[-]")]
    // The same count listed twice is wrapped once per listing at each place.
    [InlineData("3/5 and 3/5", "[ff0000][ff0000]3/5[-][-] and [ff0000][ff0000]3/5[-][-]")]
    // A shorter count never cuts into a longer one that contains its text.
    [InlineData("12/34 2/3", "[ff0000]12/34[-] [ff0000]2/3[-]")]
    [InlineData("2/3 12/34", "[ff0000]2/3[-] [ff0000]12/34[-]")]
    // Only ASCII digits make a count.
    [InlineData("٣/٥ 1/2", "٣/٥ [ff0000]1/2[-]")]
    public void Counts_are_wrapped_in_the_colour(string text, string expected)
    {
        Assert.Equal(expected, Utils.RegexParamColor(text, Red));
    }

    /// <summary>
    /// With a null colour only the opening part vanishes; the closing "[-]" is still written after
    /// the count.
    /// </summary>
    [Fact]
    public void An_absent_colour_counts_as_empty()
    {
        Assert.Equal("Kill 3/5[-] wolves", Utils.RegexParamColor("Kill 3/5 wolves", null));
    }

    /// <summary>
    /// Only the counts go and the text around them stays untouched, so "12/34 2/3" leaves the
    /// single space that stood between them. The slash in "a/b" has no digits beside it and is
    /// kept.
    /// </summary>
    [Theory]
    [InlineData("3/5 and 3/5", " and ")]
    [InlineData("12/34 2/3", " ")]
    [InlineData("a/b", "a/b")]
    public void Counts_are_removed(string text, string expected)
    {
        Assert.Equal(expected, Utils.RegexStringClearParam(text));
    }

    /// <summary>
    /// An opening tag needs six characters between its brackets, so the three in "[abc]" do not
    /// qualify. "[12\n456]" does have six, but one is a line break, and the tag is left in place.
    /// </summary>
    [Theory]
    [InlineData("[ff0000]Red[-] text", "Red[-] text")]
    [InlineData("[ff0000][00ff00]x", "x")]
    [InlineData("[abc]def", "[abc]def")]
    [InlineData("[12\n456]", "[12\n456]")]
    public void Opening_tags_are_removed_and_closing_tags_stay(string text, string expected)
    {
        Assert.Equal(expected, Utils.RegexStringWithoutColor(text));
    }

    /// <summary>
    /// The highlight runs from the first full-width opening bracket to the last closing one on the
    /// same line, so 乙 between two pairs is coloured too. A line break ends the run, which gives
    /// the last row two separate highlights. Empty brackets and ASCII brackets get none, but the
    /// leading colour is written in each case.
    /// </summary>
    [Theory]
    [InlineData("甲（一）乙（二）", "[ffffff]甲[1851a6]（一）乙（二）[-]")]
    [InlineData("abc", "[ffffff]abc")]
    [InlineData("(a)", "[ffffff](a)")]
    [InlineData("（）", "[ffffff]（）")]
    [InlineData("（a）\nb（c）", "[ffffff][1851a6]（a）[-]\nb[1851a6]（c）[-]")]
    public void Full_width_parts_are_highlighted(string text, string expected)
    {
        Assert.Equal(expected, Utils.GetColorNameStr(text));
    }

    /// <summary>
    /// The second argument colours the bracketed part and the third the start of the text. Null for
    /// both drops the opening tags and still leaves the closing one.
    /// </summary>
    [Fact]
    public void Full_width_parts_take_the_given_colours()
    {
        Assert.Equal("[000000]甲[ff0000]（一）[-]", Utils.GetColorNameStr("甲（一）", Red, "[000000]"));
        Assert.Equal("甲（一）[-]", Utils.GetColorNameStr("甲（一）", null, null));
    }

    /// <summary>
    /// The base colour is put in front whether or not a count follows, and the count then gets its
    /// own colour and a closing tag.
    /// </summary>
    [Theory]
    [InlineData("Done 3/5", "[43596b]Done [1851a6]3/5[-]")]
    [InlineData("none", "[43596b]none")]
    public void Flow_text_is_coloured(string text, string expected)
    {
        Assert.Equal(expected, Utils.GetColorFlowStr(text));
    }

    /// <summary>
    /// The bare method names compile only because those helpers can be called with exactly one
    /// string: a method group conversion ignores optional parameters. The longer forms therefore
    /// need lambdas.
    /// </summary>
    public static TheoryData<Func<string, string>> MarkupOperations => new()
    {
        s => Utils.RegexParamColor(s, Red),
        Utils.RegexStringClearParam,
        Utils.RegexStringWithoutColor,
        Utils.GetColorNameStr,
        s => Utils.GetColorNameStr(s, Red, Red),
        Utils.GetColorFlowStr,
    };

    [Theory]
    [MemberData(nameof(MarkupOperations))]
    public void Markup_of_an_absent_text_fails(Func<string, string> operation)
    {
        Assert.Throws<ArgumentNullException>(() => operation(null!));
    }

    /// <summary>
    /// Records the arguments of each call in order, so a test can check what was asked as well as
    /// what was written. Without a function, Param answers with the parameter number itself.
    /// </summary>
    private sealed class Callbacks(Func<int, int>? param = null)
    {
        public List<(int Mission, string Name, int Param)> References { get; } = [];
        public List<(int Mission, int Param)> Params { get; } = [];

        public string Reference(int mission, string name, int p)
        {
            References.Add((mission, name, p));
            return name + "[" + p + "]";
        }

        public int Param(int mission, int p)
        {
            Params.Add((mission, p));
            return param?.Invoke(p) ?? p;
        }
    }

    /// <summary>
    /// The callback answers 0 for parameter 1 and 5 for the others. The flag turns that 0 into 1 in
    /// the text, giving (1/5) instead of (0/5), while the 5 is unaffected.
    /// </summary>
    [Theory]
    [InlineData(true, "Collect Ore[1] (1/5)")]
    [InlineData(false, "Collect Ore[1] (0/5)")]
    public void Placeholders_are_expanded_through_the_callbacks(bool zeroAsOne, string expected)
    {
        var callbacks = new Callbacks(p => p == 1 ? 0 : 5);

        var text = Utils.GetStringByRegex("Collect #FOreP01 (#P01/#P02)", 7, zeroAsOne, callbacks.Reference, callbacks.Param);

        Assert.Equal(expected, text);
        Assert.Equal([(7, "Ore", 1)], callbacks.References);
        // Two entries only: the "P01" that ends "#FOreP01" belongs to the reference and is not
        // asked for as a parameter.
        Assert.Equal([(7, 1), (7, 2)], callbacks.Params);
    }

    /// <summary>
    /// The two characters after P are read as a number, where a leading space or sign is accepted
    /// and anything unreadable becomes 0. In "#Fxy#P01" the second # falls into the name, so the
    /// whole text is one reference and no separate #P01 is left.
    /// </summary>
    [Theory]
    [InlineData("#Fxy#P01", "xy#", 1)]
    [InlineData("#FaP 7", "a", 7)]
    [InlineData("#FaP-3", "a", -3)]
    [InlineData("#FaP+4", "a", 4)]
    [InlineData("#FaPAB", "a", 0)]
    [InlineData("#FaP1x", "a", 0)]
    public void A_reference_gives_its_name_and_two_character_parameter(string text, string name, int param)
    {
        var callbacks = new Callbacks();

        Utils.GetStringByRegex(text, 1, false, callbacks.Reference, callbacks.Param);

        Assert.Equal([(1, name, param)], callbacks.References);
    }

    [Fact]
    public void A_reference_needs_a_name()
    {
        // No callback is needed when nothing matches.
        Assert.Equal("#FP01", Utils.GetStringByRegex("#FP01", 1, false, null, null));
    }

    [Fact]
    public void A_parameter_that_is_not_a_number_asks_for_zero()
    {
        // Answering 9 keeps the two facts apart: the text shows the answer, and the recorded call
        // shows that 0 was asked for.
        var callbacks = new Callbacks(_ => 9);

        Assert.Equal("9", Utils.GetStringByRegex("#PAB", 3, false, null, callbacks.Param));
        Assert.Equal([(3, 0)], callbacks.Params);
    }

    [Fact]
    public void Parameters_inside_reference_texts_are_expanded()
    {
        // References are expanded before parameters: "#FaP01!" becomes "<#P02>!", then #P02 asks
        // for 2 and gets 20.
        var text = Utils.GetStringByRegex("#FaP01!", 1, false, (_, _, _) => "<#P02>", (_, p) => p * 10);

        Assert.Equal("<20>!", text);
    }

    [Fact]
    public void A_placeholder_listed_twice_asks_twice_and_the_first_answer_stands_everywhere()
    {
        // The queue makes the two answers differ. Both are taken, which the empty queue proves,
        // but the second one, 20, is never written.
        var answers = new Queue<int>([10, 20]);

        var text = Utils.GetStringByRegex("a #P01 b #P01", 1, false, null, (_, _) => answers.Dequeue());

        Assert.Equal("a 10 b 10", text);
        Assert.Empty(answers);
    }

    // Each place gets the answers of the original text's matches only: a replacement that itself reads as a
    // later match is left as written, where replacing match after match through the whole text would rewrite it.
    [Fact]
    public void Text_put_in_by_a_replacement_is_not_scanned_again()
    {
        Assert.Equal("[3/4]1/2[-] [3/4]3/4[-]", Utils.RegexParamColor("1/2 3/4", "[3/4]"));

        // The answer for a spells out the second reference, yet only the reference of the original
        // text becomes B. A null parameter callback is enough here because "#P" stands neither in
        // the text nor in the answers.
        var text = Utils.GetStringByRegex("#FaP01 #FbP02", 1, false, (_, name, _) => name == "a" ? "#FbP02" : "B", null);
        Assert.Equal("#FbP02 B", text);
    }

    [Fact]
    public void A_reference_is_not_replaced_inside_a_longer_reference()
    {
        // "#FaP01" also stands inside the second reference "#F#FaP01"; that one keeps its own answer.
        var text = Utils.GetStringByRegex("#FaP01 #F#FaP01", 1, false, (_, name, _) => "{" + name + "}", null);

        Assert.Equal("{a} {#Fa}", text);
    }

    /// <summary>
    /// The flag is on, yet -3 is kept, so the change to 1 does not extend to negative values. The
    /// expected sign is read from the culture that the scope has just set.
    /// </summary>
    [Fact]
    public void A_negative_parameter_value_carries_the_cultures_minus_sign()
    {
        using var culture = new UtilsValuesCultureScope("de-DE");

        var text = Utils.GetStringByRegex("#P01", 1, true, null, (_, _) => -3);

        Assert.Equal(UtilsValuesCultureScope.Numbers.NegativeSign + "3", text);
    }

    [Fact]
    public void A_missing_callback_for_a_found_placeholder_fails()
    {
        // Each call leaves out just what its text needs: the reference callback, the parameter
        // callback, then the text itself.
        Assert.Throws<ArgumentNullException>(() => Utils.GetStringByRegex("#FaP01", 1, false, null, (_, p) => p));
        Assert.Throws<ArgumentNullException>(() => Utils.GetStringByRegex("#P01", 1, false, null, null));
        Assert.Throws<ArgumentNullException>(() => Utils.GetStringByRegex(null!, 1, false, null, null));
    }

    /// <summary>
    /// Assert.Throws accepts only the exact exception type, so wrapping the callback's error in
    /// another exception would fail here.
    /// </summary>
    [Fact]
    public void A_callback_error_passes_to_the_caller()
    {
        Assert.Throws<InvalidOperationException>(() =>
            Utils.GetStringByRegex("#P01", 1, false, null, (_, _) => throw new InvalidOperationException()));
    }

    /// <summary>
    /// Six hexadecimal digits are read in either letter case, bare or inside one pair of brackets,
    /// and alpha is 1. A text of another shape gives black instead of an error; "[ff]000]" has
    /// brackets at both ends but a third one among its digits.
    /// </summary>
    public static TheoryData<string, ColorF> Colours => new()
    {
        { "ff0000", new ColorF(1, 0, 0, 1) },
        { "[FF8000]", new ColorF(1, 128 / 255f, 0, 1) },
        { "[00fF00]", new ColorF(0, 1, 0, 1) },
        { "#ff0000", ColorF.Black },
        { "ff0000ff", ColorF.Black },
        { "[ff]000]", ColorF.Black },
        { "", ColorF.Black },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void Colours_are_read_from_six_hexadecimal_digits(string text, ColorF expected)
    {
        Assert.Equal(expected, Utils.GetColorByString(text));
    }

    /// <summary>
    /// Compared without tolerance: 128 / 255f must give exactly this float.
    /// </summary>
    [Fact]
    public void The_orange_channel_is_divided_in_single_precision()
    {
        Assert.Equal(0.5019608f, Utils.GetColorByString("[FF8000]").G);
    }

    /// <summary>
    /// These texts have the right length, so they fail on their digits instead of giving black. "ff
    /// 000" matters because a hexadecimal parse that allows leading white space would read the pair
    /// " 0" as zero.
    /// </summary>
    [Theory]
    [InlineData("zz0000")]
    [InlineData("-f0000")]
    [InlineData("ff 000")]
    public void A_colour_that_is_not_hexadecimal_fails(string text)
    {
        Assert.Throws<FormatException>(() => Utils.GetColorByString(text));
    }
}
