/*
 * Measures each operation in the Ops table in one of three modes chosen by the first argument. The
 * default mode writes both tables, warms up, times the operations round by round in this process,
 * then starts this program again for single measurements. Such a child gets an operation index and
 * the two paths, prints one line of numbers and exits; RunChild parses that line back into a
 * Sample. The third mode hands over to BenchmarkDotNet. Samples are kept in lists parallel to Ops,
 * which Print turns into medians and ratios.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Running;
using ContentTool.Build;
using GameFramework;

namespace DepTableBench;

/// <summary>
/// "dep.all" of 100,000 bundles x 5 dependencies in both layouts, read beside a plain read of the same file's
/// bytes: medians over interleaved rounds in this process, then over fresh processes (one measurement each, after a
/// warm-up on a small table), and the ratios.
/// </summary>
/// <remarks>
/// dotnet run -c Release --project bench/DepTableBench [-- --rounds 15 --fresh 7]
/// dotnet run -c Release --project bench/DepTableBench -- --bdn --job short   (BenchmarkDotNet instead)
/// </remarks>
public static class Program
{
    private const int Bundles = 100_000;
    private const int DependenciesEach = 5;

    /// <summary>
    /// Layout selects which of the two files Run receives. Run returns its result so that Measure
    /// can keep it reachable until the counters are read.
    /// </summary>
    private sealed record Op(string Name, string Layout, Func<string, object> Run);

    /// <summary>
    /// An entry's position is its identity: it indexes the sample lists and is the number passed to
    /// a child. Print also finds entries by the literal Layout and Name, so a renamed operation
    /// must be renamed there too.
    /// </summary>
    private static readonly Op[] Ops =
    [
        new("plain read", "binary", path => File.ReadAllBytes(path)),
        new("table read", "binary", path => ReadTable(new AssetBundleDataBinaryReader(), path, analyze: false)),
        new("read + analyse", "binary", path => ReadTable(new AssetBundleDataBinaryReader(), path, analyze: true)),
        // What the read leaves to the collector: the next young collection promotes what it built.
        new("read + next gc", "binary", path => CollectAfter(ReadTable(new AssetBundleDataBinaryReader(), path, analyze: false))),
        new("plain read", "text", path => File.ReadAllBytes(path)),
        new("table read", "text", path => ReadTable(new AssetBundleDataReader(), path, analyze: false)),
        new("read + analyse", "text", path => ReadTable(new AssetBundleDataReader(), path, analyze: true)),
        new("read + next gc", "text", path => CollectAfter(ReadTable(new AssetBundleDataReader(), path, analyze: false))),
    ];

    /// <summary>
    /// The table is still referenced during the forced collection, so it survives and the cost of
    /// promoting it falls inside the measured time. That collection also shows in the gen0 count.
    /// </summary>
    private static object CollectAfter(object table)
    {
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        return table;
    }

    /// <summary>
    /// Accepts only the full table: any count other than 100,000 throws, so a failed read can't
    /// pass as a fast one. WarmUp uses smaller tables and therefore calls the readers directly.
    /// </summary>
    private static object ReadTable(AssetBundleDataReader reader, string path, bool analyze)
    {
        reader.Read(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read));
        if (analyze) reader.Analyze();
        if (reader.infoMap.Count != Bundles) throw new InvalidOperationException($"read {reader.infoMap.Count} records");
        return reader;
    }

    /// <summary>
    /// The fields are in the order in which a child prints them and RunChild parses them.
    /// </summary>
    private readonly record struct Sample(double Ms, long Bytes, int Gen0, int Gen1, int Gen2, long Faults);

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--bdn")
        {
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args[1..]);
            return 0;
        }
        if (args.Length == 4 && args[0] == "--child")
        {
            // --child OP-INDEX BINARY-PATH TEXT-PATH: one measurement in a fresh process.
            var op = Ops[int.Parse(args[1], CultureInfo.InvariantCulture)];
            // The new process starts with nothing compiled, so the warm-up must come before its
            // only measurement.
            WarmUp(args[2], args[3]);
            var s = Measure(op, op.Layout == "binary" ? args[2] : args[3]);
            // The invariant culture on both sides keeps the decimal separator the same for the
            // parent's parsing, and no field contains a space, the separator.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{s.Ms} {s.Bytes} {s.Gen0} {s.Gen1} {s.Gen2} {s.Faults}"));
            return 0;
        }

        var rounds = Option(args, "--rounds", 15);
        var fresh = Option(args, "--fresh", 7);
        var (binary, text) = WriteTables();
        // The tables must outlive every child, which opens them by path. The finally block deletes
        // them even when a measurement or a child throws.
        try
        {
            Console.WriteLine($"dep.all: {Bundles:N0} bundles x {DependenciesEach} dependencies; binary {new FileInfo(binary).Length:N0} bytes, text {new FileInfo(text).Length:N0} bytes");
            Console.WriteLine($"GC: server={System.Runtime.GCSettings.IsServerGC}, latency={System.Runtime.GCSettings.LatencyMode}, {Environment.ProcessorCount} cpus");
            WarmUp(binary, text);
            var inProcess = Ops.Select(_ => new List<Sample>()).ToArray();
            // Every operation runs once per round, so a slow spell of the machine is spread over
            // all of them instead of hitting one.
            for (var r = 0; r < rounds; r++)
                for (var i = 0; i < Ops.Length; i++)
                    inProcess[i].Add(Measure(Ops[i], Ops[i].Layout == "binary" ? binary : text));
            Print($"in one process, medians of {rounds} interleaved rounds", inProcess);

            if (fresh > 0)
            {
                var separate = Ops.Select(_ => new List<Sample>()).ToArray();
                for (var r = 0; r < fresh; r++)
                    for (var i = 0; i < Ops.Length; i++)
                        separate[i].Add(RunChild(i, binary, text));
                Print($"in fresh processes, medians of {fresh} processes per line (each after a warm-up on a small table)", separate);
            }
        }
        finally
        {
            File.Delete(binary);
            File.Delete(text);
        }
        return 0;
    }

    /// <summary>
    /// Returns the number after the option's name, so "--rounds 20" gives 20. A missing option, or
    /// one with nothing after it, gives the fallback; a value that is not an integer throws.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }

    /// <summary>
    /// The result depends only on the count, since the seed is fixed and dependencies are drawn
    /// from the generated names. Both layouts are written from one such array and so describe the
    /// same table.
    /// </summary>
    internal static DepTableEntry[] Entries(int bundles)
    {
        var names = Enumerable.Range(0, bundles).Select(i => BundleNames.FileName("Assets/Bench/Bundle" + i + ".prefab")).ToArray();
        var random = new Random(12345);
        return names.Select((name, i) => new DepTableEntry(name, "assets.bench.bundle" + i + ".prefab",
            Enumerable.Range(0, DependenciesEach).Select(_ => names[random.Next(bundles)]).ToArray())).ToArray();
    }

    private static (string Binary, string Text) WriteTables()
    {
        var entries = Entries(Bundles);
        // The process id keeps simultaneous runs apart. Children have other ids, so they are given
        // these paths instead of rebuilding them.
        var binary = Path.Combine(Path.GetTempPath(), "dep-bench-" + Environment.ProcessId + ".all");
        var text = binary + ".txt";
        DepTableWriter.Write(binary, DepTableLayout.Binary, entries);
        DepTableWriter.Write(text, DepTableLayout.Text, entries);
        return (binary, text);
    }

    /// <summary>Runs every code path on a small table so that the measurements do not time the compiler.</summary>
    private static void WarmUp(string binary, string text)
    {
        var entries = Entries(2_000);
        foreach (var layout in new[] { DepTableLayout.Binary, DepTableLayout.Text })
        {
            var path = Path.Combine(Path.GetTempPath(), $"dep-warm-{Environment.ProcessId}-{layout}.all");
            DepTableWriter.Write(path, layout, entries);
            for (var i = 0; i < 30; i++)
            {
                AssetBundleDataReader reader = layout == DepTableLayout.Binary ? new AssetBundleDataBinaryReader() : new AssetBundleDataReader();
                reader.Read(File.OpenRead(path));
                reader.Analyze();
                File.ReadAllBytes(path);
            }
            File.Delete(path);
        }
        // Reading the full files once brings them into the system's file cache, so the first
        // measured operation does not pay for the disk alone.
        File.ReadAllBytes(binary);
        File.ReadAllBytes(text);
    }

    private static Sample Measure(Op op, string path)
    {
        // The second collection frees what the finalizers released, so garbage from the previous
        // operation is not charged to this one.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // A collection of an older generation also counts for the younger ones: one gen2
        // collection adds 1 to all three figures.
        var (g0, g1, g2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var faults = MinorFaults();
        // The clock starts after the other readings and stops before they are repeated, so their
        // cost stays out of the time.
        var clock = Stopwatch.StartNew();
        var result = op.Run(path);
        clock.Stop();
        faults = MinorFaults() - faults;
        var bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
        // Keeps the result alive past the allocation reading, so the collector cannot reclaim it
        // while the operation is being measured.
        GC.KeepAlive(result);
        return new Sample(clock.Elapsed.TotalMilliseconds, bytes,
            GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2, faults);
    }

    /// <summary>Pages the process touched for the first time (Linux), a cost of fresh memory the clock sees.</summary>
    private static long MinorFaults()
    {
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            // The program name in parentheses may itself contain spaces, so splitting starts after
            // the last ")". From there item 0 is the process state and item 7 the count of minor
            // faults.
            return long.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[7], CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            // Where there is no /proc, the missing file or folder is an IOException and the column
            // shows 0.
            return 0;
        }
    }

    private static Sample RunChild(int op, string binary, string text)
    {
        var self = typeof(Program).Assembly.Location;
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path is "dotnet", which needs the assembly as its
        // first argument. The program's own executable has the assembly's name and takes the
        // options directly.
        if (!Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals(Path.GetFileNameWithoutExtension(self), StringComparison.Ordinal))
            start.ArgumentList.Add(self);
        foreach (var a in new[] { "--child", op.ToString(CultureInfo.InvariantCulture), binary, text }) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        // Output is drained before waiting, because a child blocked on a full pipe would never
        // exit.
        var line = child.StandardOutput.ReadToEnd().Trim();
        if (!child.WaitForExit(60_000) || child.ExitCode != 0) throw new InvalidOperationException($"child {op} failed: {line}");
        var f = line.Split(' ');
        return new Sample(double.Parse(f[0], CultureInfo.InvariantCulture), long.Parse(f[1], CultureInfo.InvariantCulture),
            int.Parse(f[2], CultureInfo.InvariantCulture), int.Parse(f[3], CultureInfo.InvariantCulture), int.Parse(f[4], CultureInfo.InvariantCulture),
            long.Parse(f[5], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Needs at least one value. An odd count gives the middle one, an even count the mean of the
    /// middle two: 4, 1, 3, 2 sorts to 1, 2, 3, 4 and gives 2.5.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// Expects samples[i] to hold the measurements of Ops[i], with no list empty.
    /// </summary>
    private static void Print(string title, List<Sample>[] samples)
    {
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine(title + ":");
        Console.WriteLine(string.Format(c, "  {0,-7} {1,-15} {2,9} {3,9} {4,9} {5,11} {6,8} {7,9}", "layout", "operation", "median ms", "min ms", "max ms", "alloc MB", "gen0/1/2", "new pages"));
        for (var i = 0; i < Ops.Length; i++)
        {
            var s = samples[i];
            // Each column has its own median, so a row need not match any single run. Over an even
            // number of rounds a collection count can end in .5. Megabytes here are 1,000,000
            // bytes.
            Console.WriteLine(string.Format(c, "  {0,-7} {1,-15} {2,9:F2} {3,9:F2} {4,9:F2} {5,11:F2} {6,8} {7,9}", Ops[i].Layout, Ops[i].Name,
                Median(s.Select(x => x.Ms)), s.Min(x => x.Ms), s.Max(x => x.Ms), Median(s.Select(x => (double)x.Bytes)) / 1e6,
                $"{Median(s.Select(x => (double)x.Gen0))}/{Median(s.Select(x => (double)x.Gen1))}/{Median(s.Select(x => (double)x.Gen2))}", Median(s.Select(x => (double)x.Faults))));
        }
        foreach (var layout in new[] { "binary", "text" })
        {
            // Each layout is compared with the plain read of its own file, as the two differ in
            // size. Medians of 50 ms and 20 ms print as 2.5x.
            var plain = Median(samples[Array.FindIndex(Ops, o => o.Layout == layout && o.Name == "plain read")].Select(x => x.Ms));
            foreach (var name in new[] { "table read", "read + analyse", "read + next gc" })
            {
                var ms = Median(samples[Array.FindIndex(Ops, o => o.Layout == layout && o.Name == name)].Select(x => x.Ms));
                Console.WriteLine(string.Format(c, "  ratio {0,-6} {1,-15} / plain read: {2,6:F1}x", layout, name, ms / plain));
            }
        }
    }
}
