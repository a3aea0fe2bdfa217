/*
 * Tests the launcher's language manager: how it matches locales by name, derives the current
 * language, stores a selection and looks up texts, plus a run of the content build whose output
 * the manager must be able to read. LocalePackage holds the available and selected locales as
 * static state, and LanguageScope sets it up for a test. The scope therefore comes first, then the
 * selection if creation should see it, then AddManager. The language stored at creation and the
 * one computed on request are separate values, and several tests check that they may differ.
 */
using System.Reflection;
using Engine.Diagnostics;
using Engine.Localization;
using Engine.Storage;
using static LanguageManager_Main;

public sealed class LanguageManagerTests
{
    private sealed class TextLine : ITextLabel
    {
        public string Text { get; set; } = "";
    }

    /// <summary>
    /// Fixes the order in which the expected codes are listed: Russian comes fourth, before
    /// Japanese and Korean. The code arrays in AvailableLocales depend on it.
    /// </summary>
    private static readonly string[] Members =
        ["_chineseLocale", "_chineseTraditionalLocale", "_englishLocale", "_russianLocale", "_japaneseLocale", "_koreanLocale"];

    /// <summary>
    /// Reads a private field by name. Renaming the field in the manager still compiles but makes
    /// GetField return null, and the tests then fail here with a NullReferenceException.
    /// </summary>
    private static Locale? Member(LanguageManager_Main manager, string name) =>
        (Locale?)typeof(LanguageManager_Main).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(manager);

    private static Locale L(string name, string code) => new(name, code);

    public static TheoryData<Locale[], string?[]> AvailableLocales => new()
    {
        // the six launcher locales, in the package's order: each member holds its own
        { [.. LocalePackage.DefaultLocales], ["zh", "zh-TW", "en", "ru", "ja", "ko"] },
        // nothing available: every member stays empty
        { [], [null, null, null, null, null, null] },
        // names match exactly: a shortened name or another letter case matches nothing; other names are skipped
        {
            [L("Chinese (Simplified)", "zh"), L("english (en)", "en"), L("German (de)", "de"), L("Korean (ko)", "ko")],
            [null, null, null, null, null, "ko"]
        },
        // two locales of one name: the later one stays
        { [L("English (en)", "en"), L("Russian (ru)", "ru"), L("English (en)", "en-GB")], [null, null, "en-GB", "ru", null, null] },
    };

    [Theory]
    [MemberData(nameof(AvailableLocales))]
    public void Completion_fills_the_members_whose_names_match(Locale[] available, string?[] codes)
    {
        using var scope = new LanguageScope(available);
        using var log = ConsoleLog.Capture();
        var manager = scope.AddManager();

        Assert.Equal(codes, Members.Select(m => Member(manager, m)?.Code));
        // A line is logged per matching locale, not per filled member: with "en" and "en-GB" both
        // named "English (en)", two equal lines are expected although only "en-GB" stays.
        var englishLines = log.Messages(LogKind.Info).Where(m => m.StartsWith("_englishLocale=", StringComparison.Ordinal));
        Assert.Equal(available.Where(l => l.Name == "English (en)").Select(l => "_englishLocale=" + l.Name), englishLines);
    }

    /// <summary>
    /// German is added to the package to show that a selected locale unknown to the manager counts
    /// as Simplified Chinese.
    /// </summary>
    [Theory]
    [InlineData("zh", LanguageType.CHINESE)]
    [InlineData("zh-TW", LanguageType.CHINESETRADITIONAL)]
    [InlineData("en", LanguageType.ENGLISH)]
    [InlineData("ja", LanguageType.JAPAN)]
    [InlineData("ko", LanguageType.KOREAN)]
    [InlineData("ru", LanguageType.RUSSIAN)]
    [InlineData("de", LanguageType.CHINESE)]
    public void The_selected_locale_gives_the_current_language(string code, LanguageType expected)
    {
        using var scope = new LanguageScope([.. LocalePackage.DefaultLocales, L("German (de)", "de")]);
        var manager = scope.AddManager();
        LocalePackage.SelectedLocale = LocalePackage.AvailableLocales.Single(l => l.Code == code);
        Assert.Equal(expected, manager.GetCurrentLanguage());
    }

    [Fact]
    public void Without_a_selected_locale_the_current_language_is_Simplified_Chinese()
    {
        using var scope = new LanguageScope([]);
        var manager = scope.AddManager();
        Assert.Null(LocalePackage.SelectedLocale);
        Assert.Equal(LanguageType.CHINESE, manager.GetCurrentLanguage());
        Assert.Equal(LanguageType.CHINESE, manager.m_LanguageType);
    }

