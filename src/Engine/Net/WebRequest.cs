using Engine.Settings;
using Engine.Tasks;

namespace Engine.Net;

/// <summary>
/// A GET of one address: "http://" and "https://", "file://" URIs, plain absolute paths and
/// "jar:file://ARCHIVE!/ENTRY" (an entry read from a zip, which stands in for an app package).
/// </summary>
/// <remarks>
/// - A request runs entirely on worker threads from <see cref="Send"/> on. It never needs the thread that
///   waits for it, so <see cref="Wait"/> on the main thread cannot deadlock.
/// - All results (<see cref="Result"/>, <see cref="StatusCode"/>, <see cref="Error"/>, <see cref="Bytes"/>) are
///   published together with <see cref="IsDone"/> in one volatile write: before it they read as "in progress",
///   after it they never change.
/// - Every failure ends the request with a non-empty <see cref="Error"/>; a status of 400 or more, or a redirect
///   that was not followed, is a failure whose error text is the status line ("HTTP/1.1 404 Not Found"). Nothing
///   is thrown at the caller.
/// - HTTP uses the process's one client; a transfer that receives nothing for the inactivity time-out of the
///   settings fails, and so do a connection not made within the connect time-out, a body slower than the low
///   speed of the settings and a body past Host:MaxResponseBytes (or the request's own cap). Redirects are followed only to addresses the
///   CDN rule accepts, a bounded number of times.
/// - <see cref="StatusCode"/> is the HTTP status; local reads have none and report 0.
/// </remarks>
public sealed class WebRequest : IPending
{
    private sealed record Outcome(WebRequestResult Result, long StatusCode, string? Error, byte[]? Bytes);

    private volatile Outcome? _outcome;
    // Needs no disposing: it never hands out a kernel handle.
    private readonly ManualResetEventSlim _done = new(false, spinCount: 0);
    private int _sent;
    private string? _text;
    private long? _maxBytes;
    private string _capName = CapName;

    private WebRequest(string url, bool keepBody)
    {
        Url = url;
        KeepBody = keepBody;
    }

    /// <summary>A GET request, not yet sent; with <paramref name="keepBody"/> clear the body is read and dropped.</summary>
    public static WebRequest Get(string url, bool keepBody = true)
    {
        ArgumentNullException.ThrowIfNull(url);
        return new WebRequest(url, keepBody);
    }

    public string Url { get; }

    public bool KeepBody { get; }

    public bool IsDone => _outcome != null;

    /// <summary>
    /// Blocks the calling thread, without spinning, until the request is done or <paramref name="timeout"/> has
    /// passed; true when it is done.
    /// </summary>
    /// <exception cref="InvalidOperationException">The request was not sent.</exception>
    public bool Wait(TimeSpan timeout)
    {
        if (Volatile.Read(ref _sent) == 0 && !IsDone)
            throw new InvalidOperationException("The request was not sent.");
        return _done.Wait(timeout);
    }

    public WebRequestResult Result => _outcome?.Result ?? WebRequestResult.InProgress;

    public long StatusCode => _outcome?.StatusCode ?? 0;

    /// <summary>Null while running and after success; a non-empty text after a failure.</summary>
    public string? Error => _outcome?.Error;

    /// <summary>The body once done (also for an error status), or null when no body was kept.</summary>
    public byte[]? Bytes => _outcome?.Bytes;

    /// <summary>The body decoded as UTF-8; a leading byte-order mark is not part of the text.</summary>
    public string? Text
    {
        get
        {
            if (_text != null) return _text;
            var bytes = Bytes;
            if (bytes == null) return null;
            return _text = Utf8Text.Decode(bytes);
        }
    }

