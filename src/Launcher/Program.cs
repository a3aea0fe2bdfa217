using System.Globalization;
using System.Runtime.InteropServices;
using Engine;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Scene;
using Engine.Settings;
using Engine.Storage;
using Engine.Tasks;
using Launcher.Drawing;

namespace Launcher;

/// <summary>
/// The executable: reads the settings, builds the start-up scene and runs the frame loop, in a window or headless.
/// </summary>
/// <remarks>
/// Settings come from "launcher.settings.json" beside the executable, then LAUNCHER_* environment variables, then
/// --Section:Key=value options. Folders left unset default to a "Launcher" folder in the user's local data
/// folder (persistent data, cache and preferences side by side) and "Content" beside the executable.
/// Exit codes: 0 done, 1 the window or the screenshot failed, 2 bad options or settings; with
/// --exit-after-handover, 3 start-up stopped on a failure and 4 the frames ran out before the hand-over; 5 another
/// launcher uses the same folders; 130 and 143 the run was interrupted by SIGINT or SIGTERM.
///
/// One launcher per device: from the moment its persistent data folder exists to its exit, a launcher holds an
/// exclusive lock on <see cref="LockFileName"/> in that folder (the preferences store holds one of its own). The
/// operating system releases it when the process ends, however it ends. A second launcher on the same folder
/// writes nothing: it makes no cache folder, opens no preferences and no log, says so and exits with code 5,
/// after showing the text in a message box when it has a window.
///
/// SIGINT and SIGTERM are quit requests, like a closed window: the frame loop ends between frames, the scene is
/// destroyed and the preferences saved, and the run ends with "interrupted" and the shell's code for the signal.
/// A second signal ends the process at once, as the signal does by default.
/// </remarks>
public static class Program
{
    public const string SettingsFileName = "launcher.settings.json";
    public const string LockFileName = "launcher.lock";
    public const int StartupFailedCode = 3;
    public const int NoHandOverCode = 4;
    public const int AnotherLauncherCode = 5;
    public const int InterruptedCode = 130;
    public const int TerminatedCode = 143;

    // Held until the process ends: the static field keeps the stream from being finalised and its lock released.
    private static FileLock? s_deviceLock;
    // The exit code of the first quit signal, 0 before one.
    private static int s_signalCode;
    private static MainThreadContext? s_mainThread;

