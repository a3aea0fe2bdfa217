using System.Globalization;
using Engine.Settings;

namespace Engine.Net;

/// <summary>
/// Cancels a transfer that receives nothing for <see cref="HostSettings.InactivityTimeoutSeconds"/>; every
/// <see cref="Touch"/> restarts the clock. Waiting for the connection and the response headers counts as silence too.
/// </summary>
internal sealed class InactivityGuard : IDisposable
{
    private readonly CancellationTokenSource _source;
    private readonly TimeSpan _limit;
    private readonly double _seconds;

    public InactivityGuard(CancellationToken cancel)
    {
        Cancel = cancel;
        _source = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        _seconds = AppSettings.Host.InactivityTimeoutSeconds;
        _limit = HttpTransport.ToTimeSpan(_seconds);
        Touch();
    }

    /// <summary>Cancels on silence or on the caller's cancel.</summary>
    public CancellationToken Token => _source.Token;

    /// <summary>The caller's own cancel.</summary>
    public CancellationToken Cancel { get; }

    /// <summary>True when the transfer was cancelled by silence, not by the caller.</summary>
    public bool TimedOut => _source.IsCancellationRequested && !Cancel.IsCancellationRequested;

    public void Touch()
    {
        if (_limit == Timeout.InfiniteTimeSpan) return;
        try { _source.CancelAfter(_limit); }
        catch (ObjectDisposedException) { }
    }

    public TimeoutException TimeoutError() =>
        new(string.Format(CultureInfo.InvariantCulture, "Request timed out: no data received for {0} s", _seconds));

    public void Dispose() => _source.Dispose();
}
