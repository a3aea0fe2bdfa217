/*
 * Times a launcher's update list comparison against a Python script doing the same job on the same
 * files. Main builds a Fixture, serves its two CDN trees from loopback servers, and in each round
 * runs three steps: a launch that finds an update, the script, and a launch that finds none.
 * Restore has to precede each launch, because a launch changes the state the next would start
 * from. RunLauncher loads StartupHook into the child through an environment variable and parses
 * the single line it reports on standard error. With --fixture the program builds the files,
 * prints the launcher's arguments and measures nothing.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using ContentTool.Serve;
using Engine.Storage;

namespace UpdateListBench;

/// <summary>
/// The update list comparison as a user pays for it: the launcher (as published) runs in a fresh process per round,
/// headless, against a loopback CDN whose list differs from the installed one in a tenth of its entries, every
/// listed file on disk and in the ledger. A probe in the launcher's process (<see cref="StartupHook"/>) measures
/// from the list's digest check to the start of the first content transfer: the comparison and every pass before
/// that transfer. Beside it, in turns, the anchor: a Python script that reads both lists, compares them and checks
/// that each unchanged file exists (process start to exit), and a start of the same launcher with no update, for
/// its peak memory.
/// </summary>
/// <remarks>
/// Usage: UpdateListBench --launcher PATH/Launcher.dll [--anchor PATH.py] [--rounds N] [--entries N] [--fixture DIR]
/// (bench/update-list.sh publishes the launcher and passes these).
/// </remarks>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        string? launcher = null, anchor = null, fixture = null;
        int rounds = 7, entries = 100_000;
        // Options are read as name and value pairs; the bound ensures that args[i + 1] exists.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--launcher": launcher = Path.GetFullPath(args[i + 1]); break;
                case "--anchor": anchor = Path.GetFullPath(args[i + 1]); break;
                case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--entries": entries = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--fixture": fixture = Path.GetFullPath(args[i + 1]); break;
                default: return Usage("unknown option " + args[i]);
            }
        }
        if (launcher == null || !File.Exists(launcher)) return Usage("--launcher must name Launcher.dll");
        anchor ??= Path.Combine(AppContext.BaseDirectory, "update_list_anchor.py");
        if (!File.Exists(anchor)) return Usage("anchor script not found: " + anchor);
        // At least one round is needed because Median and Print cannot work on an empty list.
        if (rounds < 1 || entries < 10) return Usage("--rounds must be at least 1 and --entries at least 10");

        if (fixture != null)
        {
            // For profiling by hand: the device and the CDN tree stay, and the launcher's options are printed.
            var kept = Fixture.Build(fixture, entries);
            Console.WriteLine(string.Join(' ', LauncherArguments(launcher, kept, "CDN-URL-serving-" + kept.CdnRoot)));
            return 0;
        }
        var work = Directory.CreateTempSubdirectory("update-list-bench-").FullName;
        try
        {
            var device = Fixture.Build(work, entries);
            // When the first content request reached the CDN, on the clock both processes share.
            long firstRequest = 0;
            await using var updating = await ContentServer.StartAsync(device.CdnRoot, new ContentServerOptions
            {
                RequestFinished = r =>
                {
                    // Requests may finish on several threads at once. The exchange stores a
                    // timestamp only while the field is 0, so the first content request wins and
                    // later ones leave it alone. The version file and the list lie outside /Res/
                    // and do not count.
                    if (r.Path.Contains("/Res/", StringComparison.Ordinal)) Interlocked.CompareExchange(ref firstRequest, Stopwatch.GetTimestamp(), 0);
                },
            });
            await using var current = await ContentServer.StartAsync(device.CurrentCdnRoot);
            // StartupHook is compiled into this assembly, so the benchmark's own path serves as
            // the hook the runtime loads into the launcher.
            var hook = typeof(Program).Assembly.Location;

            // One of each first: the disk cache then holds the files, the lists and the launcher.
            Restore(device);
            RunLauncher(launcher, hook, device, updating.BaseUrl, expectUpdate: true);
            RunAnchor(anchor, device);

            var run = new List<double>();
            var arrived = new List<double>();
            var allocated = new List<double>();
            var peak = new List<double>();
            var peakBefore = new List<double>();
            var gcs = new List<double>();
            var python = new List<double>();
            var baseline = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                // The order turns from round to round, so neither side always runs after the other.
                var steps = new Action[]
                {
                    () =>
                    {
                        Restore(device);
                        // Must be cleared before the launch: a stamp left from the previous round
                        // would satisfy the wait below at once and give a wrong arrival time.
                        Interlocked.Exchange(ref firstRequest, 0);
                        // The probe reports when the address is logged, before the request has got
                        // to the server. Without the extra wait the launcher could be killed in
                        // between, and there would be no arrival to measure.
                        var r = RunLauncher(launcher, hook, device, updating.BaseUrl, expectUpdate: true,
                            () => Interlocked.Read(ref firstRequest) != 0);
                        run.Add(r["ms"]);
                        // The start is a raw Stopwatch timestamp taken in the launcher's process,
                        // so it can be subtracted from the one taken here.
                        arrived.Add(Stopwatch.GetElapsedTime((long)r["start"], Interlocked.Read(ref firstRequest)).TotalMilliseconds);
                        allocated.Add(r["allocated"] / 1e6);
                        peak.Add(r["peak_kb"] / 1024);
                        peakBefore.Add(r["peak_before_kb"] / 1024);
                        gcs.Add(r["gc0"]);
                    },
                    () => python.Add(RunAnchor(anchor, device)),
                    () =>
                    {
                        Restore(device);
                        baseline.Add(RunLauncher(launcher, hook, device, current.BaseUrl, expectUpdate: false)["peak_kb"] / 1024);
                    },
                };
                // With three steps, round 0 runs 0, 1, 2, round 1 runs 1, 2, 0 and round 2 runs 2,
                // 0, 1.
                for (var s = 0; s < steps.Length; s++) steps[(s + round) % steps.Length]();
            }

            Console.WriteLine(FormattableString.Invariant($"update list comparison, {entries:N0} x {entries:N0} entries, a tenth changed, every file on disk and in the ledger; {rounds} rounds in turns"));
            Print("launcher: list verified to first transfer", run, "ms");
            Print("  the same to its request at the CDN", arrived, "ms");
            Print("anchor: python, parse + compare + exists", python, "ms");
            Console.WriteLine(FormattableString.Invariant(
                $"ratio of medians: {Median(run) / Median(python):F2}x (to the request at the CDN: {Median(arrived) / Median(python):F2}x)"));
            Print("launcher: allocated in that span", allocated, "MB");
            Print("launcher: gen-0 collections in that span", gcs, "");
            Print("launcher: peak RSS at the first transfer", peak, "MB");
            Print("launcher: peak RSS when the list was verified", peakBefore, "MB");
            Print("launcher: peak RSS, start with no update", baseline, "MB");
            return 0;
        }
        finally
        {
            // Covers a failure while the fixture is still filling the ledger, before its own
            // reset.
            Prefs.Reset();
            // The servers are declared inside the try block, so they are disposed before the trees
            // they serve are deleted.
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// Writes to standard error and returns 2, which Main passes on as the exit code.
    /// </summary>
    private static int Usage(string why)
    {
        Console.Error.WriteLine("UpdateListBench: " + why);
        Console.Error.WriteLine("usage: UpdateListBench --launcher PATH/Launcher.dll [--anchor PATH.py] [--rounds N] [--entries N] [--fixture DIR]");
        return 2;
    }

    /// <summary>Puts the device back as it was before the update: no downloaded list, the ledger as installed.</summary>
    private static void Restore(Fixture device)
    {
        // The launcher must have ended before this runs. Installed files and the installed list
        // are left as they are; the cache, the staging folder and the ledger are what is put back.
        if (Directory.Exists(device.Cache)) Directory.Delete(device.Cache, recursive: true);
        var staging = Path.Combine(device.Persistent, "DownloadStaging");
        if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        foreach (var (pristine, live) in device.PrefsFiles) File.Copy(pristine, live, overwrite: true);
    }

    /// <summary>Runs the launcher until its probe reports (and <paramref name="alsoAwait"/> holds), then ends it; returns the report's figures.</summary>
    private static Dictionary<string, double> RunLauncher(string launcher, string hook, Fixture device, string cdn, bool expectUpdate,
        Func<bool>? alsoAwait = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in LauncherArguments(launcher, device, cdn)) info.ArgumentList.Add(arg);
        // Set in the child's environment only, so the Python process and this one run without the
        // probe.
        info.Environment["DOTNET_STARTUP_HOOKS"] = hook;
        using var process = Process.Start(info)!;
        var output = new StringBuilder();
        string? report = null;
        var reported = new ManualResetEventSlim();
        // Ordinary output is collected and shown only if the run fails. The two streams are read
        // on different threads, hence the lock around the builder.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            // The prefix tells the probe's line from the launcher's own errors. It is cut off
            // here, so the report begins with its first key.
            if (e.Data.StartsWith(StartupHook.ReportPrefix, StringComparison.Ordinal))
            {
                report = e.Data[StartupHook.ReportPrefix.Length..];
                reported.Set();
            }
            else lock (output) output.AppendLine(e.Data);
        };
        // Reading starts after both handlers are attached, and both pipes are drained so the
        // launcher cannot stall on a full one.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Waits up to 120 s for the report, then up to 30 s for the caller's condition. A timeout
        // in either leaves done false and ends in the exception below, after the process has been
        // stopped.
        var done = reported.Wait(TimeSpan.FromSeconds(120)) && (alsoAwait == null || SpinWait.SpinUntil(alsoAwait, TimeSpan.FromSeconds(30)));
        if (!process.HasExited)
        {
            process.Kill();
        }
        // Without a timeout this also waits until the redirected streams have been read to their
        // end, so the handlers are finished when the report is examined.
        process.WaitForExit();
        // A report of a comparison starts with "ms=" and one of a start without update with
        // "finish=". The wrong kind is an error: its figures would belong to a different
        // situation.
        if (!done || report == null || (expectUpdate != report.StartsWith("ms=", StringComparison.Ordinal)))
        {
            lock (output) Console.Error.Write(output.ToString());
            throw new InvalidOperationException("the launcher did not report " + (expectUpdate ? "a comparison" : "a start without update") + ": " + report);
        }
        var figures = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var pair in report.Split(' '))
        {
            // Splits at the first equals sign: "ms=412.35" becomes key ms with 412.35. Values that
            // are not numbers are left out, so a caller asking for such a key gets an exception.
            var (key, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number)) figures[key] = number;
        }
        return figures;
    }

    /// <summary>
    /// Shared by the measured runs and the printed command line, so both start the launcher alike.
    /// The assembly path comes first because dotnet takes it as the program to run; the paths keep
    /// the launcher inside the fixture's folders.
    /// </summary>
    private static string[] LauncherArguments(string launcher, Fixture device, string cdn) =>
    [
        launcher, "--headless", "--exit-after-handover", "--Cdn:Primary=" + cdn.TrimEnd('/'),
        "--Host:PersistentDataPath=" + device.Persistent, "--Host:TemporaryCachePath=" + device.Temporary,
        "--Host:PackagedContentPath=" + device.Packaged, "--Host:PrefsPath=" + device.PrefsPath,
    ];

    /// <summary>Milliseconds of one anchor process, start to exit; its counts must match the comparison's.</summary>
    private static double RunAnchor(string anchor, Fixture device)
    {
        // Standard error is not redirected, so a Python traceback shows up on the console.
        var info = new ProcessStartInfo("python3") { RedirectStandardOutput = true, UseShellExecute = false };
        // The script takes these by position: installed list, offered list, then the folder whose
        // files it checks.
        foreach (var arg in new[] { anchor, device.InstalledList, device.RemoteList, device.Content }) info.ArgumentList.Add(arg);
        var start = Stopwatch.GetTimestamp();
        using var process = Process.Start(info)!;
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        // For 100 entries this is "remote=100 local=100 changed=10 missing=0". Any other answer
        // means the script compared something else, and its time would be no fair reference.
        var expected = FormattableString.Invariant($"remote={device.Entries} local={device.Entries} changed={device.Changed} missing=0");
        if (process.ExitCode != 0 || text.Trim() != expected)
            throw new InvalidOperationException("the anchor answered \"" + text.Trim() + "\", not \"" + expected + "\"");
        return elapsed;
    }

    private static double Median(List<double> values)
    {
        // Works on a sorted copy, so the lists keep the order of the rounds. An even count
        // averages the two middle values: 1, 2, 4, 9 gives 3.
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static void Print(string what, List<double> values, string unit) =>
        Console.WriteLine(FormattableString.Invariant(
            $"{what,-46} median {Median(values),9:F1} {unit,-2}  spread {values.Min():F1} .. {values.Max():F1}"));
}

/// <summary>
/// A device after an earlier install (version 1.0.0.1: list, files, ledger) and two CDN trees: one offering 1.0.0.2,
/// whose list changes the digest of every tenth entry, and one offering the installed version.
/// </summary>
internal sealed class Fixture
{
    public required string Persistent { get; init; }
    public required string Temporary { get; init; }
    public required string Packaged { get; init; }
    public required string PrefsPath { get; init; }
    public required string CdnRoot { get; init; }
    public required string CurrentCdnRoot { get; init; }
    public required int Entries { get; init; }
    /// <summary>
    /// The number of entries divided by ten, rounded up, because entry 0 is changed too: 25 entries
    /// change 0, 10 and 20, and (25 + 9) / 10 is 3. The anchor's answer is checked against it.
    /// </summary>
    public required int Changed { get; init; }
    /// <summary>
    /// Pairs of an untouched copy and the ledger file it restores; empty until Build has saved the
    /// ledger and made the copies.
    /// </summary>
    public (string Pristine, string Live)[] PrefsFiles { get; private set; } = [];

    public string Content => Persistent + "/Res";
    public string Cache => Temporary + "/Res";
    public string InstalledList => Content + "/UpdateInfo.txt";
    /// <summary>
    /// Read straight from the updating CDN's tree, so the script compares the very list the
    /// launcher downloads.
    /// </summary>
    public string RemoteList => CdnRoot + "/" + CdnTreePrefix + "/UpdateInfo.txt";

    private const string CdnTreePrefix = "Formal/Android/Zadu";
    private const string Installed = "1.0.0.1";
    private const string Offered = "1.0.0.2";

    /// <summary>
    /// Writes the installed files and ledger, then both lists and CDN trees, and copies the ledger
    /// last. It expects a folder it has not filled before, since the copies at the end do not
    /// overwrite.
    /// </summary>
    public static Fixture Build(string work, int entries)
    {
        var device = new Fixture
        {
            Persistent = work + "/persistent",
            Temporary = work + "/cache",
            Packaged = work + "/packaged",
            PrefsPath = work + "/prefs/prefs.json",
            CdnRoot = work + "/cdn",
            CurrentCdnRoot = work + "/cdn-current",
            Entries = entries,
            Changed = (entries + 9) / 10,
        };
        Directory.CreateDirectory(device.Content);
        Directory.CreateDirectory(device.Packaged);
        var installed = new StringBuilder();
        var remote = new StringBuilder();
        Prefs.Open(device.PrefsPath);
        for (var i = 0; i < entries; i++)
        {
            // Spreads the files over 100 folders by the last two digits: entry 12345 becomes
            // bundles/45/012345.ab.
            var fn = FormattableString.Invariant($"bundles/{i % 100:D2}/{i:D6}.ab");
            // A digest of the entry's number, not of the file's content; it gives distinct,
            // repeatable values without reading anything.
            var md = Convert.ToHexString(MD5.HashData(BitConverter.GetBytes(i)));
            // Replaces the first hex digit with F, or with E where it already is F, so the offered
            // digest is sure to differ and keeps its length: 3A.. becomes FA.., FA.. becomes EA...
            var offered = i % 10 == 0 ? (md[0] == 'F' ? "E" : "F") + md[1..] : md;
            installed.Append(FormattableString.Invariant($"{{\"fn\":\"{fn}\",\"md\":\"{md}\",\"size\":1000000}}\n"));
            remote.Append(FormattableString.Invariant($"{{\"fn\":\"{fn}\",\"md\":\"{offered}\",\"size\":1000000}}\n"));
            var path = device.Content + "/" + fn;
            // The first 100 entries cover all the folder numbers, so later ones find their folder
            // in place.
            if (i < 100) Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // One byte is enough for a file that has to exist; the size in the lists is a fixed
            // figure.
            File.WriteAllBytes(path, [1]);
            // The ledger holds the installed digest under the file's path, starting with /Res/, in
            // agreement with the installed list.
            Prefs.SetString("/Res/" + fn, md);
        }
        Prefs.Save();
        // The ledger is saved and released here, before its files are copied below.
        Prefs.Reset();
        File.WriteAllText(device.InstalledList, installed.ToString());
        File.WriteAllText(device.Persistent + "/VersionInfo.txt", Installed);
        File.WriteAllText(device.Packaged + "/VersionInfo.txt", Installed + "\n");
        WriteTree(device.CdnRoot, Offered, Encoding.UTF8.GetBytes(remote.ToString()));
        WriteTree(device.CurrentCdnRoot, Installed, Encoding.UTF8.GetBytes(installed.ToString()));

        var (snapshot, journal) = (Path.ChangeExtension(device.PrefsPath, ".snapshot"), Path.ChangeExtension(device.PrefsPath, ".journal"));
        var files = new List<(string, string)>();
        foreach (var live in new[] { snapshot, journal })
        {
            // Which of the two files exists depends on how the store saved; a missing one is
            // skipped and gets no pair.
            if (!File.Exists(live)) continue;
            File.Copy(live, live + ".pristine");
            files.Add((live + ".pristine", live));
        }
        device.PrefsFiles = [.. files];
        return device;
    }

    private static void WriteTree(string root, string version, byte[] list)
    {
        var tree = root + "/" + CdnTreePrefix;
        // The content folder stays empty, as a run is ended around its first transfer and needs no
        // file from it.
        Directory.CreateDirectory(tree + "/Res");
        File.WriteAllBytes(tree + "/UpdateInfo.txt", list);
        // Digest and length are computed from the same bytes that were written as the list, so the
        // launcher's check of the download succeeds. A change to the list has to go through here
        // to keep them in step.
        var md5 = Convert.ToHexString(MD5.HashData(list));
        File.WriteAllText(tree + "/VersionInfo.txt", FormattableString.Invariant($"{version}\n\nUpdateInfo.txt|{md5}|{list.Length}\n"));
    }
}
