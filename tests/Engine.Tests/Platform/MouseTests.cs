/*
 * Plays queued mouse readings into a host, one per frame, and checks what the static Mouse members
 * report. Running a frame polls Feed, which takes the next reading and hands it to Mouse.Update.
 * The queue is shared by test and feed, so readings must be queued before the frame that should
 * see them.
 */
using System.Numerics;
using Engine.Platform;

namespace Engine.Tests.Platform;

/// <summary>The mouse as each frame's input phase reads it: a press is seen in its own frame only.</summary>
public sealed class MouseTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly Queue<(Vector2, bool)> _readings = new();

    public MouseTests() => _host.Input = new Feed(_readings);

    public void Dispose() => _host.Dispose();

    private sealed class Feed(Queue<(Vector2, bool)> readings) : IInputSource
    {
        public void Poll(GameHost host)
        {
            // An empty queue means no update at all in this frame, which is the case the last part
            // of the first test relies on.
            if (readings.TryDequeue(out var r)) Mouse.Update(host, r.Item1, r.Item2);
        }
    }

    [Fact]
    public void A_press_is_down_in_its_frame_held_afterwards_and_gone_in_a_frame_without_a_reading()
    {
        Assert.Equal((Vector3.Zero, false), (Mouse.Position, Mouse.GetButton(0)));
        _readings.Enqueue((new Vector2(5, 6), true));
        _readings.Enqueue((new Vector2(7, 8), true));
        _host.RunFrame();
        Assert.Equal((new Vector3(5, 6, 0), true, true), (Mouse.Position, Mouse.GetButtonDown(0), Mouse.GetButton(0)));
        _host.RunFrame();
        Assert.Equal((false, true), (Mouse.GetButtonDown(0), Mouse.GetButton(0)));
        // The release is needed between the presses: a button still held is not reported as down
        // again, as the second frame showed.
        _readings.Enqueue((new Vector2(7, 8), false));
        _readings.Enqueue((new Vector2(7, 8), true));
        _host.RunFrame();
        _host.RunFrame();
        Assert.True(Mouse.GetButtonDown(0));
        _host.RunFrame(); // no reading in this frame
        Assert.False(Mouse.GetButtonDown(0));
        Assert.False(Mouse.GetButtonDown(1));
        // Buttons that were never fed, even at index 7, read as not pressed instead of throwing.
        Assert.False(Mouse.GetButtonDown(7));
    }

    [Fact]
    public void Another_host_on_another_thread_has_its_own_mouse()
    {
        Mouse.Update(_host, new Vector2(1, 2), true);
        // Starts at a value that neither host can report, so the zero below proves that the thread
        // really read its own mouse.
        var other = new Vector3(-1);
        var thread = new Thread(() =>
        {
            // Creating the host on this thread makes it the one that Mouse reads here, although
            // another host is alive elsewhere.
            using var host = new GameHost();
            other = Mouse.Position;
        });
        thread.Start();
        thread.Join();
        Assert.Equal(Vector3.Zero, other);
        Assert.Equal(new Vector3(1, 2, 0), Mouse.Position);
    }
}
