/*
 * Builds one deterministic dependency table in global setup, writes it to the temp folder in both
 * layouts and keeps the binary bytes in memory, so the table is generated outside the timed
 * methods. Each read benchmark then creates its own reader, because a reader holds the map it
 * fills. The file-based methods include opening and reading the file, while the memory one starts
 * from the loaded array. Cleanup removes both files by the paths that setup stored.
 */
using BenchmarkDotNet.Attributes;
using ContentTool.Build;
using GameFramework;

namespace DepTableBench;

/// <summary>
/// Reading a binary "dep.all" of 100,000 bundles with 5 dependencies each, from its file and from memory (as the
/// packaged copy arrives), and analysing it, beside a plain read of the file's bytes; and the same table in the
/// text layout.
/// </summary>
[MemoryDiagnoser]
public class DepTableBenchmarks
{
    private const int Bundles = 100_000;
    private const int DependenciesEach = 5;

    private string _path = "";
    private string _textPath = "";
    private byte[] _bytes = [];

    [GlobalSetup]
    public void Setup()
    {
        var names = Enumerable.Range(0, Bundles).Select(i => BundleNames.FileName("Assets/Bench/Bundle" + i + ".prefab")).ToArray();
        // The fixed seed gives the same dependency graph on every run, so results can be compared
        // between runs.
        var random = new Random(12345);
        // Dependencies are drawn with replacement from all the names, so a bundle may list the
        // same one twice or list itself.
        var entries = names.Select((name, i) => new DepTableEntry(name, "assets.bench.bundle" + i + ".prefab",
            Enumerable.Range(0, DependenciesEach).Select(_ => names[random.Next(Bundles)]).ToArray())).ToArray();
        _path = Path.Combine(Path.GetTempPath(), "dep-bench-" + Environment.ProcessId + ".all");
        DepTableWriter.Write(_path, DepTableLayout.Binary, entries);
        _textPath = _path + ".txt";
        DepTableWriter.Write(_textPath, DepTableLayout.Text, entries);
        // Loaded after the binary write and outside the timing, so ReadTableFromMemory touches no
        // disk.
        _bytes = File.ReadAllBytes(_path);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        File.Delete(_path);
        File.Delete(_textPath);
    }

    /// <summary>
    /// As the baseline, this is what the ratio column divides by, for the text benchmarks too.
    /// Returning a value keeps the work from being optimised away.
    /// </summary>
    [Benchmark(Baseline = true)]
    public int ReadFileBytes() => File.ReadAllBytes(_path).Length;

    [Benchmark]
    public int ReadTableFromFile()
    {
        var reader = new AssetBundleDataBinaryReader();
        reader.Read(new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read));
        return reader.infoMap.Count;
    }

    [Benchmark]
    public int ReadTableFromMemory()
    {
        var reader = new AssetBundleDataBinaryReader();
        // With publiclyVisible set, code given this stream can get at the array itself through
        // TryGetBuffer instead of copying it.
        reader.Read(new MemoryStream(_bytes, 0, _bytes.Length, writable: false, publiclyVisible: true));
        return reader.infoMap.Count;
    }

    [Benchmark]
    public int ReadAndAnalyzeTable()
    {
        var reader = new AssetBundleDataBinaryReader();
        reader.Read(new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read));
        reader.Analyze();
        return reader.infoMap.Count;
    }

    [Benchmark]
    public int ReadTextFileBytes() => File.ReadAllBytes(_textPath).Length;

    [Benchmark]
    public int ReadAndAnalyzeTextTable()
    {
        var reader = new AssetBundleDataReader();
        reader.Read(new FileStream(_textPath, FileMode.Open, FileAccess.Read, FileShare.Read));
        reader.Analyze();
        return reader.infoMap.Count;
    }
}
