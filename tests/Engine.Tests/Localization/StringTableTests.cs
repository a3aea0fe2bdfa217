/*
 * Checks how LocalePackage loads text tables. A table file is a JSON object of locale codes, each
 * holding an object of keys and texts, read from the packaged content folder or from an entry
 * inside an app package. GetTable picks the part for one locale and GetEntry one text; what is
 * absent comes back as null. LocaleScope supplies the folder, and tests write their files before
 * the first lookup.
 */
using System.IO.Compression;
using System.Text;
using Engine.Diagnostics;
using Engine.Localization;
using Engine.Platform;

namespace Engine.Tests.Localization;

[Collection("process-wide state")]
public sealed class StringTableTests : IDisposable
{
    /// <summary>
    /// Not an interpolated string, so {0:0.00} stays as text. The ru object is present but empty
    /// and ja is left out, to tell those two cases apart.
    /// </summary>
    private const string Tips = """
        { "zh": { "0": "检查版本", "10": "{0:0.00}MB" }, "en": { "0": "Checking" }, "ru": {} }
        """;

    private readonly LocaleScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private static Locale ByCode(string code) => LocalePackage.AvailableLocales.Single(l => l.Code == code);

    [Fact]
    public void A_table_is_read_from_its_file_in_the_packaged_content_folder()
    {
        _scope.WriteTable("Tips", Tips);
        Assert.Equal(_scope.Dir + "/pkg/Localization/Tips.json", LocalePackage.TablePath("Tips"));

        var zh = LocalePackage.GetTable("Tips", ByCode("zh"))!;
        Assert.Equal("Tips", zh.Name);
        Assert.Equal(ByCode("zh"), zh.Locale);
        Assert.Equal(2, zh.Count);
        Assert.Equal("检查版本", zh.GetEntry("0")!.Text);
        Assert.Equal("{0:0.00}MB", zh.GetEntry("10")!.Text);
        Assert.Null(zh.GetEntry("3"));
        Assert.Null(zh.GetEntry(null));

        // An empty object gives a table with no entries, while a locale missing from the file
        // gives no table.
        Assert.Equal(0, LocalePackage.GetTable("Tips", ByCode("ru"))!.Count);
        Assert.Null(LocalePackage.GetTable("Tips", ByCode("ja")));
    }

    [Fact]
    public void Keys_match_ordinally()
    {
        _scope.WriteTable("Keys", """{ "en": { "Title": "t" } }""");
        // Case and trailing spaces count in a key, as the two null results show.
        var en = LocalePackage.GetTable("Keys", ByCode("en"))!;
        Assert.NotNull(en.GetEntry("Title"));
        Assert.Null(en.GetEntry("title"));
        Assert.Null(en.GetEntry("Title "));
    }

    [Fact]
    public void A_table_reference_follows_the_selected_locale()
    {
        _scope.WriteTable("Tips", Tips);
        // One reference serves the whole test: GetTable uses the locale selected at the time of
        // each call. The file has no ko part, so the last call gives null.
        var table = new TextTableRef("Tips");

        LocalePackage.SelectedLocale = ByCode("zh");
        Assert.Equal("检查版本", table.GetTable()!.GetEntry("0")!.Text);
        LocalePackage.SelectedLocale = ByCode("en");
        Assert.Equal("Checking", table.GetTable()!.GetEntry("0")!.Text);
        LocalePackage.SelectedLocale = ByCode("ko");
        Assert.Null(table.GetTable());
    }

    [Fact]
    public void A_missing_file_reads_as_no_table_with_one_warning()
    {
        using var log = ConsoleLog.Capture();
        Assert.Null(LocalePackage.GetTable("Absent", ByCode("zh")));
        // This second lookup, for another locale, must not add a warning of its own.
        Assert.Null(LocalePackage.GetTable("Absent", ByCode("en")));
        Assert.Single(log.Messages(LogKind.Warning), m => m.Contains("Absent") && m.Contains("no file"));
    }

    /// <summary>
    /// Covers text that is not JSON and JSON of the wrong shape. One value that is not a string,
    /// such as 5 or null, is enough to refuse the table.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""{ "zh": "text" }""")]
    [InlineData("""{ "zh": { "0": 5 } }""")]
    [InlineData("""{ "zh": { "0": null } }""")]
    public void A_malformed_file_reads_as_no_table_with_an_error(string json)
    {
        _scope.WriteTable("Bad", json);
        using var log = ConsoleLog.Capture();
        Assert.Null(LocalePackage.GetTable("Bad", ByCode("zh")));
        Assert.Single(log.Messages(LogKind.Error), m => m.Contains("Bad") && m.Contains("malformed"));
    }

    [Fact]
    public void A_table_is_read_from_inside_the_app_package()
    {
        var apk = _scope.Dir + "/base.apk";
        // The archive must be closed before the lookup, because its directory is written on
        // disposal. The entry starts with a byte order mark, which the reader has to skip before
        // parsing.
        using (var zip = ZipFile.Open(apk, ZipArchiveMode.Create))
        using (var entry = zip.CreateEntry("assets/Localization/Tips.json").Open())
            entry.Write([.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(Tips)]);
        // The part before "!/" names the archive and the rest a folder in it, so Tips is found at
        // assets/Localization/Tips.json.
        App.SetFolders(_scope.Dir + "/data", _scope.Dir + "/cache", "jar:file://" + apk + "!/assets");
        LocalePackage.Reset();

        Assert.Equal("检查版本", LocalePackage.GetTable("Tips", ByCode("zh"))!.GetEntry("0")!.Text);
        Assert.Null(LocalePackage.GetTable("Missing", ByCode("zh")));
    }

    [Fact]
    public void A_file_is_read_once_until_reset()
    {
        _scope.WriteTable("Tips", Tips);
        Assert.NotNull(LocalePackage.GetTable("Tips", ByCode("en")));
        File.Delete(LocalePackage.TablePath("Tips"));
        // The file is gone, so this answer comes from memory. After Reset the file is looked for
        // again and the result is null.
        Assert.NotNull(LocalePackage.GetTable("Tips", ByCode("en")));
        LocalePackage.Reset();
        Assert.Null(LocalePackage.GetTable("Tips", ByCode("en")));
    }

    /// <summary>
    /// Covers an empty name, both kinds of separator, leading and doubled dots, and a drive prefix.
    /// A name is checked when a reference is made and again when a path is built.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../Secrets")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData(".hidden")]
    [InlineData("a..b")]
    [InlineData("C:x")]
    public void A_table_name_cannot_leave_the_table_folder(string name)
    {
        Assert.ThrowsAny<ArgumentException>(() => new TextTableRef(name));
        Assert.ThrowsAny<ArgumentException>(() => LocalePackage.TablePath(name));
    }
}
