using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Engine.Net;
using Engine.Settings;

namespace ScriptMain.Tests.Util;

/// <summary>Form posts against a real loopback server that records the raw request.</summary>
public sealed class UtilsFormPostTests : IClassFixture<UtilsFormPostServer>, IDisposable
{
    private const string FormType = "application/x-www-form-urlencoded";
    private readonly UtilsFormPostServer _server;
    private readonly HostStateScope _state = new();

    public UtilsFormPostTests(UtilsFormPostServer server)
    {
        _server = server;
        _server.Reset();
    }

    public void Dispose() => _state.Dispose();

    private static Dictionary<string, string> Map(params (string Key, string? Value)[] pairs)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in pairs) map[key] = value!;
        return map;
    }

    private static string ReadAnswer(HttpClientRequest request)
    {
        using var response = request.GetResponse();
        Assert.Equal(200, response.StatusCode);
        using var reader = new StreamReader(response.GetResponseStream());
        return reader.ReadToEnd();
    }

    private UtilsFormPostRawRequest OnlyRequest()
    {
        var raw = Assert.Single(_server.RawConnections());
        return UtilsFormPostRawRequest.Parse(raw);
    }

    [Fact]
    public void A_form_goes_out_as_one_sized_post_on_a_connection_that_closes()
    {
        using var request = Utils.CreatePostHttpRequest(_server.Url("/form"), Map(("X-Token", "abc")),
            Map(("a", "1"), ("b", "2")), 5000);
        Assert.Equal("ok", ReadAnswer(request));

        var sent = OnlyRequest();
        Assert.Equal("POST /form HTTP/1.1", sent.RequestLine);
        Assert.Equal([FormType], sent.Values("Content-Type"));
        Assert.Equal(["7"], sent.Values("Content-Length"));
        Assert.Empty(sent.Values("Transfer-Encoding"));
        Assert.Equal(["close"], sent.Values("Connection"));
        Assert.Equal(["abc"], sent.Values("X-Token"));
        Assert.Equal("a=1&b=2"u8.ToArray(), sent.Body);

        // Keep-alive is off: the next post opens a connection of its own.
        using var second = Utils.CreatePostHttpRequest(_server.Url("/form"), null, Map(("c", "3")), 5000);
        Assert.Equal("ok", ReadAnswer(second));
        Assert.Equal(2, _server.ConnectionCount);
    }

    public static TheoryData<(string, string?)[], string> Forms => new()
    {
        { [("name", "中")], "name=中" },
        { [("k", null)], "k=" },
        { [("z", "1"), ("a", "2"), ("m", "3")], "z=1&a=2&m=3" },
        { [("q", "a b&c=d%20")], "q=a b&c=d%20" },
        { [("", "")], "=" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void The_body_is_the_pairs_in_order_as_given_in_utf8(
        (string, string?)[] pairs, string expected)
    {
        using var request = Utils.CreatePostHttpRequest(_server.Url("/form"), null, Map(pairs), 5000);
        ReadAnswer(request);

        var expectedBytes = new UTF8Encoding(false).GetBytes(expected);
        var sent = OnlyRequest();
        Assert.Equal(expectedBytes, sent.Body);
        Assert.Equal([expectedBytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)], sent.Values("Content-Length"));
        Assert.Equal(expectedBytes.Length, request.ContentLength);
    }

    [Fact]
    public void A_header_set_again_replaces_the_earlier_value()
    {
        var headers = Map(("X-Mode", "first"), ("x-mode", "second"), ("X-Other", "kept"));

        using var request = Utils.CreatePostHttpRequest(_server.Url("/form"), headers, Map(("a", "1")), 5000);
        ReadAnswer(request);

        var sent = OnlyRequest();
        Assert.Equal(["second"], sent.Values("X-Mode"));
        Assert.Equal(["kept"], sent.Values("X-Other"));
        Assert.Equal(2, request.Headers.Count);
    }

    [Theory]
    [InlineData("Content-Type", FormType)]
    [InlineData("Content-Length", "3")]
    [InlineData("Connection", "keep-alive")]
    [InlineData("Transfer-Encoding", "chunked")]
    [InlineData("X-Bad", "a\r\nX-Injected: 1")]
    [InlineData("Bad Name", "1")]
    public void Headers_the_request_refuses_fail_before_connecting(string name, string value)
    {
        Assert.ThrowsAny<ArgumentException>(() =>
            Utils.CreatePostHttpRequest(_server.Url("/form"), Map((name, value)), Map(("a", "1")), 5000));
        Assert.Equal(0, _server.ConnectionCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_pairs_nothing_is_sent_until_the_response_is_asked_for(bool emptyMap)
    {
        using var request = Utils.CreatePostHttpRequest(_server.Url("/form"), emptyMap ? Map() : null,
            emptyMap ? Map() : null, 5000);

        Assert.Equal(0, _server.ConnectionCount);
        Assert.Equal(-1, request.ContentLength);
        Assert.Equal("POST", request.Method);
        Assert.False(request.KeepAlive);
        Assert.False(request.SendChunked);
        Assert.Null(request.TransferEncoding);
        Assert.Equal(5000, request.Timeout);
        Assert.Equal(5000, request.ReadWriteTimeout);

        Assert.Equal("ok", ReadAnswer(request));
        var sent = OnlyRequest();
        Assert.Equal(["0"], sent.Values("Content-Length"));
        Assert.Equal([FormType], sent.Values("Content-Type"));
        Assert.Empty(sent.Body);
    }

    [Fact]
    public void The_request_object_can_also_send_its_body_in_chunks()
    {
        using var request = HttpClientRequest.Create(_server.Url("/form"));
        request.Method = "POST";
        Assert.Throws<InvalidOperationException>(() => request.TransferEncoding = "gzip");
        request.SendChunked = true;
        request.TransferEncoding = "gzip";
        using (var body = request.GetRequestStream())
            body.Write("abc"u8);
        Assert.Equal("ok", ReadAnswer(request));

        var sent = OnlyRequest();
        Assert.Equal(["gzip, chunked"], sent.Values("Transfer-Encoding"));
        Assert.Empty(sent.Values("Content-Length"));
        Assert.Equal("3\r\nabc\r\n0\r\n\r\n"u8.ToArray(), sent.Body);
    }

    [Fact]
    public void Settings_are_fixed_once_the_request_is_sent_and_the_body_must_be_whole()
    {
        using var request = HttpClientRequest.Create(_server.Url("/form"));
        request.Method = "POST";
        Assert.Throws<InvalidOperationException>(() => request.GetRequestStream());
        request.ContentLength = 5;
        using (var body = request.GetRequestStream())
        {
            Assert.Throws<InvalidOperationException>(() => request.KeepAlive = false);
            Assert.Throws<InvalidOperationException>(() => request.Headers["X-Late"] = "1");
            Assert.Throws<InvalidOperationException>(() => body.Write("toolong"u8));
            body.Write("abc"u8);
        }

        var error = Assert.Throws<InvalidOperationException>(() => request.GetResponse());
        Assert.Contains("closed after 3 of 5 bytes", error.Message);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_missing_address_fails_naming_it(string? url)
    {
        var error = Assert.Throws<ArgumentNullException>(() => Utils.CreatePostHttpRequest(url!, null, Map(("a", "1")), 5000));
        Assert.Equal("url", error.ParamName);
    }

    [Fact]
    public void Addresses_that_are_not_http_fail()
    {
        Assert.Throws<UriFormatException>(() => Utils.CreatePostHttpRequest("not an address", null, null, 5000));
        Assert.Throws<NotSupportedException>(() => Utils.CreatePostHttpRequest("ftp://127.0.0.1/x", null, null, 5000));
        Assert.Throws<NotSupportedException>(() => Utils.CreatePostHttpRequest("file:///tmp/x", null, null, 5000));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    [InlineData(int.MinValue)]
    public void A_time_out_of_zero_or_below_minus_one_is_refused(int timeout)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            Utils.CreatePostHttpRequest(_server.Url("/form"), null, Map(("a", "1")), timeout));
        Assert.Equal(0, _server.ConnectionCount);
    }

    [Fact]
    public void Minus_one_means_no_time_limit()
    {
        using var request = Utils.CreatePostHttpRequest(_server.Url("/form"), null, Map(("a", "1")), -1);

        Assert.Equal(-1, request.Timeout);
        Assert.Equal(-1, request.ReadWriteTimeout);
        Assert.Equal("ok", ReadAnswer(request));
    }

    [Fact]
    public void A_server_that_never_answers_times_out_the_response()
    {
        using var request = Utils.CreatePostHttpRequest(_server.Url("/stall"), null, Map(("a", "1")), 300);

        var error = Assert.Throws<TimeoutException>(() => request.GetResponse());
        Assert.Contains("timed out after 300 ms", error.Message);
    }

    [Fact]
    public void A_server_that_never_reads_times_out_the_body_write()
    {
        // Far more than the loopback buffers hold while nobody reads.
        var value = new string('v', 16 * 1024 * 1024);

        var error = Assert.Throws<TimeoutException>(() =>
            Utils.CreatePostHttpRequest(_server.Url("/stall"), null, Map(("big", value)), 300));
        Assert.Contains("Writing the request body", error.Message);
    }

    [Fact]
    public void A_stalled_answer_times_out_the_read()
    {
        using var request = Utils.CreatePostHttpRequest(_server.Url("/stall-body"), null, Map(("a", "1")), 300);
        using var response = request.GetResponse();
        using var body = response.GetResponseStream();

        var buffer = new byte[1000];
        var read = 0;
        void ReadToEnd()
        {
            while (true) read += body.Read(buffer, read, buffer.Length - read);
        }
        var error = Assert.Throws<TimeoutException>(ReadToEnd);
        Assert.Equal(10, read);
        Assert.Contains("Reading the response", error.Message);
    }

    [Fact]
    public void A_connection_never_accepted_times_out_within_the_request_time_out()
    {
        // The settings' own connect limit is long here, so the request's limit is the one that ends the wait.
        AppSettings.Use(new Dictionary<string, string?> { ["Host:ConnectTimeoutSeconds"] = "60" });
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        try
        {
            // Fill the accept queue of a listener that never accepts: further attempts get no answer.
            for (var i = 0; i < 4; i++)
            {
                var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                fillers.Add(filler);
                _ = filler.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port));
            }

            var error = Assert.Throws<TimeoutException>(() =>
                Utils.CreatePostHttpRequest($"http://127.0.0.1:{port}/form", null, Map(("a", "1")), 300));
            Assert.Contains("Opening the request body", error.Message);
        }
        finally
        {
            fillers.ForEach(s => s.Dispose());
        }
    }

    [Fact]
    public void A_refused_connection_passes_its_error_on()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        Assert.Throws<HttpRequestException>(() =>
            Utils.CreatePostHttpRequest($"http://127.0.0.1:{port}/form", null, Map(("a", "1")), 5000));
    }
}
