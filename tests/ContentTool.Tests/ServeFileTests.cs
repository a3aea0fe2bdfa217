/*
 * Checks plain serving without faults: which URLs lead to a file, which give 404, what the
 * counters and the log record, and which addresses the server agrees to bind to. Most tests use
 * the server of the base class, while the binding tests start their own on the same folder. The
 * last test covers RefusedAddress, which holds a port where connections fail.
 */
using System.Net;
using System.Net.Sockets;
using ContentTool.Serve;

namespace ContentTool.Tests;

public sealed class ServeFileTests : ServeTestBase
{
    [Fact]
    public async Task Serves_files_under_the_root_on_loopback()
    {
        Assert.StartsWith("http://127.0.0.1:", Server.BaseUrl);
        Assert.EndsWith("/", Server.BaseUrl);

        Assert.Equal(ServeTestFolder.Payload, await Http.GetByteArrayAsync(Server.BaseUrl + "Res/a.bin"));
        // The query plays no part in finding the file.
        Assert.Equal("1.2.3", await Http.GetStringAsync(Server.BaseUrl + "VersionInfo.txt?v=12345"));
        Assert.Equal("plain", await Http.GetStringAsync(Server.Url("Res/noext")));
        Assert.Equal("spaced", await Http.GetStringAsync(Server.Url("Res/with space.txt")));
    }

    [Theory]
    [InlineData("missing.bin")]
    [InlineData("Res")]
    [InlineData("Res/")]
    [InlineData("")]
    [InlineData("Res/%2E%2E/%2E%2E/secret.txt")]
    [InlineData("..%2F..%2Fsecret.txt")]
    public async Task Missing_files_folders_and_paths_leaving_the_root_are_not_found(string path)
    {
        // The path is appended to BaseUrl as it stands, so the rows control their own percent
        // escapes. Folders get 404 as well, with no listing or default page.
        using var response = await Http.GetAsync(Server.BaseUrl + path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Counts_requests_per_path_and_logs_them_when_done()
    {
        await Http.GetByteArrayAsync(Server.Url("Res/a.bin"));
        // Counted under the same path as the request before, because the query is left out of the
        // key.
        await Http.GetByteArrayAsync(Server.Url("Res/a.bin") + "?x=1");
        await Http.GetStringAsync(Server.Url("VersionInfo.txt"));

        Assert.Equal(2, Server.RequestCount("Res/a.bin"));
        // A leading slash makes no difference to the lookup, and a path that was not requested
        // counts 0.
        Assert.Equal(1, Server.RequestCount("/VersionInfo.txt"));
        Assert.Equal(0, Server.RequestCount("Res/noext"));
        Assert.Equal(3, Server.TotalRequestCount);
        var first = Server.Requests[0];
        // The whole entry is compared by value: path without query, method, status, body bytes
        // sent, and neither aborted nor faulted.
        Assert.Equal(new ServedRequest("Res/a.bin", "GET", 200, ServeTestFolder.Payload.Length, false, false), first);

        Server.ResetCounters();
        Assert.Equal(0, Server.TotalRequestCount);
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public async Task Head_sends_the_length_without_a_body()
    {
        using var response = await Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, Server.Url("Res/a.bin")));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(ServeTestFolder.Payload.Length, response.Content.Headers.ContentLength);
        // The log counts bytes actually sent, so it shows 0 although the header promises 200,000.
        Assert.Equal(0, Server.Requests.Single().BodyBytes);
    }

    [Theory]
    [InlineData("0.0.0.0")]
    [InlineData("192.168.1.10")]
    [InlineData("::")]
    [InlineData("example.com")]
    public async Task Refuses_to_bind_beyond_loopback(string host)
    {
        // The rows hold both wildcard addresses, a private network address and a host name; each
        // must fail with an exception instead of falling back to loopback.
        await Assert.ThrowsAsync<ArgumentException>(() => ContentServer.StartAsync(Folder.Root, new ContentServerOptions { Host = host }));
    }

    [Theory]
    [InlineData("localhost")]
    [InlineData("127.0.0.1")]
    public async Task Binds_to_loopback_names(string host)
    {
        await using var other = await ContentServer.StartAsync(Folder.Root, new ContentServerOptions { Host = host });
        Assert.Equal("1.2.3", await Http.GetStringAsync(other.Url("VersionInfo.txt")));
    }

    [Fact]
    public async Task A_refused_address_refuses_connections_while_reserved()
    {
        // The reservation lasts until disposal, so the request must be made while this variable is
        // in scope.
        using var refused = RefusedAddress.Reserve();
        Assert.Equal($"http://127.0.0.1:{refused.Port}/", refused.BaseUrl);

        var error = await Assert.ThrowsAsync<HttpRequestException>(() => Http.GetStringAsync(refused.BaseUrl + "VersionInfo.txt"));
        // Timeouts in connecting or name lookup failures can raise HttpRequestException too; only
        // the socket error tells a refusal apart.
        Assert.Equal(SocketError.ConnectionRefused, Assert.IsType<SocketException>(error.InnerException).SocketErrorCode);
    }
}
