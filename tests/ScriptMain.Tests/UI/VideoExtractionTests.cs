/*
 * Runs the launcher's video extraction against a package built for each test and checks what
 * reaches the persistent folder, the log and the screen. LaunchSite takes the package contents,
 * and RunUntil advances the launch until bundle loading begins or the message box appears. The
 * order under test is list, copies through a staging place, folder flush, then the version file,
 * so a failure must leave no version behind. The last test skips the launch and asks ListedName
 * directly which names are allowed.
 */
using System.Reflection;
using System.Text;

namespace ScriptMain.Tests.UI;

public class VideoExtractionTests
{
    /// <summary>
    /// A failed write, an oversized list and an unreadable list all show this same body, so the
    /// tests tell them apart by the ex1= or ex3= prefix of the logged error.
    /// </summary>
    private const string FailureBody = "解包失败，请检查设备存储空间是否充裕？";

    /// <summary>
    /// The seed fixes the content, so a test can rebuild the expected bytes by calling this again
    /// instead of keeping them. The default of 70,000 bytes is above the 65,536-byte cap on small
    /// files, so a video copy held to that cap would fail.
    /// </summary>
    private static byte[] VideoBytes(int seed, int size = 70_000)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void Videos_come_out_of_the_app_package_with_the_fractions_set_before_each_file()
    {
        var names = new[] { "a.mp4", "b.mp4", "c.mp4", "d.mp4" };
        using var site = new LaunchSite(android: true, p =>
        {
            p.VideoVersion = "7";
            for (int i = 0; i < names.Length; i++) p.AddVideo(names[i], VideoBytes(i));
        });
        Directory.CreateDirectory(site.Persistent + "/Videos");
        // An earlier copy under a listed name must be replaced; the byte comparison further down
        // would fail if it were kept.
        File.WriteAllText(site.Persistent + "/Videos/b.mp4", "older copy");

        var bar = new List<float>();
        Assert.True(site.RunUntil(() =>
        {
            // Called repeatedly while the launch runs, this records the bar only when its value
            // changes, which keeps the sequence of values without one entry per call.
            if (bar.Count == 0 || bar[^1] != site.Scene.Bar.FillAmount) bar.Add(site.Scene.Bar.FillAmount);
            return site.AtBundleLoad;
        }));
        bar.Add(site.Scene.Bar.FillAmount);

        // The fraction is set before its file is copied. With four videos the steps are 0, 0.25
        // and 0.5, and the last file gets 1, not 0.75.
        Assert.Equal(["deta=0 i=0", "deta=0.25 i=1", "deta=0.5 i=2", "deta=1 i=3"], site.Lines("deta="));
        // Cuts each line down to its number by taking what follows the last colon and dropping the
        // final character.
        Assert.Equal(new[] { "0", "25", "50", "100" }, site.Lines("正在解包文件:>").Select(l => l[(l.LastIndexOf(':') + 1)..^1]));
        // Distinct keeps first appearances in order, so the closing 0.1 shows that the bar is set
        // back once the last video's 1 has been displayed.
        Assert.Equal([0f, 0.25f, 0.5f, 1f, 0.1f], bar.Distinct());
        for (int i = 0; i < names.Length; i++)
            Assert.Equal(VideoBytes(i), File.ReadAllBytes(site.Persistent + "/Videos/" + names[i]));
        Assert.Equal("a.mp4\nb.mp4\nc.mp4\nd.mp4\n", File.ReadAllText(site.Persistent + "/VideoFiles.txt"));
        Assert.Equal("7", File.ReadAllText(site.Persistent + "/VideoVersion.txt"));
        Assert.Empty(Directory.GetFiles(site.Persistent + "/Videos", "*.download"));
        Assert.Equal(4, site.Lines("OnExtractResource #5.2").Count);
    }

