using System.Globalization;
using Engine.Localization;
using Engine.Platform;
using Engine.Settings;
using Engine.Storage;

namespace Engine;

/// <summary>
/// Captures the process-wide host state and puts it back when disposed; for tests and tools that change it.
/// </summary>
/// <remarks>
/// - Covers the app folders (unset ones too), platform, version, reachability, loading priority and quit flag;
///   the settings; the wall clock; the random source; the locale package; the screen size; and the calling
///   thread's culture and UI culture.
/// - Preferences are taken away whole: inside the scope they start empty on no file, and at disposal whatever
///   store the scope opened is closed and the captured one comes back with its unsaved changes. A scope made
///   without preferences leaves them alone, for one nested inside a fixture that opened its own store.
/// - Scopes nest when disposed in reverse order. Not thread-safe: tests that use it run one at a time.
/// </remarks>
public sealed class HostStateScope : IDisposable
{
    private readonly App.State _app = App.Capture();
    private readonly (Microsoft.Extensions.Configuration.IConfiguration, HostSettings) _settings = AppSettings.Capture();
    private readonly Func<DateTime> _wallClock = WallClock.Source;
    private readonly Random _random = HostRandom.Source;
    private readonly LocalePackage.State _locales = LocalePackage.Capture();
    private readonly (int Width, int Height) _screen = (Screen.Width, Screen.Height);
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly CultureInfo _uiCulture = CultureInfo.CurrentUICulture;
    private readonly Prefs.State? _prefs;
    private bool _disposed;

    public HostStateScope(bool preferences = true)
    {
        if (preferences) _prefs = Prefs.Detach();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_prefs is { } prefs) Prefs.Attach(prefs);
        App.Restore(_app);
        AppSettings.Restore(_settings);
        WallClock.Source = _wallClock;
        HostRandom.Source = _random;
        LocalePackage.Restore(_locales);
        (Screen.Width, Screen.Height) = _screen;
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _uiCulture;
    }
}
