namespace EndToEnd.Tests;

/// <summary>
/// The Android road on the desktop: the packaged content lies inside an app package built by the content tool and
/// is read through jar:file:// addresses, the videos by the first-run extraction and the code by the hand-over.
/// </summary>
public class AndroidRoadTests
{
    [Fact]
    public void From_an_app_package_the_videos_are_extracted_and_the_game_is_loaded_out_of_its_bundles()
    {
        using var temp = new TempFolder();
        var intro = new byte[300_000];
        new Random(7).NextBytes(intro);
        var outro = "outro video bytes"u8.ToArray();
        var content = new DemoContent(temp.Sub("source"), Solution.Game).SetVideo("intro.mp4", intro).SetVideo("outro.mp4", outro);
        var apk = temp.Sub("app.apk");
        content.Build("--app-package", apk, "--version", "1.0.0.1", "--video-version", "3");

        var device = new LauncherRun(temp.Sub("device")) { Packaged = "jar:file://" + apk + "!/assets" };
        device.Settings.AddRange(["--Host:Platform=Android", "--Host:DataPath=" + apk, "--Host:OpenUpdate=false"]);
        var (code, log) = device.Run();

        Assert.True(code == 0, log);
        Assert.Contains("OnExtractResource #8", log);
        Assert.Equal(intro, File.ReadAllBytes(Path.Combine(device.Persistent, "Videos/intro.mp4")));
        Assert.Equal(outro, File.ReadAllBytes(Path.Combine(device.Persistent, "Videos/outro.mp4")));
        Assert.Equal("3", File.ReadAllText(Path.Combine(device.Persistent, "VideoVersion.txt")));
        Assert.Contains("start download asset:jar:file://" + apk + "!/assets/", log);
        Assert.Contains("GameLaunch.HotUpdateStart: game edition 1", log);
        Assert.Contains("handed over to the game", log);

        // The stored video version now equals the packaged one: the next start skips the extraction.
        (code, log) = device.Run();
        Assert.True(code == 0, log);
        Assert.Contains("WaitForLanguageInit #7", log);
        Assert.DoesNotContain("OnExtractResource #1", log);
    }
}
