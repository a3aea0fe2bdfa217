/*
 * Pins the path and address strings the download code builds: fixed file names, local folders that
 * follow the App folders, and CDN addresses of the form base, prefix, path, timestamp. The address
 * tests open a CdnScope first, which supplies the Cdn settings and a fixed clock, and then ask
 * URLConfig.Instance for addresses. The last tests cover which base addresses are accepted, and
 * that a bad setting gives one and the same message from the check at start and from the address
 * call.
 */
using System.Globalization;
using Engine.Platform;

public sealed class PathsTests
{
    /// <summary>
    /// The timestamp expected under a CdnScope with its fixed clock. The invariant culture keeps
    /// the digits the same whatever the culture of the machine.
    /// </summary>
    private static readonly string Ticks = CdnScope.FixedNow.Ticks.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void File_names_and_folders_are_the_fixed_ones()
    {
        var p = PathConfig.Instance;
        // Callers may hold on to the instance, because a second read gives the same object.
        Assert.Same(p, PathConfig.Instance);
        Assert.Equal(
            ["/dep.all", "/VersionInfo.txt", "/SecondPacket/VersionInfo.txt", "/UpdateInfo.txt", "/SecondPacket/UpdateInfo.txt", "/Res", "/lua"],
            [p.ABDepFile, p.VersionFileName, p.SecondVersionFileName, p.UpdateInfoFileName, p.SecondUpdateInfoFileName, p.ResFolderPath, p.LuaFolderPath]);
    }

