using System.Diagnostics;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// The launcher killed (SIGKILL) in the middle of an update of more than 500 files, at several points, then
/// started again: nothing verified is fetched twice, the ledger never vouches for bytes that are not on disk, no
/// temporary is left in the content folder, and the last run completes with the CDN's bytes.
/// </summary>
public class KillTests(ITestOutputHelper output)
{
    private const int ExtraFiles = 520;
    private const string LedgerPrefix = DeviceState.LedgerPrefix;

    [Fact]
    public void Killed_at_several_points_an_update_of_520_files_completes_on_the_next_start_without_refetching()
    {
        using var site = new UpdateSite(v2 =>
        {
            var random = new Random(11);
            for (int i = 0; i < ExtraFiles; i++)
            {
                var bytes = new byte[1024 + random.Next(3072)];
                random.NextBytes(bytes);
                v2.SetAsset($"Assets/Many/f{i:D3}.bin", bytes);
            }
        });
        // The packaged content (1.0.0.1) is newer than the empty device: the first start clears the content folder
        // and records the packaged version, so the starts after a kill keep what was verified.
        var listed = site.CdnFiles();
        Assert.True(listed.Count > 500);
        using var cdn = new CdnServer(site.CdnRoot);

        // Killed early, midway, and once the last file is verified (while it installs or hands over); each on a
        // device of its own, started again after the kill.
        foreach (var verified in new[] { 10, 260, listed.Count })
        {
            var device = site.NewDevice("device-" + verified);
            KillAfterVerified(device, cdn.Url, verified);
            var ledger = DeviceState.Ledger(device);
            DeviceState.AssertLedgerMatchesDisk(ledger, device);
            DeviceState.AssertNoTemporary(device, listed.Keys);
            var vouched = ledger.Keys.Where(k => k.StartsWith(LedgerPrefix, StringComparison.Ordinal) && listed.ContainsKey(k[LedgerPrefix.Length..]))
                .ToHashSet(StringComparer.Ordinal);
            output.WriteLine($"killed after {verified} verified lines with {vouched.Count} files in the ledger");
            cdn.TakeRequests();

            var (code, log) = device.Run("--Cdn:Primary=" + cdn.Url);
            Assert.True(code == 0, log);
            AssertNotFetchedAgain(cdn.TakeRequests(), vouched);
            Assert.Contains("GameLaunch.HotUpdateStart: game edition 2", log);
            site.AssertInstalled(device);
            DeviceState.AssertLedgerMatchesDisk(device);
        }
    }

    private static void AssertNotFetchedAgain(List<string> requests, HashSet<string> vouched)
    {
        var again = requests.Select(ContentName).Where(n => n != null && vouched.Contains(LedgerPrefix + n)).ToList();
        Assert.True(again.Count == 0, "verified before the kill and fetched again: " + string.Join(", ", again));
    }

    /// <summary>Starts the launcher and kills it with SIGKILL once <paramref name="verified"/> files were verified in this run.</summary>
    private List<string> KillAfterVerified(LauncherRun device, string cdnUrl, int verified)
    {
        var lines = new List<string>();
        var reached = new ManualResetEventSlim();
        int seen = 0;
        using var process = device.Start(line =>
        {
            lock (lines) lines.Add(line);
            if (line.Contains("fromWebMd5=", StringComparison.Ordinal) && Interlocked.Increment(ref seen) >= verified) reached.Set();
        }, "--Cdn:Primary=" + cdnUrl);
        var ended = Task.Run(() => process.WaitForExit(LauncherRun.RunTimeout));
        WaitHandle.WaitAny([reached.WaitHandle, ((IAsyncResult)ended).AsyncWaitHandle], LauncherRun.RunTimeout);
        Assert.False(process.HasExited, "the run ended before the kill point:\n" + string.Join('\n', lines));
        process.Kill(); // SIGKILL on Unix: no handler runs, nothing is flushed by the launcher.
        process.WaitForExit();
        lock (lines) return [.. lines];
    }

    /// <summary>The list name of a requested content file ("Formal/Android/Zadu/Res/x?t=1" gives "x"), or null.</summary>
    private static string? ContentName(string path)
    {
        var prefix = DemoContent.CdnPrefix + "/Res/";
        if (!path.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var name = path[prefix.Length..];
        int query = name.IndexOf('?');
        return query < 0 ? name : name[..query];
    }
}
