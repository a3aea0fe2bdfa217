/*
 * Runs AssetBundleManager.Init on real dep.all tables and checks which table is read, which reader
 * is installed and when the callback runs. A table in the cache folder is read inside Init itself;
 * without one, the packaged table is requested and arrives in a later frame, so those tests run
 * host frames until the callback. Another Init overload reads a given stream directly. Valid
 * tables come from DepTableWriter, and faulty ones are built record by record with the lower-level
 * writers.
 */
using ContentTool.Build;
using Engine.Net;
using Engine.Platform;
using GameFramework;

namespace ScriptMain.Tests.AssetBundle;

/// <summary>Start-up of the bundle manager with real tables in temporary folders, driven by host frames.</summary>
public sealed class BundleManagerStartupTests : IDisposable
{
    /// <summary>
    /// Game is the record tests look for. Graph marks a second record, or a table that should not
    /// have been read.
    /// </summary>
    private static readonly string Game = BundleNames.FileName("Assets/BundleDatas/Dll/Game.dll");
    private static readonly string Graph = BundleNames.FileName("Assets/BundleDatas/Dll/com.Dorwick.NodeGraphProcessor.Runtime.dll");

    private readonly BundleHostFixture _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Entries have no dependencies, and their debug names differ from their bundle names.
    /// </summary>
    private static byte[] Table(DepTableLayout layout, params string[] names) =>
        DepTableWriter.ToBytes(layout, names.Select(n => new DepTableEntry(n, "debug " + n)));

    /// <summary>
    /// Matches the cache folder that AddManager sets; a manager added in another way does not look
    /// here.
    /// </summary>
    private string CachedTable => _env.BundleCache + "/dep.all";
    /// <summary>
    /// Packaged tables sit one folder deeper, under AssetBundles.
    /// </summary>
    private string PackagedTable => _env.Packaged + "/AssetBundles/dep.all";

