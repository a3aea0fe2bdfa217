/*
 * Runs the download queue against a loopback content server and checks the files and the saved
 * ledger after each run. A typical test publishes records, starts the queue, turns the host's
 * frames until a completion arrives, then compares bytes, MD5 values and entries read from the
 * preferences file on disk. Failures are forced through the file system, with a folder standing at
 * a destination or a journal that cannot be written. Timing is forced with server holds, which
 * keep a request open until the test releases it, so the steps in between must keep their order.
 */
using ContentTool.Serve;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Storage;

namespace ScriptMain.Tests.Download;

/// <summary>Where the queue keeps unverified bytes, what it removes, and how the ledger follows the files.</summary>
public sealed class DownloadManagerStagingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// server, folders, preferences file and queue.
    /// </summary>
    private readonly DownloadQueueHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void A_file_named_like_a_temporary_is_content_like_any_other()
    {
        var x = _h.Publish("x", DownloadQueueHarness.Content(300, 1));
        var unverified = _h.Publish("x" + DownloadManager_Main.TempSuffix, DownloadQueueHarness.Content(400, 2));
        var partial = _h.Publish("x" + DownloadManager_Main.TempSuffix + ".download", DownloadQueueHarness.Content(500, 3));

        // All three run together, so a queue that staged x under the name of one of its siblings
        // would overwrite or remove that sibling's content.
        _h.Start(x, unverified, partial);
        _h.RunUntilCompleted();

        Assert.Equal([true], _h.Completions);
        foreach (var record in new[] { x, unverified, partial })
        {
            // The record name without its "/Res/" prefix is the path Publish wrote under the CDN
            // folder: "/Res/x" gives "x".
            Assert.Equal(File.ReadAllBytes(Path.Combine(_h.Cdn, "Res", record.name["/Res/".Length..])), File.ReadAllBytes(record.localfile));
            Assert.Equal(record.md5, _h.SavedLedger(record.name));
        }
        // The staging folder is listed directly because Leftovers goes by name endings and would
        // count the two installed files that end like temporaries.
        Assert.Empty(Directory.GetFiles(DownloadManager_Main.StagingFolder));
    }

    [Fact]
    public void Queueing_verified_files_leaves_their_siblings_alone()
    {
        var x = _h.Publish("x", DownloadQueueHarness.Content(300, 1));
        var sibling = _h.Publish("x" + DownloadManager_Main.TempSuffix, DownloadQueueHarness.Content(400, 2));
        _h.InstallVerified(x, DownloadQueueHarness.Content(300, 1));
        _h.InstallVerified(sibling, DownloadQueueHarness.Content(400, 2));

        _h.Start(x);
        _h.Host.RunFrames(3);

        Assert.True(File.Exists(sibling.localfile));
        Assert.True(Utils.CheckFileMd5(sibling.localfile, sibling.md5));
        // With the file and its ledger entry already matching the record, x needs no request
        // either.
        Assert.Equal(0, _h.Server.TotalRequestCount);
    }

    [Fact]
    public void The_first_download_into_a_new_folder_logs_no_warning()
    {
        // The harness must not have made the staging folder, or the run would not exercise its
        // creation.
        Assert.False(Directory.Exists(DownloadManager_Main.StagingFolder));
        var a = _h.Publish("deep/er/a.bin", DownloadQueueHarness.Content(100, 1));

        _h.Start(a);
        _h.RunUntilCompleted();

        Assert.Equal([true], _h.Completions);
        Assert.Empty(_h.Log.Messages(LogKind.Warning));
    }

    [Fact]
    public void A_destination_folder_removed_during_the_run_is_made_again()
    {
        var a = _h.Publish("sub/a.bin", DownloadQueueHarness.Content(100, 1));
        var b = _h.Publish("sub/b.bin", DownloadQueueHarness.Content(200, 2));
        // Asynchronous continuations keep SetResult from running the server's waiting code inline
        // on the test's thread.
        var holdB = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _h.Server.SetFault("Res/sub/b.bin", new FaultRule { HoldUntil = holdB.Task });

        _h.Start(a, b);
        // Both conditions matter: a.bin must be installed so that its folder exists, and b.bin
        // must be under way so that the folder vanishes in the middle of the run.
        _h.RunUntil(() => File.Exists(a.localfile) && _h.Server.RequestCount("Res/sub/b.bin") == 1, "a.bin in place");
        // This deletes a.bin as well, which is why only b.bin is checked afterwards.
        Directory.Delete(Path.GetDirectoryName(a.localfile)!, recursive: true);
        holdB.SetResult();
        _h.RunUntilCompleted();

        Assert.Equal([true], _h.Completions);
        Assert.Equal(b.md5, DownloadQueueHarness.Md5(File.ReadAllBytes(b.localfile)));
        Assert.Equal(b.md5, _h.SavedLedger(b.name));
    }

    [Fact]
    public void The_ledger_entry_is_dropped_before_a_file_is_replaced()
    {
        // The move fails after verification; the entry of the old bytes must already be gone, so no later check
        // trusts whatever stands at the destination.
        var a = _h.Publish("a.bin", DownloadQueueHarness.Content(100, 1));
        // Seed 9 gives other bytes than the published seed 1, so the entry is out of date and the
        // queue has to fetch the file.
        Prefs.SetString(a.name, DownloadQueueHarness.Md5(DownloadQueueHarness.Content(100, 9)));
        Prefs.Save();
        // A folder at the destination path lets the download and its verification succeed but
        // makes the final move fail.
        Directory.CreateDirectory(a.localfile);

        _h.Start(a);
        _h.RunUntilCompleted();

        Assert.Equal([false], _h.Completions);
        // The entry is read from the file on disk, so its removal must have been saved and not
        // only made in memory.
        Assert.Null(_h.SavedLedger(a.name));
    }

    [Fact]
    public void A_file_that_cannot_be_put_in_place_stops_the_run_and_is_neither_counted_nor_lost()
    {
        // The next file is already on its way when the move fails: it stops too, and a retry fetches both.
        var a = _h.Publish("a.bin", DownloadQueueHarness.Content(100, 1));
        var b = _h.Publish("b.bin", DownloadQueueHarness.Content(200, 2));
        var c = _h.Publish("c.bin", DownloadQueueHarness.Content(300, 3));
        // Only b.bin is blocked, so a.bin before it completes and c.bin after it shows what
        // happens to a file behind the failure.
        Directory.CreateDirectory(b.localfile);

        _h.Start(a, b, c);
        _h.RunUntilCompleted();
        Assert.Equal([false], _h.Completions);
        Assert.Contains(_h.Log.Messages(LogKind.Error), m => m.StartsWith("download queue stopped: /Res/b.bin ", StringComparison.Ordinal));
        Assert.Equal(a.md5, _h.SavedLedger(a.name));
        Assert.Null(_h.SavedLedger(b.name));
        Assert.False(File.Exists(c.localfile));

        Directory.Delete(b.localfile);
        // Clearing the reports limits the checks below to those made by the retry.
        _h.Progress.Clear();
        _h.Queue.ReTry();
        _h.RunUntilCompleted(2);
        Assert.Equal([false, true], _h.Completions);
        foreach (var record in new[] { a, b, c })
        {
            Assert.Equal(record.md5, DownloadQueueHarness.Md5(File.ReadAllBytes(record.localfile)));
            Assert.Equal(record.md5, _h.SavedLedger(record.name));
        }
        // Three files in all, a alone completed before the retry: b was not counted twice.
        Assert.All(_h.Progress, p => Assert.Equal((600, 3), (p.Total, p.Files)));
        Assert.Equal(600, _h.Progress[^1].Loaded);
        // The last report carries all 600 bytes (100 + 200 + 300) but only two completed files,
        // because it is made before the last file is counted.
        Assert.Equal(2, _h.Progress[^1].Completed);
        Assert.Empty(_h.Leftovers());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_pause_a_start_made_while_the_transfer_winds_down_continues_once_it_ended(bool retry)
    {
        var hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var a = _h.Publish("a.bin", DownloadQueueHarness.Content(100, 1));
        var b = _h.Publish("b.bin", DownloadQueueHarness.Content(100, 2));
        // With Times = 1 the hold applies to the first request for a.bin only, so the request made
        // after the pause is served at once.
        _h.Server.SetFault("Res/a.bin", new FaultRule { HoldUntil = hold.Task, Times = 1 });

        _h.Start(a, b);
        _h.RunUntil(() => _h.Server.RequestCount("Res/a.bin") == 1, "a.bin's request");
        // Pause returns true because a transfer was running. The restart follows without a frame
        // in between, while the cancelled transfer may still be ending.
        Assert.True(_h.Queue.Pause());
        if (retry)
            _h.Queue.ReTry();
        else
            _h.Start(a, b);
        _h.RunUntilCompleted();
        // The hold is released only after the completion, so the run cannot have finished by means
        // of the held request.
        hold.SetResult();

        Assert.Equal([true], _h.Completions);
        Assert.Equal(a.md5, _h.SavedLedger(a.name));
        Assert.Equal(b.md5, _h.SavedLedger(b.name));
        Assert.Empty(_h.Leftovers());
    }

    [Fact]
    public void A_file_queued_again_while_in_flight_is_put_in_place_before_its_next_transfer_starts()
    {
        var a = _h.Publish("a.bin", DownloadQueueHarness.Content(100_000, 1));
        var b = _h.Publish("b.bin", DownloadQueueHarness.Content(100, 2));
        var first = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var second = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Each of the two holds covers one request: the first keeps the original transfer open,
        // and the second, set later, keeps the repeated one open.
        _h.Server.SetFault("Res/a.bin", new FaultRule { HoldUntil = first.Task, Times = 1 });

        _h.Start(a, b);
        // The first request must have reached the server before the second fault is set, or it
        // would meet the wrong hold.
        _h.RunUntil(() => _h.Server.RequestCount("Res/a.bin") == 1, "a.bin's request");
        // The game's logic starts the same list again while a.bin is in flight.
        _h.Start(a, b);
        _h.Server.SetFault("Res/a.bin", new FaultRule { HoldUntil = second.Task, Times = 1 });
        first.SetResult();
        // The entry has to appear while the second request is still held, which shows that the
        // first transfer was installed without waiting for the second.
        _h.RunUntil(() => _h.SavedLedger(a.name) != null, "a.bin's ledger entry");

        // Its second transfer is held: what stands at the destination now is what the entry vouches for.
        Assert.Equal(a.md5, DownloadQueueHarness.Md5(File.ReadAllBytes(a.localfile)));
        second.SetResult();
        _h.RunUntilCompleted();
        // Two starts of the same list still give one completion.
        Assert.Equal([true], _h.Completions);
        foreach (var record in new[] { a, b })
        {
            Assert.Equal(record.md5, DownloadQueueHarness.Md5(File.ReadAllBytes(record.localfile)));
            Assert.Equal(record.md5, _h.SavedLedger(record.name));
        }
    }

    /// <summary>
    /// Needs a file that cannot be changed even by root, so the test is skipped where the file
    /// system refuses the immutable mark.
    /// </summary>
    [ImmutableFact]
    public void A_ledger_save_that_fails_after_the_next_file_finished_ends_the_run_once_and_starts_nothing_more()
    {
        var a = _h.Publish("a.bin", DownloadQueueHarness.Content(100, 1));
        var b = _h.Publish("b.bin", DownloadQueueHarness.Content(100, 2));
        var c = _h.Publish("c.bin", DownloadQueueHarness.Content(100, 3));
        // The journal lies beside the preferences file: prefs.json gives prefs.journal. Marking it
        // immutable is what makes the ledger save fail.
        var journal = Path.ChangeExtension(_h.PrefsPath, ".journal");
        ImmutableFile? held = null;
        // The next file starts before a.bin is put in place. Its folder flush waits until b.bin is served, so b.bin's
        // completion is queued as a success when a.bin's entry cannot be saved.
        void OnFlushing(string folder)
        {
            // The three files share one folder, so the check on held makes the handler act on the
            // first flush only, which is a.bin's.
            if (held != null || folder != Path.GetDirectoryName(a.localfile)) return;
            var until = DateTime.UtcNow + DownloadQueueHarness.Bound;
            // The wait is bounded, so a request that never comes ends in a failed assertion and
            // not in a hang.
            while (!_h.Server.Requests.Any(r => r.Path.EndsWith("Res/b.bin", StringComparison.Ordinal)) && DateTime.UtcNow < until)
                Thread.Sleep(10);
            // The server logs b.bin once its bytes are sent; the pause gives the client time to
            // finish receiving them and queue its completion.
            Thread.Sleep(300);
            // Mark keeps the journal's content and needs the file to exist. A refusal throws,
            // since the save would otherwise succeed and the test would prove nothing.
            held = ImmutableFile.Mark(journal) ?? throw new InvalidOperationException("chattr +i refused");
        }
        // The event is static, so the handler must come off in the finally block or it would run
        // during other tests.
        FolderFlush.Flushing += OnFlushing;
        try
        {
            _h.Start(a, b, c);
            _h.RunUntilCompleted();
            // With the mark off, a later save could reach the disk, so the missing entries checked
            // below show that the stopped run made none.
            held?.Dispose();
            _h.Host.RunFrames(30);
            _h.RunUntil(() => !_h.Queue.IsClientBusy, "the stopped transfer's end");
            _h.Host.RunFrames(10);
        }
        finally
        {
            FolderFlush.Flushing -= OnFlushing;
            // Repeats the unmarking in case an exception skipped the first one; an immutable file
            // left behind would block the removal of the test folder.
            held?.Dispose();
        }

        // One failure only: b.bin's queued success must not add a second completion.
        Assert.Equal([false], _h.Completions);
        // c.bin's request may have gone ahead while b.bin was flushed; nothing installs it.
        Assert.False(File.Exists(c.localfile));
        Assert.Null(_h.SavedLedger(c.name));
        Assert.Contains(_h.Log.Messages(LogKind.Error), e => e.StartsWith("download queue stopped: " + a.name + " ", StringComparison.Ordinal));
        Assert.Null(_h.SavedLedger(b.name));
    }
}
