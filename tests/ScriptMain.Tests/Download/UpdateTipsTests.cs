/*
 * Checks how update results and numeric ids become launcher texts, and that the shipped text table
 * can serve them. The lookup goes from a result to a tip id, then through the language manager
 * held by GfxLogicBrige.Instance to the table of the selected language. That instance is shared
 * state, so a test opens a LanguageScope and sets the manager before it asks for a tip. The table
 * tests skip the manager and read the shipped JSON directly.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Diagnostics;
using Engine.Localization;

public sealed class UpdateTipsTests
{
    /// <summary>Every tip id the launcher shows.</summary>
    public static readonly int[] TipIds = [0, 3, 5, 10, 11, 12, 13, 14, 15, 16, 17, 18, 26, 27, 28, 31, 33, 34, 35, 36, 37, 38, 39, 40, 41, 42];

    /// <summary>
    /// Several results share a tip: the version, update info and list failures all give 11. NONE,
    /// Success and the cast numbers 11 and -1 give the fallback 18, so a value without its own tip
    /// still yields a text.
    /// </summary>
    [Theory]
    [InlineData(UpdateResult.NONE, 18)]
    [InlineData(UpdateResult.Success, 18)]
    [InlineData(UpdateResult.GetVersionFail, 11)]
    [InlineData(UpdateResult.GetUpdateInfoFileFail, 11)]
    [InlineData(UpdateResult.DownloadInComplete, 12)]
    [InlineData(UpdateResult.DownloadFail, 13)]
    [InlineData(UpdateResult.CopyDataFileFail, 14)]
    [InlineData(UpdateResult.GenerateVersionFileFail, 15)]
    [InlineData(UpdateResult.GenerateFileListFail, 16)]
    [InlineData(UpdateResult.CleanCacheFail, 17)]
    [InlineData(UpdateResult.LoadRomoteFailListError, 11)]
    [InlineData((UpdateResult)11, 18)]
    [InlineData((UpdateResult)(-1), 18)]
    public void Each_result_has_its_error_tip(UpdateResult result, int tip)
    {
        using var scope = new LanguageScope();
        GfxLogicBrige.Instance.LanguageManagerMain = scope.AddManager();
        GfxLogicBrige.Instance.LanguageManagerMain.SelectEnglish();

        Assert.Equal(tip, UpdateTips.GetUpdateErrorTipID(result));
        Assert.Equal(UpdateTips.GetTipByID(tip), UpdateTips.GetUpdateErrorTip(result));
        Assert.NotEqual("", UpdateTips.GetUpdateErrorTip(result));
    }

    [Fact]
    public void A_tip_is_looked_up_by_its_decimal_id_in_the_selected_language()
    {
        using var scope = new LanguageScope();
        var manager = GfxLogicBrige.Instance.LanguageManagerMain = scope.AddManager();
        // The id must still become the key "42" when the current culture is not the one the table
        // was written for.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("ar-SA");

        manager.SelectChinese();
        Assert.Equal("提示", UpdateTips.GetTipByID(42));
        manager.SelectJapanese();
        Assert.Equal("キャンセル", UpdateTips.GetTipByID(28));
    }

    [Fact]
    public void A_missing_entry_gives_the_empty_text_logged_by_the_language_manager()
    {
        // The zh part exists but holds only entry 0, so asking for 33 misses on the key and not on
        // the table.
        using var scope = new LanguageScope(tipsJson: """{ "zh": { "0": "x" } }""");
        GfxLogicBrige.Instance.LanguageManagerMain = scope.AddManager();
        using var log = ConsoleLog.Capture();

        Assert.Equal("", UpdateTips.GetTipByID(33));
        Assert.Equal(["Language Key not exists"], log.Messages(LogKind.Error));
    }

    [Fact]
    public void Without_a_live_language_manager_a_tip_is_empty_and_logged()
    {
        using var scope = new LanguageScope();
        using var log = ConsoleLog.Capture();

        GfxLogicBrige.Instance.LanguageManagerMain = null;
        Assert.Equal("", UpdateTips.GetTipByID(27));

        var manager = GfxLogicBrige.Instance.LanguageManagerMain = scope.AddManager();
        Assert.Equal("确定", UpdateTips.GetTipByID(27));
        // The bridge still holds this manager after Destroy, so the lookup must treat a destroyed
        // manager like a null one. DownloadFail maps to 13, the id expected in the second log
        // line.
        manager.Destroy();
        Assert.Equal("", UpdateTips.GetUpdateErrorTip(UpdateResult.DownloadFail));

        Assert.Collection(log.Messages(LogKind.Error),
            m => Assert.Contains("GetTipByID(27)", m),
            m => Assert.Contains("GetTipByID(13)", m));
    }

    private static Dictionary<string, Dictionary<string, string>> ShippedTable() =>
        JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, string>>>(
            File.ReadAllText(Path.Combine(LanguageScope.ShippedTables, "UpdateTips.json")))!;

    [Fact]
    public void The_shipped_table_has_every_tip_in_every_launcher_language_and_nothing_else()
    {
        var table = ShippedTable();
        Assert.Equal(LocalePackage.DefaultLocales.Select(l => l.Code).Order(), table.Keys.Order());
        foreach (var (code, entries) in table)
        {
            // Both sides are sorted as strings ("10" comes before "3"), so only the set of ids
            // matters, not their order in the file. A missing, extra or repeated id makes the
            // sequences differ.
            Assert.True(TipIds.Select(i => i.ToString(CultureInfo.InvariantCulture)).Order().SequenceEqual(entries.Keys.Order()), code);
            Assert.All(entries.Values, text => Assert.False(string.IsNullOrWhiteSpace(text), code));
            // only the two format tips carry format items, so no other tip can break when shown
            Assert.All(entries.Where(e => e.Key is not ("10" or "31")), e => Assert.DoesNotContain("{", e.Value));
        }
    }

    [Theory]
    [InlineData("zh")]
    [InlineData("zh-TW")]
    [InlineData("en")]
    [InlineData("ja")]
    [InlineData("ko")]
    [InlineData("ru")]
    public void The_format_tips_take_their_arguments(string code)
    {
        var entries = ShippedTable()[code];
        // German writes a decimal comma, so 1.5 appearing as "1,50" proves both that the culture
        // is used and that the tip asks for two decimals.
        var culture = CultureInfo.GetCultureInfo("de-DE");

        // tip 10: megabytes done and in total, megabytes per second, time left (a number, or tip 41's text)
        var download = string.Format(culture, entries["10"], 1.5f, 20.25f, 0.75f, 2f);
        InOrder(download, "1,50", "20,25", "0,75");
        Assert.EndsWith("2", download);
        // The time left may also be a text: string.Format ignores a number format on a string
        // argument, so tip 41 comes through unchanged.
        Assert.EndsWith(entries["41"], string.Format(culture, entries["10"], 0f, 20f, 0f, entries["41"]));

        // tip 31: whole kilobytes loaded and in total
        var list = string.Format(culture, entries["31"], 1536, 20480);
        InOrder(list, "1536", "20480");
        // One argument is too few because the tip refers to a second item, so a caller must pass
        // both counts.
        Assert.Throws<FormatException>(() => string.Format(culture, entries["31"], 0));
    }

    // Each item shows once, in the order of its argument (loaded before total).
    private static void InOrder(string text, params string[] items)
    {
        var at = -1;
        foreach (var item in items)
        {
            // Equal first and last positions mean the item occurs once or not at all. An absent
            // item gives -1 for both and is caught below, since -1 is never greater than the
            // previous position, which starts at -1.
            Assert.Equal(text.IndexOf(item, StringComparison.Ordinal), text.LastIndexOf(item, StringComparison.Ordinal));
            var next = text.IndexOf(item, StringComparison.Ordinal);
            Assert.True(next > at, $"'{item}' out of place in '{text}'");
            at = next;
        }
    }
}
