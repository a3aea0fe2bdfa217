using System.Buffers;
using System.Globalization;
using System.Net.Sockets;
using System.Security.Cryptography;
using Engine.Settings;

namespace Engine.Net;

/// <summary>
/// The process's one <see cref="HttpClient"/> and the byte pump shared by web requests and the download client.
/// </summary>
/// <remarks>
/// - Certificate checks are the platform's defaults and are never switched off.
/// - The connect time-out is read from the settings at every new connection, so a change of settings applies
///   without a new client; the client itself has no overall time-out (a long download is fine while bytes flow).
/// </remarks>
internal static class HttpTransport
{
    private const int BufferSize = 81920;

    private static readonly Lazy<HttpClient> s_client = new(CreateClient, LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Client => s_client.Value;

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Bounded so that DNS changes of a CDN are picked up by a long-running process.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectCallback = ConnectAsync,
            // Followed by hand, each hop checked against the CDN address rule.
            AllowAutoRedirect = false,
        };
#pragma warning disable RS0030 // the one shared client every request goes through
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
#pragma warning restore RS0030
    }

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        var seconds = AppSettings.Host.ConnectTimeoutSeconds;
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var span = ToTimeSpan(seconds);
        if (span != Timeout.InfiniteTimeSpan)
            limit.CancelAfter(span);
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, limit.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            socket.Dispose();
            throw new TimeoutException(string.Format(CultureInfo.InvariantCulture,
                "Connecting to {0}:{1} timed out after {2} s", context.DnsEndPoint.Host, context.DnsEndPoint.Port, seconds));
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Redirects followed for one request before it fails.</summary>
    public const int MaxRedirects = 10;

    /// <summary>
    /// Sends a GET and returns once the response headers are in, following redirects only to addresses the CDN
    /// rule accepts and at most <see cref="MaxRedirects"/> times. A 3xx that cannot be followed is returned as it
    /// is, and callers count it as a failure (<see cref="IsFailure"/>).
    /// </summary>
    /// <exception cref="HttpRequestException">A redirect leads elsewhere, or there are too many.</exception>
    public static async Task<HttpResponseMessage> GetHeadersAsync(Uri uri, InactivityGuard guard)
    {
        var current = uri;
        for (var hops = 0; ; hops++)
        {
            HttpResponseMessage response;
            using (var request = new HttpRequestMessage(HttpMethod.Get, current))
                response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, guard.Token).ConfigureAwait(false);
            guard.Touch();
            var status = (int)response.StatusCode;
            if (status is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location)
                return response;
            response.Dispose();
            var next = location.IsAbsoluteUri ? location : new Uri(current, location);
            if (!CdnAddressRule.Accepts(next))
                throw new HttpRequestException(string.Format(CultureInfo.InvariantCulture,
                    "Redirect from {0} to {1} refused: only https://, or http:// on loopback, is followed", current, next));
            if (hops == MaxRedirects)
                throw new HttpRequestException(string.Format(CultureInfo.InvariantCulture,
                    "Too many redirects (more than {0}) from {1}", MaxRedirects, uri));
            current = next;
        }
    }

    /// <summary>Statuses that are not a body the caller asked for: errors, and redirects that were not followed.</summary>
    public static bool IsFailure(HttpResponseMessage response) => (int)response.StatusCode >= 300;

    /// <summary>
    /// Copies source to target (or drains it when target is null), restarting the inactivity clock per read and
    /// failing with <see cref="IOException"/> once more than <paramref name="maxBytes"/> arrived. With
    /// <paramref name="digest"/>, every piece is added to it right after it was written, so it covers exactly the
    /// bytes in target.
    /// </summary>
    /// <remarks>
    /// Writes are synchronous, on the thread the read resumed on (a worker): an asynchronous file write is only a
    /// hop to another worker here, once per piece.
    /// </remarks>
    /// <param name="limitName">Names the limit in the error ("its declared size", a setting).</param>
    public static async Task CopyAsync(Stream source, Stream? target, InactivityGuard guard, Action<long>? progress,
        long maxBytes = long.MaxValue, string limitName = "", IncrementalHash? digest = null)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            guard.BodyStarts();
            long total = 0;
            int read;
            while ((read = await source.ReadAsync(buffer.AsMemory(0, BufferSize), guard.Token).ConfigureAwait(false)) > 0)
            {
                guard.Received(read);
                total += read;
                if (total > maxBytes)
                    throw TooLarge(maxBytes, limitName);
                if (target != null)
                {
                    guard.Cancel.ThrowIfCancellationRequested();
                    target.Write(buffer, 0, read);
                }
                digest?.AppendData(buffer, 0, read);
                progress?.Invoke(total);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The error of a body past its limit; also for a declared length past it, before any byte is read.</summary>
    public static IOException TooLarge(long maxBytes, string limitName) =>
        new(string.Format(CultureInfo.InvariantCulture, "The body is larger than {0} ({1} bytes)", limitName, maxBytes));

    /// <summary>"HTTP/1.1 404 Not Found": the error text of a failed status.</summary>
    public static string StatusLine(HttpResponseMessage response) =>
        string.Format(CultureInfo.InvariantCulture, "HTTP/{0} {1} {2}",
            response.Version.ToString(2), (int)response.StatusCode, response.ReasonPhrase ?? "").TrimEnd();

    /// <summary>One line for an error: its message, plus the inner cause when the outer one only points to it.</summary>
    public static string Describe(Exception error)
    {
        var text = error.Message;
        var inner = error.InnerException;
        if (inner != null && !string.IsNullOrEmpty(inner.Message) && !text.Contains(inner.Message, StringComparison.Ordinal))
            text = text + " (" + inner.Message + ")";
        return string.IsNullOrWhiteSpace(text) ? error.GetType().Name : text;
    }

    /// <summary>Seconds from the settings as a time-out; zero, negative or absurd values mean no limit.</summary>
    public static TimeSpan ToTimeSpan(double seconds) =>
        seconds > 0 && seconds < 86400 * 24 ? TimeSpan.FromSeconds(seconds) : Timeout.InfiniteTimeSpan;
}
