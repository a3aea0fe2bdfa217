using System.Buffers;
using System.IO.Pipelines;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using TestSupport;

namespace ScriptMain.Tests.Util;

/// <summary>
/// A Kestrel server on 127.0.0.1 that records the raw bytes of every connection as the server consumes them.
/// /form reads the whole body and answers "ok"; /stall neither reads nor answers; /stall-body answers with
/// headers and 10 of 1000 body bytes, then nothing.
/// </summary>
/// <remarks>
/// The connections' receive buffers are kept small so that a large body that is not read stops the sender
/// within a few hundred kilobytes instead of filling tens of megabytes of kernel buffers.
/// </remarks>
public sealed class UtilsFormPostServer : IAsyncLifetime
{
    private readonly List<RawConnection> _connections = [];
    private LoopbackHost? _host;

    public string BaseUrl => _host?.BaseUrl ?? "";

    public string Url(string path) => BaseUrl + path;

    public int ConnectionCount
    {
        get { lock (_connections) return _connections.Count; }
    }

    /// <summary>The bytes each connection sent so far, in the order the connections were accepted.</summary>
    public byte[][] RawConnections()
    {
        lock (_connections) return _connections.Select(c => c.Snapshot()).ToArray();
    }

    public void Reset()
    {
        lock (_connections) _connections.Clear();
    }

    public async Task InitializeAsync() => _host = await LoopbackHost.StartAsync(HandleAsync,
        builder =>
        {
            builder.WebHost.UseSockets(o => o.CreateBoundListenSocket = endPoint =>
            {
                var socket = Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportOptions.CreateDefaultBoundListenSocket(endPoint);
                socket.ReceiveBufferSize = 16 * 1024;
                return socket;
            });
            builder.WebHost.ConfigureKestrel(o => o.Limits.MaxRequestBufferSize = 64 * 1024);
        },
        listen => listen.Use(next => connection =>
        {
            var record = new RawConnection();
            lock (_connections) _connections.Add(record);
            connection.Transport = new RecordingPipe(connection.Transport, record);
            return next(connection);
        }));

    public async Task DisposeAsync()
    {
        if (_host != null) await _host.DisposeAsync();
    }

    private static async Task HandleAsync(HttpContext context)
    {
        var aborted = context.RequestAborted;
        switch (context.Request.Path.Value)
        {
            case "/form":
                await context.Request.Body.CopyToAsync(Stream.Null, aborted);
                await context.Response.WriteAsync("ok", aborted);
                break;
            case "/stall":
                await WaitForAbort(aborted);
                break;
            case "/stall-body":
                await context.Request.Body.CopyToAsync(Stream.Null, aborted);
                context.Response.ContentLength = 1000;
                await context.Response.Body.WriteAsync(new byte[10], aborted);
                await context.Response.Body.FlushAsync(aborted);
                await WaitForAbort(aborted);
                break;
            default:
                context.Response.StatusCode = 404;
                break;
        }
    }

    private static async Task WaitForAbort(CancellationToken aborted)
    {
        try { await Task.Delay(Timeout.Infinite, aborted); }
        catch (OperationCanceledException) { }
    }

    private sealed class RawConnection
    {
        private readonly MemoryStream _bytes = new();

        public void Append(ReadOnlySequence<byte> consumed)
        {
            lock (_bytes)
            {
                foreach (var segment in consumed)
                    _bytes.Write(segment.Span);
            }
        }

        public byte[] Snapshot()
        {
            lock (_bytes) return _bytes.ToArray();
        }
    }

    private sealed class RecordingPipe(IDuplexPipe inner, RawConnection record) : IDuplexPipe
    {
        public PipeReader Input { get; } = new RecordingReader(inner.Input, record);

        public PipeWriter Output => inner.Output;
    }

    /// <summary>Copies every byte the server marks as consumed.</summary>
    private sealed class RecordingReader(PipeReader inner, RawConnection record) : PipeReader
    {
        private ReadOnlySequence<byte> _last;

        public override async ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
        {
            var result = await inner.ReadAsync(cancellationToken);
            _last = result.Buffer;
            return result;
        }

        public override bool TryRead(out ReadResult result)
        {
            if (!inner.TryRead(out result)) return false;
            _last = result.Buffer;
            return true;
        }

        public override void AdvanceTo(SequencePosition consumed) => AdvanceTo(consumed, consumed);

        public override void AdvanceTo(SequencePosition consumed, SequencePosition examined)
        {
            record.Append(_last.Slice(_last.Start, consumed));
            inner.AdvanceTo(consumed, examined);
        }

        public override void CancelPendingRead() => inner.CancelPendingRead();

        public override void Complete(Exception? exception = null) => inner.Complete(exception);
    }
}

/// <summary>One HTTP/1.1 request as it came over the wire.</summary>
public sealed record UtilsFormPostRawRequest(string RequestLine, IReadOnlyList<(string Name, string Value)> Headers, byte[] Body)
{
    public string[] Values(string name) =>
        Headers.Where(h => h.Name.Equals(name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).ToArray();

    public static UtilsFormPostRawRequest Parse(byte[] raw)
    {
        var end = raw.AsSpan().IndexOf("\r\n\r\n"u8);
        Assert.True(end >= 0, "the request has no end of headers");
        var lines = Encoding.Latin1.GetString(raw, 0, end).Split("\r\n");
        var headers = lines.Skip(1).Select(line =>
        {
            var colon = line.IndexOf(':');
            return (line[..colon], line[(colon + 1)..].Trim());
        }).ToList();
        return new UtilsFormPostRawRequest(lines[0], headers, raw[(end + 4)..]);
    }
}
