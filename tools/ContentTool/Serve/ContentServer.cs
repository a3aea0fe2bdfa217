using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace ContentTool.Serve;

/// <summary>
/// Static file server on loopback with fault switches, used by tests in-process and by <c>ContentTool serve</c>.
/// </summary>
/// <remarks>
/// <list type="bullet">
/// <item>Binds only to a loopback address; anything else is refused before a socket is opened.</item>
/// <item>Serves regular files under the root by their URL path (query ignored); paths that leave the root,
/// folders and missing files get 404. GET and HEAD only.</item>
/// <item>Fault rules may be changed at any time from any thread; a request uses the rule in force when it arrives.</item>
/// <item>A request is counted when it arrives (before any delay or hold); it is added to <see cref="Requests"/>
/// when it has finished.</item>
/// </list>
/// </remarks>
public sealed class ContentServer : IAsyncDisposable
{
    private const int CopyBufferSize = 64 * 1024;

    private readonly WebApplication app;
    private readonly string root;
    private readonly ConcurrentDictionary<string, FaultState> faults = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> counts = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<ServedRequest> log = new();
    private long? bytesPerSecond;
    private Action<ServedRequest>? requestFinished;

    private ContentServer(WebApplication app, string root)
    {
        this.app = app;
        this.root = root;
    }

    /// <summary>Base URL with a trailing slash, e.g. <c>http://127.0.0.1:5123/</c>.</summary>
    public string BaseUrl { get; private set; } = "";

    public Uri BaseUri => new(BaseUrl);

    public int Port { get; private set; }

    public string Root => root;

    /// <summary>Finished requests in completion order (a snapshot).</summary>
    public IReadOnlyList<ServedRequest> Requests => log.ToArray();

