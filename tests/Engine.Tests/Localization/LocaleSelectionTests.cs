/*
 * Checks how LocalePackage chooses and changes the selected locale. The first read of
 * SelectedLocale picks one from the current UI culture and keeps it, so a later change of culture
 * has no effect. Tests of that choice therefore set the culture before the first read, and
 * LocaleScope restores it afterwards.
 */
using System.Globalization;
using Engine.Localization;

namespace Engine.Tests.Localization;

[Collection("process-wide state")]
public sealed class LocaleSelectionTests : IDisposable
{
    private readonly LocaleScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// The order matters too: other tests here take English by index 2 and Korean by index 4.
    /// </summary>
    [Fact]
    public void The_six_launcher_locales_carry_their_exact_names()
    {
        Assert.Equal(
            [
                ("Chinese (Simplified) (zh)", "zh"),
                ("Chinese (Traditional) (zh-TW)", "zh-TW"),
                ("English (en)", "en"),
                ("Japanese (ja)", "ja"),
                ("Korean (ko)", "ko"),
                ("Russian (ru)", "ru"),
            ],
            LocalePackage.AvailableLocales.Select(l => (l.Name, l.Code)));
        Assert.Equal("English (en)", LocalePackage.AvailableLocales[2].ToString());
    }

    /// <summary>
    /// Chinese is split by region: zh-SG goes to Simplified, zh-HK to Traditional. The others match
    /// by language, and cultures without a locale, the invariant one ("") included, fall back to
    /// zh.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", "zh")]
    [InlineData("zh-SG", "zh")]
    [InlineData("zh-TW", "zh-TW")]
    [InlineData("zh-HK", "zh-TW")]
    [InlineData("en-US", "en")]
    [InlineData("en-GB", "en")]
    [InlineData("ja-JP", "ja")]
    [InlineData("ko-KR", "ko")]
    [InlineData("ru-RU", "ru")]
    [InlineData("de-DE", "zh")]
    [InlineData("fr", "zh")]
    [InlineData("", "zh")]
    public void The_first_selection_follows_the_UI_culture_with_Simplified_Chinese_as_fallback(string culture, string code)
    {
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
        Assert.Equal(code, LocalePackage.SelectedLocale!.Code);

        // Read once, the selection no longer follows the culture.
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("ko-KR");
        Assert.Equal(code, LocalePackage.SelectedLocale!.Code);
    }

    [Fact]
    public void Without_Simplified_Chinese_the_fallback_is_the_first_locale()
    {
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("de-DE");
        // Russian stands first, so the result shows that position decides, with no preference for
        // English.
        LocalePackage.Reset([new Locale("Russian (ru)", "ru"), new Locale("English (en)", "en")]);
        Assert.Equal("ru", LocalePackage.SelectedLocale!.Code);
    }

    [Fact]
    public void A_locale_stays_selected_while_locales_exist()
    {
        var english = LocalePackage.AvailableLocales[2];
        LocalePackage.SelectedLocale = english;
        Assert.Same(english, LocalePackage.SelectedLocale);

        Assert.Throws<ArgumentNullException>(() => LocalePackage.SelectedLocale = null);
        // Throws wants the exact type, so an unknown locale is reported differently from null.
        var ex = Assert.Throws<ArgumentException>(() => LocalePackage.SelectedLocale = new Locale("German (de)", "de"));
        Assert.Contains("German (de)", ex.Message);
        // A refused assignment leaves the earlier selection in place.
        Assert.Same(english, LocalePackage.SelectedLocale);
    }

    [Fact]
    public void An_equal_locale_selects_the_available_one()
    {
        // A new instance with the same name and code is accepted, so the setter does not match by
        // reference.
        LocalePackage.SelectedLocale = new Locale("Korean (ko)", "ko");
        Assert.Equal(LocalePackage.AvailableLocales[4], LocalePackage.SelectedLocale);
    }

    [Fact]
    public void A_package_without_locales_selects_none()
    {
        LocalePackage.Reset([]);
        Assert.Null(LocalePackage.SelectedLocale);
        // Null, which throws while locales exist, is accepted when the list is empty.
        LocalePackage.SelectedLocale = null;
        Assert.Null(LocalePackage.SelectedLocale);
        // Without a selected locale the reference gives null and does not throw.
        Assert.Null(new TextTableRef("UpdateTips").GetTable());
    }
}
