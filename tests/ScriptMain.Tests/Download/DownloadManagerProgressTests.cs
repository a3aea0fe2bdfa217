using ContentTool.Serve;
using Engine.Diagnostics;
using Engine.Storage;

namespace ScriptMain.Tests.Download;

public sealed class DownloadManagerProgressTests : IDisposable
{
    private readonly DownloadQueueHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Progress_counts_the_starting_file_in_the_totals_and_the_verified_ones_as_completed()
    {
        var a = _h.Publish("a.bin", DownloadQueueHarness.Content(100, 1));
        var b = _h.Publish("b.bin", DownloadQueueHarness.Content(200, 2));
        var c = _h.Publish("c.bin", DownloadQueueHarness.Content(300, 3));
        var holdB = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var holdC = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _h.Server.SetFault("Res/b.bin", new FaultRule { HoldUntil = holdB.Task });
        _h.Server.SetFault("Res/c.bin", new FaultRule { HoldUntil = holdC.Task });

        _h.Start(a, b, c);
        _h.RunUntil(() => _h.Server.RequestCount("Res/b.bin") == 1 && _h.Progress.Count > 0 && _h.Progress[^1].Loaded == 100, "a.bin in full");
        Assert.All(_h.Progress, p => Assert.Equal((600, 0, 3), (p.Total, p.Completed, p.Files)));
        var duringA = _h.Progress.Count;

        holdB.SetResult();
        _h.RunUntil(() => _h.Server.RequestCount("Res/c.bin") == 1 && _h.Progress[^1].Loaded == 300, "b.bin in full");
        Assert.All(_h.Progress.Skip(duringA), p => Assert.Equal((600, 1, 3), (p.Total, p.Completed, p.Files)));
        Assert.All(_h.Progress.Skip(duringA), p => Assert.InRange(p.Loaded, 101, 300));
        var duringB = _h.Progress.Count;

        holdC.SetResult();
        _h.RunUntilCompleted();
        Assert.Equal([true], _h.Completions);
        Assert.Equal((600, 600, 2, 3), _h.Progress[^1]);
        Assert.All(_h.Progress.Skip(duringB), p => Assert.Equal((600, 2, 3), (p.Total, p.Completed, p.Files)));
        foreach (var record in new[] { a, b, c })
        {
            Assert.Equal(record.md5, DownloadQueueHarness.Md5(File.ReadAllBytes(record.localfile)));
            Assert.Equal(record.md5, _h.SavedLedger(record.name));
        }
        Assert.Empty(_h.Leftovers());
        Assert.Contains("fileUrl=" + a.fileUrl, _h.Log.Messages(LogKind.Info));
        Assert.Contains($"fromWebMd5={c.md5} oldMd5={c.md5} fileName=/Res/c.bin", _h.Log.Messages(LogKind.Info));
    }

    [Fact]
    public void A_long_queue_with_files_sent_to_the_back_keeps_its_progress_sums_right()
    {
        var records = Enumerable.Range(0, 600)
            .Select(i => _h.Publish($"long/{i:D3}.bin", DownloadQueueHarness.Content(50 + i * 37 % 400, i))).ToArray();
        _h.Server.SetFault("Res/long/100.bin", FaultRule.WithStatus(500) with { Times = 1 });
        _h.Server.SetFault("Res/long/300.bin", FaultRule.WrongBytes() with { Times = 1 });

        _h.Start(records);
        _h.RunUntilCompleted();
        Assert.Equal([true], _h.Completions);
        AssertSums(records);

        // A new run starts its sums again from what it queues: only the files not yet in the ledger.
        var extra = Enumerable.Range(0, 3).Select(i => _h.Publish($"extra/{i}.bin", DownloadQueueHarness.Content(1000 + i, i))).ToArray();
        _h.Progress.Clear();
        _h.Log.Clear();
        _h.Start([.. records, .. extra]);
        _h.RunUntilCompleted(2);
        Assert.Equal([true, true], _h.Completions);
        AssertSums(extra);
    }

    /// <summary>
    /// Every notice carries the run's totals, and its loaded bytes lie between the verified files' bytes and those
    /// plus one file, taking the files in the order the queue verified them.
    /// </summary>
    private void AssertSums(ResFileInfo_Main[] run)
    {
        var byName = run.ToDictionary(r => r.name);
        var verified = _h.Log.Messages(LogKind.Info)
            .Where(m => m.StartsWith("fromWebMd5=", StringComparison.Ordinal))
            .Select(m => m.Split(' '))
            .Where(parts => parts[0]["fromWebMd5=".Length..] == parts[1]["oldMd5=".Length..])
            .Select(parts => byName[parts[2]["fileName=".Length..]])
            .ToArray();
        Assert.Equal(run.Length, verified.Length);
        var before = new int[run.Length + 1];
        for (var i = 0; i < run.Length; i++)
            before[i + 1] = before[i] + verified[i].size;
        var total = before[^1];
        var largest = run.Max(r => r.size);

        Assert.NotEmpty(_h.Progress);
        Assert.All(_h.Progress, p =>
        {
            Assert.Equal((total, run.Length), (p.Total, p.Files));
            Assert.InRange(p.Completed, 0, run.Length - 1);
            Assert.InRange(p.Loaded, before[p.Completed], before[p.Completed] + largest);
        });
        Assert.Equal((total, total, run.Length - 1, run.Length), _h.Progress[^1]);
    }

