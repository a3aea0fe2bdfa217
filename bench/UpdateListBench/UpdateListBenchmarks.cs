using System.Reflection;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Scene;
using Engine.Storage;

namespace UpdateListBench;

/// <summary>
/// The update run's comparison of a downloaded and an installed list of 100,000 entries each (read both, compare,
/// check the ledger for the changed tenth, sum the sizes) and the shared reader alone, beside a plain read of the
/// two files' bytes and lines.
/// Every listed file exists on disk and is in the ledger, as on a device after an earlier install.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class UpdateListBenchmarks
{
    private const int Entries = 100_000;
    private const int ChangedEvery = 10;

    private string _root = "";
    private string _installed = "";
    private string _remote = "";
    private GameHost? _host;
    private UpdateUILogic? _screen;
    private MethodInfo? _compare;
    private PropertyInfo? _currentRun;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("list-bench-").FullName.Replace('\\', '/');
        App.SetFolders(_root + "/persistent", _root + "/cache", _root + "/packaged");
        App.Reachability = NetworkReach.CarrierData; // a large download then stops at the question, without a network
        Prefs.Open(_root + "/prefs/prefs.json");
        var content = PathConfig.Instance.PersistenPath;
        var installed = new StringBuilder();
        var remote = new StringBuilder();
        for (var i = 0; i < Entries; i++)
        {
            var fn = $"bundles/{i % 100:D2}/{i:D6}.ab";
            var md = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(BitConverter.GetBytes(i)));
            var changed = i % ChangedEvery == 0 ? "F" + md[1..] : md;
            installed.Append(JsonSerializer.Serialize(new { fn, md, size = 1_000_000 })).Append('\n');
            remote.Append(JsonSerializer.Serialize(new { fn, md = changed, size = 1_000_000 })).Append('\n');
            var path = content + "/" + fn;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, [1]);
            Prefs.SetString("/Res/" + fn, md);
        }
        Prefs.Save();
        _installed = content + "/UpdateInfo.txt";
        _remote = PathConfig.Instance.DownLoadCachePath + "/UpdateInfo.txt";
        File.WriteAllText(_installed, installed.ToString());
        Directory.CreateDirectory(PathConfig.Instance.DownLoadCachePath);
        File.WriteAllText(_remote, remote.ToString());

        ConsoleLog.EchoToStdout = false;
        _host = new GameHost();
        _screen = new SceneObject(_host, "UpdateUI").AddComponent<UpdateUILogic>();
        _compare = typeof(ResDownload).GetMethod("NewCompaireUpdateInfo", BindingFlags.Instance | BindingFlags.NonPublic)!;
        _currentRun = typeof(UpdateUILogic).GetProperty("CurrentUpdateRun", BindingFlags.Instance | BindingFlags.NonPublic)!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Prefs.Reset();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public long ReadBothFiles() => File.ReadAllBytes(_installed).LongLength + File.ReadAllBytes(_remote).LongLength;

    [Benchmark]
    public int ReadBothFilesByLine() => File.ReadLines(_installed).Count() + File.ReadLines(_remote).Count();

    [Benchmark]
    public int ReadBothLists()
    {
        var installed = new List<UpdateListEntry>();
        var remote = new List<UpdateListEntry>();
        UpdateListReader.Read(_installed, PathConfig.Instance.PersistenPath, installed, out _);
        UpdateListReader.Read(_remote, PathConfig.Instance.PersistenPath, remote, out _);
        return installed.Count + remote.Count;
    }

    [Benchmark]
    public float CompareLists()
    {
        var run = new ResDownload(_screen!);
        _currentRun!.SetValue(_screen, run);
        _compare!.Invoke(run, [true]);
        var size = typeof(ResDownload).GetField("m_fDownloadSize", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(run);
        return (float)size!;
    }
}
