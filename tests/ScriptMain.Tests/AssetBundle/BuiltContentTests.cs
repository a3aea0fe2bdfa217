/*
 * Builds a small source tree with the content tool, then looks the bundles up through the
 * launcher's own manager, so both sides' naming and table layout are checked against each other.
 * Write lays out the sources, ContentBuild.Run fills the packaged folder, and the manager loads
 * the table from there while host frames run.
 */
using ContentTool.Build;
using Engine.Content;
using GameFramework;

namespace ScriptMain.Tests.AssetBundle;

/// <summary>Content built by the content tool, found and read by the launcher's bundle rules.</summary>
public sealed class BuiltContentTests : IDisposable
{
    private readonly BundleHostFixture _env = new();

    public void Dispose() => _env.Dispose();

    private string Source => _env.Root + "/src";

    private void Write(string relative, string text)
    {
        var path = Source + "/" + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Theory]
    [InlineData(DepTableLayout.Binary)]
    [InlineData(DepTableLayout.Text)]
    public void The_launcher_finds_every_built_bundle_by_its_asset_path(DepTableLayout layout)
    {
        Write("Assets/BundleDatas/Dll/Game.dll", "game");
        Write("Assets/UI/Main.prefab", "main");
        Write("Assets/UI/Main Atlas.png", "atlas");
        // Only Main.prefab is given a dependency here; the atlas must still come out as a bundle
        // of its own.
        Write("bundles.json", """{"bundles":[{"assets":["Assets/UI/Main.prefab"],"dependencies":["Assets/UI/Main Atlas.png"]}]}""");
        ContentBuild.Run(new ContentBuildOptions { Source = Source, Packaged = _env.Packaged, Layout = layout });

        var manager = _env.AddManager();
        var done = false;
        manager.Init(() => done = true);
        _env.RunUntil(() => done);
        var table = manager.depInfoReader!;
        // Links the records to each other; dependList is read below and needs this first.
        table.Analyze();

        var gameName = HashUtil.Get(manager.ConvertToABName("Assets/BundleDatas/Dll/Game.dll")) + ".ab";
        Assert.NotNull(table.GetAssetBundleInfo(gameName));
        var main = table.GetAssetBundleInfo(HashUtil.Get(manager.ConvertToABName("Assets/UI/Main.prefab")) + ".ab")!;
        // The space in the asset path becomes an underscore in the key, so both sides must apply
        // that rule before hashing.
        var atlas = table.GetAssetBundleInfo(HashUtil.Get(manager.ConvertToABName("Assets/UI/Main Atlas.png")) + ".ab");
        Assert.NotNull(atlas);
        Assert.Equal([atlas], main.dependList!);
        Assert.Equal("assets.ui.main.prefab", main.debugName);

        // Passing false gives a path that can be opened as a file, not a request address.
        var archive = ContentArchive.OpenFile(manager.pathResolver.GetBundleSourceFile(gameName, false))!;
        Assert.Equal(["Game.dll"], archive.AssetNames);
        Assert.Equal("game"u8.ToArray(), Assert.IsType<TextAsset>(archive.Load("Game.dll")).Bytes);
    }
}
