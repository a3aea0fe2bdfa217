/*
 * Serves the HTTP answers that the network tests need, from ordinary bodies to stalls, endless or
 * trickling streams and redirects. InitializeAsync starts the host, whose callback records each
 * request in Requests and then lets HandleAsync choose the answer by path; an unknown path gets
 * 404. Endings that wait or run long watch RequestAborted, so they stop when the client hangs up.
 * A test class shares one instance, so tests that count requests must make their query unique.
 */
using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Http;
using TestSupport;

namespace Engine.Tests.Net;

/// <summary>
/// A Kestrel server on 127.0.0.1 with a few fixed answers:
/// /hello, /bom (a UTF-8 mark before "1.0.0.1"), /status/CODE, /bytes/N (flushed in 16 KiB pieces),
/// /stall-headers (never answers) and /stall-body (sends 1000 bytes, then nothing).
/// </summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    public const string HelloText = "hello über";
    /// <summary>
    /// Null until InitializeAsync has finished; until then BaseUrl is empty and Url returns the
    /// bare path.
    /// </summary>
    private LoopbackHost? _host;

    public string BaseUrl => _host?.BaseUrl ?? "";

    public string Url(string path) => BaseUrl + path;

    /// <summary>Every request's path and query, in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>How many requests named exactly this path and query.</summary>
    public int RequestsOf(string pathAndQuery) => Requests.Count(r => r == pathAndQuery);

    /// <summary>The i-th byte of every /bytes body.</summary>
    public static byte PatternByte(long i) => (byte)(i % 251);

    /// <summary>
    /// The period of 251 does not divide the 16384-byte pieces, so a lost, repeated or swapped
    /// piece shows: the byte at offset 16384 is 69, not 0.
    /// </summary>
    public static byte[] Pattern(int length)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++) bytes[i] = PatternByte(i);
        return bytes;
    }

    /// <summary>A loopback port that nothing listens on.</summary>
    public static int UnusedPort() => LoopbackHost.UnusedPort();

    public async Task InitializeAsync() => _host = await LoopbackHost.StartAsync(context =>
    {
        // Recorded before the answer begins, so a request counts as soon as it arrives, even if
        // its body is never read.
        Requests.Enqueue(context.Request.Path.Value + context.Request.QueryString.Value);
        return HandleAsync(context);
    });

    public async Task DisposeAsync()
    {
        if (_host != null) await _host.DisposeAsync();
    }

    private static async Task HandleAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        var aborted = context.RequestAborted;
        if (path == "/hello")
        {
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync(HelloText, aborted);
        }
        else if (path == "/bom")
        {
            await context.Response.Body.WriteAsync(Encoding.UTF8.GetPreamble().Concat("1.0.0.1"u8.ToArray()).ToArray(), aborted);
        }
        else if (path.StartsWith("/status/", StringComparison.Ordinal))
        {
            context.Response.StatusCode = int.Parse(path["/status/".Length..], System.Globalization.CultureInfo.InvariantCulture);
            await context.Response.WriteAsync("failure page", aborted);
        }
        else if (path.StartsWith("/bytes/", StringComparison.Ordinal))
        {
            var length = int.Parse(path["/bytes/".Length..], System.Globalization.CultureInfo.InvariantCulture);
            // Must be set before the first flush, which sends the headers. It also gives clients a
            // size they can refuse before reading the body.
            context.Response.ContentLength = length;
            var body = Pattern(length);
            // A body of 300000 bytes goes out as 18 full pieces and a last one of 5088; a length
            // of 0 skips the loop and leaves an empty body.
            for (var offset = 0; offset < length; offset += 16384)
            {
                await context.Response.Body.WriteAsync(body.AsMemory(offset, Math.Min(16384, length - offset)), aborted);
                await context.Response.Body.FlushAsync(aborted);
            }
        }
        else if (path == "/stall-headers")
        {
            await WaitForAbort(aborted);
        }
        else if (path == "/stall-body")
        {
            // Promises far more than the 1000 bytes sent, so the client cannot take the body for
            // complete and keeps waiting.
            context.Response.ContentLength = 100_000;
            await context.Response.Body.WriteAsync(Pattern(1000), aborted);
            await context.Response.Body.FlushAsync(aborted);
            await WaitForAbort(aborted);
        }
        else if (path == "/endless")
        {
            // No length, and more than any limit under test; bounded so a failing client cannot keep it going.
            var chunk = Pattern(65536);
            // The bound is 1 GiB, that is 16384 chunks; normally the client's abort ends the loop,
            // through the token test or the exception.
            for (long sent = 0; sent < (1L << 30) && !aborted.IsCancellationRequested; sent += chunk.Length)
            {
                try { await context.Response.Body.WriteAsync(chunk, aborted); }
                catch (OperationCanceledException) { break; }
            }
        }
        else if (path == "/trickle")
        {
            // One byte every 20 ms, well inside any silence limit under test; at most 25 s.
            context.Response.ContentLength = 1250;
            try
            {
                for (var i = 0; i < 1250; i++)
                {
                    // The flush sends each byte by itself, which holds the rate to about 50 bytes
                    // per second while the connection is never silent for long.
                    await context.Response.Body.WriteAsync(Pattern(1), aborted);
                    await context.Response.Body.FlushAsync(aborted);
                    await Task.Delay(20, aborted);
                }
            }
            catch (OperationCanceledException) { }
        }
        else if (path == "/redirect")
        {
            // The status defaults to 302. Without "to" no Location is sent, which gives a redirect
            // that leads nowhere; the query value arrives unescaped, so it can hold a whole
            // address.
            context.Response.StatusCode = int.Parse(context.Request.Query["status"].FirstOrDefault() ?? "302", System.Globalization.CultureInfo.InvariantCulture);
            if (context.Request.Query["to"].FirstOrDefault() is { } to)
                context.Response.Headers.Location = to;
        }
        else if (path == "/loop")
        {
            context.Response.StatusCode = 302;
            // Points back at itself, so only a client that limits its redirects gets out.
            context.Response.Headers.Location = "/loop";
        }
        else
        {
            context.Response.StatusCode = 404;
        }
    }

    /// <summary>
    /// Holds the response open until the client disconnects, then returns normally so that the
    /// abort does not leave the handler as an exception.
    /// </summary>
    private static async Task WaitForAbort(CancellationToken aborted)
    {
        try { await Task.Delay(Timeout.Infinite, aborted); }
        catch (OperationCanceledException) { }
    }
}
