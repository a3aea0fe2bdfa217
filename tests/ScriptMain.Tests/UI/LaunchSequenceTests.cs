/*
 * Follows start-up from the language wait to the bundle load with the update switched off.
 * LaunchSite builds the packaged content and captures the log, and the tests run frames until
 * AtBundleLoad, then read the checkpoint lines, the files in the persistent folder and the screen.
 * The last test looks at the objects held by the bridge, before and after the screen is ended.
 */
using Engine.Platform;
using Engine.Scene;

namespace ScriptMain.Tests.UI;

public class LaunchSequenceTests
{
    private static readonly byte[] Video = [1, 2, 3];

    /// <summary>
    /// V stands for the line with both versions. A stored "1" equals the packaged "1", so nothing
    /// is extracted; "1\n" counts as different because the text is compared untrimmed. With no
    /// stored file there is nothing to compare, and extraction runs without a V line.
    /// </summary>
    [Theory]
    // platform, packaged videos, stored video version (null: none), checkpoint lines, extraction runs
    [InlineData(false, true, null, "", false)]
    [InlineData(false, false, "1", "", false)]
    [InlineData(true, false, null, "#2", false)]
    [InlineData(true, false, "1", "#2", false)]
    [InlineData(true, true, null, "#3 #9 #10", true)]
    [InlineData(true, true, "1", "#3 #4 V #7 #8", false)]
    [InlineData(true, true, "1\n", "#3 #4 V #5 #6", true)]
    [InlineData(true, true, "v1", "#3 #4 V #5 #6", true)]
    public void The_language_wait_checks_the_videos_only_on_android_and_extracts_when_the_version_differs(
        bool android, bool videos, string? stored, string expected, bool extracts)
    {
        using var site = new LaunchSite(android, p =>
        {
            if (!videos) return;
            p.VideoVersion = "1";
            p.AddVideo("intro.mp4", Video);
        });
        // The site's constructor sets up the persistent folder, so the file can be written only
        // now, and it has to be there before the first frame runs.
        if (stored != null) File.WriteAllText(site.Persistent + "/VideoVersion.txt", stored);

        Assert.True(site.RunUntil(() => site.AtBundleLoad), "start-up did not reach the bundle load");
        // Cuts each line to its mark, so "WaitForLanguageInit #3" becomes "#3" and the order of
        // the steps can be compared as one text.
        var lines = site.Lines("WaitForLanguageInit ", "appVideoVersion=")
            .Select(l => l.StartsWith("appVideoVersion=", StringComparison.Ordinal) ? "V" : l["WaitForLanguageInit ".Length..]);
        Assert.Equal(expected, string.Join(" ", lines));
        if (expected.Contains('V'))
            Assert.Contains("appVideoVersion=1 persistVideoVersion=" + stored, site.Lines("appVideoVersion="));
        Assert.Equal(extracts, site.Lines("OnExtractResource #8").Count == 1);
        Assert.Equal(extracts, File.Exists(site.Persistent + "/Videos/intro.mp4"));
        // Extraction stores the packaged version, so the next start finds the two equal.
        if (extracts) Assert.Equal("1", File.ReadAllText(site.Persistent + "/VideoVersion.txt"));
    }

    [Fact]
    public void The_box_is_labelled_before_the_video_check_and_the_bundle_load_shows_ten_percent()
    {
        using var site = new LaunchSite(android: false);
        // Set to true first, so that the false found later proves that start-up clears it.
        GfxLogicBrige.Instance.IsReview = true;
        Assert.True(site.RunUntil(() => site.AtBundleLoad));
        var s = site.Scene;
        Assert.Equal(("提示", "取消", "确定"), (s.Title.Text, s.CancelCaption.Text, s.OkCaption.Text));
        Assert.Equal("10%", s.Percent.Text);
        Assert.False(GfxLogicBrige.Instance.IsReview);
        Assert.False(s.Splash.SceneObject.ActiveSelf);
        Assert.Equal(LoadingPriority.High, App.BackgroundLoadingPriority);
    }

    [Fact]
    public void The_creation_fills_the_bridge_and_ending_the_screen_keeps_the_bundle_manager()
    {
        using var site = new LaunchSite(android: false);
        var bridge = GfxLogicBrige.Instance;
        var s = site.Scene;
        Assert.Same(s.Logic, bridge.NewUpdateuiLogic);
        Assert.Same(s.Logic.DownloadManager, bridge.DownloadManager);
        Assert.Same(s.Screen, bridge.LanguageManagerMain!.SceneObject);
        Assert.Equal("GameApp", bridge.ABManager!.SceneObject.Name);

        // The method that ends the screen is not public, so it is reached through reflection.
        var end = typeof(UpdateUILogic).GetMethod("OpenUIOnCall_UILoginInfo", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        end.Invoke(s.Logic, [false, null]);
        Assert.Contains("UpdateUILogic OnDestroy ", site.Lines("UpdateUILogic OnDestroy"));
        Assert.Null(bridge.LanguageManagerMain);
        Assert.False(bridge.NewUpdateuiLogic.IsAlive());
        // The bundle manager sits on the "GameApp" object, not on the screen's, and so outlives
        // the screen.
        Assert.True(bridge.ABManager.IsAlive());
    }
}
