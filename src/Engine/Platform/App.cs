using Engine.Diagnostics;
using Engine.Net;
using Engine.Settings;
using Engine.Storage;

namespace Engine.Platform;

/// <summary>
/// The application environment: folders, platform identifier, app version, reachability, quit.
/// </summary>
/// <remarks>
/// Folders are absolute, use "/" and carry no trailing separator; the persistent data folder and the
/// temporary cache folder are distinct and neither lies inside the other. <see cref="Configure"/> refuses
/// anything else, so the launcher cannot start on folders that would let one clean-up delete the other.
/// </remarks>
public static class App
{
    private static int s_quitRequested;

    public static string PersistentDataPath { get; private set; } = "";
    public static string TemporaryCachePath { get; private set; } = "";
    /// <summary>Read-only packaged content; on Android a location that only web requests can read.</summary>
    public static string PackagedContentPath { get; private set; } = "";
    /// <summary>The app's data folder; on Android the path of the app package file.</summary>
    public static string DataPath { get; private set; } = "";
    public static AppPlatform Platform { get; set; } = AppPlatform.LinuxDesktop;
    public static string Version { get; set; } = "1.0.0";
    public static NetworkReach Reachability { get; set; } = NetworkReach.LocalNetwork;
    public static LoadingPriority BackgroundLoadingPriority { get; set; } = LoadingPriority.Normal;

    public static bool QuitRequested => Volatile.Read(ref s_quitRequested) != 0;

    /// <summary>Raised once, on the thread that asked to quit.</summary>
    public static event Action? Quitting;

    /// <summary>Asks the frame loop to stop after the current frame; preferences are saved.</summary>
    public static void Quit()
    {
        if (Interlocked.Exchange(ref s_quitRequested, 1) != 0) return;
        ConsoleLog.Info("quit requested");
        try { Prefs.Save(); } catch (Exception ex) { ConsoleLog.Warning("preferences not saved at quit: " + ex.Message); }
        Quitting?.Invoke();
    }

    /// <summary>Forgets a quit request (tests run several launches in one process).</summary>
    public static void ResetQuit() => Interlocked.Exchange(ref s_quitRequested, 0);

    internal readonly record struct State(
        string Persistent, string Cache, string Packaged, string Data, AppPlatform Platform, string Version,
        NetworkReach Reachability, LoadingPriority LoadingPriority, int QuitRequested);

    internal static State Capture() => new(PersistentDataPath, TemporaryCachePath, PackagedContentPath, DataPath,
        Platform, Version, Reachability, BackgroundLoadingPriority, Volatile.Read(ref s_quitRequested));

    /// <summary>Puts back a captured state as it was, unset folders included (no checks: they passed when set).</summary>
    internal static void Restore(in State state)
    {
        PersistentDataPath = state.Persistent;
        TemporaryCachePath = state.Cache;
        PackagedContentPath = state.Packaged;
        DataPath = state.Data;
        Platform = state.Platform;
        Version = state.Version;
        Reachability = state.Reachability;
        BackgroundLoadingPriority = state.LoadingPriority;
        Volatile.Write(ref s_quitRequested, state.QuitRequested);
    }

    /// <summary>Applies the host settings; throws <see cref="ArgumentException"/> with a clear message for bad folders or limits.</summary>
    /// <param name="claim">Called with the persistent data folder once it exists, before anything else is made (see <see cref="SetFolders"/>).</param>
    public static void Configure(HostSettings settings, Action<string>? claim = null)
    {
        if (settings.Validate() is { } invalid)
            throw new ArgumentException(invalid);
        var persistent = Normalize(settings.PersistentDataPath, "Host:PersistentDataPath");
        var cache = Normalize(settings.TemporaryCachePath, "Host:TemporaryCachePath");
        var packaged = NormalizePackaged(settings.PackagedContentPath, "Host:PackagedContentPath");
        var data = string.IsNullOrEmpty(settings.DataPath) ? null : Normalize(settings.DataPath, "Host:DataPath");
        if (!TryParseEnum<AppPlatform>(settings.Platform, out var platform))
            throw new ArgumentException($"Host:Platform '{settings.Platform}' is not one of {string.Join(", ", Enum.GetNames<AppPlatform>())}");
        // Only Android reads packaged content out of the app package; elsewhere bundles are opened as plain files.
        if (LocalAddress.IsJar(packaged) && platform != AppPlatform.Android)
            throw new ArgumentException($"Host:PackagedContentPath may be a jar:file:// address only with Host:Platform Android: {packaged}");
        if (!TryParseEnum<NetworkReach>(settings.Reachability, out var reach))
            throw new ArgumentException($"Host:Reachability '{settings.Reachability}' is not one of {string.Join(", ", Enum.GetNames<NetworkReach>())}");
        SetFolders(persistent, cache, packaged, data, claim);
        Platform = platform;
        Reachability = reach;
        Version = settings.AppVersion;
    }

