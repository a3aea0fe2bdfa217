/*
 * Checks how the download queue reacts when transfers fail, are cut short, paused or killed, and
 * how a retry picks up what is left. Each test sets fault rules on the loopback server, starts the
 * queue through the harness and turns frames until the expected number of completions is reached.
 * The order of requests in the server's log shows the order of the queue, and the saved ledger
 * shows which files were accepted. Completions add up over a test, so waiting for the run after a
 * retry means waiting for a count of two.
 */
using ContentTool.Serve;
using Engine.Diagnostics;

namespace ScriptMain.Tests.Download;

public sealed class DownloadManagerTransportTests : IDisposable
{
    /// <summary>
    /// The harness swaps process-wide state such as the application folders and the open
    /// preferences, so it must be disposed after each test to put them back.
    /// </summary>
    private readonly DownloadQueueHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void Transport_errors_in_a_row_spend_the_budget_of_three(int errors, bool succeeds)
    {
        var a = _h.Publish("a.bin", DownloadQueueHarness.Content(500, 1));
        _h.Server.SetFault("Res/a.bin", FaultRule.WithStatus(503) with { Times = errors });

        _h.Start(a);
        _h.RunUntilCompleted();
        // The extra frames give a stray second completion or a further request the chance to show
        // up in the checks below.
        _h.Host.RunFrames(3);

        Assert.Equal([succeeds], _h.Completions);
        Assert.Equal(succeeds ? errors + 1 : 3, _h.Server.RequestCount("Res/a.bin"));
        // Transport errors are charged to the queue's shared budget and leave the record's own
        // counter at zero.
        Assert.Equal(0, a.retryCounter);
        Assert.Equal(succeeds ? a.md5 : null, _h.SavedLedger(a.name));
        Assert.Empty(_h.Leftovers());
    }

    [Theory]
    [InlineData(64, -1)]
    [InlineData(150, -1)]
    [InlineData(150, 70)]
    public void A_long_queue_installs_every_file_with_its_saved_entry_and_leaves_no_temporaries(int count, int failing)
    {
        var records = Enumerable.Range(0, count)
            .Select(i => _h.Publish($"many/{i:D3}.bin", DownloadQueueHarness.Content(300 + i, i))).ToArray();
        if (failing >= 0)
            _h.Server.SetFault($"Res/many/{failing / 10:D2}*", FaultRule.WithStatus(500) with { Times = 3 }); // three in a row

        _h.Start(records);
        _h.RunUntilCompleted();
        if (failing >= 0)
        {
            // The run stops in the retry box: nothing made ahead for the files after it stays behind.
            Assert.Equal([false], _h.Completions);
            Assert.Empty(_h.Leftovers());
            _h.Queue.ReTry();
            // The count includes the failed completion already recorded, so two means one more.
            _h.RunUntilCompleted(2);
        }

        Assert.True(_h.Completions[^1]);
        foreach (var record in records)
        {
            Assert.Equal(record.md5, DownloadQueueHarness.Md5(File.ReadAllBytes(record.localfile)));
            Assert.Equal(record.md5, _h.SavedLedger(record.name));
        }
        Assert.Empty(_h.Leftovers());
    }

    [Fact]
    public void A_finished_transfer_restores_the_budget_and_a_failed_file_waits_at_the_back()
    {
        var a = _h.Publish("a.bin", DownloadQueueHarness.Content(100, 1));
        var b = _h.Publish("b.bin", DownloadQueueHarness.Content(100, 2));
        var c = _h.Publish("c.bin", DownloadQueueHarness.Content(100, 3));
        _h.Server.SetFault("Res/a.bin", FaultRule.WithStatus(500) with { Times = 2 });
        _h.Server.SetFault("Res/b.bin", FaultRule.WithStatus(500) with { Times = 1 });

        // a fails, b fails, c finishes (budget back to 3), a fails again, b and a finish.
        _h.Start(a, b, c);
        _h.RunUntilCompleted();

        Assert.Equal([true], _h.Completions);
        // The run sees three errors in all. Without the reset by c.bin, the second failure of
        // a.bin would be the third in a row and would end it.
        Assert.Equal(["Res/a.bin", "Res/b.bin", "Res/c.bin", "Res/a.bin", "Res/b.bin", "Res/a.bin"], _h.ServedPaths());
    }

