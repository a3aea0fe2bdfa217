/*
 * Measures what store saves, file digests and an idle frame loop cost, and prints them beside a
 * reference taken in the same run. Main picks the benchmarks from the first argument; each one
 * alternates its reference with its own measurement, round by round, so slow drift of the machine
 * touches both sides. The figures of the rounds are reduced with Median, which needs at least one
 * round. The save benchmark works through the static Prefs store, so one store is opened, used and
 * reset before the next. The idle benchmark relies on per-thread CPU accounting from libc.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Engine;
using Engine.Storage;
using Engine.Tasks;

namespace HostBench;

/// <summary>
/// Host figures beside an anchor measured in the same run, several rounds interleaved, medians and ratios:
/// <c>prefs</c> (save cost at 100 and 100,000 entries, the largest save seen, and one compacting save at 100,000
/// entries beside a bare atomic write of the snapshot's size), <c>md5</c> (digest of 1 GiB beside md5sum),
/// <c>idle</c> (CPU time of the frame loop at 60 fps beside a sleeping loop).
/// </summary>
/// <remarks>dotnet run -c Release --project bench/HostBench -- prefs|md5|idle|all [rounds]</remarks>
public static class Program
{
    public static int Main(string[] args)
    {
        // Makes the interpolated figures below print with a decimal point whatever the system's
        // locale.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var what = args.Length > 0 ? args[0] : "all";
        var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        if (what is "prefs" or "all") PrefsSaves(rounds);
        if (what is "md5" or "all") Md5(rounds);
        if (what is "idle" or "all") Idle(rounds);
        return 0;
    }

    private static double Median(IEnumerable<double> values)
    {
        // Sorts a copy, then takes the middle value or the mean of the two middle ones: 4, 1, 3
        // gives 3, and 4, 1, 3, 2 gives 2.5. An empty sequence would index -1 and throw.
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    // One ledger-like save: one entry changed, then saved; and the save that compacts a 100,000-entry store.
    private static void PrefsSaves(int rounds)
    {
        const int SavesPerRound = 500;
        const int CompactedEntries = 100_000;
        var dir = Directory.CreateTempSubdirectory("prefs-bench-").FullName;
        try
        {
            Console.WriteLine($"== prefs: {SavesPerRound} saves of one changed entry per round, {rounds} rounds; one compacting save per round");
            var sizes = new[] { 100, 100_000 };
            var perSave = sizes.ToDictionary(n => n, _ => new List<double>());
            var mean = sizes.ToDictionary(n => n, _ => new List<double>());
            // Kept across rounds as a plain maximum, because a median would hide the rare slow
            // save this figure is there to show.
            var largest = sizes.ToDictionary(n => n, _ => 0.0);
            var anchor = new List<double>();
            var compacting = new List<double>();
            var atomicWrite = new List<double>();
            long snapshotBytes = 0;
            for (var round = 0; round < rounds; round++)
            {
                // The anchor runs first in each round, in the same directory and so on the same
                // file system as the stores it is compared with.
                anchor.Add(Median(AppendAndFlush(dir, SavesPerRound)));
                foreach (var n in sizes)
                {
                    var times = StoreSaves(dir, n, SavesPerRound, round);
                    perSave[n].Add(Median(times));
                    mean[n].Add(times.Average());
                    largest[n] = Math.Max(largest[n], times.Max());
                }
                var (compaction, bytes) = CompactingSave(dir, CompactedEntries, round);
                compacting.Add(compaction);
                snapshotBytes = bytes;
                // Takes the size the compaction just produced, so both sides of the ratio write
                // the same number of bytes.
                atomicWrite.Add(AtomicWrite(dir, bytes));
            }
            Console.WriteLine($"{"store",-22} {"median ms/save",15} {"mean ms/save",13} {"largest ms",11}");
            Console.WriteLine($"{"bare append + fsync",-22} {Median(anchor),15:F3} {"",13} {"",11}");
            foreach (var n in sizes)
                Console.WriteLine($"{n + " entries",-22} {Median(perSave[n]),15:F3} {Median(mean[n]),13:F3} {largest[n],11:F3}");
            Console.WriteLine($"ratio 100,000 / 100 entries: median {Median(perSave[100_000]) / Median(perSave[100]):F2}, mean {Median(mean[100_000]) / Median(mean[100]):F2}");
            Console.WriteLine($"compacting save at {CompactedEntries:N0} entries ({snapshotBytes / 1048576.0:F1} MB snapshot): {Join(compacting)} ms, median {Median(compacting):F1} ms, spread {Spread(compacting):P0};");
            Console.WriteLine($"  beside a bare write + fsync + rename of as many bytes: {Join(atomicWrite)} ms, median {Median(atomicWrite):F1} ms; ratio {Median(compacting) / Median(atomicWrite):F2}");
            Console.WriteLine($"largest save seen: {Math.Max(largest.Values.Max(), compacting.Max()):F1} ms (the compacting saves included)");
        }
        finally
        {
            // Also runs after a failure in the middle of a round, when a store may still be open
            // on files in the directory deleted next.
            Prefs.Reset();
            Directory.Delete(dir, true);
        }
    }

    private static string Join(IEnumerable<double> values) => string.Join(" ", values.Select(v => v.ToString("F1", CultureInfo.InvariantCulture)));

    /// <summary>
    /// Range relative to the median: 10, 11 and 12 ms give 2 / 11, printed as 18 %.
    /// </summary>
    private static double Spread(List<double> values) => (values.Max() - values.Min()) / Median(values);

    private static List<double> StoreSaves(string dir, int entries, int saves, int round)
    {
        var path = Path.Combine(dir, $"store-{entries}.json");
        Prefs.Open(path);
        // The file stays in the directory between rounds, so it is filled once and later rounds
        // reopen the store as the previous round left it.
        if (round == 0) Fill(entries);
        var times = new List<double>(saves);
        var watch = new Stopwatch();
        for (var i = 0; i < saves; i++)
        {
            // 7919 is prime and shares no factor with 100 or 100,000, so the index visits all keys
            // before repeating: with 100 entries it goes 0, 19, 38. The number written continues
            // across rounds (round 2, i = 3 gives 1003), padded to 32 hex digits so that values
            // keep one length.
            Prefs.SetString(Key(i * 7919 % entries), (round * saves + i).ToString("X32", CultureInfo.InvariantCulture));
            // Restarted after the change is made, so the time covers the save alone.
            watch.Restart();
            Prefs.Save();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        Prefs.Reset();
        return times;
    }

    private static string Key(int i) => "/Res/bundles/file" + i + ".ab";

    /// <summary>
    /// Sets all entries first and saves once; callers rely on the store being on disk when this
    /// returns.
    /// </summary>
    private static void Fill(int entries)
    {
        for (var i = 0; i < entries; i++) Prefs.SetString(Key(i), i.ToString("X32", CultureInfo.InvariantCulture));
        Prefs.Save();
    }

    /// <summary>
    /// A store of <paramref name="entries"/> whose journal has grown, by ledger saves that left their flush for later,
    /// to just below its snapshot; then one-entry saves, each flushed, until one compacts. Milliseconds of that save.
    /// </summary>
    private static (double Ms, long SnapshotBytes) CompactingSave(string dir, int entries, int round)
    {
        var path = Path.Combine(dir, $"compact-{round}.json");
        var (snapshot, journal) = (Path.Combine(dir, $"compact-{round}.snapshot"), Path.Combine(dir, $"compact-{round}.journal"));
        Prefs.Open(path);
        Fill(entries);
        var i = 0;
        // Arguments are evaluated left to right: the key uses i before the increment and the value
        // uses it after. The local function shares i with the loops below, so the walk over the
        // keys goes on from one phase to the next.
        void Change() => Prefs.SetString(Key(i * 7919 % entries), (++i).ToString("X32", CultureInfo.InvariantCulture));
        Change();
        Prefs.Save(flushToDisk: false);
        // The journal holds a single change at this point, so its length gives the size of one
        // record.
        var recordBytes = new FileInfo(journal).Length - 12;
        var snapshotBytes = new FileInfo(snapshot).Length;
        // Stops once the journal is within three records of the snapshot's size. With 100-byte
        // records and a 10,000-byte snapshot that is at 9,700 bytes, which leaves the compaction
        // itself to the timed saves below.
        while (new FileInfo(journal).Length + 3 * recordBytes < snapshotBytes)
        {
            Change();
            Prefs.Save(flushToDisk: false);
        }
        // Flushes what the loop left pending, so that the first timed save does not pay for it.
        Prefs.Save();
        var watch = new Stopwatch();
        for (var tries = 0; tries < 16; tries++)
        {
            var before = new FileInfo(journal).Length;
            Change();
            watch.Restart();
            Prefs.Save();
            var ms = watch.Elapsed.TotalMilliseconds;
            // A compaction is recognised by its effect: an ordinary save does not make the journal
            // shorter. The snapshot is measured again afterwards, since the compaction has
            // rewritten it.
            if (new FileInfo(journal).Length < before)
            {
                var bytes = new FileInfo(snapshot).Length;
                Prefs.Reset();
                return (ms, bytes);
            }
        }
        throw new InvalidOperationException("no save compacted the store");
    }

    // The floor of a compaction: the snapshot's bytes written to a new file, flushed to disk and renamed into place.
    private static double AtomicWrite(string dir, long bytes)
    {
        var data = new byte[bytes];
        // The data is prepared before the watch starts. The fixed seed gives the same bytes on
        // each run.
        new Random(5).NextBytes(data);
        var target = Path.Combine(dir, "atomic.bin");
        var watch = Stopwatch.StartNew();
        using (var file = new FileStream(target + ".tmp", FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            file.Write(data);
            // The flush comes before the rename, so the new name cannot point at data that has not
            // reached the disk. The file is closed by then too, and the time covers all three
            // steps.
            file.Flush(flushToDisk: true);
        }
        File.Move(target + ".tmp", target, overwrite: true);
        return watch.Elapsed.TotalMilliseconds;
    }

    // The floor any durable save pays: a small append flushed to disk.
    private static List<double> AppendAndFlush(string dir, int count)
    {
        var record = new byte[80];
        // No stream buffer, so a write goes straight to the system. The append mode lets the file
        // grow through the rounds.
        using var file = new FileStream(Path.Combine(dir, "anchor"), FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var times = new List<double>(count);
        var watch = new Stopwatch();
        for (var i = 0; i < count; i++)
        {
            watch.Restart();
            file.Write(record);
            file.Flush(flushToDisk: true);
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        return times;
    }

    private static void Md5(int rounds)
    {
        var path = Path.Combine(Path.GetTempPath(), $"md5-bench-{Environment.ProcessId}.bin");
        try
        {
            var block = new byte[1 << 20];
            new Random(7).NextBytes(block);
            // Flipping a different byte before each of the 1024 writes makes all the 1 MiB blocks
            // differ, without generating a gigabyte of random data.
            using (var file = File.Create(path))
                for (var i = 0; i < 1024; i++) { block[i] ^= 0x5A; file.Write(block); }
            Console.WriteLine($"== md5: 1 GiB at {path} (in the page cache after the first pass), {rounds} rounds");
            RunMd5sum(path); // warms the cache
            var tool = new List<double>();
            var ours = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                // The tool's time includes starting its process; the digest below runs inside this
                // one.
                var watch = Stopwatch.StartNew();
                var expected = RunMd5sum(path);
                tool.Add(watch.Elapsed.TotalSeconds);
                watch.Restart();
                var digest = Utils.GetMD5Hash(path);
                ours.Add(watch.Elapsed.TotalSeconds);
                // Checks that both sides did the same work before the ratio is trusted to mean
                // anything. Case is ignored because md5sum prints lower-case digits.
                if (!string.Equals(digest, expected, StringComparison.OrdinalIgnoreCase))
                    throw new InvalidOperationException($"digests differ: {digest} and {expected}");
            }
            Console.WriteLine($"md5sum {Median(tool):F3} s, Utils.GetMD5Hash {Median(ours):F3} s, ratio {Median(ours) / Median(tool):F3}");
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static string RunMd5sum(string path)
    {
        using var process = Process.Start(new ProcessStartInfo("md5sum", [path]) { RedirectStandardOutput = true })!;
        // Reads to the end before waiting, so the child cannot block on a full pipe.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // The tool prints the digest, spaces and the path; the part before the first space is the
        // digest.
        return output.Split(' ')[0];
    }

    // CPU time of the thread that runs the loop, beside a loop that only sleeps between frames; and the same while
    // a worker posts a callback every millisecond, as a download's progress does.
    private static void Idle(int rounds)
    {
        const double Seconds = 3;
        const int Fps = 60;
        Console.WriteLine($"== idle: {Seconds} s at {Fps} fps per run, {rounds} rounds; main-thread CPU time / wall time");
        var sleeping = new List<double>();
        var idle = new List<double>();
        var posting = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            // The reference loop wakes at about the host's rate and does nothing else: 1000 / 60
            // is an integer division, so it sleeps 16 ms at a time.
            sleeping.Add(Measure(() =>
            {
                var end = Stopwatch.StartNew();
                while (end.Elapsed.TotalSeconds < Seconds) Thread.Sleep(1000 / Fps);
            }));
            idle.Add(Measure(() => RunHost(Seconds, Fps, post: false)));
            posting.Add(Measure(() => RunHost(Seconds, Fps, post: true)));
        }
        Console.WriteLine($"sleeping loop {Median(sleeping) * 100:F2} %, idle host loop {Median(idle) * 100:F2} %, host loop with a post every ms {Median(posting) * 100:F2} %");
    }

    private static void RunHost(double seconds, int fps, bool post)
    {
        using var host = new GameHost(new RealTimeClock());
        using var stop = new CancellationTokenSource();
        var posts = 0;
        // Posts come from a pool thread, so the cost of making them stays out of the figure, which
        // counts the calling thread.
        var worker = post
            ? Task.Run(() =>
            {
                while (!stop.IsCancellationRequested)
                {
                    host.Context.Post(_ => posts++, null);
                    Thread.Sleep(1);
                }
            })
            : Task.CompletedTask;
        var watch = Stopwatch.StartNew();
        host.Run(fps, () => watch.Elapsed.TotalSeconds >= seconds);
        // Ends the worker and waits for it before the host is disposed on return, so no post
        // reaches a disposed host.
        stop.Cancel();
        worker.Wait();
    }

    /// <summary>
    /// Share of wall time the calling thread spent on the CPU: 0.03 s in a 3 s run gives 0.01,
    /// printed as 1 %. The action has to do its work on this thread to be counted.
    /// </summary>
    private static double Measure(Action action)
    {
        var cpu = ThreadCpu();
        var watch = Stopwatch.StartNew();
        action();
        return (ThreadCpu() - cpu).TotalSeconds / watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Mirrors the native rusage layout on 64-bit Linux, where these fields are 8 bytes wide; their
    /// order must not change.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        /// <summary>
        /// Not read here, but the native call fills the whole structure and would write past the
        /// buffer without this room.
        /// </summary>
        [MarshalAs(UnmanagedType.ByValArray, SizeConst = 14)] public long[] Rest;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, out RUsage usage);

    private static TimeSpan ThreadCpu()
    {
        const int RUsageThread = 1;
        if (getrusage(RUsageThread, out var u) != 0) throw new InvalidOperationException("getrusage failed");
        // Adds user and system time in microseconds: 1 s + 500,000 user and 0 s + 250,000 system
        // give 1.75 s.
        return TimeSpan.FromMicroseconds(u.UserSeconds * 1e6 + u.UserMicroseconds + u.SystemSeconds * 1e6 + u.SystemMicroseconds);
    }
}
