using Engine.Content;
using Engine.Scene;

namespace Engine.Tests.Content;

public sealed class ContentArchiveLoadTests : IClassFixture<ZipFixture>
{
    private static readonly byte[] Png3x2 =
    [
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A,
        0x00, 0x00, 0x00, 0x0D, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
        0x00, 0x00, 0x00, 0x03, 0x00, 0x00, 0x00, 0x02,
        0x08, 0x06, 0x00, 0x00, 0x00,
    ];

    private readonly ZipFixture _zips;

    public ContentArchiveLoadTests(ZipFixture zips) => _zips = zips;

    private ContentArchive OpenSample()
    {
        var path = _zips.Write(Guid.NewGuid().ToString("N") + ".ab",
            ("Game.dll", [1, 2, 3]),
            ("ui/", []),
            ("ui/Panel.template", ZipFixture.Utf8("panel")),
            ("ui/icon.PNG", Png3x2),
            ("notes.txt", [0xEF, 0xBB, 0xBF, .. ZipFixture.Utf8("héllo")]));
        return ContentArchive.OpenFile(path) ?? throw new InvalidOperationException("sample did not open");
    }

    [Fact]
    public void AssetNamesFollowStoredOrderWithoutFolders()
    {
        var archive = OpenSample();
        Assert.Equal(["Game.dll", "ui/Panel.template", "ui/icon.PNG", "notes.txt"], archive.AssetNames);
    }

    [Theory]
    [InlineData("a.template", typeof(TemplateAsset))]
    [InlineData("b.png", typeof(TextureAsset))]
    [InlineData("c.JPG", typeof(TextureAsset))]
    [InlineData("d.dll", typeof(TextAsset))]
    [InlineData("e.txt", typeof(TextAsset))]
    [InlineData("noextension", typeof(TextAsset))]
    public void KindFollowsExtension(string name, Type kind)
    {
        var path = _zips.Write(Guid.NewGuid().ToString("N") + ".ab", (name, [7, 8, 9]));
        var asset = ContentArchive.OpenFile(path)!.Load(name);
        Assert.IsType(kind, asset);
        Assert.Equal(name, asset!.Name);
        Assert.Equal([7, 8, 9], asset.Bytes);
    }

    [Fact]
    public void SyncLoadGivesBytesTextAndPngSize()
    {
        var archive = OpenSample();
        var dll = Assert.IsType<TextAsset>(archive.Load("Game.dll"));
        Assert.Equal([1, 2, 3], dll.Bytes);
        Assert.Same(dll, archive.Load("Game.dll"));

        var notes = Assert.IsType<TextAsset>(archive.Load("notes.txt"));
        Assert.Equal("héllo", notes.Text);

        var icon = Assert.IsType<TextureAsset>(archive.Load("ui/icon.PNG"));
        Assert.Equal((3, 2), (icon.Width, icon.Height));
        Assert.Null(Assert.IsType<TextureAsset>(Asset_FromJpg()).Width);
    }

    private Asset? Asset_FromJpg()
    {
        var path = _zips.Write(Guid.NewGuid().ToString("N") + ".ab", ("photo.jpg", [0xFF, 0xD8, 0xFF]));
        return ContentArchive.OpenFile(path)!.Load("photo.jpg");
    }

    [Theory]
    [InlineData("game.dll")]
    [InlineData("Missing.dll")]
    [InlineData("ui")]
    [InlineData("")]
    public void NamesMatchOrdinallyAndMissingNamesGiveNothing(string name)
    {
        var archive = OpenSample();
        Assert.Null(archive.Load(name));
        var load = archive.LoadAsync(name);
        Assert.True(WaitDone(load));
        Assert.Empty(load.Assets);
    }

    [Fact]
    public void AsyncLoadCompletesWithTheNamedAsset()
    {
        var archive = OpenSample();
        var load = archive.LoadAsync("Game.dll");
        Assert.Equal("Game.dll", load.AssetName);
        Assert.True(WaitDone(load));
        var asset = Assert.IsType<TextAsset>(Assert.Single(load.Assets));
        Assert.Equal([1, 2, 3], asset.Bytes);
        Assert.Same(asset, archive.Load("Game.dll"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnloadStopsLoadsAndDestroysLoadedAssetsOnlyWhenAsked(bool unloadLoadedObjects)
    {
        var archive = OpenSample();
        var asset = archive.Load("Game.dll")!;
        Assert.True(archive.IsAlive());
        Assert.True(asset.IsAlive());

        archive.Unload(unloadLoadedObjects);

        Assert.True(archive.IsUnloaded);
        Assert.False(archive.IsAlive());
        Assert.Equal(unloadLoadedObjects, asset.IsDestroyed);
        Assert.Equal(!unloadLoadedObjects, asset.IsAlive());
        Assert.Equal([1, 2, 3], asset.Bytes);
        Assert.Null(archive.Load("Game.dll"));
        var load = archive.LoadAsync("notes.txt");
        Assert.True(WaitDone(load));
        Assert.Empty(load.Assets);

        archive.Unload(!unloadLoadedObjects);
        Assert.Equal(unloadLoadedObjects, asset.IsDestroyed);
    }

    [Fact]
    public void EmptyArchiveHasNoAssets()
    {
        var path = _zips.Write("empty.ab");
        var archive = ContentArchive.OpenFile(path);
        Assert.NotNull(archive);
        Assert.Empty(archive.AssetNames);
    }

    /// <summary>Waits for a worker-thread completion; the bound only keeps a broken build from hanging the run.</summary>
    internal static bool WaitDone(ArchiveLoadOperation load) =>
        SpinWait.SpinUntil(() => load.IsDone, TimeSpan.FromSeconds(30));
}
