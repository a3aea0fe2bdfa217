using System.Globalization;
using System.Text.Json;
using Engine.Diagnostics;
using Engine.Net;
using Engine.Platform;
using Engine.Tasks;

namespace Engine.Localization;

/// <summary>
/// The launcher's languages: the available locales, the selected one, the locale initialisation and the
/// string tables.
/// </summary>
/// <remarks>
/// - Main thread only: a thread that runs a host, or, while no host runs, any thread (checked in debug builds).
/// - While any locale is available one of them is selected: the first read picks it from the current UI culture
///   (its language, walking to parent cultures; "zh-Hant" counts as "zh-TW", "zh-Hans" as "zh"), falling back to
///   Simplified Chinese, then to the first locale.
/// - <see cref="Init"/> starts the initialisation once and hands out the same operation afterwards. It completes
///   through the host's main-thread context, so never inside the call that started it: in the next round of
///   posted callbacks, between frames or at the start of the next frame. Without a host on the thread nothing
///   would run it later, so it completes at once.
/// - String tables are JSON files in the packaged content folder, one per table:
///   <c>&lt;packaged&gt;/Localization/&lt;table&gt;.json</c>, an object keyed by locale code whose values are objects
///   mapping entry keys to texts. A file is read at its first use and kept. A missing or malformed file is
///   logged once and then reads as no table.
/// </remarks>
public static class LocalePackage
{
    public const string TableFolder = "Localization";

    /// <summary>The six launcher locales; the names are matched letter for letter by the launcher.</summary>
    public static IReadOnlyList<Locale> DefaultLocales { get; } =
    [
        new("Chinese (Simplified) (zh)", "zh"),
        new("Chinese (Traditional) (zh-TW)", "zh-TW"),
        new("English (en)", "en"),
        new("Japanese (ja)", "ja"),
        new("Korean (ko)", "ko"),
        new("Russian (ru)", "ru"),
    ];

    private const string FallbackCode = "zh";

    private static Locale[] s_locales = [.. DefaultLocales];
    private static Locale? s_selected;
    private static LocaleInit? s_init;
    private static bool s_startDone;
    private static readonly Dictionary<string, Dictionary<string, Dictionary<string, TextEntry>>?> s_files =
        new(StringComparer.Ordinal);

    public static IReadOnlyList<Locale> AvailableLocales
    {
        get
        {
            MainThreadCheck.AssertProcessWide();
            return s_locales;
        }
    }

    /// <summary>The selected locale; null only when no locale is available.</summary>
    /// <exception cref="ArgumentNullException">Set to null while locales are available.</exception>
    /// <exception cref="ArgumentException">Set to a locale that is not available.</exception>
    public static Locale? SelectedLocale
    {
        get
        {
            MainThreadCheck.AssertProcessWide();
            return s_selected ??= PickForCulture(s_locales, CultureInfo.CurrentUICulture);
        }
        set
        {
            MainThreadCheck.AssertProcessWide();
            if (value == null)
            {
                if (s_locales.Length == 0) return;
                throw new ArgumentNullException(nameof(value), "a locale must stay selected while locales are available");
            }
            if (Array.IndexOf(s_locales, value) < 0)
                throw new ArgumentException($"locale {value.Name} ({value.Code}) is not available", nameof(value));
            s_selected = value;
        }
    }

    /// <summary>The locale initialisation, started by the first call.</summary>
    public static LocaleInit Init()
    {
        MainThreadCheck.AssertProcessWide();
        if (s_init != null) return s_init;
        var init = s_init = new LocaleInit();
        var context = GameHost.Current?.Context;
        if (s_startDone || context == null)
            init.Complete(SelectedLocale);
        else
            context.Post(_ => { if (ReferenceEquals(s_init, init)) init.Complete(SelectedLocale); }, null);
        return init;
    }

    /// <summary>
    /// Starts over with <paramref name="locales"/> (the six defaults when null), nothing selected, no initialisation
    /// and no tables read. With <paramref name="initialized"/> set the next <see cref="Init"/> is done at once
    /// (tests that need the locales ready inside a creation handler).
    /// </summary>
    public static void Reset(IEnumerable<Locale>? locales = null, bool initialized = false)
    {
        MainThreadCheck.AssertProcessWide();
        s_locales = locales == null ? [.. DefaultLocales] : [.. locales];
        s_selected = null;
        s_init = null;
        s_startDone = initialized;
        s_files.Clear();
    }

