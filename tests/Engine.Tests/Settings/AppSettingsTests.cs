/*
 * Feeds AppSettings.Load a settings file, environment variables and command-line arguments, then
 * reads the merged result back through the static AppSettings members. Settings and environment
 * both belong to the whole process, so the class joins the "process-wide state" collection, whose
 * tests do not run in parallel with one another. xUnit builds a new instance for each test case,
 * which gives each its own temporary folder, and Dispose clears the variables afterwards.
 */
using Engine.Settings;

namespace Engine.Tests.Settings;

[Collection("process-wide state")]
public class AppSettingsTests : IDisposable
{
    private readonly HostStateScope _state = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("settings").FullName;

    public void Dispose()
    {
        // Null deletes the variable; left set, it would override the file in later loads within
        // this process.
        Environment.SetEnvironmentVariable("LAUNCHER_Host__TargetFps", null);
        Environment.SetEnvironmentVariable("LAUNCHER_Cdn__Primary", null);
        _state.Dispose();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void Command_line_beats_environment_beats_file()
    {
        var file = Path.Combine(_dir, "launcher.settings.json");
        File.WriteAllText(file, """
            { "Host": { "TargetFps": 30, "WindowWidth": 800, "InactivityTimeoutSeconds": 2.5 },
              "Cdn": { "Primary": "https://file.example", "Secondary": "https://second.example" } }
            """);
        // The double underscore stands for the colon in a key, so this variable overrides
        // Host:TargetFps.
        Environment.SetEnvironmentVariable("LAUNCHER_Host__TargetFps", "45");
        Environment.SetEnvironmentVariable("LAUNCHER_Cdn__Primary", "https://env.example");

        AppSettings.Load(file, ["--Cdn:Primary=https://cli.example"]);

        // Sources merge key by key: TargetFps takes 45 over the file's 30, while WindowWidth, set
        // only in the file, stays 800.
        Assert.Equal(45, AppSettings.Host.TargetFps);
        Assert.Equal(800, AppSettings.Host.WindowWidth);
        Assert.Equal(2.5, AppSettings.Host.InactivityTimeoutSeconds);
        Assert.Equal("https://cli.example", AppSettings.Get("Cdn:Primary", "x"));
        Assert.Equal("https://second.example", AppSettings.Get("Cdn:Secondary", "x"));
        Assert.Equal("fallback", AppSettings.Get("Cdn:Missing", "fallback"));
    }

    [Fact]
    public void A_missing_file_leaves_the_defaults()
    {
        AppSettings.Load(Path.Combine(_dir, "none.json"), []);
        Assert.Equal(60, AppSettings.Host.TargetFps);
        Assert.Equal(30, AppSettings.Host.InactivityTimeoutSeconds);
    }

    [Theory]
    [InlineData("""{ "Host": { """)]
    [InlineData("[1]")]
    [InlineData("""{ "a": 1, "a": 2 }""")]
    public void A_damaged_file_is_an_error_that_names_it(string text)
    {
        var file = Path.Combine(_dir, "launcher.settings.json");
        File.WriteAllText(file, text);
        var error = Assert.Throws<InvalidDataException>(() => AppSettings.Load(file, []));
        Assert.Contains(file, error.Message);
    }

    [Fact]
    public void A_value_of_the_wrong_type_names_its_key()
    {
        // With no file given, the bad value can only come from the command line, and Load itself
        // must reject it.
        var error = Assert.Throws<InvalidOperationException>(() => AppSettings.Load(null, ["--Host:TargetFps=fast"]));
        Assert.Contains("Host:TargetFps", error.Message);
    }
}
