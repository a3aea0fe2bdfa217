using System.Text;
using Engine.Net;

// The form-post request builder.
public partial class Utils
{
    private static readonly UTF8Encoding s_utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Prepares a POST of a form to <paramref name="url"/>: sets the method, the form content type, both time-outs
    /// to <paramref name="timeout"/> milliseconds (-1 for no limit), a content length instead of chunks and no
    /// keep-alive, copies <paramref name="httpHeaders"/>, and when <paramref name="parameters"/> holds pairs writes
    /// them as the body "name=value&amp;..." in UTF-8. Returns the request without asking for the response.
    /// </summary>
    /// <remarks>
    /// Names and values go into the body exactly as given (no percent-encoding): callers that need it encode their
    /// values themselves. Blocks while connecting and writing the body; every error of the request passes to the
    /// caller, and a request that fails here is aborted rather than handed back.
    /// </remarks>
    public static HttpClientRequest CreatePostHttpRequest(string url, IDictionary<string, string>? httpHeaders,
        IDictionary<string, string>? parameters, int timeout)
    {
        if (string.IsNullOrEmpty(url))
            throw new ArgumentNullException(nameof(url));
        var request = HttpClientRequest.Create(url);
        try
        {
            request.Method = "POST";
            request.ContentType = "application/x-www-form-urlencoded";
            request.Timeout = timeout;
            request.ReadWriteTimeout = timeout;
            request.SendChunked = false;
            request.TransferEncoding = null;
            request.KeepAlive = false;
            if (httpHeaders is { Count: > 0 })
            {
                foreach (var (name, value) in httpHeaders)
                    request.Headers[name] = value;
            }
            if (parameters is null || parameters.Count == 0)
                return request;

            var form = new StringBuilder();
            var first = true;
            foreach (var (name, value) in parameters)
            {
                if (!first)
                    form.Append('&');
                form.Append(name).Append('=').Append(value);
                first = false;
            }
            var body = s_utf8NoMark.GetBytes(form.ToString());
            request.ContentLength = body.Length;
            using (var stream = request.GetRequestStream())
                stream.Write(body, 0, body.Length);
            return request;
        }
        catch
        {
            request.Dispose();
            throw;
        }
    }
}