    /// <summary>
    /// With done false, the manager is created before it has its locales, so even a selected "ru"
    /// gives CHINESE at creation. After completion GetCurrentLanguage finds RUSSIAN, while
    /// m_LanguageType keeps the value from creation.
    /// </summary>
    [Theory]
    [InlineData(true, "ru", LanguageType.RUSSIAN, LanguageType.RUSSIAN)]
    [InlineData(true, "zh-TW", LanguageType.CHINESETRADITIONAL, LanguageType.CHINESETRADITIONAL)]
    [InlineData(false, "ru", LanguageType.CHINESE, LanguageType.RUSSIAN)]
    [InlineData(false, "en", LanguageType.CHINESE, LanguageType.ENGLISH)]
    public void Creation_computes_the_language_from_the_locales_picked_so_far(
        bool done, string selected, LanguageType atCreation, LanguageType afterCompletion)
    {
        using var scope = new LanguageScope(initialized: done);
        LocalePackage.SelectedLocale = LanguageScope.Locale(selected);
        // Constructing the object alone computes nothing: the language number is still 0 and
        // initialization is not done. The work begins when the scope adds a manager.
        var manager = new LanguageManager_Main();
        Assert.Equal(0, (int)manager.m_LanguageType);
        Assert.False(manager.InitIsDone());

        manager = scope.AddManager();

        Assert.Equal(atCreation, manager.m_LanguageType);
        Assert.Equal(done, manager.InitIsDone());
        Assert.Equal(done, manager.IsLocalizationInitFinish());
        Assert.Equal(done, Member(manager, "_englishLocale") != null);

        // One frame is enough for a pending initialization to complete; in the done cases it must
        // change nothing.
        scope.Host.RunFrame();

        Assert.True(manager.InitIsDone());
        Assert.True(manager.IsLocalizationInitFinish());
        Assert.Equal(LanguageScope.Locale("en"), Member(manager, "_englishLocale"));
        Assert.Equal(atCreation, manager.m_LanguageType);
        Assert.Equal(afterCompletion, manager.GetCurrentLanguage());
    }

    /// <summary>
    /// The number is what gets stored under the preference "CurrentLanguage", so changing it would
    /// alter the meaning of values already saved.
    /// </summary>
    public static TheoryData<Action<LanguageManager_Main>, string, int> SelectOperations => new()
    {
        { m => m.SelectChinese(), "zh", 1 },
        { m => m.SelectChineseTraditional(), "zh-TW", 2 },
        { m => m.SelectEnglish(), "en", 3 },
        { m => m.SelectJapanese(), "ja", 4 },
        { m => m.SelectKorean(), "ko", 5 },
        { m => m.SelectRussian(), "ru", 6 },
    };

    [Theory]
    [MemberData(nameof(SelectOperations))]
    public void A_select_operation_selects_its_locale_and_stores_its_number(Action<LanguageManager_Main> select, string code, int number)
    {
        using var scope = new LanguageScope();
        var manager = scope.AddManager();
        var atCreation = manager.m_LanguageType;

        select(manager);

        Assert.Equal(code, LocalePackage.SelectedLocale!.Code);
        Assert.Equal(number, Prefs.GetInt("CurrentLanguage"));
        // Selecting does not touch m_LanguageType; code that needs the present choice has to call
        // GetCurrentLanguage.
        Assert.Equal(atCreation, manager.m_LanguageType);
    }

    [Theory]
    [MemberData(nameof(SelectOperations))]
    public void A_select_operation_without_its_locale_keeps_the_selection_warns_and_still_stores(
        Action<LanguageManager_Main> select, string code, int number)
    {
        // the package offers every launcher locale but this one, under a name that does not match
        var locales = LocalePackage.DefaultLocales.Select(l => l.Code == code ? L(l.Name.ToUpperInvariant(), l.Code) : l).ToArray();
        using var scope = new LanguageScope(locales);
        var manager = scope.AddManager();
        var other = LocalePackage.AvailableLocales.First(l => l.Code != code);
        LocalePackage.SelectedLocale = other;
        using var log = ConsoleLog.Capture();

        select(manager);

        Assert.Same(other, LocalePackage.SelectedLocale);
        Assert.Equal(number, Prefs.GetInt("CurrentLanguage"));
        // The warning must name both the locale that was wanted and the one that remains selected.
        Assert.Single(log.Messages(LogKind.Warning), m => m.Contains(LocalePackage.DefaultLocales.Single(l => l.Code == code).Name)
            && m.Contains(other.Name));
    }

    /// <summary>
    /// The locales exist in the package, but the manager has not picked them up yet, so selecting
    /// English leaves Korean selected. The preference becomes 3 regardless, so the stored number
    /// and the selected locale can disagree.
    /// </summary>
    [Fact]
    public void Before_completion_a_select_finds_no_locale_and_still_stores()
    {
        using var scope = new LanguageScope(initialized: false);
        LocalePackage.SelectedLocale = LanguageScope.Locale("ko");
        var manager = scope.AddManager();

        manager.SelectEnglish();

        Assert.Equal("ko", LocalePackage.SelectedLocale!.Code);
        Assert.Equal(3, Prefs.GetInt("CurrentLanguage"));
    }

