using System.Globalization;
using System.Net;
using Engine.Settings;

namespace Engine.Net;

/// <summary>
/// An HTTP request set up step by step and sent in two blocking stages: <see cref="GetRequestStream"/> connects
/// and hands out the body stream, <see cref="GetResponse"/> waits for the answer. Used for form posts.
/// </summary>
/// <remarks>
/// - Only "http://" and "https://" addresses are accepted; the request travels on the process's one client, so
///   certificate checks and the connect time-out of the settings apply as for every other request.
/// - <see cref="Timeout"/> bounds connecting and opening the body stream, and separately waiting for the response
///   headers; <see cref="ReadWriteTimeout"/> bounds each write to the body stream and each read from the response
///   stream. Both are in milliseconds, -1 for no limit; they start at the inactivity time-out of the settings.
///   A time-out aborts the request and throws <see cref="TimeoutException"/>.
/// - Without chunked sending the body needs a <see cref="ContentLength"/>, and exactly that many bytes must be
///   written; closing the body stream early aborts the request. Each write is on the wire when it returns.
/// - With <see cref="KeepAlive"/> off the request asks the server to close the connection after the response,
///   and the connection is not reused.
/// - Settings and headers can be changed only until the request is sent (the body stream opened or the response
///   asked for). One thread at a time uses a request.
/// </remarks>
public sealed class HttpClientRequest : IDisposable
{
    private readonly CancellationTokenSource _abort = new();
    private string _method = "GET";
    private int _timeout = DefaultMilliseconds();
    private int _readWriteTimeout = DefaultMilliseconds();
    private long _contentLength = -1;
    private bool _sendChunked;
    private string? _transferEncoding;
    private bool _keepAlive = true;
    private string? _contentType;
    private HttpRequestMessage? _message;
    private Task<HttpResponseMessage>? _send;
    private StreamedBody? _content;
    private BodyStream? _body;
    private HttpClientResponse? _response;
    private string? _abortReason;
    private bool _disposed;

    private HttpClientRequest(Uri address)
    {
        Address = address;
        Headers = new HttpHeaderSet(EnsureNotSent);
    }

    /// <summary>A request for an http or https address; a malformed address fails with a format error, another scheme as unsupported.</summary>
    public static HttpClientRequest Create(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var address = new Uri(url, UriKind.Absolute);
        if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
            throw new NotSupportedException("Only http and https addresses are supported: " + url);
        return new HttpClientRequest(address);
    }

    public Uri Address { get; }