    public static int Main(string[] args)
    {
        WarmUp();
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnQuitSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnQuitSignal);
        try
        {
            return Start(args);
        }
        finally
        {
            s_deviceLock?.Dispose();
            s_deviceLock = null;
        }
    }

    private static int Start(string[] args)
    {
        if (!LaunchOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        ConsoleLog.EchoToStdout = true;

        HostSettings settings;
        try
        {
            AppSettings.Load(Path.Combine(AppContext.BaseDirectory, SettingsFileName), options.SettingArgs);
            settings = AppSettings.Host;
            if (URLConfig.ValidateSettings() is { } cdnError)
            {
                Console.Error.WriteLine("settings: " + cdnError);
                return 2;
            }
            if (PrefsPathProblem(settings.PrefsPath) is { } prefsError)
            {
                Console.Error.WriteLine("settings: " + prefsError);
                return 2;
            }
            ApplyCulture(settings.Culture);
            ApplyFolders(settings);
            Prefs.Open(settings.PrefsPath ?? DefaultPrefsPath(settings));
        }
        catch (LockedByAnotherException locked)
        {
            return AnotherLauncher(options, AppSettings.Host, locked.Folder);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidDataException or IOException or UnauthorizedAccessException
                                       or FormatException or InvalidOperationException)
        {
            Console.Error.WriteLine("settings: " + ex.Message);
            return 2;
        }
        if (settings.WindowWidth < 320 || settings.WindowHeight < 240)
        {
            Console.Error.WriteLine("settings: Host:WindowWidth and Host:WindowHeight must be at least 320 and 240");
            return 2;
        }
        if (Interrupted() is { } early) return early;
        return Run(options, settings);
    }

    /// <summary>
    /// A quit request from outside: the loop's thread quits as when the window closes, and the first signal names the
    /// code. A later one is not held back and takes the signal's default action, which ends a launcher whose loop's
    /// thread is stuck and cannot take up the request.
    /// </summary>
    private static void OnQuitSignal(PosixSignalContext context)
    {
        if (Interlocked.CompareExchange(ref s_signalCode, context.Signal == PosixSignal.SIGINT ? InterruptedCode : TerminatedCode, 0) != 0)
            return;
        context.Cancel = true;
        Volatile.Read(ref s_mainThread)?.Post(static _ => App.Quit(), null);
    }

    /// <summary>From here a signal quits the loop of <paramref name="context"/>; one that came before is seen at the first frame.</summary>
    private static void QuitOnSignal(MainThreadContext context)
    {
        // The signal's thread writes the code and then reads the context, this one the other way round: with a full
        // fence on both sides, at least one of them sees the other's write.
        Interlocked.Exchange(ref s_mainThread, context);
        if (Volatile.Read(ref s_signalCode) != 0) App.Quit();
    }

    /// <summary>The exit code of a run ended by a signal, with its line; null when none came.</summary>
    private static int? Interrupted()
    {
        var code = Volatile.Read(ref s_signalCode);
        if (code == 0) return null;
        ConsoleLog.Info("interrupted");
        return code;
    }

    /// <summary>Another launcher holds <paramref name="folder"/>: say so, in the message box too when there is a window.</summary>
    private static int AnotherLauncher(LaunchOptions options, HostSettings settings, string folder)
    {
        var message = "another launcher is using " + folder;
        Console.Error.WriteLine(message);
        if (!options.Headless) ShowNotice(options, settings, message);
        return AnotherLauncherCode;
    }

    /// <summary>The message box alone in a window, until OK, a closed window or a signal (or the frames run out).</summary>
    private static void ShowNotice(LaunchOptions options, HostSettings settings, string message)
    {
        int fps = Math.Clamp(settings.TargetFps, 1, 1000);
        using var host = new GameHost(new RealTimeClock());
        using var renderer = OpenWindow(host, options, settings);
        if (renderer == null) return;
        QuitOnSignal(host.Context);
        try
        {
            StartupScene.BuildNotice(host, settings.WindowWidth, settings.WindowHeight, message);
            var limit = options.FrameLimit;
            host.Run(fps, () => (limit is { } n && host.FrameCount >= n) || Volatile.Read(ref s_signalCode) != 0);
        }
        finally
        {
            Volatile.Write(ref s_mainThread, null);
        }
    }

    /// <summary>Opens the window and wires it to the host; null, with the reason logged, when it cannot be opened.</summary>
    private static RaylibRenderer? OpenWindow(GameHost host, LaunchOptions options, HostSettings settings)
    {
        RaylibRenderer renderer;
        try
        {
            renderer = new RaylibRenderer(settings.WindowWidth, settings.WindowHeight, "Launcher", Engine.Fonts.Font.Host?.Face);
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            ConsoleLog.Error("the window cannot be opened: " + ex.Message + "; use --headless to run without a window");
            return null;
        }
        renderer.ClearColor = StartupScene.BackgroundColor;
        host.Renderer = renderer;
        host.Input = new RaylibInput();
        if (options.Screenshot != null) renderer.RequestScreenshot(options.Screenshot, options.ScreenshotFrame);
        return renderer;
    }

    /// <summary>
    /// Start-up costs that the main thread would otherwise pay in turn, paid by workers while the options are read:
    /// the first address parse (10 ms and more of the parser's own start-up, most of it code the runtime compiles
    /// on first use even in an ahead-compiled build; the settings check needs it) on one, and on a second, which the
    /// first one starts so that the main thread pays for one thread only, the culture data (the option parser's
    /// numbers) and the console's writer (the first log line). None of them touches state of ours, and each is safe
    /// on any thread.
    /// </summary>
    private static void WarmUp() =>
        StartWorker(static () =>
        {
            StartWorker(static () =>
            {
                _ = CultureInfo.CurrentCulture.NumberFormat;
                _ = Console.Out;
            });
            Uri.TryCreate(URLConfig.DefaultCdnUrl, UriKind.Absolute, out _);
        });

    private static void StartWorker(ThreadStart work) =>
        new Thread(work) { IsBackground = true, Name = "warm-up" }.Start();

    private static int Run(LaunchOptions options, HostSettings settings)
    {
        int fps = Math.Clamp(settings.TargetFps, 1, 1000);
        // What the game's scene lays itself out by, headless too.
        Screen.Width = settings.WindowWidth;
        Screen.Height = settings.WindowHeight;
        // Disposed in the finally below, before the renderer and the last preferences save.
        var host = new GameHost(options.Headless ? new FixedStepClock(1.0 / fps) : new RealTimeClock());
        RaylibRenderer? renderer = null;
        try
        {
            if (!options.Headless)
            {
                renderer = OpenWindow(host, options, settings);
                if (renderer == null) return 1;
            }
            QuitOnSignal(host.Context);

            ConsoleLog.Info(options.Headless ? "running headless" : $"window {settings.WindowWidth}x{settings.WindowHeight} at {fps} fps");
            var scene = StartupScene.Build(host, settings.WindowWidth, settings.WindowHeight, settings.OpenUpdate);
            int? outcome = null;
            string? handoverShot = options.HandoverScreenshot is { } shot ? Path.GetFullPath(shot) : null;
            if (handoverShot != null)
            {
                // The game's scene is made inside the hand-over's frame; the next frame shows it whole.
                scene.Logic.HandedOver += () => renderer!.RequestScreenshot(handoverShot, host.FrameCount + 1);
            }
            if (options.ExitAfterHandover)
            {
                scene.Logic.HandedOver += () =>
                {
                    ConsoleLog.Info("handed over to the game: exiting");
                    outcome ??= 0;
                    if (handoverShot == null) App.Quit();
                };
                scene.Logic.StartupStopped += reason =>
                {
                    ConsoleLog.Error("start-up stopped: " + reason);
                    outcome ??= StartupFailedCode;
                    App.Quit();
                };
            }

            var limit = options.FrameLimit;
            // Headless, nobody can answer a question box (the download over a mobile network): a scripted run
            // ends there with the question instead of waiting for ever.
            bool Unanswerable() => options.Headless && options.ExitAfterHandover && outcome == null
                                   && scene.Logic.m_MessageBox is { } box && box.IsAlive() && box.ActiveSelf;
            host.Run(fps, () => (limit is { } n && host.FrameCount >= n)
                                || (handoverShot != null && renderer!.SavedScreenshots.Contains(handoverShot))
                                || Unanswerable());
            if (Interrupted() is { } interrupted) return interrupted;
            if (Unanswerable())
            {
                ConsoleLog.Error("start-up waits for an answer in the message box, which a headless run cannot give: " + scene.Logic.m_lblMessageTips?.Text);
                return StartupFailedCode;
            }
            if (options.ExitAfterHandover && outcome == null)
            {
                ConsoleLog.Error($"start-up did not reach the hand-over within {host.FrameCount} frames");
                return NoHandOverCode;
            }
            if (outcome is { } code and not 0) return code;

            if (handoverShot != null && renderer?.SavedScreenshots.Contains(handoverShot) != true)
            {
                ConsoleLog.Error("no screenshot of the hand-over was saved");
                return 1;
            }
            if (options.Screenshot != null && renderer?.SavedScreenshots.Contains(Path.GetFullPath(options.Screenshot)) != true)
            {
                ConsoleLog.Error("no screenshot was saved");
                return 1;
            }
            return 0;
        }
        finally
        {
            Volatile.Write(ref s_mainThread, null);
            host.Dispose();
            renderer?.Dispose();
            try { Prefs.Save(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { ConsoleLog.Warning("preferences not saved: " + ex.Message); }
        }
    }

    private static void ApplyCulture(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return;
        CultureInfo culture;
        try
        {
            culture = CultureInfo.GetCultureInfo(name.Trim(), predefinedOnly: true);
        }
        catch (CultureNotFoundException)
        {
            ConsoleLog.Warning($"Host:Culture '{name}' is not a known culture; keeping {CultureInfo.CurrentCulture.Name}");
            return;
        }
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentUICulture = culture;
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
    }

    private static string DefaultRoot()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(local)) local = Path.GetTempPath();
        return Path.Combine(local, "Launcher");
    }

    private static void ApplyFolders(HostSettings settings)
    {
        var root = DefaultRoot();
        settings.PersistentDataPath ??= Path.Combine(root, "PersistentData");
        settings.TemporaryCachePath ??= Path.Combine(root, "Cache");
        settings.PackagedContentPath ??= Path.Combine(AppContext.BaseDirectory, "Content");
        App.Configure(settings, ClaimDevice);
    }

    /// <summary>Takes the device lock in the persistent data folder, before anything else is made.</summary>
    private static void ClaimDevice(string persistent)
    {
        s_deviceLock?.Dispose();
        var path = persistent + "/" + LockFileName;
        s_deviceLock = FileLock.TryAcquire(path) ?? throw new LockedByAnotherException(persistent, "another launcher holds " + path);
    }

    /// <summary>Why the preferences store cannot be named <paramref name="path"/>; null when it can.</summary>
    /// <remarks>
    /// Neither the store's name nor its lock file may bear the device lock's name, in any folder and any case: a
    /// link or a case-blind file system can make two folders one, and the store would then lock the device's own
    /// lock file (or carry it over as its old JSON file) and find itself in its way.
    /// </remarks>
    private static string? PrefsPathProblem(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        return Path.GetFileName(path).Equals(LockFileName, StringComparison.OrdinalIgnoreCase)
               || Path.GetFileName(Prefs.LockFileOf(path)).Equals(LockFileName, StringComparison.OrdinalIgnoreCase)
            ? $"Host:PrefsPath {path} would name the preferences store or its lock {LockFileName}, the name of the device lock; choose another name"
            : null;
    }

    // Beside the persistent data folder, never inside it: the update may clean what lies in there.
    private static string DefaultPrefsPath(HostSettings settings) =>
        Path.Combine(Path.GetDirectoryName(App.PersistentDataPath) ?? App.PersistentDataPath, "prefs.json");
}
