using System.Collections;
using System.Diagnostics;
using ContentTool.Serve;
using Engine;
using Engine.Net;
using Engine.Scene;

namespace ScriptMain.Tests.Util;

/// <summary>
/// The synchronous reads block the main thread; they must complete while an HTTP request is in flight,
/// and that request must complete while the main thread is still blocked.
/// </summary>
public sealed class FileToolsMainThreadTests : IAsyncLifetime
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(20);
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string _root = Directory.CreateTempSubdirectory("held-").FullName;
    private ContentServer? _server;

    private sealed class Owner : Component { }

    public async Task InitializeAsync()
    {
        File.WriteAllText(Path.Combine(_root, "held"), "served");
        _server = await ContentServer.StartAsync(_root);
        // "held" answers only once the test lets it, so the request is being served during the reads.
        _server.SetFault("held", new FaultRule { HoldUntil = _release.Task });
    }

    public async Task DisposeAsync()
    {
        _release.TrySetResult();
        if (_server != null) await _server.DisposeAsync();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Synchronous_reads_in_a_frame_task_complete_while_an_http_request_is_served()
    {
        using var app = new FileToolsTempApp();
        File.WriteAllText(app.Persistent + "/local.txt", "persistent text");
        File.WriteAllText(app.Packaged + "/VideoFiles.txt", "a.mp4\nb.mp4");
        using var host = new GameHost();
        var owner = new SceneObject("screen").AddComponent<Owner>();

        string? persistent = null, packaged = null, httpText = null;
        bool arrived = false, exists = false, heldDuringReads = false, inFrame = false, httpDoneWhileBlocked = false, finished = false;
        var mainThread = Environment.CurrentManagedThreadId;
        var readThread = -1;

        IEnumerator StartUp()
        {
            yield return null; // from here on inside a frame's task phase
            var request = WebRequest.Get(_server!.Url("held")).Send();
            var arrival = Stopwatch.StartNew();
            while (_server.RequestCount("held") == 0 && arrival.Elapsed < s_timeout) Thread.Yield();
            arrived = _server.RequestCount("held") == 1;
            inFrame = host.InFrame;
            readThread = Environment.CurrentManagedThreadId;
            persistent = FileTools.GetTextForPersistentDirectory("local.txt");
            exists = FileTools.StreamAssetExists("VideoFiles.txt");
            packaged = FileTools.GetTextForStreamingAssets("VideoFiles.txt");
            heldDuringReads = !request.IsDone;

            // Still on the main thread and without yielding: the request finishes without it.
            _release.TrySetResult();
            var watch = Stopwatch.StartNew();
            while (!request.IsDone && watch.Elapsed < s_timeout) Thread.Yield();
            httpDoneWhileBlocked = request.IsDone;
            httpText = request.Text;
            finished = true;
        }

        owner.StartTask(StartUp());
        Assert.True(host.RunUntil(() => finished, s_timeout));
        Assert.True(arrived);
        Assert.True(inFrame);
        Assert.Equal(mainThread, readThread);
        Assert.Equal("persistent text", persistent);
        Assert.True(exists);
        Assert.Equal("a.mp4\nb.mp4", packaged);
        Assert.True(heldDuringReads);
        Assert.True(httpDoneWhileBlocked);
        Assert.Equal("served", httpText);
    }
}
