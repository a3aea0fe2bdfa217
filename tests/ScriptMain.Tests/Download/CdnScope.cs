using Engine;
using Engine.Platform;
using Engine.Settings;

/// <summary>
/// Settings and a fixed local wall clock for one test; the host state is put back afterwards. Preferences are
/// left alone, so a fixture may open its own store before this scope.
/// </summary>
public sealed class CdnScope : IDisposable
{
    /// <summary>31 December 2026, 23:59:58.1234567 local time.</summary>
    public static readonly DateTime FixedNow = new DateTime(2026, 12, 31, 23, 59, 58, DateTimeKind.Local).AddTicks(1234567);

    private readonly HostStateScope _state = new(preferences: false);

    public CdnScope(IDictionary<string, string?>? settings = null, Func<DateTime>? clock = null)
    {
        AppSettings.Use(settings ?? new Dictionary<string, string?>());
        WallClock.Source = clock ?? (() => FixedNow);
    }

    public void Dispose() => _state.Dispose();
}