    [Fact]
    public void A_new_run_while_a_file_is_in_flight_lets_it_finish_and_counts_it_as_completed()
    {
        var a = _h.Publish("a.bin", DownloadQueueHarness.Content(100, 1));
        var b = _h.Publish("b.bin", DownloadQueueHarness.Content(200, 2));
        var c = _h.Publish("c.bin", DownloadQueueHarness.Content(300, 3));
        var holdA = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _h.Server.SetFault("Res/a.bin", new FaultRule { HoldUntil = holdA.Task });
        var first = new List<bool>();
        _h.Queue.DownloadFile(_h.Run, [a], first.Add, null);
        _h.RunUntil(() => _h.Server.RequestCount("Res/a.bin") == 1, "a.bin's request");

        _h.Start(b, c);
        Assert.Equal(1, _h.Server.TotalRequestCount);
        holdA.SetResult();
        _h.RunUntilCompleted();

        Assert.Empty(first);
        Assert.Equal([true], _h.Completions);
        Assert.Equal(["Res/a.bin", "Res/b.bin", "Res/c.bin"], _h.ServedPaths());
        Assert.Equal((600, 600, 2, 3), _h.Progress[^1]);
        Assert.Equal(a.md5, _h.SavedLedger(a.name));
    }

    [Fact]
    public void Files_already_in_the_ledger_are_skipped_and_a_run_with_nothing_to_fetch_never_reports()
    {
        var a = _h.Publish("a.bin", DownloadQueueHarness.Content(10, 1));
        var b = _h.Publish("b.bin", DownloadQueueHarness.Content(20, 2));
        _h.InstallVerified(a, DownloadQueueHarness.Content(10, 1));

        _h.Start(a, b);
        _h.RunUntilCompleted();
        Assert.Equal(0, _h.Server.RequestCount("Res/a.bin"));
        Assert.Equal(1, _h.Server.RequestCount("Res/b.bin"));
        Assert.All(_h.Progress, p => Assert.Equal(1, p.Files));

        _h.Server.ResetCounters();
        _h.Start(a, b);
        Assert.False(_h.Queue.IsDownloading());
        _h.Host.RunFrames(5);
        Assert.Equal(0, _h.Server.TotalRequestCount);
        Assert.Single(_h.Completions);
    }

    [Fact]
    public void A_single_file_already_verified_keeps_the_callbacks_of_the_previous_run()
    {
        var a = _h.Publish("a.bin", DownloadQueueHarness.Content(10, 1));
        var b = _h.Publish("b.bin", DownloadQueueHarness.Content(10, 2));
        _h.InstallVerified(b, DownloadQueueHarness.Content(10, 2));
        var later = new List<bool>();

        _h.Queue.DownloadFile(_h.Run, b, later.Add, null);
        Assert.False(_h.Queue.IsDownloading());
        _h.Queue.DownloadFile(_h.Run, a, _h.OnComplete, _h.OnProgress);
        _h.RunUntilCompleted();
        _h.Queue.DownloadFile(_h.Run, b, later.Add, null);
        _h.Queue.ReTry(); // nothing pending: the stored callbacks are still those of a.bin's run
        _h.Host.RunFrames(3);

        Assert.Equal([true], _h.Completions);
        Assert.Empty(later);
        Assert.Equal(0, _h.Server.RequestCount("Res/b.bin"));
    }

    [Fact]
    public void A_notice_whose_callback_throws_is_delivered_once()
    {
        var a = _h.Publish("a.bin", DownloadQueueHarness.Content(10, 1));
        var calls = 0;
        _h.Queue.DownloadFile(_h.Run, a, _ => { calls++; throw new InvalidOperationException("caller failed"); }, null);

        _h.RunUntil(() => calls > 0, "the completion callback");
        _h.Host.RunFrames(5);

        Assert.Equal(1, calls);
        Assert.Contains(_h.Log.Entries, e => e.Kind == LogKind.Exception && e.Message.Contains("caller failed"));
    }

    [Fact]
    public void Progress_without_a_progress_callback_leaves_no_notice()
    {
        var a = _h.Publish("a.bin", DownloadQueueHarness.Content(5000, 1));
        _h.Queue.DownloadFile(_h.Run, a, _h.OnComplete, null);
        _h.RunUntilCompleted();

        _h.Queue.DownloadFile(_h.Run, new List<ResFileInfo_Main>(), _h.OnComplete, _h.OnProgress);
        _h.Host.RunFrames(3);
        Assert.Empty(_h.Progress);
        Assert.Equal(a.md5, Prefs.GetString(a.name));
    }

    [Fact]
    public void A_content_file_without_an_extension_lands_in_a_new_folder()
    {
        var record = _h.Publish("deep/sub/noext", "plain"u8.ToArray());

        _h.Start(record);
        _h.RunUntilCompleted();

        Assert.Equal([true], _h.Completions);
        Assert.True(File.Exists(record.localfile));
        Assert.Equal("plain", File.ReadAllText(record.localfile));
    }
}
