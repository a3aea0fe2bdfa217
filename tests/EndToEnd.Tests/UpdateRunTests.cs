namespace EndToEnd.Tests;

/// <summary>
/// A user's story with the launcher executable, headless, against <c>ContentTool serve</c>: a new content version
/// on the CDN is installed and the game that comes with it is started; the next start finds nothing to fetch; a
/// start with no CDN reachable stops on the failure box.
/// </summary>
public class UpdateRunTests
{
    [Fact]
    public void The_first_run_installs_the_new_version_and_starts_its_game_and_the_second_run_downloads_nothing()
    {
        using var site = new UpdateSite();
        using var cdn = new CdnServer(site.CdnRoot);

        var (code, log) = site.Device.Run("--Cdn:Primary=" + cdn.Url);
        Assert.True(code == 0, log);
        Assert.Contains("UpdateFinish=Success", log);
        Assert.Contains("GameLaunch.HotUpdateStart: game edition 2, content " + UpdateSite.CdnVersion, log);
        site.AssertInstalled();
        Assert.Equal(UpdateSite.CdnVersion, File.ReadAllText(Path.Combine(site.Device.Persistent, "VersionInfo.txt")).Trim());
        var first = cdn.TakeRequests();
        var prefix = DemoContent.CdnPrefix + "/";
        Assert.Contains(first, p => p.StartsWith(prefix + "VersionInfo.txt", StringComparison.Ordinal));
        Assert.Contains(first, p => p.StartsWith(prefix + "UpdateInfo.txt", StringComparison.Ordinal));
        Assert.Contains(first, p => p.StartsWith(prefix + "Res/", StringComparison.Ordinal));

        (code, log) = site.Device.Run("--Cdn:Primary=" + cdn.Url);
        Assert.True(code == 0, log);
        Assert.Contains("GameLaunch.HotUpdateStart: game edition 2", log);
        var second = cdn.TakeRequests();
        Assert.All(second, p => Assert.StartsWith(prefix + "VersionInfo.txt", p));
        Assert.Single(second);
        site.AssertInstalled();
    }

    [Fact]
    public void With_both_CDN_addresses_down_the_failure_box_stops_start_up_and_the_run_exits_naming_the_outcome()
    {
        using var site = new UpdateSite();
        using var refusing = new CdnServer(site.CdnRoot, refused: true);

        var (code, log) = site.Device.Run("--Cdn:Primary=" + refusing.RefusedUrl, "--Cdn:Secondary=" + refusing.RefusedUrl);
        Assert.True(code == 3, log);
        Assert.Contains("start-up stopped: update stopped: GetVersionFail", log);
        Assert.Contains("未能获取更新，请检查网络后点击确定重试。", log);
        Assert.DoesNotContain("GameLaunch.HotUpdateStart", log);
        // The packaged content is newer than the empty device: its version is on record, never the CDN's.
        Assert.Equal(UpdateSite.PackagedVersion, File.ReadAllText(Path.Combine(site.Device.Persistent, "VersionInfo.txt")));
    }
    [Fact]
    public void Headless_a_large_update_over_a_mobile_network_ends_the_scripted_run_at_the_question()
    {
        using var site = new UpdateSite(v2 =>
        {
            // Random bytes stay large inside the bundle's archive: the update passes the 50 MB question mark.
            var big = new byte[52 * 1024 * 1024];
            new Random(5).NextBytes(big);
            v2.SetAsset("Assets/Big/big.bin", big);
        });
        using var cdn = new CdnServer(site.CdnRoot);

        var (code, log) = site.Device.Run("--Cdn:Primary=" + cdn.Url, "--Host:Reachability=CarrierData");
        Assert.True(code == 3, log);
        Assert.Contains("start-up waits for an answer in the message box, which a headless run cannot give: 系统监测当前不在WIFI环境", log);
        Assert.DoesNotContain(cdn.TakeRequests(), p => p.StartsWith(DemoContent.CdnPrefix + "/Res/", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("a long first line")]
    [InlineData("line feeds after good lines")]
    public void Under_a_heap_limit_a_huge_version_file_ends_the_scripted_run_in_the_version_failure(string kind)
    {
        using var site = new UpdateSite();
        var versionFile = Path.Combine(site.CdnTree, "VersionInfo.txt");
        var good = File.ReadAllText(versionFile);
        var huge = 60 * 1024 * 1024;
        File.WriteAllText(versionFile, kind == "a long first line" ? new string('1', huge) + good : good + new string('\n', huge));
        site.Device.Environment["DOTNET_GCHeapHardLimit"] = "0x20000000";
        using var cdn = new CdnServer(site.CdnRoot);

        var (code, log) = site.Device.Run("--Cdn:Primary=" + cdn.Url);

        Assert.True(code == 3, log);
        Assert.Contains("start-up stopped: update stopped: GetVersionFail", log);
        Assert.Contains("The body is larger than Host:MaxSmallFileBytes (65536 bytes)", log);
        Assert.DoesNotContain("OutOfMemoryException", log);
    }
}
