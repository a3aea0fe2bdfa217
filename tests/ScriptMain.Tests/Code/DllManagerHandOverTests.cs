/*
 * Checks what one complete code hand-over left behind: its error, its log, the bytes it read and
 * the two assemblies it loaded. HandOverFixture does the work once, before the first test of the
 * collection, and each test here only reads the result or process-wide state such as CodeRuntime
 * and the bridge. The tests therefore need no order among themselves, but a failed hand-over can
 * make several of them fail together.
 */
using System.Runtime.Loader;
using Engine.Code;
using Engine.Diagnostics;

namespace ScriptMain.Tests.Code;

[Collection(HandOverCollection.Name)]
public sealed class DllManagerHandOverTests(HandOverFixture run)
{
    [Fact]
    public void HandOverRunsWithoutAnError()
    {
        Assert.Null(run.Error);
        // A null Error is not enough, because the loader logs a refused or missing bundle and
        // carries on to the next name.
        Assert.DoesNotContain(run.Log, e => e.Kind is LogKind.Error or LogKind.Exception or LogKind.Warning);
    }

    [Fact]
    public void FourAssembliesAreReadInOrderAndTheMetadataRegisteredWithTheseLines()
    {
        // The expected result depends on the snapshot taken before the hand-over: "mscorlib" gives
        // "ret:AlreadyRegistered" if it was in there, otherwise "ret:OK".
        string Ret(string assembly) =>
            (run.AlreadyRegistered.Contains(assembly) ? MetadataResult.AlreadyRegistered : MetadataResult.OK).ToString();
        string[] expected =
        [
            "start download asset:" + run.CachedGamePath,
            "dll:Game.dll  size:" + run.Bytes[CodeAssemblies.Game].Length,
            "start download asset:" + run.PackagedPaths[CodeAssemblies.NodeGraph],
            "dll:com.Dorwick.NodeGraphProcessor.Runtime.dll  size:" + run.Bytes[CodeAssemblies.NodeGraph].Length,
            "start download asset:" + run.PackagedPaths[CodeAssemblies.CoreLibrary],
            "dll:mscorlib.dll  size:" + run.Bytes[CodeAssemblies.CoreLibrary].Length,
            "start download asset:" + run.PackagedPaths[CodeAssemblies.CoreExtensions],
            "dll:System.Core.dll  size:" + run.Bytes[CodeAssemblies.CoreExtensions].Length,
            "LoadMetadataForAOTAssembly:mscorlib.dll. mode:Superset ret:" + Ret("mscorlib"),
            "LoadMetadataForAOTAssembly:System.Core.dll. mode:Superset ret:" + Ret("System.Core"),
        ];

        // The filter keeps log order, so a missing, extra or swapped line fails the comparison.
        var lines = run.Log.Where(e => e.Kind == LogKind.Info)
            .Select(e => e.Message)
            .Where(m => m.StartsWith("start download asset:", StringComparison.Ordinal)
                        || m.StartsWith("dll:", StringComparison.Ordinal)
                        || m.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal));
        Assert.Equal(expected, lines);
        Assert.Contains("mscorlib", CodeRuntime.RegisteredMetadata);
        Assert.Contains("System.Core", CodeRuntime.RegisteredMetadata);
    }

    [Fact]
    public void CachedBundleIsPreferredOverThePackagedOne()
    {
        Assert.Equal(run.Bytes[CodeAssemblies.Game], run.GameBytesLoaded);
        Assert.NotEqual(run.StalePackagedGame, run.GameBytesLoaded);
        // ReadBack was filled straight after LoadAssets, so this checks the byte table itself.
        foreach (var name in CodeAssemblies.All)
            Assert.Equal(run.Bytes[name], run.ReadBack[name]);
    }

    [Fact]
    public void GameCodeIsLoadedFromBundleBytesIntoTheGameCodeContextOnly()
    {
        foreach (var assembly in new[] { run.GameAssembly!, run.NodeGraphAssembly! })
        {
            var context = AssemblyLoadContext.GetLoadContext(assembly)!;
            Assert.NotSame(AssemblyLoadContext.Default, context);
            Assert.Equal("game code", context.Name);
            // An assembly loaded from a byte array has no file, so its Location is empty.
            Assert.Equal("", assembly.Location);
        }
        Assert.DoesNotContain(AssemblyLoadContext.Default.Assemblies,
            a => a.GetName().Name is "Game" or "com.Dorwick.NodeGraphProcessor.Runtime");
        Assert.Contains(run.GameAssembly!.GetReferencedAssemblies(), n => n.Name == "com.Dorwick.NodeGraphProcessor.Runtime");
    }

    [Fact]
    public void EntryPointRanOnceAndSawTheLaunchersBridge()
    {
        var launch = run.GameAssembly!.GetType("GameLaunch")!;
        // The same instance shows that the game code bound to the launcher's loaded types; a
        // second copy would have its own static Instance.
        Assert.Same(GfxLogicBrige.Instance, launch.GetProperty("Bridge")!.GetValue(null));
        Assert.Equal(1, launch.GetProperty("StartCount")!.GetValue(null));
        // The game's node graph computed (2 + 3) * 4 with the loaded node-graph runtime and left it in the bridge.
        Assert.Equal(20, run.FirstBgIndx);
        Assert.Contains(run.Log, e => e.Message.StartsWith("GameLaunch.HotUpdateStart: ", StringComparison.Ordinal));
    }
}
