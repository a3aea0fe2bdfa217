using Microsoft.Extensions.Configuration;

namespace Engine.Settings;

/// <summary>
/// Process-wide settings: one JSON file beside the executable, overridden by environment variables
/// (prefix LAUNCHER_, "__" for ":") and then by command-line options (--Section:Key=value).
/// </summary>
/// <remarks>Values are read as text with the invariant culture; secrets held here are never logged.</remarks>
public static class AppSettings
{
    public const string EnvironmentPrefix = "LAUNCHER_";
    private static IConfiguration s_config = new ConfigurationBuilder().Build();
    private static HostSettings s_host = new();

    public static IConfiguration Configuration => s_config;
    public static HostSettings Host => s_host;

    /// <summary>Loads the settings file (optional), the environment and the command line.</summary>
    /// <exception cref="InvalidDataException">The settings file is not valid JSON settings.</exception>
    public static void Load(string? jsonFile, string[]? args)
    {
        var builder = new ConfigurationBuilder();
        if (jsonFile != null && ReadJson(Path.GetFullPath(jsonFile)) is { } json)
            builder.AddConfiguration(json);
        builder.AddEnvironmentVariables(EnvironmentPrefix);
        if (args != null)
            builder.AddCommandLine(args);
        Use(builder.Build());
    }

    // Read as one stream rather than through a file provider: its watchers and globbing are start-up cost for a
    // file that is never reloaded. No file, no layer: an empty one would cost a configuration of its own.
    private static IConfiguration? ReadJson(string path)
    {
        if (!File.Exists(path))
            return null;
        try
        {
            return new ConfigurationBuilder().AddJsonStream(new MemoryStream(File.ReadAllBytes(path))).Build();
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
        {
            throw new InvalidDataException("Failed to load configuration from file '" + path + "': " + e.Message, e);
        }
    }

    /// <summary>Replaces the settings wholesale (tests build them from a dictionary).</summary>
    public static void Use(IConfiguration configuration)
    {
        var host = new HostSettings();
        configuration.GetSection("Host").Bind(host);
        s_config = configuration;
        s_host = host;
    }

    public static void Use(IDictionary<string, string?> values) =>
        Use(new ConfigurationBuilder().AddInMemoryCollection(values).Build());

    internal static (IConfiguration Configuration, HostSettings Host) Capture() => (s_config, s_host);

    internal static void Restore((IConfiguration Configuration, HostSettings Host) state) =>
        (s_config, s_host) = state;

    /// <summary>A setting by its "Section:Key" path, or the fallback when it is unset or empty.</summary>
    public static string Get(string key, string fallback)
    {
        var value = s_config[key];
        return string.IsNullOrEmpty(value) ? fallback : value;
    }
}
