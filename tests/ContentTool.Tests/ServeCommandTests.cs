/*
 * Runs the built ContentTool.dll as a child process and checks its serve command from outside:
 * what it prints, how signals end it and which arguments it turns down. The tests that need a
 * running server read its base URL from the first output line, which also shows that it is up.
 * Waits on the child's output are bounded by a timeout, and the finally blocks kill a child that
 * is still running, so a failed assertion leaves no server behind.
 */
using System.Diagnostics;

namespace ContentTool.Tests;

public sealed class ServeCommandTests
{
    [Fact]
    public async Task Serve_prints_the_base_url_and_refused_url_and_applies_faults()
    {
        using var folder = new ServeTestFolder();
        var tool = Path.Combine(AppContext.BaseDirectory, "ContentTool.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system pick a free port, so the address has to be read from the output.
        // The fault is given as path=rule, the path without a leading slash.
        foreach (var arg in new[] { tool, "serve", "--root", folder.Root, "--port", "0", "--fault", "Res/noext=status:410", "--refused" })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // The order of the lines matters: the base URL comes first, the refused URL second.
            var baseUrl = await process.StandardOutput.ReadLineAsync(timeout.Token);
            var refusedUrl = await process.StandardOutput.ReadLineAsync(timeout.Token);
            Assert.StartsWith("http://127.0.0.1:", baseUrl);
            Assert.StartsWith("http://127.0.0.1:", refusedUrl);

            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
            Assert.Equal("1.2.3", await http.GetStringAsync(baseUrl + "VersionInfo.txt"));
            using var gone = await http.GetAsync(baseUrl + "Res/noext");
            Assert.Equal(410, (int)gone.StatusCode);
            // A refused connection surfaces as an exception, unlike the 410 above, which is an
            // ordinary response.
            await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(refusedUrl + "VersionInfo.txt"));
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            // The folder is disposed after this block, so the child must be gone before its root
            // is deleted.
            await process.WaitForExitAsync();
        }
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task Serve_ends_cleanly_on_a_termination_or_interrupt_signal(string signal)
    {
        using var folder = new ServeTestFolder();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "ContentTool.dll"), "serve", "--root", folder.Root })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Reading starts before the wait so that the child cannot block on a full pipe; the task
        // completes when the child closes the stream.
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // Waiting for this line keeps the signal from being sent before the server has
            // announced its address.
            var baseUrl = await process.StandardOutput.ReadLineAsync(timeout.Token);
            Assert.StartsWith("http://127.0.0.1:", baseUrl);
            await Signal(process, signal, timeout.Token);
            if (signal == "INT" && InterruptIgnoredHere())
            {
                // Started from a background job, the server inherits an ignored SIGINT and keeps it ignored, as a
                // background process should: it goes on serving, and a termination still ends it cleanly.
                using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
                Assert.Equal("1.2.3", await http.GetStringAsync(baseUrl + "VersionInfo.txt", timeout.Token));
                await Signal(process, "TERM", timeout.Token);
            }
            await process.WaitForExitAsync(timeout.Token);
            // A process ended by the signal itself would report 128 plus the signal number, such
            // as 143 for TERM, so 0 shows an orderly shutdown.
            Assert.Equal(0, process.ExitCode);
            Assert.Contains("Stopped", await errors);
        }
        finally
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
        }
    }

    [Theory]
    [InlineData("--host", "0.0.0.0")]
    [InlineData("--fault", "nopath")]
    [InlineData("--port", "70000")]
    [InlineData("--root", "/nonexistent/serve-root")]
    [InlineData("--rate", "0")]
    public async Task Serve_rejects_a_non_loopback_host_a_malformed_fault_a_bad_port_or_a_missing_root(string option, string value)
    {
        using var folder = new ServeTestFolder();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The --root row replaces the valid root instead of adding a second one; the other rows
        // add one bad option to an otherwise valid command line.
        string[] args = option == "--root"
            ? [Path.Combine(AppContext.BaseDirectory, "ContentTool.dll"), "serve", option, value]
            : [Path.Combine(AppContext.BaseDirectory, "ContentTool.dll"), "serve", "--root", folder.Root, option, value];
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            // A server that wrongly accepted the option would keep running; the timeout then fails
            // the test and the finally block ends the child.
            await process.WaitForExitAsync(timeout.Token);
        }
        finally
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
        }
        Assert.Equal(2, process.ExitCode);
    }
    /// <summary>
    /// Process.Kill cannot send a chosen signal, so the system's kill command does it. The wait is
    /// for that command, not for the signalled process.
    /// </summary>
    private static async Task Signal(Process process, string signal, CancellationToken cancel)
    {
        using var kill = Process.Start("kill", ["-" + signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        await kill.WaitForExitAsync(cancel);
    }

    /// <summary>Whether this process ignores SIGINT (its children then inherit that), read from the kernel's mask.</summary>
    private static bool InterruptIgnoredHere()
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        if (line == null) return false;
        var mask = ulong.Parse(line["SigIgn:".Length..].Trim(), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
        // Signal n is bit n-1 of the mask, and SIGINT is 2: a mask of 0x2 gives true, while
        // 0x1000, which is SIGPIPE alone, gives false.
        return (mask & (1UL << (2 - 1))) != 0;
    }
}
