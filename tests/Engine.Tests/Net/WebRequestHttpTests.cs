/*
 * Sends requests to a loopback server and checks what the finished request reports: result, status
 * code, error text and body. A request is built by Get, started by Send and brought to its end by
 * Await.Done or Wait before its answer is read. The server is a class fixture, so the tests share
 * one instance and choose its behaviour by path.
 */
using Engine.Net;

namespace Engine.Tests.Net;

public sealed class WebRequestHttpTests(LoopbackServer server) : IClassFixture<LoopbackServer>
{
    /// <summary>
    /// An error status still delivers its page as Text, while Error holds the status line; on
    /// success Error is null.
    /// </summary>
    [Theory]
    [InlineData("/hello", WebRequestResult.Success, 200, null, LoopbackServer.HelloText)]
    [InlineData("/status/404", WebRequestResult.ProtocolError, 404, "HTTP/1.1 404 Not Found", "failure page")]
    [InlineData("/status/500", WebRequestResult.ProtocolError, 500, "HTTP/1.1 500 Internal Server Error", "failure page")]
    public void Http_answer_gives_result_status_error_and_body(string path, WebRequestResult result, long status, string? error, string text)
    {
        var request = Await.Done(WebRequest.Get(server.Url(path)).Send());

        Assert.Equal(result, request.Result);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(error, request.Error);
        Assert.Equal(text, request.Text);
    }

    [Fact]
    public void Wait_blocks_until_the_request_is_done_and_gives_up_at_its_time_out()
    {
        // Waiting on a request that was not sent throws, even with a zero time-out, rather than
        // returning false.
        Assert.Throws<InvalidOperationException>(() => WebRequest.Get(server.Url("/hello")).Wait(TimeSpan.Zero));

        var done = WebRequest.Get(server.Url("/hello")).Send();
        Assert.True(done.Wait(TimeSpan.FromSeconds(30)));
        Assert.True(done.IsDone);
        Assert.Equal(LoopbackServer.HelloText, done.Text);

        var stalled = WebRequest.Get(server.Url("/stall-headers")).Send();
        // The server sends no headers here, so the 20 ms run out. Wait then returns false and the
        // request stays unfinished; giving up the wait does not mark it done.
        Assert.False(stalled.Wait(TimeSpan.FromMilliseconds(20)));
        Assert.False(stalled.IsDone);
    }

    [Fact]
    public void Body_is_dropped_when_not_kept()
    {
        var request = Await.Done(WebRequest.Get(server.Url("/bytes/100000"), keepBody: false).Send());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.True(string.IsNullOrEmpty(request.Error));
        // Bytes is null rather than an empty array, so callers that pass keepBody: false must
        // judge by Result or Error.
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void Large_body_arrives_whole()
    {
        var request = Await.Done(WebRequest.Get(server.Url("/bytes/1000000")).Send());

        // Comparing the full content, not just the length, also catches chunks that are repeated
        // or out of order.
        Assert.Equal(LoopbackServer.Pattern(1_000_000), request.Bytes);
    }

    [Fact]
    public void Text_leaves_out_the_byte_order_mark_but_bytes_keep_it()
    {
        var request = Await.Done(WebRequest.Get(server.Url("/bom")).Send());

        Assert.Equal("1.0.0.1", request.Text);
        Assert.Equal(10, request.Bytes!.Length);
    }

    [Fact]
    public void Refused_connection_is_a_connection_error_with_text()
    {
        var request = Await.Done(WebRequest.Get($"http://127.0.0.1:{LoopbackServer.UnusedPort()}/x").Send());

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // Only the presence of a text is required here; its wording is left open.
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void A_request_is_sent_once_and_stays_in_progress_until_sent()
    {
        var request = WebRequest.Get(server.Url("/hello"));
        Assert.False(request.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        Assert.Null(request.Error);

        request.Send();
        // The second Send throws without disturbing the first, which still ends in Success below.
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Equal(WebRequestResult.Success, Await.Done(request).Result);
    }
}