    [Fact]
    public void The_last_select_wins_and_the_creation_language_stays()
    {
        using var scope = new LanguageScope();
        LocalePackage.SelectedLocale = LanguageScope.Locale("ru");
        var manager = scope.AddManager();

        manager.SelectJapanese();
        manager.SelectEnglish();

        Assert.Equal(3, Prefs.GetInt("CurrentLanguage"));
        Assert.Equal(LanguageType.ENGLISH, manager.GetCurrentLanguage());
        Assert.Equal(LanguageType.RUSSIAN, manager.m_LanguageType);
    }

    /// <summary>
    /// The same entry is read in two ways, as a returned string and as text put on a label, and
    /// both must agree without logging an error.
    /// </summary>
    [Theory]
    [InlineData("zh", "42", "提示")]
    [InlineData("zh-TW", "27", "確定")]
    [InlineData("en", "28", "Cancel")]
    [InlineData("ru", "27", "ОК")]
    public void A_lookup_gives_the_entry_in_the_selected_language(string code, string key, string text)
    {
        using var scope = new LanguageScope();
        var manager = scope.AddManager();
        LocalePackage.SelectedLocale = LanguageScope.Locale(code);
        var label = new TextLine { Text = "before" };
        using var log = ConsoleLog.Capture();

        Assert.Equal(text, manager.GetLocalizedString(key));
        manager.GetLocalizedText(label, key);

        Assert.Equal(text, label.Text);
        Assert.Empty(log.Messages(LogKind.Error));
    }

    /// <summary>
    /// A missing table and a missing entry have different log lines. Keys are compared as text, so
    /// "034" does not find the entry "34".
    /// </summary>
    public static TheoryData<string, string, string> Misses => new()
    {
        // the table file has no part for the selected locale
        { """{ "en": { "33": "x" } }""", "33", "Language table == null" },
        // no table file at all
        { "", "33", "Language table == null" },
        // the table lacks the entry
        { """{ "zh": { "34": "x" } }""", "33", "Language Key not exists" },
        { """{ "zh": { "34": "x" } }""", "034", "Language Key not exists" },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void A_miss_logs_its_line_returns_empty_and_leaves_the_label(string tipsJson, string key, string line)
    {
        using var scope = new LanguageScope(tipsJson: tipsJson);
        // An empty tipsJson marks the case without a table file, so the file is deleted before
        // anything is looked up.
        if (tipsJson.Length == 0) File.Delete(LocalePackage.TablePath("UpdateTips"));
        var manager = scope.AddManager();
        manager.SelectChinese();
        var label = new TextLine { Text = "before" };
        // Capturing starts after the selection, so the log holds just the two lookups below, one
        // line from each.
        using var log = ConsoleLog.Capture();

        Assert.Equal("", manager.GetLocalizedString(key));
        manager.GetLocalizedText(label, key);

        Assert.Equal("before", label.Text);
        Assert.Equal([line, line], log.Messages(LogKind.Error));
    }

    [Fact]
    public void Putting_a_text_on_no_label_is_an_error_of_the_caller()
    {
        using var scope = new LanguageScope();
        var manager = scope.AddManager();
        Assert.Throws<ArgumentNullException>(() => manager.GetLocalizedText(null!, "27"));
    }

    [Fact]
    public void A_language_change_applies_to_the_next_lookup()
    {
        using var scope = new LanguageScope();
        var manager = scope.AddManager();
        manager.SelectChinese();
        Assert.Equal("取消", manager.GetLocalizedString("28"));
        manager.SelectKorean();
        Assert.Equal("취소", manager.GetLocalizedString("28"));
        // Clear must not lose the selected language or make later lookups fail.
        manager.Clear();
        Assert.Equal("취소", manager.GetLocalizedString("28"));
    }
}

public sealed class ShippedTextsTests
{
    [Fact]
    public void The_content_build_packages_the_demo_texts_where_the_launcher_reads_them()
    {
        using var scope = new LanguageScope();
        var source = scope.Dir + "/src/" + ContentTool.Build.ContentSource.LocalizationFolder;
        Directory.CreateDirectory(source);
        File.Copy(Path.Combine(LanguageScope.ShippedTables, "UpdateTips.json"), source + "/UpdateTips.json");
        // Builds from a source folder holding only the shipped tips table, with its output going
        // to a separate folder.
        ContentTool.Build.ContentBuild.Run(new() { Source = scope.Dir + "/src", Packaged = scope.Dir + "/built" });
        // The packaged folder is switched to the build output before the package is reset and the
        // manager is added, so the lookup below depends on what the build wrote there.
        Engine.Platform.App.SetFolders(scope.Dir + "/data", scope.Dir + "/cache", scope.Dir + "/built");
        Engine.Localization.LocalePackage.Reset(initialized: true);

        var manager = scope.AddManager();
        manager.SelectEnglish();

        Assert.Equal("OK", manager.GetLocalizedString("27"));
    }
}
