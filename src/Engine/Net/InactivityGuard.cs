using System.Globalization;
using Engine.Settings;

namespace Engine.Net;

/// <summary>
/// Bounds a transfer in time: it fails when it receives nothing for <see cref="HostSettings.InactivityTimeoutSeconds"/>
/// (every <see cref="Touch"/> restarts that clock; waiting for the connection and the response headers counts as
/// silence too), and when its body arrives slower than <see cref="HostSettings.LowSpeedBytesPerSecond"/> over a
/// window of <see cref="HostSettings.LowSpeedWindowSeconds"/>, so a trickle just inside the silence limit ends too.
/// </summary>
internal sealed class InactivityGuard : IDisposable
{
    private readonly CancellationTokenSource _source;
    private readonly TimeSpan _limit;
    private readonly double _seconds;
    private readonly double _minBytesPerSecond;
    private readonly long _windowMilliseconds;
    private long _windowStart = -1;
    private long _windowBytes;

    public InactivityGuard(CancellationToken cancel)
    {
        Cancel = cancel;
        _source = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var settings = AppSettings.Host;
        _seconds = settings.InactivityTimeoutSeconds;
        _limit = HttpTransport.ToTimeSpan(_seconds);
        _minBytesPerSecond = settings.LowSpeedBytesPerSecond;
        _windowMilliseconds = (long)Math.Clamp(settings.LowSpeedWindowSeconds * 1000, 1, long.MaxValue / 2);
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

    /// <summary>Counts body bytes; throws <see cref="TimeoutException"/> when a whole window ran below the low speed.</summary>
    public void Received(int bytes)
    {
        Touch();
        var now = Environment.TickCount64;
        if (_windowStart < 0) _windowStart = now;
        _windowBytes += bytes;
        var elapsed = now - _windowStart;
        if (elapsed < _windowMilliseconds) return;
        if (_windowBytes < _minBytesPerSecond * elapsed / 1000.0)
        {
            throw new TimeoutException(string.Format(CultureInfo.InvariantCulture,
                "Transfer too slow: {0} bytes in {1:0.#} s, below Host:LowSpeedBytesPerSecond {2} over Host:LowSpeedWindowSeconds {3}",
                _windowBytes, elapsed / 1000.0, _minBytesPerSecond, _windowMilliseconds / 1000.0));
        }
        _windowStart = now;
        _windowBytes = 0;
    }

    /// <summary>Starts the low-speed window: the body begins now.</summary>
    public void BodyStarts()
    {
        _windowStart = Environment.TickCount64;
        _windowBytes = 0;
    }

    public TimeoutException TimeoutError() =>
        new(string.Format(CultureInfo.InvariantCulture, "Request timed out: no data received for {0} s", _seconds));

    public void Dispose() => _source.Dispose();
}
