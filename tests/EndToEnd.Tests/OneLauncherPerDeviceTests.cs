using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// The update of a CDN that serves slowly, with one large file that takes seconds on its own: the setting for
/// launchers that meet on one device and for runs ended by a signal in the middle of a download.
/// </summary>
public sealed class SlowSite : IDisposable
{
    // About 2 s for the large file alone: a launcher started a second after another, or while the large file
    // downloads, reaches its lock well before the other is done, even on a loaded machine.
    private const int LargeBytes = 4 * 1024 * 1024;
    private const int RateBytesPerSecond = 2_000_000;

    public SlowSite()
    {
        Site = new UpdateSite(v2 =>
        {
            var large = new byte[LargeBytes];
            new Random(19).NextBytes(large);
            v2.SetAsset("Assets/Large/slow.bin", large);
        });
        Listed = Site.CdnFiles();
        LargeName = Listed.MaxBy(f => f.Value.Length).Key;
        Cdn = new CdnServer(Site.CdnRoot, false, "--rate", RateBytesPerSecond.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public UpdateSite Site { get; }
    public CdnServer Cdn { get; }
    public Dictionary<string, byte[]> Listed { get; }
    /// <summary>The list name of the large file.</summary>
    public string LargeName { get; }
    public string CdnArg => "--Cdn:Primary=" + Cdn.Url;

    public void Dispose()
    {
        Cdn.Dispose();
        Site.Dispose();
    }
}

/// <summary>A launcher process started in the background, its output collected.</summary>
public sealed class StartedLauncher : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly List<(Func<string, bool> Match, ManualResetEventSlim Seen)> _waits = [];

    public StartedLauncher(LauncherRun device, params string[] args)
    {
        _process = device.Start(OnLine, args);
    }

    public int Id => _process.Id;

    private void OnLine(string line)
    {
        lock (_output)
        {
            _output.AppendLine(line);
            foreach (var (match, seen) in _waits)
                if (match(line)) seen.Set();
        }
    }

    /// <summary>Waits until a line of output matches; fails when the run ends first.</summary>
    public void WaitForLine(Func<string, bool> match, string what)
    {
        var seen = new ManualResetEventSlim();
        lock (_output)
        {
            if (_output.ToString().Split('\n').Any(l => match(l.TrimEnd('\r')))) return;
            _waits.Add((match, seen));
        }
        var ended = Task.Run(() => _process.WaitForExit(LauncherRun.RunTimeout));
        WaitHandle.WaitAny([seen.WaitHandle, ((IAsyncResult)ended).AsyncWaitHandle], LauncherRun.RunTimeout);
        Assert.True(seen.IsSet, $"no {what} before the run ended:\n{Output}");
    }

    public string Output { get { lock (_output) return _output.ToString(); } }

    /// <summary>Waits for the end of the run and its output.</summary>
    public (int ExitCode, string Output) Wait()
    {
        if (!_process.WaitForExit(LauncherRun.RunTimeout))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException("the launcher did not end:\n" + Output);
        }
        _process.WaitForExit(); // drains the output
        return (_process.ExitCode, Output);
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(); } catch (InvalidOperationException) { }
        _process.Dispose();
    }
}

/// <summary>
/// One launcher per device, end to end: two launcher processes on one device, however close their starts, leave one
/// update done byte for byte and one launcher turned away with its message; a signal ends a run in the middle of a
/// download in order, and the next start completes it.
/// </summary>
public class OneLauncherPerDeviceTests(SlowSite slow, ITestOutputHelper output) : IClassFixture<SlowSite>
{
    private const string Turned = "another launcher is using ";
    private const string Started = "GameLaunch.HotUpdateStart: game edition 2";

