/*
 * Checks that WebRequest and FileDownloadClient give up on bodies that are too large or too slow
 * and on bad redirects, and that transfers exactly at a limit still pass. Each test first calls
 * UseLimits, which puts small limits into the process-wide settings; this is why the class belongs
 * to the collection that runs alone. Requests are awaited by polling on the test's thread,
 * downloads through DownloadAsync and its completion event.
 */
using Engine.Net;
using Engine.Settings;
using WebRequest = Engine.Net.WebRequest;

namespace Engine.Tests.Net;

/// <summary>Hostile servers: endless or oversized bodies, trickles, redirects elsewhere or in circles.</summary>
[Collection(NetSettingsCollection.Name)]
public sealed class TransferLimitTests(LoopbackServer server) : IClassFixture<LoopbackServer>, IDisposable
{
    private readonly HostStateScope _state = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("limits").FullName;

    public void Dispose()
    {
        _state.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The two size limits differ so that a test shows which one applied: 1000000 bytes pass as a
    /// response, yet 200001 fail as a download. The trickle's 50 bytes per second fall below the
    /// low speed limit, while its 20 ms gaps stay far from the 10 s of inactivity, so only the
    /// speed rule can end it.
    /// </summary>
    private static void UseLimits() =>
        AppSettings.Use(new Dictionary<string, string?>
        {
            ["Host:InactivityTimeoutSeconds"] = "10",
            ["Host:MaxResponseBytes"] = "1000000",
            ["Host:MaxDownloadBytes"] = "200000",
            ["Host:LowSpeedBytesPerSecond"] = "1000",
            ["Host:LowSpeedWindowSeconds"] = "0.3",
        });

    /// <summary>
    /// Rows cannot know the server's port, so a local redirect target is made absolute and escaped
    /// here: "/redirect?to=/hello" leads to the server's full address of /hello. A row starting
    /// with "/redirect?status=" does not match and keeps its target relative, so both forms are
    /// covered.
    /// </summary>
    private string Url(string path) => path.StartsWith("/redirect?to=/", StringComparison.Ordinal)
        ? server.Url("/redirect?to=" + Uri.EscapeDataString(server.Url(path["/redirect?to=".Length..])))
        : server.Url(path);

    /// <summary>
    /// 1000001 is one byte over the limit. The last two rows are 3xx answers without a Location,
    /// which must be reported with their own status and not followed.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "/endless", "larger than Host:MaxResponseBytes" },
        { "/bytes/1000001", "larger than Host:MaxResponseBytes" },
        { "/trickle", "too slow" },
        { "/loop", "Too many redirects" },
        { "/redirect?to=http%3A%2F%2Fcdn.example.com%2Fx", "refused" },
        { "/redirect?to=ftp%3A%2F%2F127.0.0.1%2Fx", "refused" },
        { "/redirect?status=301", "HTTP/1.1 301" },
        { "/redirect?status=304", "HTTP/1.1 304" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_request_fails_with_a_clear_error(string path, string error)
    {
        UseLimits();
        var request = Await.Done(WebRequest.Get(Url(path)).Send());

        Assert.NotEqual(WebRequestResult.Success, request.Result);
        Assert.Contains(error, request.Error);
    }

    /// <summary>
    /// The first row is exactly MaxResponseBytes, so the limit itself is still allowed.
    /// </summary>
    [Theory]
    [InlineData("/bytes/1000000")]
    [InlineData("/redirect?to=/hello")]
    [InlineData("/redirect?status=307&to=/bytes/1000")]
    public void A_request_within_the_limits_succeeds(string path)
    {
        UseLimits();
        var request = Await.Done(WebRequest.Get(Url(path)).Send());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
    }

    /// <summary>
    /// A null size leaves Host:MaxDownloadBytes in force, and a number replaces it. The message
    /// tells the two apart: 300000 bytes break both limits, but with 1000 given the error must not
    /// be checked against the setting's name.
    /// </summary>
    public static TheoryData<string, long?, Type, string> RefusedDownloads => new()
    {
        { "/endless", 100_000, typeof(IOException), "larger than the size limit" },
        { "/bytes/300000", 1000, typeof(IOException), "larger than the size limit" },
        { "/endless", null, typeof(IOException), "larger than Host:MaxDownloadBytes (200000 bytes)" },
        { "/bytes/200001", null, typeof(IOException), "larger than Host:MaxDownloadBytes (200000 bytes)" },
        { "/trickle", null, typeof(TimeoutException), "too slow" },
        { "/loop", null, typeof(HttpRequestException), "Too many redirects" },
        { "/redirect?to=http%3A%2F%2Fcdn.example.com%2Fx", null, typeof(HttpRequestException), "refused" },
        { "/redirect?status=302", null, typeof(HttpRequestException), "302" },
    };

    [Theory]
    [MemberData(nameof(RefusedDownloads))]
    public async Task A_download_fails_as_a_transport_error_and_leaves_nothing(string path, long? maxBytes, Type error, string text)
    {
        UseLimits();
        var result = await DownloadAsync(Url(path), maxBytes);

        // IsType accepts no derived class, so the exception must be exactly the one in the row.
        Assert.IsType(error, result.Error);
        Assert.Contains(text, result.Error!.Message);
        Assert.False(result.Cancelled);
        Assert.Empty(Directory.GetFiles(_dir));
    }

    /// <summary>
    /// The rows sit exactly on their limits, 1000 given by the caller and 200000 from the settings.
    /// The redirected row shows that the limit applies to the final body.
    /// </summary>
    [Theory]
    [InlineData("/bytes/1000", 1000L)]
    [InlineData("/redirect?to=/bytes/1000", 1000L)]
    [InlineData("/bytes/200000", null)]
    public async Task A_download_within_its_limit_succeeds(string path, long? maxBytes)
    {
        UseLimits();
        var result = await DownloadAsync(Url(path), maxBytes);

        Assert.Null(result.Error);
        // The expected length is whatever follows the last slash of the row, so
        // "/redirect?to=/bytes/1000" gives 1000; a new row must end in its byte count.
        var length = int.Parse(path[(path.LastIndexOf('/') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(LoopbackServer.Pattern(length), File.ReadAllBytes(Path.Combine(_dir, "file.ab")));
    }

    /// <summary>
    /// The handler is attached before the start, and the client is disposed only once the
    /// completion has arrived. The 60 s bound outlasts the 25 s trickle, so a missing speed check
    /// shows as a wrong result and not as a time-out here.
    /// </summary>
    private async Task<DownloadCompletedEventArgs> DownloadAsync(string url, long? maxBytes)
    {
        using var client = new FileDownloadClient();
        var completed = new TaskCompletionSource<DownloadCompletedEventArgs>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.DownloadCompleted += (_, e) => completed.SetResult(e);
        client.DownloadFileAsync(new Uri(url), Path.Combine(_dir, "file.ab"), maxBytes);
        return await completed.Task.WaitAsync(TimeSpan.FromSeconds(60));
    }
}
