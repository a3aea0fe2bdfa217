/*
 * Exercises the server's fault rules: a test sets a FaultRule for a path, requests it, and checks
 * what the client receives and what the request log holds. The base class supplies a fresh server,
 * client and folder for each test. Requests are counted on arrival but logged only when they are
 * done, so tests that inspect the log entry of a fault poll for it through WaitForLogAsync. The
 * last tests cover rules passed at start and the text form read by FaultRule.Parse.
 */
using System.Net;
using ContentTool.Serve;

namespace ContentTool.Tests;

public sealed class ServeFaultTests : ServeTestBase
{
    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(503)]
    public async Task Answers_the_chosen_status_for_the_chosen_path_only(int status)
    {
        Server.SetFault("Res/a.bin", FaultRule.WithStatus(status));

        using var faulted = await Http.GetAsync(Server.Url("Res/a.bin"));
        Assert.Equal((HttpStatusCode)status, faulted.StatusCode);
        Assert.Equal("plain", await Http.GetStringAsync(Server.Url("Res/noext")));

        // Without a limit on its uses the rule stays in force until it is cleared, after which the
        // real file is served again.
        Server.ClearFault("Res/a.bin");
        Assert.Equal(ServeTestFolder.Payload, await Http.GetByteArrayAsync(Server.Url("Res/a.bin")));
    }

    [Fact]
    public async Task A_prefix_rule_matches_every_path_under_it()
    {
        // The trailing star makes this a prefix rule; VersionInfo.txt lies outside Res/ and must
        // stay unaffected.
        Server.SetFault("Res/*", FaultRule.WithStatus(500));

        using var res = await Http.GetAsync(Server.Url("Res/noext"));
        Assert.Equal(HttpStatusCode.InternalServerError, res.StatusCode);
        Assert.Equal("1.2.3", await Http.GetStringAsync(Server.Url("VersionInfo.txt")));
    }

    [Fact]
    public async Task A_cut_body_promises_the_full_length_and_aborts_after_the_given_bytes()
    {
        Server.SetFault("Res/a.bin", FaultRule.Truncated(1000));

        // With the default option GetAsync would buffer the body and throw by itself, leaving no
        // response whose status and promised length could be checked.
        using var response = await Http.GetAsync(Server.Url("Res/a.bin"), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(ServeTestFolder.Payload.Length, response.Content.Headers.ContentLength);
        await using var body = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        // The copy keeps what arrived before the abort, so the received bytes can be compared with
        // the first 1000 of the payload.
        await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(received));
        Assert.Equal(ServeTestFolder.Payload.Take(1000), received.ToArray());

        var logged = await WaitForLogAsync();
        Assert.True(logged.Aborted);
        Assert.Equal(1000, logged.BodyBytes);
    }

    [Fact]
    public async Task Wrong_bytes_keep_the_length_but_not_the_content()
    {
        Server.SetFault("Res/a.bin", FaultRule.WrongBytes());

        var bytes = await Http.GetByteArrayAsync(Server.Url("Res/a.bin"));
        Assert.Equal(ServeTestFolder.Payload.Length, bytes.Length);
        // Each byte must differ, not just some. Zip stops at the shorter sequence, so the length
        // check above has to come first.
        Assert.All(bytes.Zip(ServeTestFolder.Payload), pair => Assert.NotEqual(pair.First, pair.Second));
    }

    [Fact]
    public async Task A_limited_rule_applies_to_that_many_requests_then_the_file_is_served()
    {
        Server.SetFault("Res/a.bin", FaultRule.WithStatus(503) with { Times = 2 });

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            using var response = await Http.GetAsync(Server.Url("Res/a.bin"));
            statuses.Add(response.StatusCode);
        }
        Assert.Equal([HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK], statuses);
        // Requests answered by a fault count as well: two 503 answers and one 200 make three.
        Assert.Equal(3, Server.RequestCount("Res/a.bin"));
    }

    [Fact]
    public async Task A_held_request_is_counted_on_arrival_and_answered_on_release()
    {
        // Asynchronous continuations keep SetResult from running the waiting server code on the
        // test's own thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Server.SetFault("VersionInfo.txt", new FaultRule { HoldUntil = gate.Task });

        var pending = Http.GetStringAsync(Server.Url("VersionInfo.txt"));
        // Polling the count proves that the request has reached the server; without it the next
        // two checks could pass merely because nothing had arrived yet.
        await WaitUntilAsync(() => Server.RequestCount("VersionInfo.txt") == 1);
        Assert.False(pending.IsCompleted);
        Assert.Empty(Server.Requests);

        gate.SetResult();
        Assert.Equal("1.2.3", await pending.WaitAsync(TimeSpan.FromSeconds(20)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Delays_stall_before_headers_or_before_body_and_then_serve(bool beforeHeaders)
    {
        var delay = TimeSpan.FromMilliseconds(50);
        Server.SetFault("Res/a.bin", beforeHeaders ? new FaultRule { DelayBeforeHeaders = delay } : new FaultRule { DelayBeforeBody = delay });

        Assert.Equal(ServeTestFolder.Payload, await Http.GetByteArrayAsync(Server.Url("Res/a.bin")));
        // A rule that only delays still marks the request as faulted, although the content is
        // intact.
        Assert.True((await WaitForLogAsync()).Faulted);
    }

    [Fact]
    public async Task Headers_arrive_before_a_body_stall_ends()
    {
        // With a stall that never ends, GetAsync can return only if the headers are sent before
        // it; otherwise the wait fails after 20 seconds.
        Server.SetFault("Res/a.bin", new FaultRule { DelayBeforeBody = Timeout.InfiniteTimeSpan });

        using var response = await Http.GetAsync(Server.Url("Res/a.bin"), HttpCompletionOption.ResponseHeadersRead).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(ServeTestFolder.Payload.Length, response.Content.Headers.ContentLength);
    }

    [Fact]
    public async Task Faults_given_at_start_are_in_force()
    {
        // A second server on the same folder, since the one from the base class was started
        // without faults.
        await using var other = await ContentServer.StartAsync(Folder.Root, new ContentServerOptions
        {
            Faults = new Dictionary<string, FaultRule> { ["VersionInfo.txt"] = FaultRule.WithStatus(404) },
        });
        using var response = await Http.GetAsync(other.Url("VersionInfo.txt"));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Theory]
    [InlineData("status:404", 404, null, null, null, false, null)]
    [InlineData("truncate:100,times:2", null, 100L, null, null, false, 2)]
    [InlineData("delay:250, stall:10", null, null, 250, 10, false, null)]
    [InlineData("corrupt", null, null, null, null, true, null)]
    public void Parses_the_command_line_form(string text, int? status, long? truncate, int? delayMs, int? stallMs, bool corrupt, int? times)
    {
        // Commas separate the switches, a space after the comma is tolerated, and a colon
        // introduces a value; what the text does not mention stays null or false.
        var rule = FaultRule.Parse(text);
        Assert.Equal(status, rule.Status);
        Assert.Equal(truncate, rule.TruncateAfter);
        // Milliseconds is only the 0 to 999 part of a TimeSpan, so delays in the rows must stay
        // below one second: 1000 would read as 0.
        Assert.Equal(delayMs, rule.DelayBeforeHeaders?.Milliseconds);
        Assert.Equal(stallMs, rule.DelayBeforeBody?.Milliseconds);
        Assert.Equal(corrupt, rule.Corrupt);
        Assert.Equal(times, rule.Times);
    }

    [Theory]
    [InlineData("status")]
    [InlineData("status:abc")]
    [InlineData("truncate:-1")]
    [InlineData("corrupt:1")]
    [InlineData("explode")]
    public void Rejects_malformed_switches(string text) => Assert.Throws<FormatException>(() => FaultRule.Parse(text));

    /// <summary>
    /// Returns the oldest log entry, so it fits tests that have made a single request since the
    /// server started.
    /// </summary>
    private async Task<ServedRequest> WaitForLogAsync()
    {
        await WaitUntilAsync(() => Server.Requests.Count > 0);
        return Server.Requests[0];
    }

    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        // The condition is tested before the deadline, so one that already holds returns at once;
        // otherwise it is tried again about every 10 ms for 20 seconds.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("Condition not met in time.");
            await Task.Delay(10);
        }
    }
}