    public string Method
    {
        get => _method;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            EnsureNotSent();
            _method = value;
        }
    }

    /// <summary>The body's media type; sent only as given.</summary>
    public string? ContentType
    {
        get => _contentType;
        set
        {
            if (value != null && value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
                throw new ArgumentException("A content type may not hold a line break or NUL.", nameof(value));
            EnsureNotSent();
            _contentType = value;
        }
    }

    /// <summary>Milliseconds for connecting and opening the body stream, and for the response headers; 0 or more, or -1.</summary>
    public int Timeout
    {
        get => _timeout;
        set
        {
            if (value < -1)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A time-out is 0 or more milliseconds, or -1 for no limit.");
            EnsureNotSent();
            _timeout = value;
        }
    }

    /// <summary>Milliseconds for each body write and response read; more than 0, or -1.</summary>
    public int ReadWriteTimeout
    {
        get => _readWriteTimeout;
        set
        {
            if (value == 0 || value < -1)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A read-write time-out is more than 0 milliseconds, or -1 for no limit.");
            EnsureNotSent();
            _readWriteTimeout = value;
        }
    }

    /// <summary>Sends the body in chunks of unknown total length instead of with a content length.</summary>
    public bool SendChunked
    {
        get => _sendChunked;
        set
        {
            EnsureNotSent();
            _sendChunked = value;
        }
    }

    /// <summary>A transfer coding sent before "chunked"; only with <see cref="SendChunked"/> on. Null or empty for none.</summary>
    public string? TransferEncoding
    {
        get => _transferEncoding;
        set
        {
            EnsureNotSent();
            if (!string.IsNullOrEmpty(value) && !_sendChunked)
                throw new InvalidOperationException("A transfer encoding needs chunked sending.");
            _transferEncoding = string.IsNullOrEmpty(value) ? null : value;
        }
    }

    public bool KeepAlive
    {
        get => _keepAlive;
        set
        {
            EnsureNotSent();
            _keepAlive = value;
        }
    }

    /// <summary>Bytes of the body; -1 while unset.</summary>
    public long ContentLength
    {
        get => _contentLength;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            EnsureNotSent();
            _contentLength = value;
        }
    }

    public HttpHeaderSet Headers { get; }

    /// <summary>Connects, sends the headers and returns the stream the body is written to; blocks within <see cref="Timeout"/>.</summary>
    public Stream GetRequestStream()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        EnsureNotSent();
        if (!_sendChunked && _contentLength < 0)
            throw new InvalidOperationException("Set the content length, or switch chunked sending on, before opening the body stream.");
        _content = new StreamedBody();
        Start(_content);
        var opened = _content.Opened;
        if (!Task.WhenAny(opened, _send!).Wait(_timeout))
        {
            Abort(TimeoutText("Opening the request body", _timeout));
            throw new TimeoutException(_abortReason);
        }
        if (!opened.IsCompletedSuccessfully)
        {
            // The exchange ended before the body was asked for: a connection failure, passed on as it came.
            using var early = _send!.GetAwaiter().GetResult();
            throw new IOException("The server answered before the request body was sent: " + Address);
        }
        _body = new BodyStream(this, opened.Result, _sendChunked ? -1 : _contentLength);
        return _body;
    }

    /// <summary>Sends the request when that has not happened yet and waits within <see cref="Timeout"/> for the response headers.</summary>
    public HttpClientResponse GetResponse()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_response != null)
            return _response;
        if (_abortReason != null)
            throw new InvalidOperationException("The request was aborted: " + _abortReason);
        if (_send == null)
        {
            if (_contentLength > 0)
                throw new InvalidOperationException("The content length is set but no body was written.");
            Start(null);
        }
        else if (_body is { IsClosed: false })
        {
            throw new InvalidOperationException("Close the body stream before asking for the response.");
        }

        if (!Task.WhenAny(_send!).Wait(_timeout))
        {
            Abort(TimeoutText("Waiting for the response", _timeout));
            throw new TimeoutException(_abortReason);
        }
        if (_abortReason != null)
            throw new InvalidOperationException("The request was aborted: " + _abortReason);
        var message = _send!.GetAwaiter().GetResult();
        _response = new HttpClientResponse(message, _readWriteTimeout);
        return _response;
    }

    /// <summary>Aborts a request still in flight; a response already handed out stays the caller's.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_response == null)
            Abort("The request was disposed.");
        _message?.Dispose();
    }

    private void Start(StreamedBody? body)
    {
        var message = new HttpRequestMessage(new HttpMethod(_method), Address)
        {
            Version = HttpVersion.Version11,
            VersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
        };
        message.Headers.ConnectionClose = !_keepAlive;
        if (_sendChunked)
        {
            if (_transferEncoding != null)
                message.Headers.TryAddWithoutValidation("Transfer-Encoding", _transferEncoding);
            message.Headers.TransferEncodingChunked = true;
        }

        HttpContent? content = body;
        // Content headers (the type among them) need a content even when nothing is sent.
        HttpContent Content() => content ??= new ByteArrayContent([]);
        if (_contentType != null)
            Content().Headers.TryAddWithoutValidation("Content-Type", _contentType);
        foreach (var (name, value) in Headers)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
                Content().Headers.TryAddWithoutValidation(name, value);
        }
        if (body != null && !_sendChunked)
            body.Headers.ContentLength = _contentLength;
        message.Content = content;

        _message = message;
        var token = _abort.Token;
        _send = Task.Run(() => HttpTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token), token);
    }

    private void Abort(string reason)
    {
        _abortReason ??= reason;
        _abort.Cancel();
    }

    private void EnsureNotSent()
    {
        if (_send != null)
            throw new InvalidOperationException("The request was already sent.");
    }

    private string TimeoutText(string stage, int milliseconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0} of {1} timed out after {2} ms", stage, Address, milliseconds);

    private static int DefaultMilliseconds()
    {
        var span = HttpTransport.ToTimeSpan(AppSettings.Host.InactivityTimeoutSeconds);
        return span == System.Threading.Timeout.InfiniteTimeSpan ? -1 : (int)span.TotalMilliseconds;
    }

    /// <summary>Content whose bytes the caller writes: the transport's stream is handed out when it asks for the body.</summary>
    private sealed class StreamedBody : HttpContent
    {
        private readonly TaskCompletionSource<Stream> _opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<Stream> Opened => _opened.Task;

        public void Complete() => _closed.TrySetResult();

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            // A second call (a redirect that repeats the body) finds the body already spent and fails the request.
            if (!_opened.TrySetResult(stream))
                throw new InvalidOperationException("The request body can be sent only once.");
            await _closed.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
        }

        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }

    /// <summary>The write-only body stream; every write is flushed and bounded by the read-write time-out.</summary>
    private sealed class BodyStream(HttpClientRequest owner, Stream inner, long length) : Stream
    {
        private long _written;
        private bool _failed;

        public bool IsClosed { get; private set; }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => !IsClosed;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count)
        {
            ValidateBufferArguments(buffer, offset, count);
            Write(buffer.AsMemory(offset, count));
        }

        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray().AsMemory());

        private void Write(ReadOnlyMemory<byte> data)
        {
            ObjectDisposedException.ThrowIf(IsClosed, this);
            if (_failed)
                throw new InvalidOperationException("An earlier write failed; the request was aborted.");
            if (length >= 0 && _written + data.Length > length)
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                    "Writing {0} more bytes would exceed the content length of {1}.", data.Length, length));
            var write = WriteAndFlushAsync(data, owner._abort.Token);
            if (!Task.WhenAny(write).Wait(owner._readWriteTimeout))
            {
                _failed = true;
                owner.Abort(owner.TimeoutText("Writing the request body", owner._readWriteTimeout));
                throw new TimeoutException(owner._abortReason);
            }
            if (!write.IsCompletedSuccessfully)
            {
                _failed = true;
                owner.Abort(write.Exception is { } error
                    ? "Writing the request body failed: " + HttpTransport.Describe(error.GetBaseException())
                    : "Writing the request body was cancelled.");
                write.GetAwaiter().GetResult();
            }
            _written += data.Length;
        }

        private async Task WriteAndFlushAsync(ReadOnlyMemory<byte> data, CancellationToken cancel)
        {
            await inner.WriteAsync(data, cancel).ConfigureAwait(false);
            await inner.FlushAsync(cancel).ConfigureAwait(false);
        }

        public override void Flush()
        {
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing && !IsClosed)
            {
                IsClosed = true;
                if (_failed)
                    owner.Abort("Writing the request body failed.");
                else if (length >= 0 && _written != length)
                    owner.Abort(string.Format(CultureInfo.InvariantCulture,
                        "The body stream was closed after {0} of {1} bytes.", _written, length));
                else
                    owner._content!.Complete();
            }
            base.Dispose(disposing);
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