    [Fact]
    public void After_a_transport_failure_a_retry_resumes_with_a_fresh_budget_and_the_same_callbacks()
    {
        var a = _h.Publish("a.bin", DownloadQueueHarness.Content(100, 1));
        var b = _h.Publish("b.bin", DownloadQueueHarness.Content(100, 2));
        // One rule covers all files, so its three failures are spread over a.bin, b.bin and a.bin
        // again and use up the budget.
        _h.Server.SetFault("Res/*", FaultRule.WithStatus(500) with { Times = 3 });

        _h.Start(a, b);
        _h.RunUntilCompleted();
        Assert.Equal([false], _h.Completions);
        Assert.Equal(["Res/a.bin", "Res/b.bin", "Res/a.bin"], _h.ServedPaths());

        // Resetting the server's counters leaves only the retry's requests in the next ServedPaths
        // call.
        _h.Server.ResetCounters();
        _h.Queue.ReTry();
        _h.RunUntilCompleted(2);
        Assert.Equal([false, true], _h.Completions);
        // The last failure put a.bin behind b.bin, and the retry keeps that order.
        Assert.Equal(["Res/b.bin", "Res/a.bin"], _h.ServedPaths());
        // The final report has all 200 bytes loaded but one of two files completed, because it
        // precedes the count of the last file.
        Assert.Equal((200, 200, 1, 2), _h.Progress[^1]);
    }

    [Fact]
    public void A_refused_primary_counts_as_transport_errors()
    {
        // The address stays reserved until the test ends, so connections to it keep being refused
        // and no server answers there.
        using var refused = RefusedAddress.Reserve();
        var a = _h.Publish("a.bin", DownloadQueueHarness.Content(100, 1));
        a.fileUrl = refused.BaseUrl + "Res/a.bin";

        _h.Start(a);
        _h.RunUntilCompleted();

        Assert.Equal([false], _h.Completions);
        // One logged refusal for each attempt shows that a refused connection uses the same budget
        // of three as an error status.
        Assert.Equal(3, _h.Log.Messages(LogKind.Info).Count(m => m.Contains("refused", StringComparison.OrdinalIgnoreCase)));
    }

    [Fact]
    public void A_transfer_cut_short_leaves_the_verified_file_and_its_ledger_entry()
    {
        var old = DownloadQueueHarness.Content(4000, 5);
        var a = _h.Publish("a.bin", DownloadQueueHarness.Content(200_000, 6));
        // The ledger receives the MD5 of the old bytes, so the copy is valid but outdated and the
        // queue downloads the new content.
        _h.InstallVerified(a, old);
        // The rule has no Times, so every attempt breaks off after 50,000 of 200,000 bytes until
        // the faults are cleared.
        _h.Server.SetFault("Res/a.bin", FaultRule.Truncated(50_000));

        _h.Start(a);
        _h.RunUntilCompleted();

        Assert.Equal([false], _h.Completions);
        Assert.Equal(3, _h.Server.RequestCount("Res/a.bin"));
        // An incomplete download must never touch the destination: the old file and its entry
        // still have to match each other.
        Assert.Equal(old, File.ReadAllBytes(a.localfile));
        Assert.Equal(DownloadQueueHarness.Md5(old), _h.SavedLedger(a.name));
        Assert.Empty(_h.Leftovers());

        _h.Server.ClearFaults();
        _h.Queue.ReTry();
        _h.RunUntilCompleted(2);
        Assert.True(_h.Completions[^1]);
        Assert.Equal(a.md5, DownloadQueueHarness.Md5(File.ReadAllBytes(a.localfile)));
        Assert.Equal(a.md5, _h.SavedLedger(a.name));
    }

