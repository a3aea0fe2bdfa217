using System.Security.Cryptography;
using ContentTool.Serve;
using Engine;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Scene;
using Engine.Storage;
using TestSupport;

namespace ScriptMain.Tests.Download;

/// <summary>
/// A download queue on a real host frame loop, fed by a content server on loopback, with its own persistent
/// folder, cache and preferences file. Puts the host state back on dispose.
/// </summary>
internal sealed class DownloadQueueHarness : IDisposable
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    private readonly HostStateScope _state = new();
    private readonly TempFolder _dir = new("queue-tests-");

    public DownloadQueueHarness()
    {
        Root = _dir.Path;
        Cdn = Root + "/cdn";
        Directory.CreateDirectory(Cdn);
        App.SetFolders(Root + "/persistent", Root + "/cache", Root + "/packaged");
        PrefsPath = Root + "/prefs/prefs.json";
        Prefs.Open(PrefsPath);
        Log = ConsoleLog.Capture();
        Server = ContentServer.StartAsync(Cdn).GetAwaiter().GetResult();
        Host = new GameHost();
        Queue = new SceneObject(Host, "UpdateUI").AddComponent<DownloadManager_Main>();
        Run = new ResDownload(null!);
    }

    public string Root { get; }
    public string Cdn { get; }
    public string PrefsPath { get; }
    public ContentServer Server { get; }
    public GameHost Host { get; }
    public DownloadManager_Main Queue { get; }
    public ResDownload Run { get; }
    public LogCapture Log { get; }

    public List<bool> Completions { get; } = [];
    public List<(int Loaded, int Total, int Completed, int Files)> Progress { get; } = [];

    public void OnComplete(bool ok) => Completions.Add(ok);
    public void OnProgress(int loaded, int total, int completed, int files) => Progress.Add((loaded, total, completed, files));

    /// <summary>Puts a file on the CDN and returns the record that downloads it into the persistent "/Res" folder.</summary>
    public ResFileInfo_Main Publish(string relative, byte[] content)
    {
        var path = Path.Combine(Cdn, "Res", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return new ResFileInfo_Main
        {
            name = "/Res/" + relative,
            md5 = Md5(content),
            size = content.Length,
            fileUrl = Server.Url("Res/" + relative),
            localfile = App.PersistentDataPath + "/Res/" + relative,
        };
    }

    public static byte[] Content(int length, int seed) => Enumerable.Range(0, length).Select(i => (byte)(i * 31 + seed)).ToArray();

    public static string Md5(byte[] content) => Convert.ToHexString(MD5.HashData(content));

    /// <summary>Puts a verified copy in place as an earlier run would have left it: the file and its ledger entry.</summary>
    public void InstallVerified(ResFileInfo_Main record, byte[] content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(record.localfile)!);
        File.WriteAllBytes(record.localfile, content);
        Prefs.SetString(record.name, Md5(content));
        Prefs.Save();
    }

    public void Start(params ResFileInfo_Main[] records) => Queue.DownloadFile(Run, records.ToList(), OnComplete, OnProgress);

    /// <summary>Runs frames (posted callbacks between them) until the condition holds; fails the test after the bound.</summary>
    public void RunUntil(Func<bool> condition, string what) =>
        Assert.True(Host.RunUntil(condition, Bound), "timed out waiting for " + what);

    public void RunUntilCompleted(int count = 1) => RunUntil(() => Completions.Count >= count, $"completion #{count}");

    /// <summary>
    /// Paths of the finished requests in the order the server finished them, once all that arrived are logged: the
    /// server logs a request after its last byte went out, which can be after the queue has already used that byte.
    /// </summary>
    public string[] ServedPaths()
    {
        RunUntil(() => Server.Requests.Count >= Server.TotalRequestCount, "the server to log its requests");
        return Server.Requests.Select(r => r.Path).ToArray();
    }

    /// <summary>The ledger as saved on disk.</summary>
    public string? SavedLedger(string key)
    {
        return Prefs.ReadSaved(PrefsPath).TryGetValue(key, out var value) ? (string)value : null;
    }

    /// <summary>Files left beside the destinations (temporaries of unfinished or rejected downloads).</summary>
    public string[] Leftovers() =>
        Directory.Exists(App.PersistentDataPath)
            ? Directory.GetFiles(App.PersistentDataPath, "*", SearchOption.AllDirectories)
                .Where(f => f.EndsWith(DownloadManager_Main.TempSuffix, StringComparison.Ordinal) || f.EndsWith(".download", StringComparison.Ordinal))
                .ToArray()
            : [];

    public void Dispose()
    {
        try
        {
            Host.Dispose();
            Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        finally
        {
            Log.Dispose();
            _state.Dispose();
            _dir.Dispose();
        }
    }
}
