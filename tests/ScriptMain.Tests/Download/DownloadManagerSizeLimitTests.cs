namespace ScriptMain.Tests.Download;

/// <summary>A file whose body passes its record's declared size is a transport error, never written out.</summary>
public sealed class DownloadManagerSizeLimitTests : IDisposable
{
    private readonly DownloadQueueHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Theory]
    [InlineData(499, false)]
    [InlineData(0, false)]
    [InlineData(500, true)]
    public void A_body_past_the_declared_size_fails_the_transfer(int declared, bool succeeds)
    {
        var a = _h.Publish("a.bin", DownloadQueueHarness.Content(500, 1));
        a.size = declared;

        _h.Start(a);
        _h.RunUntilCompleted();

        Assert.Equal([succeeds], _h.Completions);
        Assert.Equal(succeeds ? 1 : 3, _h.Server.RequestCount("Res/a.bin"));
        Assert.Equal(succeeds ? a.md5 : null, _h.SavedLedger(a.name));
        Assert.Empty(_h.Leftovers());
    }
}
