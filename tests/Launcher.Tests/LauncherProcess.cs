using System.Diagnostics;
using System.Text;

namespace Launcher.Tests;

/// <summary>
/// Runs the built launcher as a child process: the window library allows one window per process, so windowed
/// runs never happen inside the test host. Each run gets its own folders and a launcher text table.
/// </summary>
public sealed class LauncherProcess : IDisposable
{
    public const string Table = """
        { "zh": { "42": "提示", "28": "取消", "27": "确定" } }
        """;

    public LauncherProcess()
    {
        Folder = Path.Combine(Path.GetTempPath(), "launcher-run-" + Guid.NewGuid().ToString("N"));
        var tables = Path.Combine(Folder, "packaged", "Localization");
        Directory.CreateDirectory(tables);
        File.WriteAllText(Path.Combine(tables, "UpdateTips.json"), Table);
    }

    public string Folder { get; }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public (int ExitCode, string Output) Run(params string[] args) => RunWith(null, args);

    /// <summary>What the window library prints when the X server refuses its connection.</summary>
    public const string DisplayRefused = "X11: Failed to open display";

    public (int ExitCode, string Output) RunWith(IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        // A window run that the X server turned away at connect (seen now and then under a loaded Xvfb) never got
        // past opening its window, so nothing it would do has happened yet: it is run again, twice at most.
        for (var attempt = 1; ; attempt++)
        {
            var result = RunOnce(environment, args);
            if (attempt == 3 || result.ExitCode == 0 || !result.Output.Contains(DisplayRefused, StringComparison.Ordinal))
                return result;
        }
    }

    /// <summary>Starts the launcher and hands each line of its output to <paramref name="onLine"/> (on a reader thread).</summary>
    public Process Start(Action<string> onLine, params string[] args)
    {
        var process = Process.Start(StartInfo(null, args)) ?? throw new InvalidOperationException("the launcher did not start");
        process.OutputDataReceived += (_, e) => { if (e.Data != null) onLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) onLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private (int ExitCode, string Output) RunOnce(IReadOnlyDictionary<string, string?>? environment, string[] args)
    {
        using var process = Process.Start(StartInfo(environment, args)) ?? throw new InvalidOperationException("the launcher did not start");
        var output = new StringBuilder();
        var lockObj = new object();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lockObj) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lockObj) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException("the launcher did not stop within 90 s:\n" + output);
        }
        process.WaitForExit();
        lock (lockObj) return (process.ExitCode, output.ToString());
    }

    private ProcessStartInfo StartInfo(IReadOnlyDictionary<string, string?>? environment, string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Launcher.dll"));
        // The run's folders and a CDN on loopback that refuses (no address outside loopback is ever asked) first:
        // a setting given again in args wins.
        start.ArgumentList.Add("--Cdn:Primary=http://127.0.0.1:1");
        start.ArgumentList.Add("--Host:PackagedContentPath=" + Path.Combine(Folder, "packaged"));
        start.ArgumentList.Add("--Host:PersistentDataPath=" + Path.Combine(Folder, "persistent"));
        start.ArgumentList.Add("--Host:TemporaryCachePath=" + Path.Combine(Folder, "cache"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>()) start.Environment[key] = value;
        return start;
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A fact that needs a display; skipped with the reason when there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!LauncherProcess.HasDisplay)
            Skip = "no DISPLAY: the window and screenshot tests need one (./test.sh runs them inside Xvfb)";
    }
}