    [Fact]
    public void The_videos_folder_is_flushed_with_every_video_in_place_before_the_version_is_written()
    {
        var names = new[] { "a.mp4", "b.mp4" };
        using var site = new LaunchSite(android: true, p =>
        {
            p.VideoVersion = "7";
            for (int i = 0; i < names.Length; i++) p.AddVideo(names[i], VideoBytes(i));
        });
        // Each entry holds what was on disk at the moment of one flush: whether both videos were
        // in place, and whether the version file already existed.
        var flushes = new List<(bool AllInPlace, bool VersionWritten)>();
        void OnFlushing(string folder)
        {
            // The event reports other folders too; only flushes of the videos folder matter here.
            if (folder != site.Persistent + "/Videos") return;
            lock (flushes)
                flushes.Add((names.All(n => File.Exists(site.Persistent + "/Videos/" + n)), File.Exists(site.Persistent + "/VideoVersion.txt")));
        }
        // The event is static, so the handler must come off in the finally block, or it would keep
        // running during later tests.
        Engine.Storage.FolderFlush.Flushing += OnFlushing;
        try
        {
            Assert.True(site.RunUntil(() => site.AtBundleLoad));
        }
        finally
        {
            Engine.Storage.FolderFlush.Flushing -= OnFlushing;
        }
        // Requires at least one flush with both videos present and no version yet. A version
        // written earlier could survive a crash that loses the videos it vouches for. Other
        // flushes of the same folder are allowed.
        Assert.Contains((true, false), flushes);
        Assert.Equal("7", File.ReadAllText(site.Persistent + "/VideoVersion.txt"));
    }

    [Fact]
    public void A_failed_write_shows_the_box_keeps_no_version_and_its_ok_starts_again()
    {
        using var site = new LaunchSite(android: true, p =>
        {
            p.AddVideo("a.mp4", VideoBytes(1));
            p.AddVideo("b.mp4", VideoBytes(2));
        });
        // A folder where the copy must go: the rename over it fails, as a full disk would.
        Directory.CreateDirectory(site.Persistent + "/Videos/b.mp4");
        var stops = new List<string>();
        site.Scene.Logic.StartupStopped += stops.Add;

        Assert.True(site.RunUntil(() => site.Scene.Box.ActiveSelf));
        Assert.Equal(FailureBody, site.Scene.Body.Text);
        Assert.Contains(site.Errors, e => e.StartsWith("ex3=", StringComparison.Ordinal));
        Assert.Single(stops);
        Assert.False(File.Exists(site.Persistent + "/VideoVersion.txt"));
        Assert.False(site.AtBundleLoad);
        // Extra frames show that the launch really waits for the user and does not move on or
        // retry by itself.
        site.Scene.Host.RunFrames(5);
        Assert.False(site.AtBundleLoad);

        // The obstacle must go before OK is clicked, or the second attempt would fail in the same
        // way.
        Directory.Delete(site.Persistent + "/Videos/b.mp4");
        site.Scene.Logic.OnClickOk();
        Assert.False(site.Scene.Box.ActiveSelf);
        Assert.True(site.RunUntil(() => site.AtBundleLoad));
        // Two start lines show that OK runs the extraction again from its beginning, not from the
        // video that failed.
        Assert.Equal(2, site.Lines("OnExtractResource #1").Count);
        Assert.Equal(VideoBytes(2), File.ReadAllBytes(site.Persistent + "/Videos/b.mp4"));
        Assert.Equal("1", File.ReadAllText(site.Persistent + "/VideoVersion.txt"));
    }

