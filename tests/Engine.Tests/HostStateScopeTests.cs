/*
 * Checks that a HostStateScope puts process-wide state back when it is disposed. Each test sets
 * outer values, changes some inside an inner scope and compares after the using block. The _outer
 * scope wraps the whole test, so the outer values are undone as well. Sharing one collection keeps
 * these classes from running in parallel and overwriting each other's statics.
 */
using System.Globalization;
using Engine.Localization;
using Engine.Platform;
using Engine.Settings;
using Engine.Storage;
using TestSupport;

namespace Engine.Tests;

[Collection("process-wide state")]
public sealed class HostStateScopeTests : IDisposable
{
    private readonly HostStateScope _outer = new();
    private readonly TempFolder _dir = new("host-state-");

    /// <summary>
    /// State goes back before the folder is disposed, so by then the preferences no longer point at
    /// a file in it.
    /// </summary>
    public void Dispose()
    {
        _outer.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// The values set inside differ from the outer ones, so a property that is not restored fails
    /// its assertion.
    /// </summary>
    [Fact]
    public void Everything_a_test_changes_comes_back_at_disposal_unset_folders_included()
    {
        var random = new Random(1);
        Func<DateTime> clock = () => new DateTime(2020, 1, 2, 3, 4, 5, DateTimeKind.Local);
        AppSettings.Use(new Dictionary<string, string?> { ["Log:Key"] = "outer" });
        WallClock.Source = clock;
        HostRandom.Source = random;
        App.Platform = AppPlatform.WindowsDesktop;
        App.Version = "1.2.3";
        App.Reachability = NetworkReach.CarrierData;
        App.BackgroundLoadingPriority = LoadingPriority.High;
        (Screen.Width, Screen.Height) = (800, 600);
        LocalePackage.Reset([new Locale("English (en)", "en")]);
        // Read without a call to SetFolders, so the comparison covers the way back to folders this
        // test never set.
        var before = (App.PersistentDataPath, App.TemporaryCachePath, App.PackagedContentPath, App.DataPath);

        using (new HostStateScope())
        {
            App.SetFolders(_dir["data"], _dir["cache"], "jar:file://" + _dir["app.apk"] + "!/assets");
            App.Platform = AppPlatform.Android;
            App.Version = "9.9.9";
            App.Reachability = NetworkReach.None;
            App.BackgroundLoadingPriority = LoadingPriority.Low;
            App.Quit();
            AppSettings.Use(new Dictionary<string, string?> { ["Log:Key"] = "inner" });
            WallClock.Source = () => DateTime.MinValue;
            HostRandom.Source = new Random(2);
            LocalePackage.Reset();
            // The last default locale is not in the outer list of one, so both the list and the
            // selection have to come back.
            LocalePackage.SelectedLocale = LocalePackage.AvailableLocales[^1];
            (Screen.Width, Screen.Height) = (1, 2);
            CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("ko-KR");
        }

        Assert.Equal(before, (App.PersistentDataPath, App.TemporaryCachePath, App.PackagedContentPath, App.DataPath));
        Assert.Equal((AppPlatform.WindowsDesktop, "1.2.3"), (App.Platform, App.Version));
        Assert.Equal(NetworkReach.CarrierData, App.Reachability);
        Assert.Equal(LoadingPriority.High, App.BackgroundLoadingPriority);
        Assert.False(App.QuitRequested);
        Assert.Equal("outer", AppSettings.Get("Log:Key", ""));
        // Same compares references: an equal but newly made delegate or generator would not pass.
        Assert.Same(clock, WallClock.Source);
        Assert.Same(random, HostRandom.Source);
        Assert.Equal(["en"], LocalePackage.AvailableLocales.Select(l => l.Code));
        Assert.Equal("en", LocalePackage.SelectedLocale?.Code);
        Assert.Equal((800, 600), (Screen.Width, Screen.Height));
        Assert.NotEqual("ko-KR", CultureInfo.CurrentUICulture.Name);
    }

    [Fact]
    public void Preferences_start_empty_inside_and_the_outer_store_comes_back_with_its_unsaved_values()
    {
        var outerFile = _dir["outer-prefs"];
        Prefs.Open(outerFile);
        // Not saved, so the value exists only in memory. Reopening the file afterwards would lose
        // it; the scope has to bring back the store itself.
        Prefs.SetInt("kept", 1);

        using (new HostStateScope())
        {
            Assert.False(Prefs.HasKey("kept"));
            Assert.Null(Prefs.FilePath);
            Prefs.Open(_dir["inner-prefs"]);
            Prefs.SetInt("inner", 2);
            Prefs.Save();
        }

        Assert.Equal(outerFile, Prefs.FilePath);
        Assert.Equal(1, Prefs.GetInt("kept"));
        Assert.False(Prefs.HasKey("inner"));
        // This save has to reach the outer file, which shows that the restored store kept its path
        // along with its values.
        Prefs.Save();
        Assert.Equal(1, Prefs.ReadSaved(outerFile)["kept"]);
        Assert.Equal(2, Prefs.ReadSaved(_dir["inner-prefs"])["inner"]);
    }

    [Fact]
    public void A_scope_without_preferences_keeps_the_open_store_and_its_changes()
    {
        var file = _dir["prefs"];
        Prefs.Open(file);
        Prefs.SetInt("kept", 1);

        using (new HostStateScope(preferences: false))
        {
            AppSettings.Use(new Dictionary<string, string?> { ["Host:MaxResponseBytes"] = "7" });
            Assert.Equal(1, Prefs.GetInt("kept"));
            // Goes into the store opened outside the scope, so it is still there afterwards.
            Prefs.SetInt("inner", 2);
        }

        // Settings are restored even when preferences are left out of the scope.
        Assert.NotEqual(7, AppSettings.Host.MaxResponseBytes);
        Assert.Equal(file, Prefs.FilePath);
        Assert.Equal((1, 2), (Prefs.GetInt("kept"), Prefs.GetInt("inner")));
    }
}
