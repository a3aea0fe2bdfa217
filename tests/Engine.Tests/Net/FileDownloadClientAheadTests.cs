using System.Collections.Concurrent;
using Engine.Net;
using Engine.Settings;

namespace Engine.Tests.Net;

[Collection(NetSettingsCollection.Name)]
public sealed class FileDownloadClientAheadTests(LoopbackServer server) : IClassFixture<LoopbackServer>, IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);
    private readonly HostStateScope _state = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("download ahead ").FullName;
    private readonly PumpingContext _main = new();
    private readonly FileDownloadClient _client = new();

    public void Dispose()
    {
        _client.Dispose();
        _main.Dispose();
        _state.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    // The response sent ahead waits unread while the first file is flushed and the caller handles its completion;
    // that wait is the client's own, not silence of the server, yet it counts against the inactivity time-out.
    [Fact]
    public async Task A_request_sent_ahead_survives_a_caller_slower_than_the_inactivity_time_out()
    {
        AppSettings.Use(new Dictionary<string, string?> { ["Host:InactivityTimeoutSeconds"] = "1" });
        var tag = Guid.NewGuid().ToString("N");
        var next = new Uri(server.Url("/bytes/7000?" + tag));
        var client = _client;
        var results = new List<DownloadCompletedEventArgs>();
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        client.DownloadCompleted += (_, e) =>
        {
            results.Add(e);
            if (results.Count == 2) { done.SetResult(); return; }
            Thread.Sleep(1500); // a slow flush or a long frame on the caller's side
            client.DownloadFileAsync(next, Path.Combine(_dir, "second"));
        };
        client.ExpectNext(next);
        client.DownloadFileAsync(new Uri(server.Url("/bytes/5000?" + tag)), Path.Combine(_dir, "first"));
        await done.Task.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Null(results[0].Error);
        Assert.Null(results[1].Error);
    }

    // A start that takes up a response whose body is already buffered runs the whole transfer, its flush to disk
    // included, on the caller's thread before DownloadFileAsync returns.
    [Fact]
    public async Task Taking_up_a_request_sent_ahead_does_not_run_the_transfer_on_the_callers_thread()
    {
        var tag = Guid.NewGuid().ToString("N");
        var next = new Uri(server.Url("/bytes/7000?" + tag));
        var second = Path.Combine(_dir, "second");
        var (main, client) = (_main, _client);
        var finishedInsideStart = false;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var count = 0;
        client.DownloadCompleted += (_, e) =>
        {
            if (++count == 2) { done.SetResult(); return; }
            Thread.Sleep(200); // lets the response sent ahead arrive whole, as a flush of the first file does
            client.DownloadFileAsync(next, second);
            finishedInsideStart = File.Exists(second);
        };
        await main.RunAsync(() =>
        {
            client.ExpectNext(next);
            client.DownloadFileAsync(new Uri(server.Url("/bytes/5000?" + tag)), Path.Combine(_dir, "first"));
        });
        await done.Task.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.False(finishedInsideStart, "the second file was downloaded, flushed and moved inside DownloadFileAsync");
    }

    [Theory]
    [InlineData("the expected address")]
    [InlineData("another address")]
    [InlineData("the expected address after a cancel")]
    [InlineData("the expected address, which fails")]
    public async Task A_request_sent_ahead_is_taken_up_by_its_start_and_dropped_otherwise(string next)
    {
        var tag = Guid.NewGuid().ToString("N");
        var expected = "/bytes/7000?" + tag;
        var other = "/bytes/9000?" + tag;
        var failing = "/status/500?" + tag;
        var started = next switch
        {
            "another address" => other,
            "the expected address, which fails" => failing,
            _ => expected,
        };
        var ahead = started == failing ? failing : expected;
        var aheadArrived = false;
        var first = Path.Combine(_dir, "first");
        var second = Path.Combine(_dir, "second");
        var results = new ConcurrentQueue<DownloadCompletedEventArgs>();
        var bothDone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _client.DownloadCompleted += (_, e) =>
        {
            results.Enqueue(e);
            if (results.Count == 2)
            {
                bothDone.SetResult();
                return;
            }
            // Sent while the first file was flushed, before this start.
            aheadArrived = SpinWait.SpinUntil(() => server.RequestsOf(ahead) == 1, Bound);
            if (next.EndsWith("after a cancel", StringComparison.Ordinal)) _client.CancelAsync();
            _client.DownloadFileAsync(new Uri(server.Url(started)), second);
        };

        await _main.RunAsync(() =>
        {
            _client.ExpectNext(new Uri(server.Url(ahead)));
            _client.DownloadFileAsync(new Uri(server.Url("/bytes/5000?" + tag)), first);
        });
        await bothDone.Task.WaitAsync(Bound);

        var (one, two) = (results.First(), results.Last());
        Assert.Null(one.Error);
        Assert.Equal(LoopbackServer.Pattern(5000), File.ReadAllBytes(first));
        Assert.False(two.Cancelled);
        if (started == failing)
        {
            var status = Assert.IsType<HttpRequestException>(two.Error);
            Assert.Equal(500, (int)status.StatusCode!);
            Assert.False(File.Exists(second));
        }
        else
        {
            Assert.Null(two.Error);
            Assert.Equal(LoopbackServer.Pattern(started == other ? 9000 : 7000), File.ReadAllBytes(second));
        }
        Assert.True(aheadArrived);
        // Taken up, the request sent ahead is the only one; dropped, it is never sent again, and a start of its
        // address sends one of its own.
        Assert.Equal(next.EndsWith("after a cancel", StringComparison.Ordinal) ? 2 : 1, server.RequestsOf(ahead));
        if (started == other) Assert.Equal(1, server.RequestsOf(other));
        Assert.Empty(_main.Errors);
        Assert.False(_client.IsBusy);
    }
}