    [Fact]
    public void A_transfer_killed_with_its_queue_leaves_the_verified_file_and_reports_nothing()
    {
        var old = DownloadQueueHarness.Content(4000, 5);
        var a = _h.Publish("a.bin", DownloadQueueHarness.Content(200_000, 6));
        _h.InstallVerified(a, old);
        // The server takes the request but never sends a body, which leaves the transfer open with
        // its temporary file on disk.
        _h.Server.SetFault("Res/a.bin", new FaultRule { DelayBeforeBody = Timeout.InfiniteTimeSpan, Times = 1 });

        var temporary = DownloadManager_Main.TemporaryOf(a);
        _h.Start(a);
        // Waiting for the temporary file as well makes sure that there is something for the
        // cancelled transfer to clean up.
        _h.RunUntil(() => _h.Server.RequestCount("Res/a.bin") == 1 && File.Exists(temporary), "the transfer to open its file");
        _h.Queue.SceneObject.Destroy();
        _h.RunUntil(() => !File.Exists(temporary), "the cancelled transfer to remove its file");
        _h.Host.RunFrames(5);

        // A destroyed queue must not call back, neither with success nor with failure.
        Assert.Empty(_h.Completions);
        Assert.Equal(old, File.ReadAllBytes(a.localfile));
        Assert.Equal(DownloadQueueHarness.Md5(old), _h.SavedLedger(a.name));

        // A queue of the next start fetches it and replaces the old copy.
        var next = new Engine.Scene.SceneObject(_h.Host, "UpdateUI").AddComponent<DownloadManager_Main>();
        next.DownloadFile(_h.Run, [a], _h.OnComplete, null);
        _h.RunUntilCompleted();
        Assert.Equal([true], _h.Completions);
        Assert.Equal(a.md5, DownloadQueueHarness.Md5(File.ReadAllBytes(a.localfile)));
        Assert.Equal(a.md5, _h.SavedLedger(a.name));
        Assert.Empty(_h.Leftovers());
    }

    [Fact]
    public void What_a_killed_run_left_beside_a_file_is_removed_at_the_next_run()
    {
        var old = DownloadQueueHarness.Content(100, 5);
        var a = _h.Publish("a.bin", DownloadQueueHarness.Content(100, 6));
        var b = _h.Publish("b.bin", DownloadQueueHarness.Content(100, 7));
        _h.InstallVerified(a, old);
        // The copy of b.bin is current and will not be downloaded, so its leftover has to go
        // without a transfer of its own.
        _h.InstallVerified(b, DownloadQueueHarness.Content(100, 7));
        Directory.CreateDirectory(DownloadManager_Main.StagingFolder);
        File.WriteAllText(DownloadManager_Main.TemporaryOf(a), "half");
        File.WriteAllText(DownloadManager_Main.TemporaryOf(b) + Engine.Net.FileDownloadClient.PartialSuffix, "half");
        // This temporary belongs to no record in the list, so it can only be found by looking
        // through the staging folder.
        File.WriteAllText(DownloadManager_Main.StagingFolder + "/gone.bin" + DownloadManager_Main.TempSuffix, "half");
        // Confirms that Leftovers recognises all three names; otherwise the empty result at the
        // end would mean nothing.
        Assert.Equal(3, _h.Leftovers().Length);

        _h.Start(a, b);
        // No frame has run yet, so the removal must happen inside the call that starts the queue.
        // The temporary of a.bin is left out here because its new transfer may already be using
        // that path.
        Assert.False(File.Exists(DownloadManager_Main.TemporaryOf(b) + Engine.Net.FileDownloadClient.PartialSuffix));
        Assert.False(File.Exists(DownloadManager_Main.StagingFolder + "/gone.bin" + DownloadManager_Main.TempSuffix));
        Assert.Equal(old, File.ReadAllBytes(a.localfile));
        _h.RunUntilCompleted();

        Assert.Empty(_h.Leftovers());
        Assert.Equal(a.md5, _h.SavedLedger(a.name));
        Assert.Equal(0, _h.Server.RequestCount("Res/b.bin"));
    }