    [Fact]
    public void Names_that_leave_the_folder_are_refused_and_a_missing_video_is_skipped()
    {
        using var site = new LaunchSite(android: true, p =>
        {
            // Six entries are refused: the parent path, the blank second line, the absolute path,
            // the single dot, the name ending in a slash and the one with an escape character. The
            // end of the text after the last newline does not count as an entry. That leaves
            // ok.mp4, which is copied, and missing.mp4, which is allowed but absent from the
            // package.
            p.AddFile("VideoFiles.txt", Encoding.UTF8.GetBytes("../evil.mp4\n\nok.mp4\n/abs.mp4\n.\nsub/\nbad\u001B[2Jname.mp4\nmissing.mp4\n"));
            p.AddFile("VideoVersion.txt", Encoding.UTF8.GetBytes("2"));
            p.AddFile("Videos/ok.mp4", VideoBytes(3));
            // Gives the parent path a real source in the package, so the missing output below
            // proves the name was refused and not merely not found.
            p.AddFile("evil.mp4", VideoBytes(4));
        });
        Assert.True(site.RunUntil(() => site.AtBundleLoad));
        Assert.Equal(6, site.Errors.Count(e => e.Contains("refused", StringComparison.Ordinal)));
        Assert.False(File.Exists(site.Persistent + "/evil.mp4"));
        Assert.Equal(VideoBytes(3), File.ReadAllBytes(site.Persistent + "/Videos/ok.mp4"));
        // An absent video costs one log line only: the run still finishes, writes the version and
        // shows no box.
        Assert.Single(site.Lines("OnExtractResource #5.3"));
        Assert.Equal("2", File.ReadAllText(site.Persistent + "/VideoVersion.txt"));
        Assert.False(site.Scene.Box.ActiveSelf);
        // The name's escape sequence reaches the log as text, never as the terminal's control character.
        Assert.Contains(site.Errors, e => e.Contains("\"bad\\u001B[2Jname.mp4\"", StringComparison.Ordinal));
        var named = site.Errors.Concat(site.Lines("")).Where(l => l.Contains("name.mp4", StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list, so this makes sure that some line did mention the
        // name.
        Assert.NotEmpty(named);
        Assert.All(named, l => Assert.DoesNotContain(l, char.IsControl));
    }

    /// <summary>
    /// The two names differ only by the suffix a temporary file might carry. If a copy were staged
    /// beside its target under that suffix, one video would overwrite or remove the other; both
    /// list orders are tried because the damage would depend on which is copied first.
    /// </summary>
    [Theory]
    [InlineData("a.mp4.download", "a.mp4")]
    [InlineData("a.mp4", "a.mp4.download")]
    public void A_listed_name_never_collides_with_another_videos_temporary(string first, string second)
    {
        using var site = new LaunchSite(android: true, p =>
        {
            p.AddFile("VideoFiles.txt", Encoding.UTF8.GetBytes(first + "\n" + second + "\n"));
            p.AddFile("VideoVersion.txt", Encoding.UTF8.GetBytes("4"));
            p.AddFile("Videos/" + first, VideoBytes(5));
            p.AddFile("Videos/" + second, VideoBytes(6));
        });
        // Left by a run that was killed mid-copy: removed when the extraction starts.
        var staging = site.Persistent + "/VideoStaging";
        Directory.CreateDirectory(staging);
        File.WriteAllText(staging + "/left.over", "half");

        Assert.True(site.RunUntil(() => site.AtBundleLoad));
        Assert.Equal(VideoBytes(5), File.ReadAllBytes(site.Persistent + "/Videos/" + first));
        Assert.Equal(VideoBytes(6), File.ReadAllBytes(site.Persistent + "/Videos/" + second));
        // Comparing the whole folder listing also catches a stray temporary file, which checking
        // the two videos alone would miss.
        Assert.Equal(new[] { first, second }.Order(), Directory.GetFiles(site.Persistent + "/Videos").Select(Path.GetFileName).Order());
        Assert.Empty(Directory.GetFiles(staging));
        Assert.Equal("4", File.ReadAllText(site.Persistent + "/VideoVersion.txt"));
    }

    [Fact]
    public void The_copy_lines_name_the_destination_where_a_body_receiver_would_stand()
    {
        using var site = new LaunchSite(android: true, p =>
        {
            p.AddFile("VideoFiles.txt", Encoding.UTF8.GetBytes("a.mp4\nmissing.mp4\n"));
            p.AddFile("VideoVersion.txt", Encoding.UTF8.GetBytes("5"));
            p.AddFile("Videos/a.mp4", VideoBytes(7));
        });
        Assert.True(site.RunUntil(() => site.AtBundleLoad));

        var copied = site.Persistent + "/Videos/a.mp4";
        // A successful copy has nothing after "error=", and the destination path stands where the
        // handler would be printed.
        Assert.Equal(["OnExtractResource #5.1 www error= downloadHandler=" + copied], site.Lines("OnExtractResource #5.1"));
        Assert.Equal(["OnExtractResource #5.2 www error= downloadHandler=" + copied], site.Lines("OnExtractResource #5.2"));
        var skipped = Assert.Single(site.Lines("OnExtractResource #5.3"));
        Assert.StartsWith("OnExtractResource #5.3 www error=", skipped);
        Assert.EndsWith(" downloadHandler=" + site.Persistent + "/Videos/missing.mp4", skipped);
        // The start and end were matched separately, so this inequality proves that some error
        // text stands between them.
        Assert.NotEqual("OnExtractResource #5.3 www error= downloadHandler=" + site.Persistent + "/Videos/missing.mp4", skipped);
    }

    [Fact]
    public void A_video_list_past_the_small_file_cap_shows_the_retry_box()
    {
        using var site = new LaunchSite(android: true, p =>
        {
            // The single line is 70,005 bytes long, above the 65,536-byte limit that the error
            // message must name.
            p.AddFile("VideoFiles.txt", Encoding.UTF8.GetBytes(new string('v', 70_000) + ".mp4\n"));
            p.AddFile("VideoVersion.txt", Encoding.UTF8.GetBytes("6"));
        });

        // Stopping on either outcome lets a wrongly accepted list fail at the box check below
        // instead of running on without an end condition.
        Assert.True(site.RunUntil(() => site.Scene.Box.ActiveSelf || site.AtBundleLoad));

        Assert.True(site.Scene.Box.ActiveSelf);
        Assert.Equal(FailureBody, site.Scene.Body.Text);
        var error = Assert.Single(site.Errors, e => e.StartsWith("ex1=", StringComparison.Ordinal));
        Assert.Contains("larger than Host:MaxSmallFileBytes (65536 bytes)", error);
        Assert.False(File.Exists(site.Persistent + "/VideoVersion.txt"));
    }

    [Fact]
    public void A_list_that_cannot_be_read_shows_the_retry_box_instead_of_an_empty_run()
    {
        using var site = new LaunchSite(android: false);
        // The method is not public, so reflection starts the extraction directly, with version
        // "3". No list was added to this site, and that must count as a failure: treating it as
        // zero videos would record the version with nothing extracted.
        typeof(UpdateUILogic).GetMethod("ShowUnZipUI", BindingFlags.NonPublic | BindingFlags.Instance)!
            .Invoke(site.Scene.Logic, ["VideoVersion.txt", "3"]);
        Assert.True(site.RunUntil(() => site.Scene.Box.ActiveSelf));
        Assert.Equal(FailureBody, site.Scene.Body.Text);
        Assert.Contains(site.Errors, e => e.StartsWith("ex1=", StringComparison.Ordinal));
        Assert.False(File.Exists(site.Persistent + "/VideoVersion.txt"));
    }

    /// <summary>
    /// Problem returns null for an allowed name. Subfolders are fine, as in sub/a.mp4, but empty or
    /// dot segments, a leading or trailing separator, control characters and a colon anywhere in
    /// the name are refused.
    /// </summary>
    [Theory]
    [InlineData("intro.mp4", true)]
    [InlineData("a b.mp4", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("x/../../y", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("\\\\server\\share", false)]
    [InlineData("C:evil", false)]
    [InlineData("bad\u0001name", false)]
    [InlineData(".", false)]
    [InlineData("sub/.", false)]
    [InlineData("./a.mp4", false)]
    [InlineData("sub/", false)]
    [InlineData("sub\\", false)]
    [InlineData("a//b.mp4", false)]
    [InlineData("clip:1.mp4", false)]
    [InlineData("sub/a.mp4", true)]
    public void Video_names_must_stay_under_the_videos_folder(string name, bool allowed)
    {
        Assert.Equal(allowed, ListedName.Problem(name) == null);
    }
}