    /// <summary>Sets the four folders after the same checks as <see cref="Configure"/>, creating the writable two.</summary>
    /// <param name="claim">
    /// Called with the persistent data folder as soon as it exists and before the cache folder is made: where the
    /// launcher takes its device lock, so that a launcher turned away makes nothing more. An exception from it
    /// leaves the folders as they were.
    /// </param>
    public static void SetFolders(string persistentDataPath, string temporaryCachePath, string packagedContentPath, string? dataPath = null,
        Action<string>? claim = null)
    {
        var persistent = Normalize(persistentDataPath, "persistent data folder");
        var cache = Normalize(temporaryCachePath, "temporary cache folder");
        var packaged = NormalizePackaged(packagedContentPath, "packaged content folder");
        // Unset, the data folder is the packaged one, or the app package itself when packaged content stays in it.
        var data = dataPath != null ? Normalize(dataPath, "data folder")
            : LocalAddress.TrySplitJar(packaged, out var package, out _) ? package
            : packaged;
        // Compared as the file system sees them, so a link cannot make one folder pass for another.
        var realPersistent = Resolve(persistent);
        var realCache = Resolve(cache);
        if (IsRoot(realPersistent))
            throw new ArgumentException($"the persistent data folder must not be a root folder: {persistent}");
        if (IsRoot(realCache))
            throw new ArgumentException($"the temporary cache folder must not be a root folder: {cache}");
        if (string.Equals(realPersistent, realCache, StringComparison.Ordinal))
            throw new ArgumentException($"the persistent data folder and the temporary cache folder must differ: both are {realPersistent}");
        if (IsInside(realPersistent, realCache) || IsInside(realCache, realPersistent))
            throw new ArgumentException($"the persistent data folder ({persistent}) and the temporary cache folder ({cache}) must not lie inside each other");
        Directory.CreateDirectory(persistent);
        claim?.Invoke(persistent);
        Directory.CreateDirectory(cache);
        PersistentDataPath = persistent;
        TemporaryCachePath = cache;
        PackagedContentPath = packaged;
        DataPath = data;
    }

    // The generic parse is compiled on first call even in an ahead-compiled build (about 1 ms for the two at
    // start-up); the one over a type object is compiled ahead with the runtime. Same rules: names in any case,
    // or numbers.
    private static bool TryParseEnum<T>(string? text, out T value) where T : struct, Enum
    {
        var ok = Enum.TryParse(typeof(T), text, ignoreCase: true, out var parsed);
        value = ok ? (T)parsed! : default;
        return ok;
    }

    private static bool IsInside(string folder, string maybeParent) =>
        folder.StartsWith(maybeParent.EndsWith('/') ? maybeParent : maybeParent + "/", StringComparison.Ordinal);

    private static bool IsRoot(string path) =>
        string.Equals(Path.GetPathRoot(path)?.Replace('\\', '/').TrimEnd('/'), path.TrimEnd('/'), StringComparison.Ordinal);

    private const int MaxLinkDepth = 40;

    /// <summary>The normalised path with every link along its existing part replaced by where it leads.</summary>
    private static string Resolve(string path, int depth = 0)
    {
        if (depth > MaxLinkDepth)
            throw new ArgumentException($"too many levels of links in {path}");
        var root = Path.GetPathRoot(path) ?? "/";
        var current = root.Replace('\\', '/');
        foreach (var part in path[root.Length..].Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = current.EndsWith('/') ? current + part : current + "/" + part;
            var target = new FileInfo(next).LinkTarget;
            if (target != null)
            {
                var full = Path.GetFullPath(Path.IsPathRooted(target) ? target : Path.Combine(current, target)).Replace('\\', '/');
                next = Resolve(full, depth + 1);
            }
            current = next;
        }
        return current;
    }

    /// <summary>
    /// The packaged content folder is a folder, or a <c>jar:file://PACKAGE!/FOLDER</c> address into the app package
    /// (as on Android, where packaged content is never unpacked).
    /// </summary>
    private static string NormalizePackaged(string? path, string what)
    {
        if (path == null || !LocalAddress.IsJar(path))
            return Normalize(path, what);
        if (!LocalAddress.TrySplitJar(path, out var package, out var entry))
            throw new ArgumentException($"{what} must be a folder or a jar:file://PACKAGE!/FOLDER address: {path}");
        entry = entry.Replace('\\', '/').Trim('/');
        if (entry.Split('/').Any(part => part is ".." or "."))
            throw new ArgumentException($"{what} must not step out of its package: {path}");
        return LocalAddress.JarUrl(Normalize(package, what), entry);
    }

    private static string Normalize(string? path, string what)
    {
        if (string.IsNullOrWhiteSpace(path))
            throw new ArgumentException($"{what} is not set");
        var p = path.Replace('\\', '/');
        if (!Path.IsPathFullyQualified(p) && !p.StartsWith('/'))
            throw new ArgumentException($"{what} must be an absolute path: {path}");
        p = Path.GetFullPath(p).Replace('\\', '/');
        while (p.Length > 1 && p.EndsWith('/') && !(p.Length == 3 && p[1] == ':'))
            p = p[..^1];
        return p;
    }
}