    [Fact]
    public void Pause_halts_the_queue_until_retry()
    {
        var hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var a = _h.Publish("a.bin", DownloadQueueHarness.Content(100, 1));
        var b = _h.Publish("b.bin", DownloadQueueHarness.Content(100, 2));
        _h.Server.SetFault("Res/a.bin", new FaultRule { HoldUntil = hold.Task, Times = 1 });
        // Pause returns false while nothing is being downloaded.
        Assert.False(_h.Queue.Pause());

        _h.Start(a, b);
        _h.RunUntil(() => _h.Server.RequestCount("Res/a.bin") == 1, "a.bin's request");
        Assert.True(_h.Queue.IsDownloading());
        Assert.True(_h.Queue.Pause());
        Assert.False(_h.Queue.IsDownloading());
        // IsDownloading turns false at once, but the client stays busy until the cancelled
        // transfer has ended and the server has logged its request.
        _h.RunUntil(() => !_h.Queue.IsClientBusy && _h.Server.Requests.Count == 1, "the cancelled transfer to end");
        // These frames would let a queue that ignored the pause go on to b.bin.
        _h.Host.RunFrames(5);

        Assert.Empty(_h.Completions);
        Assert.Equal(0, _h.Server.RequestCount("Res/b.bin"));
        Assert.False(File.Exists(a.localfile));
        Assert.Empty(_h.Leftovers());

        _h.Queue.ReTry();
        _h.RunUntilCompleted();
        Assert.Equal([true], _h.Completions);
        // The first a.bin is the cancelled request. The paused file went to the back, so the retry
        // begins with b.bin.
        Assert.Equal(["Res/a.bin", "Res/b.bin", "Res/a.bin"], _h.ServedPaths());
        // Released only now, so the completed a.bin came from the second request, which the
        // single-use hold did not affect.
        hold.SetResult();
    }

    [Fact]
    public void A_file_that_cannot_replace_its_destination_ends_the_run_with_a_failure_notice()
    {
        var a = _h.Publish("a.bin", DownloadQueueHarness.Content(100, 1));
        var b = _h.Publish("b.bin", DownloadQueueHarness.Content(100, 2));
        Directory.CreateDirectory(a.localfile); // a folder stands where the file should go

        _h.Start(a, b);
        _h.RunUntilCompleted();
        _h.Host.RunFrames(3);

        Assert.Equal([false], _h.Completions);
        Assert.Null(_h.SavedLedger(a.name));
        Assert.Contains(_h.Log.Messages(LogKind.Error), m => m.Contains("/Res/a.bin"));
        Assert.False(_h.Queue.IsDownloading());

        // The record went back to the queue: once the way is clear, a retry finishes the run.
        Directory.Delete(a.localfile);
        _h.Queue.ReTry();
        _h.RunUntilCompleted(2);
        Assert.Equal([false, true], _h.Completions);
        // b.bin's request, sent while a.bin was flushed, was dropped when the run stopped; it may have reached the
        // server before that. The retry asks for b.bin again.
        var served = _h.ServedPaths();
        Assert.Equal("Res/a.bin", served[0]);
        Assert.Equal(["Res/b.bin", "Res/a.bin"], served[^2..]);
        Assert.InRange(served.Length, 3, 4);
        // The slice leaves out the first request and the last two. It is empty for a, b, a and
        // holds one b.bin for a, b, b, a.
        Assert.All(served[1..^2], p => Assert.Equal("Res/b.bin", p));
    }

    [Fact]
    public void A_next_file_that_cannot_start_ends_the_run_from_the_completion_handler_and_stays_queued()
    {
        var a = _h.Publish("a.bin", DownloadQueueHarness.Content(100, 1));
        var b = _h.Publish("b.bin", DownloadQueueHarness.Content(100, 2));
        var goodUrl = b.fileUrl;
        // This text cannot be parsed as an absolute address, so the transfer of b.bin fails before
        // any request is sent.
        b.fileUrl = "not an address";

        _h.Start(a, b);
        _h.RunUntilCompleted();
        // The failure arises while a.bin's completion is being handled, where no caller could
        // catch it, so it is reported as a failed run.
        Assert.Equal([false], _h.Completions);
        Assert.False(_h.Queue.IsDownloading());

        // Started directly, the same failure reaches the caller; the record is kept all the same.
        Assert.Throws<UriFormatException>(() => _h.Queue.ReTry());
        Assert.False(_h.Queue.IsDownloading());

        b.fileUrl = goodUrl;
        _h.Queue.ReTry();
        _h.RunUntilCompleted(2);
        // The ReTry that threw added no completion: the list holds only the first failure and the
        // final success.
        Assert.Equal([false, true], _h.Completions);
        Assert.Equal(b.md5, _h.SavedLedger(b.name));
    }
}
