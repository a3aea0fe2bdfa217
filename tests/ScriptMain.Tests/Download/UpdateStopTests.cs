/*
 * Runs a whole update against a test CDN with one fault planted and checks the returned outcome,
 * the box text and what StartupStopped raises. The listener is attached before the run, so no
 * report is missed. Pressing OK in the box starts the retry, which must add no second reason.
 */
using ContentTool.Serve;

namespace ScriptMain.Tests.Download;

/// <summary>Each update outcome that leaves start-up waiting on a box tells the screen why, once; success does not.</summary>
public class UpdateStopTests
{
    private static readonly Dictionary<string, byte[]> Files =
        UpdateRunSite.Files(("a.bin", 3000, 1), ("keep.txt", 10, 3));

    [Theory]
    [InlineData("no CDN", "GetVersionFail", 33)]
    [InlineData("500s", "DownloadFail", 33)]
    [InlineData("wrong bytes", "DownloadInComplete", 35)]
    public void A_failure_box_reports_the_outcome_and_its_text_and_the_retry_that_succeeds_reports_nothing(string fault, string outcome, int box)
    {
        using var site = new UpdateRunSite(fault == "no CDN" ? UpdateRunSite.Cdn.Down : UpdateRunSite.Cdn.Up);
        site.Publish("1.0.0.1", Files);
        // Times limits the fault, so it runs out and the retry behind OK can succeed. A CDN that
        // is down stays down, hence the early return below.
        if (fault == "500s") site.Server.SetFault(UpdateRunSite.Prefix + "Res/keep.txt", FaultRule.WithStatus(500) with { Times = 3 });
        if (fault == "wrong bytes") site.Server.SetFault(UpdateRunSite.Prefix + "Res/a.bin", FaultRule.WrongBytes() with { Times = 4 });
        var reasons = new List<string>();
        site.Logic.StartupStopped += reasons.Add;

        Assert.Equal(outcome, site.Update());
        Assert.Equal(["update stopped: " + outcome + ": " + UpdateRunSite.Tip(box)], reasons);
        Assert.True(site.BoxShown);

        if (fault == "no CDN") return;
        Assert.Equal("Success", site.PressOk());
        Assert.Single(reasons);
    }
}
