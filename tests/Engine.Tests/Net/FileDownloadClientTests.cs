/*
 * Runs FileDownloadClient against a loopback server and local files, and checks what its events
 * report and what is left on disk. Most tests start the transfer through PumpingContext.RunAsync,
 * so that the client sees that context as current, and the events are expected back on its thread.
 * The DownloadCompleted handler hands its arguments to a TaskCompletionSource which the test
 * awaits, so handlers must be attached before the start. Each test has its own client, context and
 * temporary folder, while the server is shared by the class. The folder listing at the end shows
 * whether a partial or extra file stayed behind.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Engine.Net;

namespace Engine.Tests.Net;

public sealed class FileDownloadClientTests(LoopbackServer server) : IClassFixture<LoopbackServer>, IDisposable
{
    /// <summary>
    /// Turns a completion that never comes into a TimeoutException instead of a hanging run; no
    /// test measures time with it.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);
    private readonly string _dir = Directory.CreateTempSubdirectory("download tests ").FullName;
    private readonly PumpingContext _main = new();
    private readonly FileDownloadClient _client = new();

    /// <summary>
    /// The client goes first, because a Post to the context after CompleteAdding throws. Disposing
    /// the context then runs the posts still queued and joins its thread, so no handler is using a
    /// file when the folder is deleted.
    /// </summary>
    public void Dispose()
    {
        _client.Dispose();
        _main.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// One event as its handler saw it: the thread it ran on and IsBusy at that moment. Bytes has a
    /// meaning for progress only; the completion records 0.
    /// </summary>
    private sealed record Seen(string Kind, int Thread, long Bytes, bool Busy);

    [Fact]
    public async Task Download_reports_progress_and_completion_on_the_starting_context()
    {
        const int length = 300_000;
        var target = Path.Combine(_dir, "file.ab");
        var seen = new ConcurrentQueue<Seen>();
        // Asynchronous continuations keep the rest of the test from running inside SetResult, on
        // the context's own thread; Dispose there would make that thread join itself.
        var completed = new TaskCompletionSource<DownloadCompletedEventArgs>(TaskCreationOptions.RunContinuationsAsynchronously);
        byte[]? contentAtCompletion = null;
        _client.ProgressChanged += (_, e) =>
        {
            seen.Enqueue(new Seen("progress", Environment.CurrentManagedThreadId, e.BytesReceived, _client.IsBusy));
            Thread.Sleep(2); // a slow main thread: progress must pile up as one pending post, not many
        };
        _client.DownloadCompleted += (_, e) =>
        {
            seen.Enqueue(new Seen("completed", Environment.CurrentManagedThreadId, 0, _client.IsBusy));
            // Opening it unshared proves the client has closed the file.
            using (var file = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.None))
            {
                contentAtCompletion = new byte[file.Length];
                file.ReadExactly(contentAtCompletion);
            }
            // Comes after the read, so contentAtCompletion is filled before the test resumes. If
            // the file cannot be opened, this is never reached and the wait below times out.
            completed.SetResult(e);
        };

        await _main.RunAsync(() =>
        {
            // The context's thread is occupied by this action, so no completion can be delivered
            // between these statements and the client must still be busy at the second start. A
            // failed assertion here reaches the test through the task of RunAsync.
            _client.DownloadFileAsync(new Uri(server.Url("/bytes/" + length)), target);
            Assert.True(_client.IsBusy);
            Assert.Throws<InvalidOperationException>(() => _client.DownloadFileAsync(new Uri(server.Url("/hello")), target + "2"));
        });
        var result = await completed.Task.WaitAsync(Bound);

        Assert.Null(result.Error);
        Assert.False(result.Cancelled);
        Assert.All(seen, s => Assert.Equal(_main.ThreadId, s.Thread));
        var events = seen.ToArray();
        Assert.Equal("completed", events[^1].Kind);
        // IsBusy must already be false inside the completion handler; that is what lets a handler
        // start the next transfer on the same client.
        Assert.False(events[^1].Busy);
        var progress = events[..^1];
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.Equal("progress", p.Kind));
        Assert.All(progress, p => Assert.True(p.Busy));
        // Comparing the sequence with its sorted self demands that the counts never fall; equal
        // neighbours are allowed.
        Assert.Equal(progress.Select(p => p.Bytes).Order(), progress.Select(p => p.Bytes));
        Assert.Equal(length, progress[^1].Bytes);
        Assert.Equal(LoopbackServer.Pattern(length), contentAtCompletion);
        // The post being handled has already left the queue, so two leaves room for one pending
        // progress report and the completion. One post per chunk would pile up behind the 2 ms
        // sleep and exceed it.
        Assert.True(_main.MaxWaiting <= 2, $"{_main.MaxWaiting} posts were waiting at once");
        Assert.Empty(_main.Errors);
        // Neither a temporary file nor the "file.ab2" of the rejected second start may exist.
        Assert.Equal([target], Directory.GetFiles(_dir));
    }

    [Fact]
    public async Task Completion_handler_can_start_the_next_transfer()
    {
        var first = Path.Combine(_dir, "first");
        var second = Path.Combine(_dir, "second");
        var results = new ConcurrentQueue<DownloadCompletedEventArgs>();
        var bothDone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _client.DownloadCompleted += (_, e) =>
        {
            results.Enqueue(e);
            // The result is queued before the count is read, so 1 means the first file has just
            // finished. The second start is thus made from within the completion handler itself.
            if (results.Count == 1)
                _client.DownloadFileAsync(new Uri(server.Url("/bytes/5000")), second);
            else
                bothDone.SetResult();
        };

        await _main.RunAsync(() => _client.DownloadFileAsync(new Uri(server.Url("/hello")), first));
        await bothDone.Task.WaitAsync(Bound);

        Assert.All(results, r => Assert.Null(r.Error));
        Assert.Equal(LoopbackServer.HelloText, File.ReadAllText(first));
        Assert.Equal(LoopbackServer.Pattern(5000), File.ReadAllBytes(second));
        Assert.Empty(_main.Errors);
    }

    [Fact]
    public async Task Cancel_is_reported_as_cancelled_without_error_and_keeps_the_old_file()
    {
        var target = Path.Combine(_dir, "file.ab");
        // The old content must survive, which it can only do if the target is not touched before a
        // transfer has succeeded.
        File.WriteAllText(target, "old");
        var completed = new TaskCompletionSource<DownloadCompletedEventArgs>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Cancels from within a progress event, hence on the context's thread and while the
        // transfer is under way.
        _client.ProgressChanged += (_, _) => _client.CancelAsync();
        _client.DownloadCompleted += (_, e) => completed.SetResult(e);

        // The server sends 1000 bytes and then waits: only the cancel can end this transfer.
        await _main.RunAsync(() => _client.DownloadFileAsync(new Uri(server.Url("/stall-body")), target));
        var result = await completed.Task.WaitAsync(Bound);

        Assert.True(result.Cancelled);
        Assert.Null(result.Error);
        Assert.False(_client.IsBusy);
        Assert.Equal("old", File.ReadAllText(target));
        Assert.Equal([target], Directory.GetFiles(_dir));
    }

    /// <summary>
    /// Two of the rows are keys and not addresses: the unused port and the temporary folder are
    /// known only at run time, so the test builds those addresses itself.
    /// </summary>
    public static TheoryData<string> FailingAddresses => new()
    {
        "/status/500",
        "/status/404",
        "refused",
        "missing file",
    };

    [Theory]
    [MemberData(nameof(FailingAddresses))]
    public async Task Failure_is_reported_as_error_and_keeps_the_old_file(string what)
    {
        var address = what switch
        {
            "refused" => $"http://127.0.0.1:{LoopbackServer.UnusedPort()}/x",
            "missing file" => new Uri(Path.Combine(_dir, "missing.bin")).AbsoluteUri,
            _ => server.Url(what),
        };
        var target = Path.Combine(_dir, "file.ab");
        File.WriteAllText(target, "old");
        var completed = new TaskCompletionSource<DownloadCompletedEventArgs>(TaskCreationOptions.RunContinuationsAsynchronously);
        _client.DownloadCompleted += (_, e) => completed.SetResult(e);

        await _main.RunAsync(() => _client.DownloadFileAsync(new Uri(address), target));
        var result = await completed.Task.WaitAsync(Bound);

        Assert.NotNull(result.Error);
        Assert.False(result.Cancelled);
        if (what.StartsWith("/status/", StringComparison.Ordinal))
        {
            var status = Assert.IsType<HttpRequestException>(result.Error);
            // The code expected is cut from the row: "/status/404" gives "404", which must be both
            // the StatusCode and the start of the message after "HTTP/1.1 ".
            Assert.Equal(what["/status/".Length..], ((int)status.StatusCode!).ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.StartsWith("HTTP/1.1 " + what["/status/".Length..], status.Message);
        }
        Assert.Equal("old", File.ReadAllText(target));
        Assert.Equal([target], Directory.GetFiles(_dir));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("package entry")]
    public async Task Local_source_is_copied_and_events_run_on_the_worker_without_a_context(string kind)
    {
        // The spaces test the encoding: AbsoluteUri turns "video 1.mp4" into "video%201.mp4",
        // while the jar address below carries its spaces as they are.
        var source = Path.Combine(_dir, "source dir", "video 1.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(source)!);
        var bytes = Encoding.UTF8.GetBytes(new string('v', 200_000));
        string address;
        if (kind == "file")
        {
            File.WriteAllBytes(source, bytes);
            address = new Uri(source).AbsoluteUri;
        }
        else
        {
            var apk = Path.Combine(_dir, "source dir", "base.apk");
            // Both usings must end before the download starts, since the archive's directory is
            // written only when the zip is disposed.
            using (var zip = ZipFile.Open(apk, ZipArchiveMode.Create))
            using (var entry = zip.CreateEntry("assets/Videos/video 1.mp4").Open())
                entry.Write(bytes);
            address = "jar:file://" + apk + "!/assets/Videos/video 1.mp4";
        }
        var target = Path.Combine(_dir, "copy.mp4");
        var completed = new TaskCompletionSource<DownloadCompletedEventArgs>(TaskCreationOptions.RunContinuationsAsynchronously);
        long lastProgress = 0;
        // Runs on the worker thread without a lock. The test reads the value only after the
        // completion, by which time the last report must equal the full size.
        _client.ProgressChanged += (_, e) => lastProgress = e.BytesReceived;
        _client.DownloadCompleted += (_, e) => completed.SetResult(e);

        // A pool thread has no synchronisation context.
        await Task.Run(() => _client.DownloadFileAsync(new Uri(address), target));
        var result = await completed.Task.WaitAsync(Bound);

        Assert.Null(result.Error);
        Assert.Equal(bytes.Length, lastProgress);
        Assert.Equal(bytes, File.ReadAllBytes(target));
    }

    /// <summary>
    /// The stale rows are longer than the new body: 400000 old bytes under 300000 new ones would
    /// leave a tail of 100000 if the file were overwritten without being cut. The empty body over
    /// 10 old bytes is the extreme case.
    /// </summary>
    [Theory]
    [InlineData(false, "/bytes/300000", 0)]
    [InlineData(true, "/bytes/300000", 0)]
    [InlineData(false, "/bytes/0", 0)]
    [InlineData(true, "/status/500", 0)]
    [InlineData(false, "/status/500", 0)]
    [InlineData(true, "/bytes/300000", 400000)]
    [InlineData(true, "/bytes/0", 10)]
    [InlineData(false, "/bytes/300000", 400000)]
    public async Task Completion_carries_the_digest_of_the_bytes_in_the_file(bool inPlace, string path, int staleBytes)
    {
        var target = Path.Combine(_dir, "file.ab.tmp");
        // A longer file already standing there: none of its bytes may stay behind the new ones.
        if (staleBytes > 0)
            File.WriteAllBytes(target, new byte[staleBytes]);
        var completed = new TaskCompletionSource<DownloadCompletedEventArgs>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Chosen before the start; with either value the digest, the content and the folder
        // listing must come out the same.
        _client.WritesInPlace = inPlace;
        _client.DownloadCompleted += (_, e) => completed.SetResult(e);

        await _main.RunAsync(() => _client.DownloadFileAsync(new Uri(server.Url(path)), target));
        var result = await completed.Task.WaitAsync(Bound);

        if (path.StartsWith("/status/", StringComparison.Ordinal))
        {
            // Both failing rows start with an empty folder, so a file found here could only come
            // from the failed transfer, in place or not.
            Assert.NotNull(result.Error);
            Assert.Null(result.Md5);
            Assert.Empty(Directory.GetFiles(_dir));
            return;
        }
        Assert.Null(result.Error);
        // The expected digest is taken from the file on disk, so it also catches a digest that
        // covers other bytes than those written.
        Assert.Equal(MD5.HashData(File.ReadAllBytes(target)), result.Md5);
        Assert.Equal(LoopbackServer.Pattern(int.Parse(path["/bytes/".Length..], System.Globalization.CultureInfo.InvariantCulture)), File.ReadAllBytes(target));
        Assert.Equal([target], Directory.GetFiles(_dir));
    }
}
