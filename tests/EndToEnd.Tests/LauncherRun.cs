using System.Diagnostics;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>
/// One device: the launcher executable with its own persistent, cache and preferences folders, kept from run to
/// run (inside a folder the test owns), and a packaged content folder or app package given by the test. Runs are
/// headless and scripted.
/// </summary>
public sealed class LauncherRun
{
    public static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(2);

    public LauncherRun(string folder)
    {
        Folder = folder;
        Directory.CreateDirectory(folder);
    }

    public string Folder { get; }
    public string Persistent => Path.Combine(Folder, "persistent");
    public string ContentFolder => Path.Combine(Persistent, "Res");

    /// <summary>The file the runs keep their preferences in, the download ledger among them.</summary>
    public string PrefsPath => Path.Combine(Folder, "prefs.json");

    public string Packaged { get; set; } = "";
    public List<string> Settings { get; } = [];

    /// <summary>Environment variables of the launcher's process (a runtime setting such as a heap limit).</summary>
    public Dictionary<string, string> Environment { get; } = [];

    /// <summary>Runs in a window (needs a display) instead of headless.</summary>
    public bool Windowed { get; set; }

    /// <summary>Ends with the hand-over or the first stop on a failure (--exit-after-handover); else runs its frames.</summary>
    public bool Scripted { get; set; } = true;

    private IEnumerable<string> Arguments(string[] args) =>
        [
            .. (Windowed ? (string[])[] : ["--headless"]),
            .. (Scripted ? (string[])["--exit-after-handover"] : []),
            "--Host:PersistentDataPath=" + Persistent,
            "--Host:TemporaryCachePath=" + Path.Combine(Folder, "cache"),
            "--Host:PrefsPath=" + PrefsPath,
            "--Host:PackagedContentPath=" + Packaged,
            .. Settings,
            .. args,
        ];

    /// <summary>Runs the launcher to its end.</summary>
    public (int ExitCode, string Output) Run(params string[] args)
    {
        // A window run that the X server turned away at connect (seen now and then under a loaded Xvfb) never got
        // past opening its window, so nothing it would do has happened yet: it is run again, twice at most.
        for (var attempt = 1; ; attempt++)
        {
            var start = ChildProcess.Dotnet(Solution.Launcher, Arguments(args));
            foreach (var (key, value) in Environment) start.Environment[key] = value;
            var result = ChildProcess.Run(start, RunTimeout);
            if (attempt == 3 || !Windowed || result.ExitCode == 0 || !result.Output.Contains(DisplayRefused, StringComparison.Ordinal))
                return result;
        }
    }

    /// <summary>What the window library prints when the X server refuses its connection.</summary>
    public const string DisplayRefused = "X11: Failed to open display";

    /// <summary>
    /// Starts with SIGINT at its default action even when the test runner was started with it ignored (as a
    /// background job is), which the launcher would inherit and keep.
    /// </summary>
    public bool DefaultSignals { get; set; }

    /// <summary>Starts the launcher and hands each line of its output to <paramref name="onLine"/> (on a reader thread).</summary>
    public Process Start(Action<string> onLine, params string[] args)
    {
        var start = ChildProcess.Dotnet(Solution.Launcher, Arguments(args));
        if (DefaultSignals)
        {
            // env (coreutils) resets the disposition and execs the launcher in the same process.
            start.ArgumentList.Insert(0, start.FileName);
            start.ArgumentList.Insert(0, "--default-signal=INT");
            start.FileName = "env";
        }
        start.RedirectStandardOutput = start.RedirectStandardError = true;
        start.UseShellExecute = false;
        start.StandardOutputEncoding = start.StandardErrorEncoding = Encoding.UTF8;
        var process = Process.Start(start) ?? throw new InvalidOperationException("the launcher did not start");
        process.OutputDataReceived += (_, e) => { if (e.Data != null) onLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) onLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}

/// <summary>A temporary folder for one test, removed when disposed.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Sub(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
