/*
 * Checks that requests and downloads are ended by the configured time-outs when the other side
 * goes silent. Each test installs its own connect and inactivity limits first and only then starts
 * a transfer, then waits for its end and inspects the error. The silent-server tests pair a long
 * connect limit with a short inactivity limit, and the connect test reverses them, so the short
 * one is the limit being tested. These settings are process-wide, so a scope object covers each
 * test and is disposed after it.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Net;
using WebRequest = Engine.Net.WebRequest;
using Engine.Settings;

namespace Engine.Tests.Net;

/// <summary>
/// Servers that answer never, stop halfway or never accept: only the configured time-outs end these transfers.
/// </summary>
[Collection(NetSettingsCollection.Name)]
public sealed class TransferTimeoutTests(LoopbackServer server) : IClassFixture<LoopbackServer>, IDisposable
{
    private readonly HostStateScope _state = new();

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// Limits are passed as text under their configuration keys, and fractions such as "0.5" are
    /// used to keep the waits short.
    /// </summary>
    private static void UseTimeouts(string connectSeconds, string inactivitySeconds) =>
        AppSettings.Use(new Dictionary<string, string?>
        {
            ["Host:ConnectTimeoutSeconds"] = connectSeconds,
            ["Host:InactivityTimeoutSeconds"] = inactivitySeconds,
        });

    [Theory]
    [InlineData("/stall-headers")]
    [InlineData("/stall-body")]
    public void Silent_server_times_out_a_request(string path)
    {
        UseTimeouts("10", "0.5");

        var request = Await.Done(WebRequest.Get(server.Url(path)).Send());

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("timed out", request.Error);
        // No bytes are given even for "/stall-body", where the server stops partway: a failed
        // request exposes no partial body.
        Assert.Null(request.Bytes);
    }

    [Fact]
    public async Task Silent_server_times_out_a_download()
    {
        UseTimeouts("10", "0.5");
        var dir = Directory.CreateTempSubdirectory("download timeout ").FullName;
        try
        {
            using var client = new FileDownloadClient();
            // Asynchronous continuations keep the rest of the test off the thread that raises the
            // event. SetResult throws on a second call, so the event must come once.
            var completed = new TaskCompletionSource<DownloadCompletedEventArgs>(TaskCreationOptions.RunContinuationsAsynchronously);
            client.DownloadCompleted += (_, e) => completed.SetResult(e);

            client.DownloadFileAsync(new Uri(server.Url("/stall-body")), Path.Combine(dir, "file.ab"));
            // The 20 second guard turns a missing completion event into a test failure instead of
            // a hang.
            var result = await completed.Task.WaitAsync(TimeSpan.FromSeconds(20));

            Assert.IsType<TimeoutException>(result.Error);
            Assert.False(result.Cancelled);
            // A timed-out download must leave nothing behind, neither the target file nor a
            // partial one under another name.
            Assert.Empty(Directory.GetFiles(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Connection_that_is_never_accepted_times_out_by_the_connect_setting()
    {
        UseTimeouts("0.5", "60");
        // A listener that never accepts, its queue filled: further connection attempts get no answer.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var endPoint = (IPEndPoint)listener.LocalEndPoint!;
        var fillers = new List<Socket>();
        try
        {
            for (var i = 0; i < 4; i++)
            {
                var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // Listed before connecting, so the finally block disposes it whatever the attempt
                // does. The connects are not awaited because some may never finish.
                fillers.Add(filler);
                filler.ConnectAsync(endPoint);
            }

            var request = Await.Done(WebRequest.Get($"http://127.0.0.1:{endPoint.Port}/x").Send());

            Assert.Equal(WebRequestResult.ConnectionError, request.Result);
            // The host and port in the text tell a connect time-out from an inactivity time-out.
            Assert.Contains($"Connecting to 127.0.0.1:{endPoint.Port} timed out", request.Error);
        }
        finally
        {
            fillers.ForEach(s => s.Dispose());
        }
    }
}
