using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using ContentTool.Build;
using ContentTool.Serve;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Storage;
using ScriptMain.Tests.UI;

namespace ScriptMain.Tests.Download;

/// <summary>
/// The update screen on a headless host, its download queue, a preferences file, and a CDN tree made by the content
/// tool's builder and served by the content server on loopback. Tips show as "T" + id, so tests read which one is up.
/// </summary>
internal sealed class UpdateRunSite : IDisposable
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);
    public const string Prefix = CdnTreeBuilder.PlatformPrefix + "/";

    private readonly CdnScope _cdnScope;
    private readonly NetworkReach _reach = App.Reachability;
    private readonly string _gameVersion = GfxLogicBrige.Instance.GameVersion;
    private RefusedAddress? _refused;

    public enum Cdn { Up, PrimaryDown, Down }

    /// <param name="tips">Tip texts that replace the usual "T" + id.</param>
    public UpdateRunSite(Cdn cdn = Cdn.Up, IReadOnlyDictionary<int, string>? tips = null)
    {
        Screen = new ScreenScene(TipTable(tips));
        Root = Path.GetDirectoryName(App.PersistentDataPath)!.Replace('\\', '/');
        CdnRoot = Root + "/cdn";
        Directory.CreateDirectory(CdnRoot);
        PrefsPath = Root + "/prefs/prefs.json";
        Prefs.Open(PrefsPath);
        Log = ConsoleLog.Capture();
        // The host has put its context on this thread; the server starts and stops off it.
        Server = Task.Run(() => ContentServer.StartAsync(CdnRoot)).GetAwaiter().GetResult();
        var serverUrl = Server.BaseUrl.TrimEnd('/');
        string primary = serverUrl, secondary = serverUrl;
        if (cdn != Cdn.Up)
        {
            _refused = RefusedAddress.Reserve();
            primary = _refused.BaseUrl.TrimEnd('/');
            if (cdn == Cdn.Down) secondary = primary;
        }
        _cdnScope = new CdnScope(new Dictionary<string, string?>
        {
            [URLConfig.PrimarySettingKey] = primary,
            [URLConfig.SecondarySettingKey] = secondary,
        }, () => DateTime.Now);
        App.Reachability = NetworkReach.LocalNetwork;
        if (Logic.DownloadManager == null)
            Logic.UseDownloadManager(Screen.Screen.AddComponent<DownloadManager_Main>());
    }

    public ScreenScene Screen { get; }
    public UpdateUILogic Logic => Screen.Logic;
    public string Root { get; }
    public string CdnRoot { get; }
    public string TreeRoot => CdnRoot + "/" + CdnTreeBuilder.PlatformPrefix;
    public string PrefsPath { get; }
    public ContentServer Server { get; }
    public LogCapture Log { get; }

    public static string Content => PathConfig.Instance.PersistenPath;

    public static string Tip(int id) => "T" + id;

    /// <summary>Tips as "T" + id; tip 31 shows its two numbers, tip 10 the download figures.</summary>
    private static string TipTable(IReadOnlyDictionary<int, string>? tips)
    {
        var zh = new JsonObject();
        for (var id = 0; id <= 42; id++) zh[id.ToString(System.Globalization.CultureInfo.InvariantCulture)] = Tip(id);
        zh["31"] = "T31 {0}/{1}";
        zh["10"] = "T10 {0}/{1}";
        foreach (var (id, text) in tips ?? new Dictionary<int, string>())
            zh[id.ToString(System.Globalization.CultureInfo.InvariantCulture)] = text;
        return new JsonObject { ["zh"] = zh }.ToJsonString();
    }

    /// <summary>Publishes a content version with the content tool's builder; <paramref name="declaredSize"/> overrides the listed sizes.</summary>
    public void Publish(string version, IReadOnlyDictionary<string, byte[]> files, Func<string, int>? declaredSize = null)
    {
        var builder = new CdnTreeBuilder(CdnRoot) { Version = version, AppId = "com.example.game" };
        foreach (var (path, bytes) in files) builder.AddFile(path, bytes);
        builder.Build();
        if (declaredSize == null) return;
        var lines = File.ReadAllLines(TreeRoot + "/" + CdnTreeBuilder.UpdateListFile).Select(line =>
        {
            var entry = JsonNode.Parse(line)!.AsObject();
            entry["size"] = declaredSize(entry["fn"]!.GetValue<string>());
            return entry.ToJsonString();
        });
        PublishList(version, string.Join("\n", lines) + "\n");
    }

    /// <summary>Serves <paramref name="listText"/> as the update list of <paramref name="version"/>, with a version file that vouches for it.</summary>
    public void PublishList(string version, string listText)
    {
        var list = Encoding.UTF8.GetBytes(listText);
        Directory.CreateDirectory(TreeRoot);
        File.WriteAllBytes(TreeRoot + "/" + CdnTreeBuilder.UpdateListFile, list);
        var builder = new CdnTreeBuilder(CdnRoot) { Version = version, AppId = "com.example.game" };
        File.WriteAllBytes(TreeRoot + "/" + CdnTreeBuilder.VersionFile, builder.VersionInfo(list));
    }

    public void PublishVersionFile(string text) => File.WriteAllText(TreeRoot + "/" + CdnTreeBuilder.VersionFile, text);

    public void PackagedVersion(string text) => File.WriteAllText(App.PackagedContentPath + "/VersionInfo.txt", text);

    public static Dictionary<string, byte[]> Files(params (string Path, int Length, int Seed)[] files) =>
        files.ToDictionary(f => f.Path, f => DownloadQueueHarness.Content(f.Length, f.Seed), StringComparer.Ordinal);

    /// <summary>Starts a run and runs frames until it reports an outcome (or shows a box); returns the outcome's name.</summary>
    public string Update()
    {
        Log.Clear();
        Logic.BeginUpdate();
        return WaitForOutcome();
    }

    /// <summary>Presses OK and runs frames until the next outcome.</summary>
    public string PressOk()
    {
        Log.Clear();
        Logic.OnClickOk();
        return WaitForOutcome();
    }

    public string WaitForOutcome()
    {
        string? outcome = null;
        var done = Screen.Host.RunUntil(() =>
        {
            outcome = Log.Messages(LogKind.Info).LastOrDefault(m => m.StartsWith("UpdateFinish=", StringComparison.Ordinal));
            return outcome != null || Screen.Box.ActiveSelf;
        }, Bound);
        Assert.True(done, "the run reported no outcome; log: " + string.Join(" | ", Log.AllMessages.TakeLast(10)));
        return outcome?["UpdateFinish=".Length..] ?? "(box)";
    }

    public bool BoxShown => Screen.Box.ActiveSelf;
    public string BoxText => Screen.Body.Text;
    public string TipText => Screen.Tips.Text;

    /// <summary>Every file under the persistent data folder with its bytes, and the content entries of the ledger as saved.</summary>
    public Dictionary<string, byte[]> Snapshot()
    {
        var files = Directory.Exists(App.PersistentDataPath)
            ? Directory.GetFiles(App.PersistentDataPath, "*", SearchOption.AllDirectories)
                .ToDictionary(f => f.Replace('\\', '/'), File.ReadAllBytes, StringComparer.Ordinal)
            : new Dictionary<string, byte[]>(StringComparer.Ordinal);
        // The list's own entry follows each list downloaded; the content entries are what must hold still.
        foreach (var (key, value) in Prefs.ReadSaved(PrefsPath))
            if (key != "/UpdateInfo.txt") files["(ledger)" + key] = Encoding.UTF8.GetBytes(Convert.ToString(value, CultureInfo.InvariantCulture)!);
        return files;
    }

    /// <summary>The installed content is the CDN tree: each listed file byte for byte, the list, the version, the ledger; no temporaries, no cache.</summary>
    public void AssertInstalled(string version)
    {
        var cdnList = File.ReadAllBytes(TreeRoot + "/" + CdnTreeBuilder.UpdateListFile);
        Assert.Equal(cdnList, File.ReadAllBytes(Content + "/UpdateInfo.txt"));
        Assert.Equal(version, File.ReadAllText(PathConfig.Instance.LocalVersionFilePath));
        foreach (var line in Encoding.UTF8.GetString(cdnList).TrimStart('\uFEFF').Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var entry = JsonNode.Parse(line)!.AsObject();
            var fn = entry["fn"]!.GetValue<string>();
            Assert.Equal(File.ReadAllBytes(TreeRoot + "/Res/" + fn), File.ReadAllBytes(Content + "/" + fn));
            Assert.Equal(entry["md"]!.GetValue<string>(), SavedLedger("/Res/" + fn));
        }
        Assert.False(Directory.Exists(PathConfig.Instance.DownLoadCachePath));
        var staging = DownloadManager_Main.StagingFolder;
        Assert.True(!Directory.Exists(staging) || Directory.GetFiles(staging).Length == 0, "temporaries left in the staging folder");
        Assert.Empty(Directory.GetFiles(Content, "*.tmp-*", SearchOption.AllDirectories));
    }

    public string? SavedLedger(string key)
    {
        return Prefs.ReadSaved(PrefsPath).TryGetValue(key, out var value) ? (string)value : null;
    }

    /// <summary>Requests for content files (under Res/) since the last reset, by path below Res/.</summary>
    public string[] ContentRequests()
    {
        Screen.Host.RunUntil(() => Server.Requests.Count >= Server.TotalRequestCount, TimeSpan.FromSeconds(10));
        return Server.Requests.Select(r => r.Path.TrimStart('/'))
            .Where(p => p.StartsWith(Prefix + "Res/", StringComparison.Ordinal))
            .Select(p => p[(Prefix.Length + 4)..]).Order(StringComparer.Ordinal).ToArray();
    }

    public void Dispose()
    {
        try
        {
            Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            _refused?.Dispose();
        }
        finally
        {
            Log.Dispose();
            _cdnScope.Dispose();
            App.Reachability = _reach;
            GfxLogicBrige.Instance.GameVersion = _gameVersion;
            Screen.Dispose();
        }
    }
}
