using Engine.Diagnostics;
using Engine.Storage;

namespace Engine.Tests.Storage;

[Collection("process-wide state")]
public class PrefsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("prefs").FullName;

    public void Dispose()
    {
        Prefs.Reset();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void Values_survive_a_save_and_reopen()
    {
        var path = Path.Combine(_dir, "prefs.json");
        Prefs.Open(path);
        Prefs.SetInt("CurrentLanguage", 3);
        Prefs.SetString("/Res/ui/a.ab", "D41D8CD98F00B204E9800998ECF8427E");
        Prefs.SetString("quote\"and\\slash", "中文");
        Prefs.Save();

        Prefs.Reset();
        Prefs.Open(path);
        Assert.Equal(3, Prefs.GetInt("CurrentLanguage"));
        Assert.Equal("D41D8CD98F00B204E9800998ECF8427E", Prefs.GetString("/Res/ui/a.ab"));
        Assert.Equal("中文", Prefs.GetString("quote\"and\\slash"));
        Assert.True(Prefs.HasKey("CurrentLanguage"));
        Assert.False(Prefs.HasKey("missing"));
        Assert.Equal(7, Prefs.GetInt("missing", 7));
        Assert.Equal("", Prefs.GetString("CurrentLanguage")); // kinds are kept apart
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp-*"));
    }

    [Fact]
    public void Nothing_reaches_the_file_before_an_explicit_save()
    {
        var path = Path.Combine(_dir, "prefs.json");
        Prefs.Open(path);
        Prefs.SetInt("a", 1);
        Assert.False(File.Exists(path));
        Prefs.Save();
        Assert.True(File.Exists(path));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"a\": {\"nested\": 1}}")]
    [InlineData("{\"a\": 1, \"a\": 2}")]
    [InlineData("")]
    public void A_damaged_file_is_set_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        var path = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(path, content);
        using var log = ConsoleLog.Capture();
        Prefs.Open(path);
        Assert.False(Prefs.HasKey("a"));
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Warning && e.Message.Contains("damaged"));
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
    }
}