    [Fact]
    public void Local_paths_follow_the_folders_of_the_moment()
    {
        // Forward slashes are needed on Windows too, since the expected paths below are joined
        // with "/" and compared as text.
        var dir = Directory.CreateTempSubdirectory("paths").FullName.Replace('\\', '/');
        try
        {
            var p = PathConfig.Instance;
            // Two rounds on one PathConfig object show that paths are worked out at each read. A
            // value kept from round "a" would fail in round "b".
            foreach (var run in new[] { "a", "b" })
            {
                App.SetFolders($"{dir}/{run}/data", $"{dir}/{run}/cache", $"{dir}/{run}/pkg");
                Assert.Equal($"{dir}/{run}/data/VersionInfo.txt", p.LocalVersionFilePath);
                Assert.Equal($"{dir}/{run}/data/UpdateInfo.txt", p.LocalUpdateInfoFilePath);
                Assert.Equal($"{dir}/{run}/data/Res", p.PersistenPath);
                Assert.Equal($"{dir}/{run}/cache/Res", p.DownLoadCachePath);
                Assert.Equal($"{dir}/{run}/pkg/VersionInfo.txt", p.GetAppDataURL("/VersionInfo.txt"));
            }
            // the installed list is not the file named by LocalUpdateInfoFilePath
            Assert.NotEqual(p.PersistenPath + "/UpdateInfo.txt", p.LocalUpdateInfoFilePath);
            // Reading the paths must not create the folder; code that writes there has to create
            // it first.
            Assert.False(Directory.Exists(p.PersistenPath));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Configuration_and_notice_paths_are_the_fixed_ones()
    {
        var u = URLConfig.Instance;
        Assert.Same(u, URLConfig.Instance);
        Assert.Equal(
            ["/Config.txt", "/Notice_CNS.txt", "/Notice_TC.txt", "/Notice_ENG.txt", "/Notice_KR.txt", "/Notice_JP.txt", "/Notice_RU.txt"],
            [u.ConfigURL, u.NoticeURL_CNS_URL, u.NoticeURL_TC_URL, u.NoticeURL_ENG_URL, u.NoticeURL_KR_URL, u.NoticeURL_JP_URL, u.NoticeURL_RU_URL]);
    }

    /// <summary>
    /// The address is not inspected: an empty one gives "?" and the ticks, and one that already has
    /// a query gets a second question mark, as in "?x=1?" and the ticks.
    /// </summary>
    [Theory]
    [InlineData("", "?")]
    [InlineData("/VersionInfo.txt", "/VersionInfo.txt?")]
    [InlineData("/Res/a b.ab?x=1", "/Res/a b.ab?x=1?")]
    public void A_timestamp_is_the_local_time_in_ticks_appended_after_a_question_mark(string url, string head)
    {
        using var scope = new CdnScope();
        Assert.Equal(head + Ticks, DownloadHelper.AddTimestampToUrl(url));
        // A tick is 100 ns, so the last seven digits, 1234567, are the fraction 0.1234567 s. The
        // literal shows that it is neither rounded nor cut off.
        Assert.Equal("639343583981234567", Ticks);
    }

    /// <summary>
    /// Each row holds the two settings and the origins expected from them; null means that the
    /// setting is absent.
    /// </summary>
    public static TheoryData<string?, string?, string, string> Endpoints => new()
    {
        // defaults: the secondary names the same origin as the primary
        { null, null, "https://cdn.example.com", "https://cdn.example.com" },
        // only the primary set: the secondary follows it
        { "https://cdn-a.example.org:8443", null, "https://cdn-a.example.org:8443", "https://cdn-a.example.org:8443" },
        { "https://cdn-a.example.org", "https://cdn-b.example.org", "https://cdn-a.example.org", "https://cdn-b.example.org" },
        // plain http only on loopback, for local runs
        { "http://127.0.0.1:5123", "http://localhost:5124", "http://127.0.0.1:5123", "http://localhost:5124" },
    };

    [Theory]
    [MemberData(nameof(Endpoints))]
    public void A_CDN_address_is_base_prefix_path_and_timestamp(string? primary, string? secondary, string first, string second)
    {
        // An absent setting gets no key at all, so the rows with null exercise the fallback and
        // not a stored null.
        var settings = new Dictionary<string, string?>();
        if (primary != null) settings["Cdn:Primary"] = primary;
        if (secondary != null) settings["Cdn:Secondary"] = secondary;
        using var scope = new CdnScope(settings);
        var u = URLConfig.Instance;

        Assert.Null(URLConfig.ValidateSettings());
        Assert.Equal(first + "/Formal/Android/Zadu/VersionInfo.txt?" + Ticks,
            u.GetURLCDN(DownloadHelper.AddTimestampToUrl("/VersionInfo.txt")));
        Assert.Equal(second + "/Formal/Android/Zadu/Res/ui/main.ab?" + Ticks,
            u.GetURLCDNSec(DownloadHelper.AddTimestampToUrl("/Res/ui/main.ab")));
        // An empty path gives the bare prefix with no slash at its end, so the paths passed in
        // must bring their own leading "/".
        Assert.Equal(first + "/Formal/Android/Zadu", u.GetURLCDN(""));
    }

    [Fact]
    public void A_second_prefix_fix_appends_both_segments_again()
    {
        using var scope = new CdnScope();
        // A separate object takes the extra call, because RefixURL changes the object it is called
        // on. Construction has already applied the prefix once, so this call yields
        // "/Formal/Android/Zadu/Android/Zadu"; the last assertion shows the shared instance keeps
        // a single prefix.
        var u = new URLConfig();
        u.RefixURL();
        Assert.Equal("https://cdn.example.com/Formal/Android/Zadu/Android/Zadu/UpdateInfo.txt", u.GetURLCDN("/UpdateInfo.txt"));
        Assert.Equal("https://cdn.example.com/Formal/Android/Zadu/UpdateInfo.txt", URLConfig.Instance.GetURLCDN("/UpdateInfo.txt"));
    }

    /// <summary>
    /// Null from the validator means accepted. The scheme may be in capitals and the default port
    /// may be spelled out. Plain HTTP passes for localhost, ::1 and 127.x.x.x addresses such as
    /// 127.9.9.9.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.com")]
    [InlineData("HTTPS://cdn.example.com:443")]
    [InlineData("https://203.0.113.7:8443")]
    [InlineData("http://127.0.0.1:8080")]
    [InlineData("http://127.9.9.9")]
    [InlineData("http://localhost:5000")]
    [InlineData("http://[::1]:5000")]
    public void An_HTTPS_origin_or_a_loopback_HTTP_origin_is_accepted(string url) =>
        Assert.Null(URLConfig.ValidateBaseUrl(url));

    [Theory]
    [InlineData("http://cdn.example.com", "https://")]
    [InlineData("http://192.168.1.10:8080", "https://")]
    [InlineData("ftp://cdn.example.com", "https://")]
    [InlineData("file:///srv/cdn", "https://")]
    [InlineData("cdn.example.com", "absolute")]
    [InlineData("https://cdn.example.com/", "end with '/'")]
    [InlineData("https://cdn.example.com/Formal", "origin only")]
    [InlineData("https://cdn.example.com?a=1", "origin only")]
    [InlineData("https://cdn.example.com#top", "origin only")]
    [InlineData("https://user:pw@cdn.example.com", "user information")]
    // forms the URL parser normalises to an origin, but that would not be one once the prefix is appended
    [InlineData("https:\\\\cdn.example.com", "origin only")]
    [InlineData("https://cdn.example.com/.", "origin only")]
    [InlineData("https://cdn.example.com/%2e", "origin only")]
    [InlineData("https://cdn.example .com", "absolute")]
    [InlineData(" ", "empty")]
    public void Anything_else_is_refused_with_a_clear_message(string url, string reason)
    {
        var error = URLConfig.ValidateBaseUrl(url);
        Assert.NotNull(error);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// The other setting is left out in each row, so the message can only come from the one named
    /// by the key.
    /// </summary>
    [Theory]
    [InlineData("Cdn:Primary", "http://cdn.example.com")]
    [InlineData("Cdn:Secondary", "https://cdn.example.com/")]
    public void A_bad_setting_is_named_at_start_and_refused_at_use(string key, string value)
    {
        using var scope = new CdnScope(new Dictionary<string, string?> { [key] = value });

        var error = URLConfig.ValidateSettings();
        Assert.NotNull(error);
        Assert.StartsWith(key + ": '" + value + "'", error);

        // Each setting is read through its own call: GetURLCDN uses the primary, GetURLCDNSec the
        // secondary.
        var use = key == "Cdn:Primary"
            ? (Action)(() => URLConfig.Instance.GetURLCDN("/VersionInfo.txt"))
            : () => URLConfig.Instance.GetURLCDNSec("/VersionInfo.txt");
        Assert.Equal(error, Assert.Throws<InvalidOperationException>(use).Message);
    }
}
