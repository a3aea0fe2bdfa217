using System.Globalization;
using ContentTool.Serve;
using Engine;
using Engine.Diagnostics;
using Engine.Net;
using Engine.Scene;

/// <summary>
/// The CDN fetch against two real loopback servers standing in for the primary and the secondary endpoint.
/// </summary>
public sealed class CdnFetchTests : IAsyncLifetime
{
    private const string Prefix = "/Formal/Android/Zadu";
    private const string VersionPath = "Formal/Android/Zadu/VersionInfo.txt";
    private const string VersionText = "1.0.0.7\nstore-id\nUpdateInfo.txt|0123456789ABCDEF0123456789ABCDEF|42\n";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly string _root = Directory.CreateTempSubdirectory("cdn").FullName;
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private ContentServer _primary = null!;
    private ContentServer _secondary = null!;
    private RefusedAddress? _refused;
    private CdnScope? _settings;
    private GameHost? _host;
    private LogCapture? _log;

    public enum Primary { Answers, Refuses, Fails500, Stalls }

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Formal", "Android", "Zadu"));
        await File.WriteAllTextAsync(Path.Combine(_root, VersionPath), VersionText);
        _primary = await ContentServer.StartAsync(_root);
        _secondary = await ContentServer.StartAsync(_root);
    }

    public async Task DisposeAsync()
    {
        _release.TrySetResult();
        _log?.Dispose();
        _host?.Dispose();
        _settings?.Dispose();
        _refused?.Dispose();
        await _primary.DisposeAsync();
        await _secondary.DisposeAsync();
        Directory.Delete(_root, recursive: true);
    }

    private static string Origin(string baseUrl) => baseUrl.TrimEnd('/');

    /// <summary>Settings naming the two endpoints, a clock (by default one that moves a tick per read), a host and a task owner.</summary>
    private TaskOwner Start(Primary primary, double inactivitySeconds = 30, Func<DateTime>? clock = null)
    {
        var primaryOrigin = Origin(_primary.BaseUrl);
        switch (primary)
        {
            case Primary.Refuses:
                _refused = RefusedAddress.Reserve();
                primaryOrigin = Origin(_refused.BaseUrl);
                break;
            case Primary.Fails500:
                _primary.SetFault(VersionPath, FaultRule.WithStatus(500));
                break;
            case Primary.Stalls:
                _primary.SetFault(VersionPath, new FaultRule { HoldUntil = _release.Task });
                break;
        }
        var ticks = 0L;
        _settings = new CdnScope(
            new Dictionary<string, string?>
            {
                ["Cdn:Primary"] = primaryOrigin,
                ["Cdn:Secondary"] = Origin(_secondary.BaseUrl),
                ["Host:InactivityTimeoutSeconds"] = inactivitySeconds.ToString(CultureInfo.InvariantCulture),
                ["Host:ConnectTimeoutSeconds"] = "10",
            },
            clock ?? (() => CdnScope.FixedNow.AddTicks(Interlocked.Increment(ref ticks))));
        _host = new GameHost();
        _log = ConsoleLog.Capture();
        return new SceneObject(_host, "UpdateUI").AddComponent<TaskOwner>();
    }

    private static string Ticks(long plus) => CdnScope.FixedNow.AddTicks(plus).Ticks.ToString(CultureInfo.InvariantCulture);

    private List<WebRequest> Fetch(TaskOwner owner, string url, bool bRemote)
    {
        var received = new List<WebRequest>();
        owner.StartTask(DownloadHelper.GetCDNWWW(url, received.Add, bRemote));
        Assert.True(_host!.RunUntil(() => received.Count > 0, Patience), "the fetch did not end");
        _host.RunFrames(3);
        return received;
    }

    private string[] FirstUrlLines() =>
        _log!.Messages(LogKind.Info).Where(m => m.StartsWith(" in GetCDNWWW first url is : ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void An_answering_primary_makes_the_only_request()
    {
        var owner = Start(Primary.Answers, clock: () => CdnScope.FixedNow);

        var received = Fetch(owner, "/VersionInfo.txt", bRemote: true);

        var request = Assert.Single(received);
        var firstUrl = Origin(_primary.BaseUrl) + Prefix + "/VersionInfo.txt?" + Ticks(0);
        Assert.Equal(firstUrl, request.Url);
        Assert.True(string.IsNullOrEmpty(request.Error));
        Assert.Equal(VersionText, request.Text);
        Assert.Equal(1, _primary.RequestCount(VersionPath));
        Assert.Equal(0, _secondary.TotalRequestCount);
        Assert.Equal([" in GetCDNWWW first url is : " + firstUrl], FirstUrlLines());
    }

    [Theory]
    [InlineData(Primary.Refuses)]
    [InlineData(Primary.Fails500)]
    [InlineData(Primary.Stalls)]
    public void A_failing_primary_falls_back_once_to_the_secondary_with_a_fresh_timestamp(Primary primary)
    {
        var owner = Start(primary, inactivitySeconds: primary == Primary.Stalls ? 0.5 : 30);

        var received = Fetch(owner, "/VersionInfo.txt", bRemote: true);

        var request = Assert.Single(received);
        Assert.True(string.IsNullOrEmpty(request.Error), request.Error);
        Assert.Equal(VersionText, request.Text);
        Assert.Equal(1, _secondary.RequestCount(VersionPath));
        Assert.Equal(primary == Primary.Refuses ? 0 : 1, _primary.RequestCount(VersionPath));

        // only the first address is logged; the second carries a timestamp of its own, taken later
        var line = Assert.Single(FirstUrlLines());
        var firstHead = " in GetCDNWWW first url is : " + Origin(primary == Primary.Refuses ? _refused!.BaseUrl : _primary.BaseUrl) + Prefix + "/VersionInfo.txt?";
        var secondHead = Origin(_secondary.BaseUrl) + Prefix + "/VersionInfo.txt?";
        Assert.StartsWith(firstHead, line);
        Assert.StartsWith(secondHead, request.Url);
        var firstTicks = long.Parse(line[firstHead.Length..], NumberStyles.None, CultureInfo.InvariantCulture);
        var secondTicks = long.Parse(request.Url[secondHead.Length..], NumberStyles.None, CultureInfo.InvariantCulture);
        Assert.True(secondTicks > firstTicks);
        Assert.DoesNotContain(_log!.AllMessages, m => m.Contains(request.Url, StringComparison.Ordinal));
    }

    [Fact]
    public void When_both_fail_the_callback_gets_the_second_request_with_its_error()
    {
        var owner = Start(Primary.Fails500, clock: () => CdnScope.FixedNow);
        _secondary.SetFault(VersionPath, FaultRule.WithStatus(503));

        var received = Fetch(owner, "/VersionInfo.txt", bRemote: true);

        var request = Assert.Single(received);
        Assert.Equal(Origin(_secondary.BaseUrl) + Prefix + "/VersionInfo.txt?" + Ticks(0), request.Url);
        Assert.Equal(503, request.StatusCode);
        Assert.StartsWith("HTTP/1.1 503", request.Error);
        Assert.Equal(1, _primary.RequestCount(VersionPath));
        Assert.Equal(1, _secondary.RequestCount(VersionPath));
        Assert.Equal([" in GetCDNWWW first url is : " + Origin(_primary.BaseUrl) + Prefix + "/VersionInfo.txt?" + Ticks(0)], FirstUrlLines());
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void A_complete_address_is_requested_unchanged_and_not_logged(bool firstFails, int requests)
    {
        var owner = Start(Primary.Answers);
        if (firstFails) _secondary.SetFault(VersionPath, FaultRule.WithStatus(500) with { Times = 1 });
        var url = _secondary.Url(VersionPath);

        var received = Fetch(owner, url, bRemote: false);

        var request = Assert.Single(received);
        Assert.Equal(url, request.Url);
        Assert.Equal(VersionText, request.Text);
        Assert.Equal(requests, _secondary.RequestCount(VersionPath));
        Assert.Equal(0, _primary.TotalRequestCount);
        Assert.Empty(FirstUrlLines());
    }

    [Fact]
    public void A_fetch_stopped_before_it_ends_calls_nothing()
    {
        var owner = Start(Primary.Stalls);
        var received = new List<WebRequest>();
        owner.StartTask(DownloadHelper.GetCDNWWW("/VersionInfo.txt", received.Add, bRemote: true));
        Assert.True(_host!.RunUntil(() => _primary.RequestCount(VersionPath) == 1, Patience));

        owner.Destroy();
        _release.SetResult();
        Assert.True(_host.RunUntil(() => _primary.Requests.Count == 1, Patience));
        _host.RunFrames(5);

        Assert.Empty(received);
        Assert.Equal(0, _secondary.TotalRequestCount);
    }

    [Fact]
    public void The_callback_is_required()
    {
        Assert.Throws<ArgumentNullException>(() => DownloadHelper.GetCDNWWW("/VersionInfo.txt", null!, bRemote: true));
        Assert.Throws<ArgumentNullException>(() => DownloadHelper.GetCDNWWW(null!, _ => { }, bRemote: true));
    }

    private sealed class TaskOwner : Component;
}
