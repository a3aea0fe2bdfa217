namespace Engine.Settings;

/// <summary>Typed host options, bound from the "Host" section of the settings.</summary>
public sealed class HostSettings
{
    /// <summary>Platform identifier name, see <see cref="Platform.AppPlatform"/>.</summary>
    public string Platform { get; set; } = "LinuxDesktop";
    public string? PersistentDataPath { get; set; }
    public string? TemporaryCachePath { get; set; }
    /// <summary>Read-only packaged content folder (a zip stands in for the Android app package).</summary>
    public string? PackagedContentPath { get; set; }
    public string? DataPath { get; set; }
    public string AppVersion { get; set; } = "1.0.0";
    /// <summary>None, CarrierData or LocalNetwork.</summary>
    public string Reachability { get; set; } = "LocalNetwork";
    /// <summary>Preferences file; by default beside the persistent data folder, never inside it.</summary>
    public string? PrefsPath { get; set; }
    public double ConnectTimeoutSeconds { get; set; } = 10;
    /// <summary>A transfer that receives nothing for this long fails.</summary>
    public double InactivityTimeoutSeconds { get; set; } = 30;
    /// <summary>A transfer whose body arrives slower than this, measured over <see cref="LowSpeedWindowSeconds"/>, fails.</summary>
    public double LowSpeedBytesPerSecond { get; set; } = 1024;
    public double LowSpeedWindowSeconds { get; set; } = 60;
    /// <summary>Largest body a web request holds in memory (version file, lists, packaged reads).</summary>
    public long MaxResponseBytes { get; set; } = 64L * 1024 * 1024;
    /// <summary>Largest file a download writes when its record declares no size (a size of 0 or less).</summary>
    public long MaxDownloadBytes { get; set; } = 4L * 1024 * 1024 * 1024;
    public string? FontPath { get; set; }
    public string? Culture { get; set; }
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    public int TargetFps { get; set; } = 60;
    /// <summary>Run the content update before the bundle load (the update screen's switch).</summary>
    public bool OpenUpdate { get; set; } = true;
    /// <summary>Largest uncompressed size of one content archive read into memory.</summary>
    public long MaxArchiveBytes { get; set; } = 512L * 1024 * 1024;

    /// <summary>The first setting that cannot work, named with its key, or null when all can.</summary>
    public string? Validate()
    {
        // "!(x > 0)" also catches NaN; a limit of 0 or less would silently mean no limit at all.
        if (!(ConnectTimeoutSeconds > 0)) return Positive(nameof(ConnectTimeoutSeconds), ConnectTimeoutSeconds);
        if (!(InactivityTimeoutSeconds > 0)) return Positive(nameof(InactivityTimeoutSeconds), InactivityTimeoutSeconds);
        if (!(LowSpeedBytesPerSecond > 0)) return Positive(nameof(LowSpeedBytesPerSecond), LowSpeedBytesPerSecond);
        if (!(LowSpeedWindowSeconds > 0)) return Positive(nameof(LowSpeedWindowSeconds), LowSpeedWindowSeconds);
        if (MaxResponseBytes <= 0) return Positive(nameof(MaxResponseBytes), MaxResponseBytes);
        if (MaxDownloadBytes <= 0) return Positive(nameof(MaxDownloadBytes), MaxDownloadBytes);
        if (MaxArchiveBytes <= 0) return Positive(nameof(MaxArchiveBytes), MaxArchiveBytes);
        return null;
    }

    private static string Positive(string name, double value) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "Host:{0} must be more than 0, not {1}", name, value);
}
