using System.Globalization;
using Engine.Diagnostics;
using Engine.Localization;
using Engine.Scene;
using Engine.Storage;

/// <summary>
/// The launcher's interface language: picks the six launcher locales once the locale initialisation is done,
/// selects one on request (stored under "CurrentLanguage") and looks up texts in the "UpdateTips" table.
/// </summary>
public class LanguageManager_Main : Component
{
    public enum LanguageType
    {
        CHINESE = 1,
        CHINESETRADITIONAL = 2,
        ENGLISH = 3,
        JAPAN = 4,
        KOREAN = 5,
        RUSSIAN = 6,
    }

    private const string TipsTableName = "UpdateTips";
    private const string LanguagePrefsKey = "CurrentLanguage";

    private const string ChineseName = "Chinese (Simplified) (zh)";
    private const string ChineseTraditionalName = "Chinese (Traditional) (zh-TW)";
    private const string EnglishName = "English (en)";
    private const string RussianName = "Russian (ru)";
    private const string JapaneseName = "Japanese (ja)";
    private const string KoreanName = "Korean (ko)";

    private TextTableRef? stringTable;
    private LocaleInit? m_InitializeOperation;
    private Locale? _chineseLocale;
    private Locale? _chineseTraditionalLocale;
    private Locale? _englishLocale;
    private Locale? _russianLocale;
    private Locale? _japaneseLocale;
    private Locale? _koreanLocale;

    /// <summary>The language found at creation; 0 before. Not updated by the Select operations.</summary>
    public LanguageType m_LanguageType;

    protected override void OnCreate()
    {
        InitTable();
        m_InitializeOperation = LocalePackage.Init();
        if (m_InitializeOperation.IsDone)
            InitializeCompleted(m_InitializeOperation);
        else
            m_InitializeOperation.Completed += InitializeCompleted;
        m_LanguageType = GetCurrentLanguage();
    }

    /// <summary>Whether the locale initialisation started at creation is done (false before creation).</summary>
    public bool InitIsDone() => m_InitializeOperation != null && m_InitializeOperation.IsDone;

    /// <summary>Asks the package afresh for its locale initialisation and whether it is done.</summary>
    public bool IsLocalizationInitFinish() => LocalePackage.Init().IsDone;

    /// <summary>The language of the selected locale; CHINESE when it is none of the six picked ones, or when none is selected.</summary>
    public LanguageType GetCurrentLanguage()
    {
        var selected = LocalePackage.SelectedLocale;
        if (selected == null) return LanguageType.CHINESE;
        if (selected.Equals(_chineseLocale)) return LanguageType.CHINESE;
        if (selected.Equals(_chineseTraditionalLocale)) return LanguageType.CHINESETRADITIONAL;
        if (selected.Equals(_englishLocale)) return LanguageType.ENGLISH;
        if (selected.Equals(_russianLocale)) return LanguageType.RUSSIAN;
        if (selected.Equals(_japaneseLocale)) return LanguageType.JAPAN;
        if (selected.Equals(_koreanLocale)) return LanguageType.KOREAN;
        return LanguageType.CHINESE;
    }

    public void SelectChinese() => Select(_chineseLocale, ChineseName, LanguageType.CHINESE, nameof(SelectChinese));
    public void SelectChineseTraditional() => Select(_chineseTraditionalLocale, ChineseTraditionalName, LanguageType.CHINESETRADITIONAL, nameof(SelectChineseTraditional));
    public void SelectEnglish() => Select(_englishLocale, EnglishName, LanguageType.ENGLISH, nameof(SelectEnglish));
    public void SelectJapanese() => Select(_japaneseLocale, JapaneseName, LanguageType.JAPAN, nameof(SelectJapanese));
    public void SelectKorean() => Select(_koreanLocale, KoreanName, LanguageType.KOREAN, nameof(SelectKorean));
    public void SelectRussian() => Select(_russianLocale, RussianName, LanguageType.RUSSIAN, nameof(SelectRussian));

    /// <summary>The text of entry <paramref name="tableKey"/> of "UpdateTips" in the selected locale, or "" (logged).</summary>
    public string GetLocalizedString(string tableKey) =>
        TryGetText(tableKey, out var text) ? text : "";

    /// <summary>
    /// Puts the text of entry <paramref name="tableKey"/> on the label. A miss is logged as in
    /// <see cref="GetLocalizedString"/> and leaves the label's text as it was; no label is an error of the caller.
    /// </summary>
    public void GetLocalizedText(ITextLabel text, string tableKey)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (TryGetText(tableKey, out var value))
            text.Text = value;
    }

    public void Clear()
    {
    }

    private void InitTable()
    {
        stringTable = new TextTableRef(TipsTableName);
    }

    private void InitializeCompleted(LocaleInit operation)
    {
        var locales = LocalePackage.AvailableLocales;
        for (var i = 0; i < locales.Count; i++)
        {
            var locale = locales[i];
            switch (locale.Name)
            {
                case ChineseName:
                    _chineseLocale = locale;
                    break;
                case ChineseTraditionalName:
                    _chineseTraditionalLocale = locale;
                    break;
                case EnglishName:
                    _englishLocale = locale;
                    ConsoleLog.Info(string.Format(CultureInfo.InvariantCulture, "_englishLocale={0}", locale));
                    break;
                case RussianName:
                    _russianLocale = locale;
                    break;
                case JapaneseName:
                    _japaneseLocale = locale;
                    break;
                case KoreanName:
                    _koreanLocale = locale;
                    break;
            }
        }
    }

    // A locale that is missing (not offered, or not picked yet) leaves the selection as it is: a launcher
    // without a selected locale would show no text at all. The choice is still recorded.
    private static void Select(Locale? locale, string localeName, LanguageType type, string operation)
    {
        if (locale != null)
            LocalePackage.SelectedLocale = locale;
        else
            ConsoleLog.Warning($"{operation}: no locale named \"{localeName}\" is available; the selected locale stays {LocalePackage.SelectedLocale?.ToString() ?? "none"}");
        Prefs.SetInt(LanguagePrefsKey, (int)type);
    }

    private bool TryGetText(string tableKey, out string text)
    {
        text = "";
        var table = stringTable?.GetTable();
        if (table == null)
        {
            ConsoleLog.Error("Language table == null");
            return false;
        }
        var entry = table.GetEntry(tableKey);
        if (entry == null)
        {
            ConsoleLog.Error("Language Key not exists");
            return false;
        }
        text = entry.Text;
        return true;
    }
}