    public static async Task<ContentServer> StartAsync(string root, ContentServerOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new ContentServerOptions();
        var address = ResolveLoopback(options.Host);
        if (options.Port is < 0 or > 65535)
            throw new ArgumentOutOfRangeException(nameof(options), options.Port, "Port must be 0..65535.");
        var fullRoot = Path.GetFullPath(root);
        if (!Directory.Exists(fullRoot))
            throw new DirectoryNotFoundException($"Root folder not found: {fullRoot}");

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(address, options.Port);
        });
        var app = builder.Build();
        var server = new ContentServer(app, fullRoot) { bytesPerSecond = options.BytesPerSecond, requestFinished = options.RequestFinished };
        if (options.Faults is not null)
            foreach (var (path, rule) in options.Faults)
                server.SetFault(path, rule);
        app.Run(server.HandleAsync);

        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        var bound = new Uri(app.Urls.First());
        server.Port = bound.Port;
        server.BaseUrl = $"http://{(address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString())}:{bound.Port}/";
        return server;
    }

    /// <summary>URL of a file under the root, e.g. <c>Url("Res/a.bin")</c>.</summary>
    public string Url(string relativePath) => BaseUrl + string.Join('/', Normalize(relativePath).Split('/').Select(Uri.EscapeDataString));

    /// <summary>Sets (or replaces) the fault for a path relative to the root. A path ending in <c>*</c> matches by prefix; <c>*</c> alone matches all.</summary>
    public void SetFault(string path, FaultRule rule) => faults[Normalize(path)] = new FaultState(rule);

    public void ClearFault(string path) => faults.TryRemove(Normalize(path), out _);

    public void ClearFaults() => faults.Clear();

    /// <summary>How many requests for this path have arrived.</summary>
    public int RequestCount(string path) => counts.TryGetValue(Normalize(path), out var n) ? n : 0;

    public int TotalRequestCount => counts.Values.Sum();

    public void ResetCounters()
    {
        counts.Clear();
        log.Clear();
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await app.StopAsync(stop.Token).ConfigureAwait(false);
        }
        finally
        {
            await app.DisposeAsync().ConfigureAwait(false);
        }
    }

    internal static IPAddress ResolveLoopback(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
            return IPAddress.Loopback;
        if (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip))
            return ip;
        throw new ArgumentException($"Refusing to bind to '{host}': the content server listens on loopback only.", nameof(host));
    }

    private static string Normalize(string path) => path.Replace('\\', '/').TrimStart('/');

    private FaultRule? TakeFault(string path)
    {
        if (!faults.TryGetValue(path, out var state))
        {
            state = faults
                .Where(kv => kv.Key.EndsWith('*') && path.StartsWith(kv.Key[..^1], StringComparison.Ordinal))
                .OrderByDescending(kv => kv.Key.Length)
                .Select(kv => kv.Value)
                .FirstOrDefault();
            if (state is null)
                return null;
        }
        return state.TryUse() ? state.Rule : null;
    }

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        var path = Normalize(request.Path.Value ?? "");
        counts.AddOrUpdate(path, 1, (_, n) => n + 1);
        var fault = TakeFault(path);
        long sent = 0;
        var aborted = false;
        var token = context.RequestAborted;
        try
        {
            if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
            {
                response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                return;
            }
            if (fault?.HoldUntil is { } hold)
                await hold.WaitAsync(token).ConfigureAwait(false);
            if (fault?.DelayBeforeHeaders is { } before)
                await Task.Delay(before, token).ConfigureAwait(false);
            if (fault?.Status is { } status)
            {
                response.StatusCode = status;
                response.ContentLength = 0;
                return;
            }

            var file = ResolveFile(path);
            if (file is null)
            {
                response.StatusCode = StatusCodes.Status404NotFound;
                response.ContentLength = 0;
                return;
            }

            await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
            var length = stream.Length;
            response.StatusCode = StatusCodes.Status200OK;
            response.ContentType = "application/octet-stream";
            response.ContentLength = length;
            if (HttpMethods.IsHead(request.Method))
                return;

            if (fault?.DelayBeforeBody is { } stall)
            {
                await response.StartAsync(token).ConfigureAwait(false);
                await response.Body.FlushAsync(token).ConfigureAwait(false);
                await Task.Delay(stall, token).ConfigureAwait(false);
            }

            var limit = fault?.TruncateAfter is { } cut ? Math.Min(cut, length) : length;
            // A paced response sends about a tenth of a second's worth at a time, so progress moves smoothly.
            var rate = bytesPerSecond;
            var chunk = rate is { } r ? Math.Clamp(r / 10, 1, CopyBufferSize) : CopyBufferSize;
            var buffer = new byte[(int)Math.Min(chunk, Math.Max(1, length))];
            var paced = System.Diagnostics.Stopwatch.StartNew();
            while (sent < limit)
            {
                if (rate is { } bytesPerSecond && sent > 0)
                {
                    var due = TimeSpan.FromSeconds((double)sent / bytesPerSecond) - paced.Elapsed;
                    if (due > TimeSpan.Zero) await Task.Delay(due, token).ConfigureAwait(false);
                }
                var read = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, limit - sent)), token).ConfigureAwait(false);
                if (read == 0)
                    break;
                if (fault?.Corrupt == true)
                    for (var i = 0; i < read; i++)
                        buffer[i] = (byte)~buffer[i];
                await response.Body.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
                sent += read;
            }

            if (fault?.TruncateAfter is not null && sent < length)
            {
                // Ending short of the promised length makes the server close the connection once the bytes sent are
                // on the wire. An abort would reset it instead, and a client that had not read them yet (a busy
                // machine) would lose them, headers included.
                await response.Body.FlushAsync(token).ConfigureAwait(false);
                aborted = true;
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            aborted = true;
        }
        catch (IOException)
        {
            aborted = true;
        }
        finally
        {
            var served = new ServedRequest(path, request.Method, response.StatusCode, sent, fault is not null, aborted);
            log.Enqueue(served);
            requestFinished?.Invoke(served);
        }
    }

    private string? ResolveFile(string path)
    {
        if (path.Length == 0 || path.Split('/').Any(segment => segment is "" or "." or ".."))
            return null;
        var full = Path.GetFullPath(Path.Combine(root, path));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal) || !File.Exists(full))
            return null;
        return full;
    }

    private sealed class FaultState(FaultRule rule)
    {
        private int remaining = rule.Times ?? -1;

        public FaultRule Rule { get; } = rule;

        public bool TryUse()
        {
            if (Rule.Times is null)
                return true;
            while (true)
            {
                var current = Volatile.Read(ref remaining);
                if (current <= 0)
                    return false;
                if (Interlocked.CompareExchange(ref remaining, current - 1, current) == current)
                    return true;
            }
        }
    }
}
