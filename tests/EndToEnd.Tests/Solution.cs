using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>The built outputs of the solution, located from the folder layout this project was built in.</summary>
public static class Solution
{
    private static readonly Lazy<string> s_newGame = new(BuildNewGame);

    public static string Root { get; } = Metadata("RepoRoot");

    private static string Bin(string project) => Path.Combine(Root, project, Metadata("BinFolder"));

    public static string Launcher => Existing(Path.Combine(Bin("src/Launcher"), "Launcher.dll"));

    public static string ContentTool => Existing(Path.Combine(Bin("tools/ContentTool"), "ContentTool.dll"));

    /// <summary>The sample game as built with the solution (edition 1).</summary>
    public static string Game => Existing(Path.Combine(Bin("samples/Game"), "Game.dll"));

    public static string NodeGraph => Existing(Path.Combine(Bin("samples/NodeGraph"), "com.Dorwick.NodeGraphProcessor.Runtime.dll"));

    /// <summary>A newer build of the sample game (edition 2), built once per test run.</summary>
    public static string NewGame => s_newGame.Value;

    /// <summary>A facade of the shared framework, as a content build ships it for the metadata registration.</summary>
    public static string Framework(string fileName) => Existing(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, fileName));

    public static string LauncherTexts => Existing(Path.Combine(Root, "samples/Content/Localization/UpdateTips.json"));

    private static string BuildNewGame()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "build", Path.Combine(Root, "samples/Game/Game.csproj"), "-c", Configuration, "-nologo", "-v", "quiet" })
            start.ArgumentList.Add(a);
        start.Environment["GameEdition"] = "2";
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        var (code, output) = ChildProcess.Run(start, TimeSpan.FromMinutes(3));
        Assert.True(code == 0, "the newer sample game did not build:\n" + output);
        return Existing(Path.Combine(Root, "samples/Game/bin/edition2/Game.dll"));
    }

    private static string Configuration => Metadata("BinFolder").Split('/')[1];

    private static string Metadata(string key) =>
        typeof(Solution).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;

    private static string Existing(string path)
    {
        Assert.True(File.Exists(path), "not built: " + path);
        return path;
    }
}

/// <summary>Runs a child process to its end with both streams captured, killing it (and its children) after a time-out.</summary>
public static class ChildProcess
{
    public static (int ExitCode, string Output) Run(ProcessStartInfo start, TimeSpan timeout)
    {
        start.RedirectStandardOutput = start.RedirectStandardError = true;
        start.UseShellExecute = false;
        start.StandardOutputEncoding = start.StandardErrorEncoding = Encoding.UTF8;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + start.FileName);
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            lock (output) throw new TimeoutException($"{start.FileName} {string.Join(' ', start.ArgumentList)} did not end within {timeout}:\n{output}");
        }
        process.WaitForExit();
        lock (output) return (process.ExitCode, output.ToString());
    }

    /// <summary>A start of "dotnet <paramref name="dll"/> args..." with telemetry off.</summary>
    public static ProcessStartInfo Dotnet(string dll, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet");
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        return start;
    }
}
