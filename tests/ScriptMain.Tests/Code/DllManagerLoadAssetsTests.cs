/*
 * Runs DllManager.LoadAssets against temporary bundle folders and checks which copy of each
 * assembly it reads, what it logs, and whether it calls back or ends with an error. A test lays
 * out packaged bundles, and where needed downloaded ones with an installed list, then runs the
 * loader in a CodeHost and reads the bytes back from DllManager. Those bytes and the assembly name
 * lists are static and outlive a test, so each test uses its own payloads and undoes its changes
 * to the lists. The last tests cover the name lists and the metadata registration.
 */
using System.Collections;
using ContentTool.Build;
using Engine.Diagnostics;

namespace ScriptMain.Tests.Code;

/// <summary>
/// How <see cref="DllManager.LoadAssets"/> finds and reads the bundles. The bundles carry stand-in bytes: nothing
/// here loads or registers code, so these tests may run in any order with the hand-over.
/// </summary>
[Collection(HandOverCollection.Name)]
public sealed class DllManagerLoadAssetsTests : IDisposable
{
    /// <summary>
    /// Takes the assembly's file name and the path that was tried; the tests compare the whole
    /// line, so it must match the loader's text exactly.
    /// </summary>
    private const string MissingLine = "资源缺失{0} fullPath={1}，请检查！！！";
    private readonly CodeBundleSite _site = new();
    private readonly LogCapture _log = ConsoleLog.Capture();
    private readonly Dictionary<string, byte[]> _packaged;
    /// <summary>
    /// xUnit creates the class anew for each test case, so each gets its own seed and bytes left in
    /// the static table by an earlier test are unlikely to pass for its own. The minimum of 1000
    /// keeps clear of seed 1, which the hand-over fixture uses; tests add small offsets to make
    /// other versions of a payload.
    /// </summary>
    private readonly int _seed = Random.Shared.Next(1000, 1_000_000);

    public DllManagerLoadAssetsTests()
    {
        _packaged = CodeAssemblies.All.ToDictionary(n => n, n => CodeAssemblies.Payload(n, _seed));
    }

    public void Dispose()
    {
        _log.Dispose();
        _site.Dispose();
    }

    private ContentBundle Packaged(string name) => CodeBundleSite.Bundle(name, _packaged[name]);

    /// <summary>The packaged bundles, with a table record for each, of every assembly but those excepted.</summary>
    private void PackageAll(params string[] except) => _site.Package(CodeAssemblies.All.Except(except).Select(Packaged));

    /// <summary>
    /// Returns the task's exception instead of throwing it, together with whether the callback ran.
    /// The host is disposed before the return, yet callers can still read the bytes, since
    /// DllManager holds them statically.
    /// </summary>
    private (Exception? Error, bool Called) Load(bool withTable = true)
    {
        using var host = new CodeHost();
        if (withTable) host.InitBundles();
        var called = false;
        var handle = host.Run(DllManager.LoadAssets(() => called = true));
        return (handle.Error, called);
    }

    private IReadOnlyList<string> Lines(LogKind kind) => _log.Messages(kind);

    private static string Missing(string name, string path) => string.Format(MissingLine, name, path);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BundleIsTakenFromTheContentFolderWhenItIsThereElseFromThePackage(bool downloaded)
    {
        PackageAll();
        // The downloaded copy differs from the packaged one, so the bytes read back tell which
        // file was opened.
        var fresh = CodeAssemblies.Payload(CodeAssemblies.NodeGraph, _seed + 1);
        if (downloaded)
        {
            var bundle = CodeBundleSite.Bundle(CodeAssemblies.NodeGraph, fresh);
            _site.WriteCached(bundle);
            // Without this entry the downloaded file would count as left over and the packaged
            // copy would be read.
            _site.InstalledList(bundle);
        }

        var (error, called) = Load();

        Assert.Null(error);
        Assert.True(called);
        Assert.Empty(Lines(LogKind.Error));
        var path = downloaded ? _site.CachedPath(CodeAssemblies.NodeGraph) : _site.PackagedPath(CodeAssemblies.NodeGraph);
        Assert.Contains("start download asset:" + path, Lines(LogKind.Info));
        Assert.Equal(downloaded ? fresh : _packaged[CodeAssemblies.NodeGraph], DllManager.ReadBytesFromStreamingAssets(CodeAssemblies.NodeGraph));
        foreach (var name in CodeAssemblies.All.Where(n => n != CodeAssemblies.NodeGraph))
            Assert.Equal(_packaged[name], DllManager.ReadBytesFromStreamingAssets(name));
        // Repeated reads hand out the same array, not a copy, so a caller that changed it would
        // change it for the others.
        Assert.Same(DllManager.ReadBytesFromStreamingAssets(CodeAssemblies.Game), DllManager.ReadBytesFromStreamingAssets(CodeAssemblies.Game));
    }

