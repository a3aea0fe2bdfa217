using System.Globalization;
using Engine.Diagnostics;
using Engine.Settings;

namespace ScriptMain.Tests.Download;

/// <summary>
/// A file whose body passes its record's declared size is a transport error, never written out; a record that
/// declares no size (0 or less) is capped by Host:MaxDownloadBytes and left to its digest.
/// </summary>
public sealed class DownloadManagerSizeLimitTests : IDisposable
{
    private readonly DownloadQueueHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Theory]
    [InlineData(499, null, false, "the size limit of the download (499 bytes)")]
    [InlineData(500, null, true, null)]
    [InlineData(0, null, true, null)]
    [InlineData(-1, null, true, null)]
    [InlineData(0, 500L, true, null)]
    [InlineData(0, 499L, false, "Host:MaxDownloadBytes (499 bytes)")]
    [InlineData(-7, 499L, false, "Host:MaxDownloadBytes (499 bytes)")]
    [InlineData(500, 499L, true, null)]
    public void A_body_past_the_declared_size_or_the_setting_fails_the_transfer(int declared, long? setting, bool succeeds, string? error)
    {
        if (setting != null)
            AppSettings.Use(new Dictionary<string, string?> { ["Host:MaxDownloadBytes"] = setting.Value.ToString(CultureInfo.InvariantCulture) });
        var a = _h.Publish("a.bin", DownloadQueueHarness.Content(500, 1));
        a.size = declared;

        _h.Start(a);
        _h.RunUntilCompleted();

        Assert.Equal([succeeds], _h.Completions);
        Assert.Equal(succeeds ? 1 : 3, _h.Server.RequestCount("Res/a.bin"));
        Assert.Equal(succeeds ? a.md5 : null, _h.SavedLedger(a.name));
        Assert.Empty(_h.Leftovers());
        if (error != null)
            Assert.Contains(_h.Log.Messages(LogKind.Info), m => m.Contains("The body is larger than " + error, StringComparison.Ordinal));
        if (succeeds)
            Assert.Equal(DownloadQueueHarness.Content(500, 1), File.ReadAllBytes(a.localfile));
    }
}
