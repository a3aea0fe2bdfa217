using System.Globalization;

namespace Engine.Net;

/// <summary>The answer to an <see cref="HttpClientRequest"/>: status, headers and the body as a stream.</summary>
/// <remarks>
/// Any status is an answer, 400 and above included. Each read from the body stream is bounded by the request's
/// read-write time-out; a read that times out closes the response and throws <see cref="TimeoutException"/>.
/// Disposing the response releases its connection.
/// </remarks>
public sealed class HttpClientResponse : IDisposable
{
    private readonly HttpResponseMessage _message;
    private readonly int _readTimeout;
    private Stream? _body;

    internal HttpClientResponse(HttpResponseMessage message, int readTimeout)
    {
        _message = message;
        _readTimeout = readTimeout;
    }

    public int StatusCode => (int)_message.StatusCode;

    public string? ReasonPhrase => _message.ReasonPhrase;

    /// <summary>The values of a response or content header joined by ", ", or null when it is absent.</summary>
    public string? GetHeader(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_message.Headers.TryGetValues(name, out var values)
            || _message.Content.Headers.TryGetValues(name, out values))
            return string.Join(", ", values);
        return null;
    }

    /// <summary>The body, read as it arrives; the same stream on every call.</summary>
    public Stream GetResponseStream()
    {
        if (_body != null) return _body;
        var task = _message.Content.ReadAsStreamAsync();
        if (!Task.WhenAny(task).Wait(_readTimeout))
        {
            Dispose();
            throw new TimeoutException(ReadTimeoutText());
        }
        return _body = new BodyStream(this, task.GetAwaiter().GetResult());
    }

    public void Dispose() => _message.Dispose();

    private string ReadTimeoutText() =>
        string.Format(CultureInfo.InvariantCulture, "Reading the response of {0} timed out after {1} ms",
            _message.RequestMessage?.RequestUri, _readTimeout);

    private sealed class BodyStream(HttpClientResponse owner, Stream inner) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count)
        {
            ValidateBufferArguments(buffer, offset, count);
            var read = inner.ReadAsync(buffer, offset, count);
            if (!Task.WhenAny(read).Wait(owner._readTimeout))
            {
                owner.Dispose();
                throw new TimeoutException(owner.ReadTimeoutText());
            }
            return read.GetAwaiter().GetResult();
        }

        public override void Flush()
        {
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
