using Engine.Net;
using Engine.Settings;

namespace Engine.Tests.Net;

[Collection(NetSettingsCollection.Name)]
public sealed class FileDownloadClientAheadTests(LoopbackServer server) : IClassFixture<LoopbackServer>, IDisposable
{
    private readonly HostStateScope _state = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("download ahead ").FullName;

    public void Dispose()
    {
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
        using var client = new FileDownloadClient();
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
        using var main = new PumpingContext();
        using var client = new FileDownloadClient();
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
}
