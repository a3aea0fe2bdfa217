using System.Collections;
using System.Reflection;
using ContentTool.Build;
using Engine.Code;
using Engine.Diagnostics;
using Engine.Tasks;

namespace ScriptMain.Tests.Code;

/// <summary>
/// Runs the code hand-over once per test process: bundles for the four assemblies, the packaged dependency table,
/// <see cref="DllManager.LoadAssets"/>, the metadata registration, the loads of the node-graph runtime and
/// "Game.dll", and the call of <c>GameLaunch.HotUpdateStart</c>. The tests of the collection read what it left.
/// </summary>
/// <remarks>
/// The code-loading runtime's context is process-wide and non-collectible, so this runs only once: loading the
/// same bytes again would hand back the assembly already loaded, and the metadata of a name registers only once
/// (later registrations answer <see cref="MetadataResult.AlreadyRegistered"/>).
/// Layout: "Game.dll" both downloaded (listed in the installed update list) and packaged with other bytes; the
/// other three packaged only; the packaged dependency table in the text layout.
/// </remarks>
public sealed class HandOverFixture
{
    public HandOverFixture()
    {
        Bytes = CodeAssemblies.All.ToDictionary(n => n, n => n is CodeAssemblies.Game or CodeAssemblies.NodeGraph
            ? CodeAssemblies.Sample(n)
            : CodeAssemblies.Framework(n));
        StalePackagedGame = CodeAssemblies.Payload(CodeAssemblies.Game, 1);

        var bridge = GfxLogicBrige.Instance;
        var (savedIndex, savedStart) = (bridge.FirstBgIndx, bridge.GameStartAction);
        using var site = new CodeBundleSite();
        using var capture = ConsoleLog.Capture();
        try
        {
            var downloadedGame = CodeBundleSite.Bundle(CodeAssemblies.Game, Bytes[CodeAssemblies.Game]);
            CachedGamePath = site.WriteCached(downloadedGame);
            site.InstalledList(downloadedGame);
            site.Package(CodeAssemblies.All.Select(n => CodeBundleSite.Bundle(n, n == CodeAssemblies.Game ? StalePackagedGame : Bytes[n])),
                DepTableLayout.Text);
            foreach (var name in CodeAssemblies.All) PackagedPaths[name] = site.PackagedPath(name);

            using var host = new CodeHost();
            host.InitBundles();
            AlreadyRegistered = CodeRuntime.RegisteredMetadata.ToArray();
            Error = host.Run(HandOver()).Error;
            FirstBgIndx = bridge.FirstBgIndx;
        }
        finally
        {
            (bridge.FirstBgIndx, bridge.GameStartAction) = (savedIndex, savedStart);
            Log = capture.Entries;
        }
    }

    /// <summary>The images put into the bundles, by file name.</summary>
    public IReadOnlyDictionary<string, byte[]> Bytes { get; }
    public byte[] StalePackagedGame { get; }
    public string CachedGamePath { get; } = "";
    public Dictionary<string, string> PackagedPaths { get; } = [];
    /// <summary>Metadata names registered in this process before the hand-over ran.</summary>
    public IReadOnlyCollection<string> AlreadyRegistered { get; } = [];
    public IReadOnlyList<LogEntry> Log { get; }
    public Exception? Error { get; }
    public Assembly? NodeGraphAssembly { get; private set; }
    public Assembly? GameAssembly { get; private set; }
    public byte[]? GameBytesLoaded { get; private set; }
    /// <summary>What the byte table held right after <see cref="DllManager.LoadAssets"/>.</summary>
    public Dictionary<string, byte[]> ReadBack { get; } = [];
    public int FirstBgIndx { get; }

    /// <summary>The hand-over's code steps, each on its own frame as start-up runs them.</summary>
    private IEnumerator HandOver()
    {
        yield return DllManager.LoadAssets(null);
        foreach (var name in CodeAssemblies.All) ReadBack[name] = DllManager.ReadBytesFromStreamingAssets(name);
        yield return EndOfFrame.Instance;
        DllManager.LoadMetadataForAOTAssemblies();
        NodeGraphAssembly = CodeRuntime.LoadAssembly(DllManager.ReadBytesFromStreamingAssets(CodeAssemblies.NodeGraph));
        yield return EndOfFrame.Instance;
        GameBytesLoaded = DllManager.ReadBytesFromStreamingAssets(CodeAssemblies.Game);
        GameAssembly = CodeRuntime.LoadAssembly(GameBytesLoaded);
        yield return EndOfFrame.Instance;
        GameAssembly.GetType("GameLaunch")!.GetMethod("HotUpdateStart")!.Invoke(null, null);
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HandOverCollection : ICollectionFixture<HandOverFixture>
{
    public const string Name = "code hand-over";
}
