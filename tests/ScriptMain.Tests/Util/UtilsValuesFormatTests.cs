/*
 * Checks that the number helpers of Utils pass a format pattern through to .NET formatting under
 * the current culture. Each culture test first opens a UtilsValuesCultureScope and then builds the
 * expected text from the separators and signs of that culture, so no culture data is written into
 * the tests. The scope puts the old culture back when the test ends.
 */
using System.Globalization;

namespace ScriptMain.Tests.Util;

/// <summary>Number formatting with a pattern follows the current culture's separators and signs.</summary>
public sealed class UtilsValuesFormatTests
{
    public static TheoryData<string> Cultures => new() { "de-DE", "en-US", "fr-FR" };

    /// <summary>
    /// Evaluated at each use, so it must be read after the scope is opened; read earlier, it would
    /// give the separators of the previous culture.
    /// </summary>
    private static NumberFormatInfo Numbers => UtilsValuesCultureScope.Numbers;

    [Theory]
    [MemberData(nameof(Cultures))]
    public void Singles_use_the_cultures_separators(string culture)
    {
        using var scope = new UtilsValuesCultureScope(culture);
        string dec = Numbers.NumberDecimalSeparator, group = Numbers.NumberGroupSeparator;

        Assert.Equal("1" + group + "234" + dec + "50", Utils.FloatToStringByFomat(1234.5f, "N2"));
        Assert.Equal("3" + dec + "14", Utils.FloatToStringByFomat(3.14159f, "0.00"));
        // A null pattern gives the general form, without grouping or padding.
        Assert.Equal("1" + dec + "5", Utils.FloatToStringByFomat(1.5f, null));
    }

    [Theory]
    [MemberData(nameof(Cultures))]
    public void Doubles_use_the_cultures_separators_and_sign(string culture)
    {
        using var scope = new UtilsValuesCultureScope(culture);
        string dec = Numbers.NumberDecimalSeparator, group = Numbers.NumberGroupSeparator;

        // One decimal place is kept, so 1234.56 is rounded to 1234.6.
        Assert.Equal("1" + group + "234" + dec + "6", Utils.DoubleToStringByFomat(1234.56, "#,##0.0"));
        Assert.Equal(Numbers.NegativeSign + "2" + dec + "500", Utils.DoubleToStringByFomat(-2.5, "F3"));
        Assert.Equal("0" + dec + "1", Utils.DoubleToStringByFomat(0.1, ""));
    }

    [Theory]
    [MemberData(nameof(Cultures))]
    public void Integers_use_the_cultures_grouping_and_sign(string culture)
    {
        using var scope = new UtilsValuesCultureScope(culture);
        var group = Numbers.NumberGroupSeparator;

        Assert.Equal("1" + group + "234" + group + "567", Utils.IntToStringByFomat(1234567, "N0"));
        // D3 pads the digits only and does not count the sign: -7 becomes three digits after the
        // minus.
        Assert.Equal(Numbers.NegativeSign + "007", Utils.IntToStringByFomat(-7, "D3"));
        Assert.Equal("00ff", Utils.IntToStringByFomat(255, "x4"));
    }

    /// <summary>
    /// Guards the tests above: if the culture data were missing and de-DE behaved like the
    /// invariant culture, they would still agree with themselves without ever seeing a comma.
    /// </summary>
    [Fact]
    public void A_comma_culture_really_writes_a_comma()
    {
        using var scope = new UtilsValuesCultureScope("de-DE");

        Assert.Equal(",", Numbers.NumberDecimalSeparator);
        Assert.Contains(",", Utils.DoubleToStringByFomat(1.25, "0.00"));
    }

    /// <summary>
    /// D and X accept only integer types, and Q is no standard format, so the formatting error must
    /// reach the caller.
    /// </summary>
    [Fact]
    public void Patterns_the_number_formatting_refuses_fail()
    {
        Assert.Throws<FormatException>(() => Utils.FloatToStringByFomat(1f, "D2"));
        Assert.Throws<FormatException>(() => Utils.DoubleToStringByFomat(1.0, "X"));
        Assert.Throws<FormatException>(() => Utils.IntToStringByFomat(1, "Q"));
    }
}
