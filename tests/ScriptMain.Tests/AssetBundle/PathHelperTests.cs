/*
 * Checks the strings AssetBundlePathHelper builds: editor paths from bundle names, packaged
 * locations by platform, and the fixed folder and file names. The packaged location depends on the
 * static App state, so a test sets folders and platform before asking the helper. xUnit creates a
 * new instance of the class for every case, which gives each one its own BundleHostFixture,
 * disposed afterwards.
 */
using Engine.Platform;
using GameFramework;

namespace ScriptMain.Tests.AssetBundle;

public sealed class PathHelperTests : IDisposable
{
    private readonly BundleHostFixture _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Only the last dot survives, wherever it stands: "assets.ui.main.png" has three dots and the
    /// first two become slashes, while in "a.b." the trailing dot is the last, so the one before it
    /// changes.
    /// </summary>
    [Theory]
    [InlineData("assets.ui.main.png", "assets/ui/main.png")]
    [InlineData("readme", "readme")]
    [InlineData("a.b", "a.b")]
    [InlineData("", "")]
    [InlineData("a.b.", "a/b.")]
    public void Editor_mode_path_turns_dots_into_folders_but_keeps_the_last(string abName, string expected) =>
        Assert.Equal(expected, new AssetBundlePathHelper().GetEditorModePath(abName));

    /// <summary>
    /// The rows are static and cannot know the fixture's folders, so {data} and {packaged} are
    /// filled in by the test. On Android the two forms differ in more than a prefix: the URL points
    /// inside the apk, the plain path into the packaged folder.
    /// </summary>
    public static TheoryData<AppPlatform, bool, string> SourceFiles => new()
    {
        { AppPlatform.WindowsEditor, true, "file://{data}/StreamingAssets/AssetBundles/dep.all" },
        { AppPlatform.MacEditor, false, "{data}/StreamingAssets/AssetBundles/dep.all" },
        { AppPlatform.WindowsDesktop, true, "file://{data}/StreamingAssets/AssetBundles/dep.all" },
        { AppPlatform.Android, true, "jar:file://{data}!/assets/AssetBundles/dep.all" },
        { AppPlatform.Android, false, "{packaged}/AssetBundles/dep.all" },
        { AppPlatform.IOS, true, "file://{packaged}/AssetBundles/dep.all" },
        { AppPlatform.LinuxDesktop, false, "{packaged}/AssetBundles/dep.all" },
        { AppPlatform.LinuxEditor, true, "file://{packaged}/AssetBundles/dep.all" },
    };

    [Theory]
    [MemberData(nameof(SourceFiles))]
    public void Packaged_location_follows_the_platform(AppPlatform platform, bool forWWW, string expected)
    {
        var apk = _env.Root + "/app.apk";
        App.SetFolders(_env.Persistent, _env.Cache, _env.Packaged, apk);
        App.Platform = platform;
        expected = expected.Replace("{data}", apk).Replace("{packaged}", _env.Packaged);
        Assert.Equal(expected, new AssetBundlePathHelper().GetBundleSourceFile("dep.all", forWWW));
    }

    /// <summary>
    /// Omitting the second argument must equal passing true, and the spaces must stay as they are,
    /// without percent-encoding.
    /// </summary>
    [Fact]
    public void Packaged_location_defaults_to_the_url_form_and_keeps_the_path_as_given()
    {
        var helper = new AssetBundlePathHelper();
        Assert.Equal(helper.GetBundleSourceFile("sub dir/a b.ab", true), helper.GetBundleSourceFile("sub dir/a b.ab"));
        Assert.EndsWith("/AssetBundles/sub dir/a b.ab", helper.GetBundleSourceFile("sub dir/a b.ab"));
    }

    private sealed class MovedHelper : AssetBundlePathHelper
    {
        public override string BundleSaveDirName => "Moved";
    }

    /// <summary>
    /// Only the folder name is overridden, so both paths must be built from the virtual property
    /// and not from a constant. Constructing the derived helper is also enough to make it the
    /// shared instance.
    /// </summary>
    [Fact]
    public void A_derived_folder_name_moves_every_location()
    {
        var helper = new MovedHelper();
        Assert.Same(helper, AssetBundlePathHelper.instance);
        Assert.Equal("Assets/StreamingAssets/Moved", helper.BundleSavePath);
        Assert.Equal(_env.Packaged + "/Moved/x.ab", helper.GetBundleSourceFile("x.ab", false));
    }

    [Fact]
    public void Base_helper_names()
    {
        var helper = new AssetBundlePathHelper();
        Assert.Same(helper, AssetBundlePathHelper.instance);
        Assert.Equal("", helper.BundleCacheDir);
        Assert.Equal("AssetBundles", helper.BundleSaveDirName);
        Assert.Equal("Assets/StreamingAssets/AssetBundles", helper.BundleSavePath);
        Assert.Equal("Assets/AssetBundles/cache.txt", helper.HashCacheSaveFile);
        Assert.Equal("dep.all", helper.DependFileName);
    }
}
