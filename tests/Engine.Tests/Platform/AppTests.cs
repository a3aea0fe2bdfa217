/*
 * Checks how App accepts its folders and settings, what it derives from them, and what Quit does.
 * Tests go through App.SetFolders directly or through App.Configure with a HostSettings object,
 * then read App's static properties or look for a telling part of the exception message. Each test
 * works in its own temporary folder, inside a scope for the host state it changes. The collection
 * keeps these tests from running in parallel with others that touch the same static state.
 */
using Engine.Platform;
using Engine.Settings;
using Engine.Storage;

namespace Engine.Tests.Platform;

[Collection("process-wide state")]
public class AppTests : IDisposable
{
    private readonly HostStateScope _state = new();
    /// <summary>
    /// Forward slashes throughout let the tests build expected paths by joining text and compare
    /// them exactly.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("app").FullName.Replace('\\', '/');

    public void Dispose()
    {
        _state.Dispose();
        // The recursive delete removes symbolic links themselves and does not follow them, which
        // matters because one test links to the root folder.
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void Folders_are_normalised_and_created()
    {
        // The inputs carry a trailing slash and a backslash; the stored paths must have neither.
        App.SetFolders(_dir + "/data/", _dir + "\\cache", _dir + "/pkg");
        Assert.Equal(_dir + "/data", App.PersistentDataPath);
        Assert.Equal(_dir + "/cache", App.TemporaryCachePath);
        Assert.Equal(_dir + "/pkg", App.PackagedContentPath);
        // With an ordinary content folder, DataPath is that same folder.
        Assert.Equal(_dir + "/pkg", App.DataPath);
        Assert.True(Directory.Exists(_dir + "/data"));
        Assert.True(Directory.Exists(_dir + "/cache"));
    }

    [Fact]
    public void Packaged_content_can_stay_inside_the_app_package()
    {
        App.SetFolders(_dir + "/data", _dir + "/cache", "jar:file://" + _dir + "/app.apk!/assets/");
        Assert.Equal("jar:file://" + _dir + "/app.apk!/assets", App.PackagedContentPath);
        Assert.Equal(_dir + "/app.apk", App.DataPath);
    }

    /// <summary>
    /// The rows are a relative package path, an address with no "!/" part, and a folder whose ".."
    /// segments climb out of the package.
    /// </summary>
    [Theory]
    [InlineData("jar:file://relative/app.apk!/assets", "absolute")]
    [InlineData("jar:file:///app.apk", "jar:file://PACKAGE!/FOLDER")]
    [InlineData("jar:file:///app.apk!/assets/../..", "step out")]
    public void Bad_package_addresses_are_refused(string packaged, string expected)
    {
        // Both other folders are valid, so the packaged address is the only reason for the
        // exception.
        var ex = Assert.Throws<ArgumentException>(() => App.SetFolders(_dir + "/data", _dir + "/cache", packaged));
        Assert.Contains(expected, ex.Message);
    }

    /// <summary>
    /// Nesting is refused in both directions, the cache inside the data folder and the data folder
    /// inside the cache.
    /// </summary>
    [Theory]
    [InlineData("/same", "/same", "must differ")]
    [InlineData("/a", "/a/cache", "inside each other")]
    [InlineData("/a/data", "/a", "inside each other")]
    [InlineData("relative/data", "/cache", "absolute")]
    [InlineData("", "/cache", "not set")]
    public void Bad_folders_are_refused_with_a_clear_message(string persistent, string cache, string expected)
    {
        // Only values with a leading slash get the test folder in front, so the relative and the
        // empty path reach SetFolders unchanged.
        string P(string p) => p.StartsWith('/') ? _dir + p : p;
        var ex = Assert.Throws<ArgumentException>(() => App.SetFolders(P(persistent), P(cache), _dir + "/pkg"));
        Assert.Contains(expected, ex.Message);
    }

    // "~" stands for the test's own folder; "~/rootlink" is a link to the root folder.
    [Theory]
    [InlineData("/", "~/cache")]
    [InlineData("~/data", "/")]
    [InlineData("~/rootlink", "~/cache")]
    [InlineData("~/data", "~/rootlink/")]
    public void Root_folders_are_refused(string persistent, string cache)
    {
        // Through this link the root has an ordinary-looking path, so comparing the text with "/"
        // is not enough; the link must be resolved.
        Directory.CreateSymbolicLink(_dir + "/rootlink", "/");
        string P(string p) => p.Replace("~", _dir, StringComparison.Ordinal);
        var ex = Assert.Throws<ArgumentException>(() => App.SetFolders(P(persistent), P(cache), _dir + "/pkg"));
        Assert.Contains("root folder", ex.Message);
    }

    // link: a link made under the temporary folder; the pair is (persistent, cache) with "link" standing for it.
    [Theory]
    [InlineData("/cache/inner", "/link", "inside each other")]
    [InlineData("/link/inner", "/cache", "inside each other")]
    [InlineData("/link", "/cache", "must differ")]
    [InlineData("/cache", "/link/sub/deeper", "inside each other")]
    public void Folders_reached_through_a_link_into_the_other_are_refused(string persistent, string cache, string expected)
    {
        Directory.CreateDirectory(_dir + "/cache");
        // Both names now lead to one folder, so "/link" against "/cache" must count as equal.
        // "/link/sub/deeper" does not exist yet, which means links must be resolved in the
        // existing part of a path even when its tail is missing.
        Directory.CreateSymbolicLink(_dir + "/link", _dir + "/cache");
        var ex = Assert.Throws<ArgumentException>(() => App.SetFolders(_dir + persistent, _dir + cache, _dir + "/pkg"));
        Assert.Contains(expected, ex.Message);
    }

    [Theory]
    [InlineData("ConnectTimeoutSeconds", 0)]
    [InlineData("InactivityTimeoutSeconds", 0)]
    [InlineData("InactivityTimeoutSeconds", -1)]
    [InlineData("InactivityTimeoutSeconds", double.NaN)]
    [InlineData("LowSpeedBytesPerSecond", 0)]
    [InlineData("LowSpeedWindowSeconds", -5)]
    [InlineData("MaxResponseBytes", 0)]
    [InlineData("MaxDownloadBytes", 0)]
    [InlineData("MaxDownloadBytes", -1)]
    public void Configure_refuses_a_limit_of_zero_or_less_by_its_name(string setting, double value)
    {
        var settings = new HostSettings { PersistentDataPath = _dir + "/p", TemporaryCachePath = _dir + "/c", PackagedContentPath = _dir + "/k" };
        var property = typeof(HostSettings).GetProperty(setting)!;
        // Reflection does not convert a double to a long property, so the value is boxed as the
        // property's own type. The cast to object is needed: without it the conditional would turn
        // the long back into a double.
        property.SetValue(settings, property.PropertyType == typeof(long) ? (object)(long)value : value);
        var ex = Assert.Throws<ArgumentException>(() => App.Configure(settings));
        // The message names the setting by its full configuration key.
        Assert.Contains("Host:" + setting, ex.Message);
        // The limits are checked before any folder is made, so a refused configuration leaves no
        // data folder behind.
        Assert.False(Directory.Exists(_dir + "/p"));
    }

    [Fact]
    public void Configure_reads_platform_reachability_and_version_from_settings()
    {
        // The platform name is given in lower case to show that case is ignored.
        App.Configure(new HostSettings
        {
            PersistentDataPath = _dir + "/p",
            TemporaryCachePath = _dir + "/c",
            PackagedContentPath = _dir + "/k",
            DataPath = _dir + "/base.apk",
            Platform = "android",
            Reachability = "CarrierData",
            AppVersion = "2.3.4",
        });
        Assert.Equal(AppPlatform.Android, App.Platform);
        Assert.Equal(NetworkReach.CarrierData, App.Reachability);
        Assert.Equal("2.3.4", App.Version);
        // A DataPath given in the settings wins over the one that would follow from
        // PackagedContentPath, here "/k".
        Assert.Equal(_dir + "/base.apk", App.DataPath);

        var ex = Assert.Throws<ArgumentException>(() => App.Configure(new HostSettings
        {
            PersistentDataPath = _dir + "/p", TemporaryCachePath = _dir + "/c", PackagedContentPath = _dir + "/k", Platform = "Toaster",
        }));
        // An unknown platform is refused rather than replaced by a default, and the message
        // repeats the bad name.
        Assert.Contains("Toaster", ex.Message);
    }

    [Theory]
    [InlineData("Android", true)]
    [InlineData("LinuxDesktop", false)]
    public void Settings_may_keep_packaged_content_in_the_app_package_only_on_android(string platform, bool accepted)
    {
        // Both rows use the same package address, so the platform alone decides whether it is
        // accepted.
        var settings = new HostSettings
        {
            PersistentDataPath = _dir + "/p", TemporaryCachePath = _dir + "/c",
            PackagedContentPath = "jar:file://" + _dir + "/base.apk!/assets", Platform = platform,
        };
        if (accepted)
        {
            App.Configure(settings);
            // No DataPath is set, so it is derived from the package address.
            Assert.Equal(_dir + "/base.apk", App.DataPath);
        }
        else
        {
            Assert.Contains("only with Host:Platform Android", Assert.Throws<ArgumentException>(() => App.Configure(settings)).Message);
        }
    }
    [Fact]
    public void Quit_saves_the_preferences_and_stops_the_frame_loop()
    {
        var prefs = _dir + "/prefs.json";
        Prefs.Open(prefs);
        Prefs.SetInt("CurrentLanguage", 3);
        using var host = new GameHost();
        var frames = 0;
        // Posted to the host's context, so Quit runs inside the loop and not before it starts.
        host.Context.Post(_ => App.Quit(), null);
        host.Run(1000, () => ++frames > 50);

        Assert.True(App.QuitRequested);
        // The loop ends with the very frame that ran Quit.
        Assert.Equal(1, host.FrameCount);
        // Dropping the values in memory and opening the file again proves that Quit wrote them,
        // since the test never saves.
        Prefs.Reset();
        Prefs.Open(prefs);
        Assert.Equal(3, Prefs.GetInt("CurrentLanguage"));
    }
}
