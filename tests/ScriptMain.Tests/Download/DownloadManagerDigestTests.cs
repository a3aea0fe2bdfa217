using ContentTool.Serve;
using Engine.Diagnostics;
using Engine.Storage;

namespace ScriptMain.Tests.Download;

public sealed class DownloadManagerDigestTests : IDisposable
{
    private readonly DownloadQueueHarness _h = new();

    public void Dispose() => _h.Dispose();

    public enum Expected { Right, LowerCase, Empty }

    // wrong bytes for the first N requests (null: always), expected digest form, re-downloads already used,
    // downloads made, outcome, re-downloads used at the end
    public static TheoryData<int?, Expected, int, int, bool, int> Table => new()
    {
        { 0, Expected.Right, 0, 1, true, 0 },
        { 1, Expected.Right, 0, 2, true, 1 },
        { 3, Expected.Right, 0, 4, true, 3 },
        { null, Expected.Right, 0, 4, false, 3 },
        { 0, Expected.LowerCase, 0, 4, false, 3 },
        { 0, Expected.Empty, 0, 4, false, 3 },
        { null, Expected.Right, 2, 2, false, 3 },
        { null, Expected.Right, 3, 1, false, 3 },
        { 1, Expected.Right, 2, 2, true, 3 },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void A_mismatch_downloads_again_until_the_retries_are_used_up(int? wrongTimes, Expected form, int usedBefore, int downloads, bool succeeds, int usedAfter)
    {
        var fresh = DownloadQueueHarness.Content(3000, 7);
        var old = DownloadQueueHarness.Content(2000, 9);
        var record = _h.Publish("ui/a.ab", fresh);
        _h.InstallVerified(record, old);
        record.md5 = form switch
        {
            Expected.LowerCase => record.md5.ToLowerInvariant(),
            Expected.Empty => "",
            _ => record.md5,
        };
        record.retryCounter = usedBefore;
        if (wrongTimes != 0)
            _h.Server.SetFault("Res/ui/a.ab", FaultRule.WrongBytes() with { Times = wrongTimes });
        _h.Run.CurUpdateStep = UpdateStep.DownloadRes;

        _h.Start(record);
        _h.RunUntilCompleted();
        _h.Host.RunFrames(3);

        Assert.Equal([succeeds], _h.Completions);
        Assert.Equal(downloads, _h.Server.RequestCount("Res/ui/a.ab"));
        Assert.Equal(usedAfter, record.retryCounter);
        Assert.Equal(downloads - (succeeds ? 1 : 0), _h.Log.Messages(LogKind.Info).Count(m => m == "retry  download"));
        Assert.Empty(_h.Leftovers());
        if (succeeds)
        {
            Assert.Equal(UpdateStep.DownloadRes, _h.Run.CurUpdateStep);
            Assert.Equal(fresh, File.ReadAllBytes(record.localfile));
            Assert.Equal(record.md5, _h.SavedLedger(record.name));
        }
        else
        {
            // Nothing unverified reached the destination or the ledger.
            Assert.Equal(UpdateStep.DownloadResMd5NotMatch, _h.Run.CurUpdateStep);
            Assert.Contains("currDown.retryCounter >= MAX_RETRY_COUNT", _h.Log.Messages(LogKind.Info));
            Assert.Equal(old, File.ReadAllBytes(record.localfile));
            Assert.Equal(DownloadQueueHarness.Md5(old), _h.SavedLedger(record.name));
            Assert.Equal(DownloadQueueHarness.Md5(old), Prefs.GetString(record.name));
        }
    }

    [Fact]
    public void After_a_give_up_a_retry_fetches_the_pending_files_and_the_given_up_one_last()
    {
        var bad = _h.Publish("bad.bin", DownloadQueueHarness.Content(100, 1));
        var good = _h.Publish("good.bin", DownloadQueueHarness.Content(100, 2));
        bad.retryCounter = 3;
        _h.Server.SetFault("Res/bad.bin", FaultRule.WrongBytes());

        _h.Start(bad, good);
        _h.RunUntilCompleted();
        Assert.Equal([false], _h.Completions);
        Assert.Equal(0, _h.Server.RequestCount("Res/good.bin"));
        Assert.False(_h.Queue.IsDownloading());

        // Still wrong: the run cannot end well while that file is missing.
        _h.Queue.ReTry();
        _h.RunUntilCompleted(2);
        Assert.Equal([false, false], _h.Completions);
        Assert.Equal(["Res/bad.bin", "Res/good.bin", "Res/bad.bin"], _h.ServedPaths());

        _h.Server.ClearFaults();
        _h.Queue.ReTry();
        _h.RunUntilCompleted(3);
        Assert.Equal([false, false, true], _h.Completions);
        Assert.Equal(bad.md5, _h.SavedLedger(bad.name));
        Assert.Equal(good.md5, _h.SavedLedger(good.name));
    }

    [Fact]
    public void A_given_up_file_stays_queued_so_no_retry_reports_success_without_it()
    {
        var only = _h.Publish("only.bin", DownloadQueueHarness.Content(100, 3));
        only.retryCounter = 3;
        _h.Server.SetFault("Res/only.bin", FaultRule.WrongBytes() with { Times = 1 });

        _h.Start(only);
        _h.RunUntilCompleted();
        Assert.Equal([false], _h.Completions);
        Assert.False(File.Exists(only.localfile));

        // The retry fetches it again rather than finding nothing pending and staying silent or done.
        _h.Queue.ReTry();
        _h.RunUntilCompleted(2);
        Assert.Equal([false, true], _h.Completions);
        Assert.Equal(2, _h.Server.RequestCount("Res/only.bin"));
        Assert.Equal(DownloadQueueHarness.Content(100, 3), File.ReadAllBytes(only.localfile));
        Assert.Equal(only.md5, _h.SavedLedger(only.name));
    }

    [Fact]
    public void A_mismatch_goes_to_the_back_of_the_queue()
    {
        var a = _h.Publish("a.bin", DownloadQueueHarness.Content(100, 1));
        var b = _h.Publish("b.bin", DownloadQueueHarness.Content(100, 2));
        _h.Server.SetFault("Res/a.bin", FaultRule.WrongBytes() with { Times = 1 });

        _h.Start(a, b);
        _h.RunUntilCompleted();

        Assert.Equal([true], _h.Completions);
        Assert.Equal(["Res/a.bin", "Res/b.bin", "Res/a.bin"], _h.ServedPaths());
        Assert.Equal((200, 200, 1, 2), _h.Progress[^1]);
    }
}