    [Fact]
    public void DownloadedBundleWhoseDigestDiffersFromItsEntryIsRefusedAndThePackagedCopyIsNotUsed()
    {
        PackageAll();
        // Three versions of Game.dll are in play: seed + 0 in the package, + 2 in the downloaded
        // file and + 3 behind the listed digest. Bytes found in the table can thus be traced to
        // their source.
        var downloaded = CodeAssemblies.Payload(CodeAssemblies.Game, _seed + 2);
        var cached = _site.WriteCached(CodeBundleSite.Bundle(CodeAssemblies.Game, downloaded));
        // A second downloaded bundle that the list vouches for still opens.
        var extensions = Packaged(CodeAssemblies.CoreExtensions);
        _site.WriteCached(extensions);
        // The list was made for other bytes than those now in the file.
        _site.InstalledList(CodeBundleSite.Bundle(CodeAssemblies.Game, CodeAssemblies.Payload(CodeAssemblies.Game, _seed + 3)), extensions);

        var (error, called) = Load();

        // A refused bundle does not end the task: the loader logs it, goes on with the next name
        // and still calls back.
        Assert.Null(error);
        Assert.True(called);
        var warning = Assert.Single(Lines(LogKind.Warning));
        Assert.StartsWith("cached code bundle " + cached + " refused: ", warning);
        Assert.Contains("differs from", warning);
        Assert.Equal([Missing(CodeAssemblies.Game, cached)], Lines(LogKind.Error));
        // Neither the refused bytes nor the packaged copy took the place of what was read before.
        var held = Record.Exception(() => DllManager.ReadBytesFromStreamingAssets(CodeAssemblies.Game)) == null
            ? DllManager.ReadBytesFromStreamingAssets(CodeAssemblies.Game) : null;
        // The value is null if Game.dll was never read in this process, and may be an earlier
        // test's bytes otherwise, so the test can only say what it must not be.
        Assert.NotEqual(downloaded, held);
        Assert.NotEqual(_packaged[CodeAssemblies.Game], held);
        Assert.DoesNotContain("start download asset:" + _site.PackagedPath(CodeAssemblies.Game), Lines(LogKind.Info));
        Assert.Equal(_packaged[CodeAssemblies.NodeGraph], DllManager.ReadBytesFromStreamingAssets(CodeAssemblies.NodeGraph));
        Assert.Contains("start download asset:" + _site.CachedPath(CodeAssemblies.CoreExtensions), Lines(LogKind.Info));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DownloadedBundleThatTheInstalledListDoesNotNameIsLeftOverAndThePackagedCopyIsUsed(bool withList)
    {
        PackageAll();
        var leftOver = CodeAssemblies.Payload(CodeAssemblies.Game, _seed + 2);
        var cached = _site.WriteCached(CodeBundleSite.Bundle(CodeAssemblies.Game, leftOver));
        // A downloaded bundle that the list names still comes from the content folder.
        var extensions = CodeBundleSite.Bundle(CodeAssemblies.CoreExtensions, CodeAssemblies.Payload(CodeAssemblies.CoreExtensions, _seed + 5));
        // Without a list there is no installed list file at all, and then both code bundles must
        // come from the package.
        if (withList)
        {
            _site.WriteCached(extensions);
            _site.InstalledList(extensions);
        }

        var (error, called) = Load();

        Assert.Null(error);
        Assert.True(called);
        // A left-over file is a normal case and gives only an information line, unlike a digest
        // mismatch, which gives a warning and an error.
        Assert.Empty(Lines(LogKind.Warning));
        Assert.Empty(Lines(LogKind.Error));
        Assert.Contains(Lines(LogKind.Info), l => l.StartsWith("cached code bundle " + cached + " is left over from an older content version", StringComparison.Ordinal));
        Assert.Contains("start download asset:" + _site.PackagedPath(CodeAssemblies.Game), Lines(LogKind.Info));
        Assert.Equal(_packaged[CodeAssemblies.Game], DllManager.ReadBytesFromStreamingAssets(CodeAssemblies.Game));
        Assert.Equal(withList ? extensions.Assets[0].Bytes : _packaged[CodeAssemblies.CoreExtensions],
            DllManager.ReadBytesFromStreamingAssets(CodeAssemblies.CoreExtensions));
    }

    [Theory]
    [InlineData("twice")]
    [InlineData("nosize")]
    [InlineData("escape")]
    public void AMalformedInstalledListVouchesForNoDownloadedBundle(string fault)
    {
        PackageAll();
        var downloaded = CodeAssemblies.Payload(CodeAssemblies.Game, _seed + 4);
        var bundle = CodeBundleSite.Bundle(CodeAssemblies.Game, downloaded);
        var cached = _site.WriteCached(bundle);
        // The digest here matches the downloaded file, so a refusal must come from the state of
        // the list and not from the bundle.
        var good = $"{{\"fn\":\"{bundle.FileName}\",\"md\":\"{CdnTreeBuilder.Md5(bundle.ToBytes())}\",\"size\":1}}";
        // "twice" names the file first with a wrong digest and then with the right one, "nosize"
        // leaves out the size, and the default case, "escape", follows a good line with a name
        // that leads out of the folder.
        string[] lines = fault switch
        {
            // The last line would decide if a repeated name were allowed.
            "twice" => [$"{{\"fn\":\"{bundle.FileName}\",\"md\":\"00000000000000000000000000000000\",\"size\":1}}", good],
            "nosize" => [$"{{\"fn\":\"{bundle.FileName}\",\"md\":\"{CdnTreeBuilder.Md5(bundle.ToBytes())}\"}}"],
            _ => [good, "{\"fn\":\"../x\",\"md\":\"00\",\"size\":1}"],
        };
        File.WriteAllText(_site.ContentFolder + "/" + CdnTreeBuilder.UpdateListFile, string.Join("\n", lines) + "\n");

        var (error, called) = Load();

        Assert.Null(error);
        Assert.True(called);
        // One bad line discards the whole list, even where another line is good. The downloaded
        // bundle is then refused, not treated as left over as it is when no list exists.
        Assert.Contains(Lines(LogKind.Warning), w => w.StartsWith("installed update list refused", StringComparison.Ordinal));
        Assert.Contains(Lines(LogKind.Warning), w => w.StartsWith("cached code bundle " + cached + " refused: ", StringComparison.Ordinal));
        // The error names the cached path, so the packaged Game.dll did not step in.
        Assert.Equal([Missing(CodeAssemblies.Game, cached)], Lines(LogKind.Error));
    }

    [Fact]
    public void AssemblyWithoutARecordGivesTwoErrorLinesAndTheOthersAreStillRead()
    {
        PackageAll(except: CodeAssemblies.NodeGraph);

        var (error, called) = Load();

        Assert.Null(error);
        Assert.True(called);
        // The first line reports the asset key that has no record; the second comes with an empty
        // path because none was found.
        Assert.Equal(
            ["资源缺失Assets/BundleDatas/Dll/com.Dorwick.NodeGraphProcessor.Runtime.dll，请检查！！！", Missing(CodeAssemblies.NodeGraph, "")],
            Lines(LogKind.Error));
        // This matches a whole line, so the loader logged its start with nothing after the colon.
        Assert.Contains("start download asset:", Lines(LogKind.Info));
        foreach (var name in CodeAssemblies.All.Where(n => n != CodeAssemblies.NodeGraph))
            Assert.Equal(_packaged[name], DllManager.ReadBytesFromStreamingAssets(name));
    }

    [Fact]
    public void RecordWhoseBundleFileIsAbsentGivesTheSecondLineOnly()
    {
        PackageAll();
        // Deleting the file after the package is built leaves its table record in place, so the
        // path is found and only the reading fails.
        File.Delete(_site.PackagedPath(CodeAssemblies.CoreLibrary));

        var (error, called) = Load();

        Assert.Null(error);
        Assert.True(called);
        Assert.Equal([Missing(CodeAssemblies.CoreLibrary, _site.PackagedPath(CodeAssemblies.CoreLibrary))], Lines(LogKind.Error));
        // System.Core.dll comes after mscorlib.dll in the list, so its bytes show that the loop
        // went on past the missing file.
        Assert.Equal(_packaged[CodeAssemblies.CoreExtensions], DllManager.ReadBytesFromStreamingAssets(CodeAssemblies.CoreExtensions));
    }

    [Fact]
    public void BundleWithoutTheAssemblysTextAssetEndsTheTask()
    {
        // This bundle exists and has a record, but its only asset has another name. Unlike an
        // absent file, that ends the whole task with an exception.
        _site.Package(CodeAssemblies.All.Select(n => n == CodeAssemblies.NodeGraph
            ? new ContentBundle("Assets/BundleDatas/Dll/" + n, [("Other.dll", [1, 2, 3])])
            : Packaged(n)));

        var (error, called) = Load();

        var refused = Assert.IsType<InvalidDataException>(error);
        Assert.Contains(CodeAssemblies.NodeGraph, refused.Message);
        Assert.False(called);
        // Game.dll comes before the node-graph runtime, so its bytes were already stored when the
        // task ended.
        Assert.Equal(_packaged[CodeAssemblies.Game], DllManager.ReadBytesFromStreamingAssets(CodeAssemblies.Game));
    }

    /// <summary>
    /// Table leaves the dependency table unloaded, Manager clears the bridge's reference, and
    /// DestroyedManager destroys the scene object while the bridge still refers to its component.
    /// </summary>
    public enum Absent { Table, Manager, DestroyedManager }

    [Theory]
    [InlineData(Absent.Table, "no bundle dependency table is loaded")]
    [InlineData(Absent.Manager, "the bridge holds no bundle manager")]
    [InlineData(Absent.DestroyedManager, "the bridge holds no bundle manager")]
    public void WithoutTableOrManagerTheTaskEndsWithAClearErrorAtTheFirstName(Absent absent, string message)
    {
        PackageAll();
        using var host = new CodeHost();
        if (absent != Absent.Table) host.InitBundles();
        // Disposing the host puts the previously saved manager back into the bridge.
        if (absent == Absent.Manager) GfxLogicBrige.Instance.ABManager = null;
        // The task runs on a separate scene object, so it survives this and can report the error.
        // A destroyed manager must give the same message as none.
        if (absent == Absent.DestroyedManager) host.GameApp.Destroy();
        var called = false;

        var handle = host.Run(DllManager.LoadAssets(() => called = true));

        var error = Assert.IsType<InvalidOperationException>(handle.Error);
        Assert.Equal("cannot locate the bundle of Assets/BundleDatas/Dll/Game.dll: " + message, error.Message);
        Assert.False(called);
        Assert.DoesNotContain(Lines(LogKind.Info), m => m.StartsWith("start download asset:", StringComparison.Ordinal));
    }

    [Fact]
    public void NothingIsReadBeforeTheTaskRuns()
    {
        // The call only creates the task; reading and logging wait until something steps it.
        IEnumerator task = DllManager.LoadAssets(null);
        Assert.Empty(_log.Entries);
        Assert.NotNull(task);
    }

    [Fact]
    public void AllDllFileNamesListsCodeThenMetadataInANewList()
    {
        var names = DllManager.AllDllFileNames();

        Assert.Equal(CodeAssemblies.All, names);
        // Emptying the returned list must leave the two source lists below untouched.
        names.Clear();
        Assert.Equal([CodeAssemblies.Game, CodeAssemblies.NodeGraph], DllManager.HotUpdateAssemblyFiles);
        Assert.Equal([CodeAssemblies.CoreLibrary, CodeAssemblies.CoreExtensions], DllManager.AOTMetaAssemblyFiles);
        // The property returns one shared list, which is what lets the next test insert a name
        // that the registration will see.
        Assert.Same(DllManager.AOTMetaAssemblyFiles, DllManager.AOTMetaAssemblyFiles);
    }

    [Fact]
    public void MetadataNameWithoutBytesEndsTheRegistrationThere()
    {
        // At index 0 the unknown name comes before the real ones, so the exception must stop the
        // registration before any of them is logged.
        DllManager.AOTMetaAssemblyFiles.Insert(0, "Absent.dll");
        try
        {
            var error = Assert.Throws<KeyNotFoundException>(DllManager.LoadMetadataForAOTAssemblies);
            Assert.Contains("Absent.dll", error.Message);
            Assert.DoesNotContain(Lines(LogKind.Info), m => m.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal));
        }
        finally
        {
            // The list is shared by the whole process, so a name left in it would break later
            // loads and registrations.
            DllManager.AOTMetaAssemblyFiles.RemoveAt(0);
        }
    }

    [Fact]
    public void RefusedRegistrationIsOnlyLoggedAndTheNextNameIsStillRegistered()
    {
        PackageAll();
        // Loading first puts this test's payloads into the table, from which the registration
        // takes its bytes.
        Assert.Null(Load().Error);

        DllManager.LoadMetadataForAOTAssemblies();

        // The payloads are not assembly images. The fixture has already registered both names, yet
        // the answer is InvalidImage and not AlreadyRegistered, so a bad image is reported even
        // for a known name.
        Assert.Equal(
            ["LoadMetadataForAOTAssembly:mscorlib.dll. mode:Superset ret:InvalidImage",
             "LoadMetadataForAOTAssembly:System.Core.dll. mode:Superset ret:InvalidImage"],
            Lines(LogKind.Info).Where(m => m.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal)));
    }
}