    [Fact]
    public void Two_launchers_on_one_device_leave_one_update_whole_and_the_other_turned_away_with_its_message()
    {
        // Milliseconds between the starts; null: the second starts while the first downloads the large file.
        var rounds = new (string Name, int? Apart)[]
        {
            ("at the same instant", 0), ("a fraction of a second apart", 200), ("a second apart", 1000),
            ("while the first downloads a large file", null),
        };
        foreach (var (name, apart) in rounds)
        {
            var device = slow.Site.NewDevice("pair-" + name.Replace(' ', '-'));
            using var first = new StartedLauncher(device, slow.CdnArg);
            if (apart is { } ms) Thread.Sleep(ms);
            else
            {
                first.WaitForLine(l => l.Contains("fileUrl=", StringComparison.Ordinal) && l.Contains(slow.LargeName, StringComparison.Ordinal), "start of the large file");
                Thread.Sleep(300);
            }
            using var second = new StartedLauncher(device, slow.CdnArg);
            var results = new[] { first.Wait(), second.Wait() };
            output.WriteLine($"{name}: exit codes {results[0].ExitCode} and {results[1].ExitCode}");

            var away = results.Where(r => r.ExitCode == 5).ToList();
            var done = results.Where(r => r.ExitCode == 0).ToList();
            Assert.True(away.Count == 1 && done.Count == 1, $"{name}: not one update and one launcher turned away:\n{results[0].Output}\n---\n{results[1].Output}");
            if (apart == null) Assert.Equal(5, results[1].ExitCode);
            Assert.Contains(Turned + device.Persistent, away[0].Output);
            Assert.DoesNotContain("UpdateUILogic awake #1", away[0].Output);
            Assert.Contains(Started, done[0].Output);
            AssertDeviceWhole(device, name);
        }
    }

    [Theory]
    [InlineData(2, 130)]
    [InlineData(15, 143)]
    public void A_signal_in_the_middle_of_a_download_ends_the_run_in_order_and_the_next_start_completes(int signal, int code)
    {
        var device = slow.Site.NewDevice("signal-" + signal);
        device.DefaultSignals = true;
        using (var run = new StartedLauncher(device, slow.CdnArg))
        {
            run.WaitForLine(l => l.Contains("fileUrl=", StringComparison.Ordinal) && l.Contains(slow.LargeName, StringComparison.Ordinal), "start of the large file");
            Thread.Sleep(300);
            Assert.Equal(0, Kill(run.Id, signal));
            var (exit, log) = run.Wait();
            output.WriteLine(log);
            Assert.True(exit == code, log);
            Assert.Contains("[info] interrupted", log);
            // Ended in order: the scene was destroyed, not cut off.
            Assert.Contains("UpdateUILogic OnDestroy", log);
            Assert.DoesNotContain(Started, log);
        }
        // Whatever was installed is whole, the large file was not.
        foreach (var file in Directory.Exists(device.ContentFolder) ? Directory.GetFiles(device.ContentFolder, "*", SearchOption.AllDirectories) : [])
        {
            var listName = Path.GetRelativePath(device.ContentFolder, file).Replace('\\', '/');
            if (slow.Listed.TryGetValue(listName, out var bytes)) Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(file)), "torn: " + listName);
        }
        Assert.False(File.Exists(Path.Combine(device.ContentFolder, slow.LargeName)), "the large file was installed before the signal");
        DeviceState.AssertNoTemporary(device, slow.Listed.Keys);
        DeviceState.AssertLedgerMatchesDisk(device);

        var (again, againLog) = device.Run(slow.CdnArg);
        Assert.True(again == 0, againLog);
        Assert.Contains(Started, againLog);
        Assert.DoesNotContain("dropped", againLog);
        slow.Site.AssertInstalled(device);
        DeviceState.AssertLedgerMatchesDisk(device);
    }

    /// <summary>Content byte for byte, a ledger true to it, and a store that the next start reads whole and trusts.</summary>
    private void AssertDeviceWhole(LauncherRun device, string round)
    {
        slow.Site.AssertInstalled(device);
        DeviceState.AssertLedgerMatchesDisk(device);
        slow.Cdn.TakeRequests();
        var (code, log) = device.Run(slow.CdnArg);
        Assert.True(code == 0, round + ": " + log);
        Assert.Contains(Started, log);
        Assert.DoesNotContain("dropped", log);
        Assert.DoesNotContain("damaged", log);
        Assert.DoesNotContain("already exists", log);
        // The ledger and the installed list hold: nothing is fetched again.
        Assert.All(slow.Cdn.TakeRequests(), p => Assert.StartsWith(DemoContent.CdnPrefix + "/VersionInfo.txt", p));
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