    internal sealed record State(
        Locale[] Locales, Locale? Selected, LocaleInit? Init, bool StartDone,
        KeyValuePair<string, Dictionary<string, Dictionary<string, TextEntry>>?>[] Files);

    internal static State Capture() => new(s_locales, s_selected, s_init, s_startDone, [.. s_files]);

    internal static void Restore(State state)
    {
        (s_locales, s_selected, s_init, s_startDone) = (state.Locales, state.Selected, state.Init, state.StartDone);
        s_files.Clear();
        foreach (var (path, file) in state.Files) s_files[path] = file;
    }

    /// <summary>The file that holds table <paramref name="tableName"/>.</summary>
    public static string TablePath(string tableName)
    {
        CheckTableName(tableName);
        return App.PackagedContentPath + "/" + TableFolder + "/" + tableName + ".json";
    }

    /// <summary>Table <paramref name="tableName"/> in <paramref name="locale"/>, or null when there is none.</summary>
    public static TextTable? GetTable(string tableName, Locale locale)
    {
        MainThreadCheck.AssertProcessWide();
        ArgumentNullException.ThrowIfNull(locale);
        var path = TablePath(tableName);
        if (!s_files.TryGetValue(path, out var file))
            s_files[path] = file = ReadTableFile(tableName, path);
        return file != null && file.TryGetValue(locale.Code, out var entries)
            ? new TextTable(tableName, locale, entries)
            : null;
    }

    // A table name becomes part of a path: letters, digits, '_', '-' and inner dots only.
    internal static void CheckTableName(string tableName)
    {
        ArgumentException.ThrowIfNullOrEmpty(tableName);
        var ok = tableName[0] != '.' && !tableName.Contains("..", StringComparison.Ordinal)
            && tableName.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');
        if (!ok) throw new ArgumentException($"'{tableName}' is not a valid string table name", nameof(tableName));
    }

    internal static Locale? PickForCulture(IReadOnlyList<Locale> locales, CultureInfo culture)
    {
        if (locales.Count == 0) return null;
        for (var c = culture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
        {
            var code = c.Name switch
            {
                "zh-Hant" => "zh-TW",
                "zh-Hans" => "zh",
                _ => c.Name,
            };
            var hit = Find(locales, code);
            if (hit != null) return hit;
            if (ReferenceEquals(c, c.Parent)) break;
        }
        return Find(locales, FallbackCode) ?? locales[0];
    }

    private static Locale? Find(IReadOnlyList<Locale> locales, string code)
    {
        foreach (var l in locales)
            if (string.Equals(l.Code, code, StringComparison.OrdinalIgnoreCase)) return l;
        return null;
    }

    private static Dictionary<string, Dictionary<string, TextEntry>>? ReadTableFile(string tableName, string path)
    {
        string json;
        try
        {
            // The packaged folder may be a folder or, as on Android, a folder inside the app package.
            var bytes = LocalAddress.ReadAllBytes(path);
            if (bytes == null)
            {
                ConsoleLog.Warning($"string table {tableName}: no file at {path}");
                return null;
            }
            json = Utf8Text.Decode(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            ConsoleLog.Error($"string table {tableName}: cannot read {path}: {ex.Message}");
            return null;
        }
        try
        {
            return ParseTableFile(json);
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            ConsoleLog.Error($"string table {tableName}: {path} is malformed: {ex.Message}");
            return null;
        }
    }

    internal static Dictionary<string, Dictionary<string, TextEntry>> ParseTableFile(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("the top level is not an object of locale codes");
        var locales = new Dictionary<string, Dictionary<string, TextEntry>>(StringComparer.Ordinal);
        foreach (var locale in doc.RootElement.EnumerateObject())
        {
            if (locale.Value.ValueKind != JsonValueKind.Object)
                throw new FormatException($"locale \"{locale.Name}\" does not hold an object of entries");
            var entries = new Dictionary<string, TextEntry>(StringComparer.Ordinal);
            foreach (var entry in locale.Value.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.String)
                    throw new FormatException($"entry \"{entry.Name}\" of locale \"{locale.Name}\" is not a text");
                entries[entry.Name] = new TextEntry(entry.Name, entry.Value.GetString()!);
            }
            locales[locale.Name] = entries;
        }
        return locales;
    }
}
