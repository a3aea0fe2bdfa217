using Engine.Platform;
using Engine.Settings;

/// <summary>Settings and a fixed local wall clock for one test; both restored afterwards.</summary>
public sealed class CdnScope : IDisposable
{
    /// <summary>31 December 2026, 23:59:58.1234567 local time.</summary>
    public static readonly DateTime FixedNow = new DateTime(2026, 12, 31, 23, 59, 58, DateTimeKind.Local).AddTicks(1234567);

    private readonly Microsoft.Extensions.Configuration.IConfiguration _settings = AppSettings.Configuration;
    private readonly Func<DateTime> _clock = WallClock.Source;

    public CdnScope(IDictionary<string, string?>? settings = null, Func<DateTime>? clock = null)
    {
        AppSettings.Use(settings ?? new Dictionary<string, string?>());
        WallClock.Source = clock ?? (() => FixedNow);
    }

    public void Dispose()
    {
        AppSettings.Use(_settings);
        WallClock.Source = _clock;
    }
}