    private static void WriteFile(string path, byte[] bytes)
    {
        // The fixture creates only the packaged folder, so the others must be made here.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void Construction_sets_the_instance_and_a_fresh_path_helper()
    {
        // Adding the component is enough to set both statics, while the reader stays null until
        // Init has loaded a table.
        var manager = _env.GameApp.AddComponent<AssetBundleManager>();
        Assert.Same(manager, AssetBundleManager.Instance);
        Assert.Same(manager.pathResolver, AssetBundlePathHelper.instance);
        Assert.Null(manager.depInfoReader);
        Assert.Equal("AssetBundleManager", AssetBundleManager.NAME);
        Assert.Equal(new Version(0, 1, 0), AssetBundleManager.version);
    }

    [Theory]
    [InlineData(DepTableLayout.Binary, typeof(AssetBundleDataBinaryReader))]
    [InlineData(DepTableLayout.Text, typeof(AssetBundleDataReader))]
    public void A_cached_table_is_read_and_called_back_before_init_returns(DepTableLayout layout, Type readerType)
    {
        WriteFile(CachedTable, Table(layout, Game, Graph));
        // The packaged table lacks Game, so finding Game below proves that the cached table was
        // the one read.
        WriteFile(PackagedTable, Table(layout, Graph));
        var manager = _env.AddManager();
        var calls = 0;

        manager.Init(() => calls++);

        // No frame has run yet, so a count of 1 means the callback ran inside Init. The three
        // frames below show that it is not repeated.
        Assert.Equal(1, calls);
        Assert.IsType(readerType, manager.depInfoReader);
        Assert.NotNull(manager.depInfoReader!.GetAssetBundleInfo(Game));
        _env.Host.RunFrames(3);
        Assert.Equal(1, calls);
        Assert.Empty(_env.Errors);
        // The cached file was closed: it can be replaced.
        File.Delete(CachedTable);
    }

    [Theory]
    [InlineData(DepTableLayout.Binary)]
    [InlineData(DepTableLayout.Text)]
    public void Without_a_cached_table_the_packaged_one_is_read_in_a_later_frame(DepTableLayout layout)
    {
        WriteFile(PackagedTable, Table(layout, Game));
        var manager = _env.AddManager();
        var calls = 0;

        manager.Init(() => calls++);
        // Still 0, because the packaged table is fetched by a request that finishes only while
        // frames run.
        Assert.Equal(0, calls);
        _env.RunUntil(() => calls > 0);

        Assert.NotNull(manager.depInfoReader!.GetAssetBundleInfo(Game));
        _env.Host.RunFrames(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void On_android_the_packaged_table_comes_out_of_the_app_package()
    {
        var apk = _env.Root + "/app.apk";
        var package = new PackagedContentBuilder(_env.Root + "/unused");
        package.AddBundle("Assets/BundleDatas/Dll/Game.dll", ("Game.dll", [1, 2, 3]));
        package.WriteAppPackage(apk);
        // Sets the folders again with the package path added. No table is written to the packaged
        // folder, so Game can be found only through the package.
        App.SetFolders(_env.Persistent, _env.Cache, _env.Packaged, apk);
        App.Platform = AppPlatform.Android;
        var manager = _env.AddManager();
        var calls = 0;

        manager.Init(() => calls++);
        _env.RunUntil(() => calls > 0);

        Assert.NotNull(manager.depInfoReader!.GetAssetBundleInfo(Game));
    }

    [Fact]
    public void A_missing_packaged_table_is_logged_and_the_callback_still_runs_once()
    {
        var manager = _env.AddManager();
        var calls = 0;

        manager.Init(() => calls++);
        _env.RunUntil(() => calls > 0);
        _env.Host.RunFrames(3);

        Assert.Equal(1, calls);
        Assert.Null(manager.depInfoReader);
        // The error names the request address, so the expected text is built from the same
        // resolver call.
        var url = manager.pathResolver.GetBundleSourceFile("dep.all", true);
        Assert.Equal([url + " not exist!"], _env.Errors);
        // With no reader installed, a name lookup throws instead of returning null.
        var error = Assert.Throws<InvalidOperationException>(() => manager.GetAssetBundleFullName("Game"));
        Assert.Contains("no bundle dependency table", error.Message);
    }

    /// <summary>
    /// Covers an empty file, both signatures with nothing after their four bytes, a byte order mark
    /// that moves ABDT three bytes along, and a wrong first letter.
    /// </summary>
    public static TheoryData<byte[]> UnrecognisedTables => new()
    {
        Array.Empty<byte>(),
        "ABDT"u8.ToArray(),
        "ABDB\0"u8.ToArray()[..4],
        "\uFEFFABDT\r\nx\ny\n0\n"u8.ToArray(),
        "XBDB\0\0\0\0"u8.ToArray(),
    };

    [Theory]
    [MemberData(nameof(UnrecognisedTables))]
    public void A_cached_table_that_is_too_short_or_unsigned_installs_no_reader_even_with_a_packaged_one(byte[] cached)
    {
        WriteFile(CachedTable, cached);
        // This table is valid and holds Game, yet it is not tried: an existing cached file decides
        // the source even when it cannot be recognised.
        WriteFile(PackagedTable, Table(DepTableLayout.Binary, Game));
        var manager = _env.AddManager();
        var calls = 0;

        manager.Init(() => calls++);

        Assert.Equal(1, calls);
        Assert.Null(manager.depInfoReader);
        Assert.Empty(_env.Log.Entries);
    }

    [Fact]
    public void A_packaged_table_with_an_empty_body_installs_no_reader_and_logs_nothing()
    {
        // The file exists, so this is not the "not exist" case: the callback runs, but no error is
        // logged.
        WriteFile(PackagedTable, []);
        var manager = _env.AddManager();
        var calls = 0;

        manager.Init(() => calls++);
        _env.RunUntil(() => calls > 0);

        Assert.Null(manager.depInfoReader);
        Assert.Empty(_env.Errors);
    }

    [Theory]
    [InlineData("ABDX\0\0\0\0")]
    // A fourth character of two UTF-8 bytes is "any other" character too.
    [InlineData("ABD\u00e9")]
    public void A_recognised_header_with_a_wrong_signature_installs_an_empty_binary_reader(string header)
    {
        // ABD followed by a character other than T selects the binary reader, which then rejects
        // the signature and stays empty. The added zeros make the file long enough: the two-byte
        // character gives 5 + 3 = 8 bytes.
        WriteFile(CachedTable, [.. System.Text.Encoding.UTF8.GetBytes(header), 0, 0, 0]);
        var manager = _env.AddManager();
        manager.Init(null);
        var reader = Assert.IsType<AssetBundleDataBinaryReader>(manager.depInfoReader);
        Assert.Empty(reader.infoMap);
        Assert.Empty(_env.Log.Entries);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_malformed_table_is_logged_with_its_path_closed_and_called_back_once(bool cached)
    {
        var bytes = new MemoryStream();
        // The name table has indexes 0 and 1, so the second record's dependency index 5 is out of
        // range. The first record is complete before the fault.
        new BinaryDepTableWriter(bytes).Signature().NameTable([Game, Graph]).Record("game", 0).Record("graph", 1, 5);
        WriteFile(cached ? CachedTable : PackagedTable, bytes.ToArray());
        var manager = _env.AddManager();
        var calls = 0;
        var nested = 0;

        manager.Init(() =>
        {
            calls++;
            // A callback that starts another load keeps its own callback.
            if (calls == 1) manager.Init(() => nested++);
        });
        _env.RunUntil(() => calls > 0 && nested > 0);
        _env.Host.RunFrames(3);

        Assert.Equal(1, calls);
        Assert.Equal(1, nested);
        var location = cached ? CachedTable : manager.pathResolver.GetBundleSourceFile("dep.all", true);
        // One error for each of the two loads. It names the file path for a cached table and the
        // request address for a packaged one.
        Assert.Equal(2, _env.Errors.Count);
        Assert.All(_env.Errors, e => Assert.Contains(location, e));
        Assert.All(_env.Errors, e => Assert.Contains("malformed", e));
        // The records before the fault stay in the installed reader.
        Assert.NotNull(manager.depInfoReader!.GetAssetBundleInfo(Game));
        Assert.Null(manager.depInfoReader.GetAssetBundleInfo(Graph));
        // Where open files are locked, the delete fails if either load left the table open.
        if (cached) File.Delete(CachedTable);
    }

    [Fact]
    public void Init_with_a_stream_calls_back_after_closing_it_and_before_returning()
    {
        var manager = _env.AddManager();
        var stream = new MemoryStream(Table(DepTableLayout.Text, Game));
        // Stays null if the callback never runs, so the assertion below fails in that case as
        // well.
        bool? closedAtCallback = null;

        manager.Init(stream, () => closedAtCallback = !stream.CanRead);

        Assert.True(closedAtCallback);
        Assert.NotNull(manager.depInfoReader!.GetAssetBundleInfo(Game));
        Assert.Throws<ArgumentNullException>(() => manager.Init(null!, null));
    }

    [Fact]
    public void Init_with_a_malformed_stream_raises_the_format_error_closes_it_and_skips_the_callback()
    {
        var manager = _env.AddManager();
        var bytes = new MemoryStream();
        // The second record is written line by line so that it can end in "many" where a number is
        // needed.
        new TextDepTableWriter(bytes).Header().Record("game", Game).Line("graph").Line(Graph).Line("many");
        var stream = new MemoryStream(bytes.ToArray());
        var called = false;

        // A load from a stream passes the fault to the caller and skips the callback, whereas a
        // load from a file logs it and calls back. Both keep the records read before the fault.
        Assert.Throws<DependencyTableFormatException>(() => manager.Init(stream, () => called = true));

        Assert.False(called);
        Assert.False(stream.CanRead);
        Assert.NotNull(manager.depInfoReader!.GetAssetBundleInfo(Game));
    }

    [Fact]
    public void An_empty_cache_folder_looks_for_the_table_at_the_root_then_uses_the_packaged_one()
    {
        WriteFile(PackagedTable, Table(DepTableLayout.Binary, Game));
        // Added without AddManager, so BundleCacheDir keeps its initial value. No table is found
        // there and the load goes on to the packaged one.
        var manager = _env.GameApp.AddComponent<AssetBundleManager>();
        var calls = 0;

        manager.Init(() => calls++);
        _env.RunUntil(() => calls > 0);

        Assert.NotNull(manager.depInfoReader!.GetAssetBundleInfo(Game));
    }

    [Fact]
    public void Destroying_the_manager_ends_the_load_and_the_callback_never_runs()
    {
        WriteFile(PackagedTable, Table(DepTableLayout.Binary, Game));
        var manager = _env.AddManager();
        var calls = 0;

        manager.Init(() => calls++);
        // Destroyed before any frame has run, while the request is still pending.
        _env.GameApp.Destroy();
        // A second request for the same table, sent later, completing means the load's own has completed too.
        var probe = WebRequest.Get(manager.pathResolver.GetBundleSourceFile("dep.all", true)).Send();
        _env.RunUntil(() => probe.IsDone);
        // Extra frames give a late callback the chance to show itself before the count is checked.
        _env.Host.RunFrames(3);

        Assert.Equal(0, calls);
    }

    [Fact]
    public void Init_without_a_callback_loads_the_table()
    {
        WriteFile(CachedTable, Table(DepTableLayout.Binary, Game));
        var manager = _env.AddManager();
        // The cached table is read inside Init, so the reader can be checked at once, without
        // running frames.
        manager.Init(null);
        Assert.NotNull(manager.depInfoReader!.GetAssetBundleInfo(Game));
    }
}