    /// <summary>
    /// Caps the body at <paramref name="maxBytes"/> instead of Host:MaxResponseBytes, for a file known to be small;
    /// a longer body fails with an error naming <paramref name="settingName"/>. Only before <see cref="Send"/>.
    /// </summary>
    public WebRequest WithBodyLimit(long maxBytes, string settingName)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        ArgumentNullException.ThrowIfNull(settingName);
        if (Volatile.Read(ref _sent) != 0)
            throw new InvalidOperationException("The request was already sent.");
        _maxBytes = maxBytes;
        _capName = settingName;
        return this;
    }

    private long BodyCap => _maxBytes ?? AppSettings.Host.MaxResponseBytes;

    /// <summary>Starts the request and returns at once; a request is sent only once.</summary>
    public WebRequest Send()
    {
        if (Interlocked.Exchange(ref _sent, 1) != 0)
            throw new InvalidOperationException("The request was already sent.");
        _ = Task.Run(RunAsync);
        return this;
    }

    private async Task RunAsync()
    {
        Outcome outcome;
        try
        {
            outcome = await FetchAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            outcome = Failed(WebRequestResult.ConnectionError, HttpTransport.Describe(e));
        }
        _outcome = outcome;
        _done.Set();
    }

    private Task<Outcome> FetchAsync()
    {
        if (Url.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
            || Url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            return Uri.TryCreate(Url, UriKind.Absolute, out var uri)
                ? FetchHttpAsync(uri)
                : Task.FromResult(Failed(WebRequestResult.ConnectionError, "Malformed address: " + Url));
        }
        var local = LocalAddress.Parse(Url, out var error);
        if (local == null)
            return Task.FromResult(Failed(WebRequestResult.ConnectionError, error!));
        return Task.FromResult(ReadLocal(local));
    }

    private async Task<Outcome> FetchHttpAsync(Uri uri)
    {
        using var guard = new InactivityGuard(CancellationToken.None);
        HttpResponseMessage response;
        try
        {
            response = await HttpTransport.GetHeadersAsync(uri, guard).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            return Failed(WebRequestResult.ConnectionError,
                guard.TimedOut ? guard.TimeoutError().Message : HttpTransport.Describe(e));
        }
        using (response)
        {
            var status = (long)response.StatusCode;
            var cap = BodyCap;
            byte[]? body = null;
            string? bodyError = null;
            try
            {
                if (response.Content.Headers.ContentLength > cap)
                    throw HttpTransport.TooLarge(cap, _capName);
                await using var stream = await response.Content.ReadAsStreamAsync(guard.Token).ConfigureAwait(false);
                var sink = KeepBody ? new MemoryStream(InitialCapacity(Math.Min(response.Content.Headers.ContentLength ?? 0, cap))) : null;
                await HttpTransport.CopyAsync(stream, sink, guard, null, cap, _capName).ConfigureAwait(false);
                body = sink?.ToArray();
            }
            catch (Exception e)
            {
                bodyError = guard.TimedOut ? guard.TimeoutError().Message : HttpTransport.Describe(e);
            }
            if (HttpTransport.IsFailure(response))
                return new Outcome(WebRequestResult.ProtocolError, status, HttpTransport.StatusLine(response), body);
            if (bodyError != null)
                return new Outcome(WebRequestResult.ConnectionError, status, bodyError, null);
            return new Outcome(WebRequestResult.Success, status, null, body);
        }
    }

    private Outcome ReadLocal(LocalAddress address)
    {
        try
        {
            using var source = address.OpenRead();
            if (!KeepBody)
                return Succeeded(null);
            var cap = Math.Min(BodyCap, Array.MaxLength);
            if (source.Length > cap)
                return Failed(WebRequestResult.DataProcessingError, HttpTransport.TooLarge(cap, _capName).Message + ": " + source.Name);
            return Succeeded(source.ReadToEnd());
        }
        catch (FileNotFoundException e)
        {
            return Failed(WebRequestResult.ConnectionError, e.Message);
        }
        catch (InvalidDataException e) when (address.Entry != null)
        {
            return Failed(WebRequestResult.DataProcessingError, "Damaged archive " + address.Path + ": " + e.Message);
        }
        catch (Exception e)
        {
            return Failed(WebRequestResult.ConnectionError, HttpTransport.Describe(e));
        }
    }

    private const string CapName = "Host:MaxResponseBytes";

    // A hint only: a wrong or hostile length must not make us allocate much up front.
    private static int InitialCapacity(long contentLength) =>
        contentLength > 0 ? (int)Math.Min(contentLength, 16L * 1024 * 1024) : 0;

    private static Outcome Succeeded(byte[]? bytes) => new(WebRequestResult.Success, 0, null, bytes);

    private static Outcome Failed(WebRequestResult result, string error) => new(result, 0, error, null);
}
