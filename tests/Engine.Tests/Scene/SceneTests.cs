/*
 * Checks when a host calls its components' handlers and how activation, lookup and destruction
 * follow the object tree. The small components below note their calls in a list or a counter; a
 * test creates a host, builds objects, runs frames and compares the notes. Objects are created
 * without naming a host, so the host must exist first. The list is static and outlives a test, so
 * each test that uses it clears it at the start.
 */
using Engine.Diagnostics;
using Engine.Scene;

namespace Engine.Tests.Scene;

[Collection("process-wide state")]
public class SceneTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// One list for all recorders, which lets a test check the order of calls across different
        /// objects.
        /// </summary>
        public static List<string> Log { get; } = [];
        public string Id { get; set; } = "";
        /// <summary>
        /// No Id is logged, because this runs inside AddComponent, before the caller can set one.
        /// </summary>
        protected internal override void OnCreate() => Log.Add("create");
        protected internal override void OnFirstFrame() => Log.Add("first " + Id);
        protected internal override void OnFrame() => Log.Add("frame " + Id);
        protected internal override void OnDestroyed() => Log.Add("destroyed " + Id);
    }

    private sealed class Throwing : Component
    {
        public int Frames;
        protected internal override void OnFrame()
        {
            // Counted before the throw, so failing calls are included.
            Frames++;
            throw new InvalidOperationException("handler failed");
        }
    }

    [Fact]
    public void Handlers_run_in_order_creation_inside_add()
    {
        Recorder.Log.Clear();
        using var host = new GameHost();
        var c = new SceneObject("a").AddComponent<Recorder>();
        Assert.Equal(["create"], Recorder.Log);
        c.Id = "a";
        // Two frames give two "frame" entries but only one "first", which comes ahead of the first
        // frame's own call.
        host.RunFrames(2);
        Assert.Equal(["create", "first a", "frame a", "frame a"], Recorder.Log);
    }

    [Fact]
    public void Inactive_objects_get_no_frames_until_activated()
    {
        Recorder.Log.Clear();
        using var host = new GameHost();
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent);
        var r = child.AddComponent<Recorder>();
        r.Id = "c";
        // Only the parent is switched off, yet the child gets no frames either. Creation has
        // already run and is not affected.
        parent.SetActive(false);
        host.RunFrame();
        Assert.Equal(["create"], Recorder.Log);
        parent.SetActive(true);
        host.RunFrame();
        // The first-frame call is postponed, not lost: it comes in the first frame after
        // activation.
        Assert.Equal(["create", "first c", "frame c"], Recorder.Log);
    }

    [Fact]
    public void Find_matches_active_objects_by_exact_name_only()
    {
        using var host = new GameHost();
        var app = new SceneObject("GameApp");
        var hidden = new SceneObject("Hidden");
        new SceneObject("Deep", new SceneObject("Mid", app));
        hidden.SetActive(false);
        Assert.Same(app, SceneObject.Find("GameApp"));
        Assert.Null(SceneObject.Find("gameapp"));
        Assert.Null(SceneObject.Find("Hidden"));
        // Lookup reaches nested objects by name alone, without a path.
        Assert.Equal("Deep", SceneObject.Find("Deep")?.Name);
        app.SetActive(false);
        // An object under an inactive ancestor counts as inactive, so it can no longer be found.
        Assert.Null(SceneObject.Find("Deep"));
    }

    [Fact]
    public void Immediate_destruction_covers_the_subtree_and_the_null_test_sees_it()
    {
        Recorder.Log.Clear();
        using var host = new GameHost();
        var root = new SceneObject("root");
        var child = new SceneObject("child", root);
        var a = root.AddComponent<Recorder>();
        a.Id = "root";
        var b = child.AddComponent<Recorder>();
        b.Id = "child";
        // Typed as object and still a non-null reference after the destruction; IsAlive must
        // nevertheless report false for it.
        object? held = b;

        root.Destroy();

        // Handlers run within the Destroy call, the parent's before the child's, with no frame in
        // between.
        Assert.Equal(["create", "create", "destroyed root", "destroyed child"], Recorder.Log);
        Assert.False(held.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(((object?)null).IsAlive());
        Assert.True(new object().IsAlive());
        Assert.Empty(host.Scene.Roots);
        Assert.Null(SceneObject.Find("child"));
        host.RunFrame();
        // A component destroyed before its first frame must not get that call later.
        Assert.DoesNotContain("first root", Recorder.Log);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_loop_goes_on()
    {
        using var host = new GameHost();
        using var log = ConsoleLog.Capture();
        var t = new SceneObject("t").AddComponent<Throwing>();
        host.RunFrames(3);
        // The exception neither leaves RunFrames nor switches the component off: it is called in
        // all three frames and logged each time.
        Assert.Equal(3, t.Frames);
        Assert.Equal(3, log.Entries.Count(e => e.Kind == LogKind.Exception));
    }

    [Fact]
    public void Destroying_the_host_runs_every_destruction_handler()
    {
        Recorder.Log.Clear();
        // No using here, because the disposal itself is what the test examines.
        var host = new GameHost();
        new SceneObject("x").AddComponent<Recorder>().Id = "x";
        host.Dispose();
        Assert.Contains("destroyed x", Recorder.Log);
        Assert.Null(GameHost.Current);
    }
    private sealed class DestroysAgain : Component
    {
        public int Calls;
        protected internal override void OnDestroyed()
        {
            Calls++;
            // Re-enters destruction through both the component and its object while it is already
            // under way. Without a guard this handler would call itself endlessly.
            Destroy();
            SceneObject.Destroy();
        }
    }

    [Fact]
    public void A_destruction_handler_that_destroys_again_runs_once()
    {
        using var host = new GameHost();
        var root = new SceneObject("root");
        var c = new SceneObject("child", root).AddComponent<DestroysAgain>();
        // Starting at the root means the child's handler runs in the middle of the subtree's
        // destruction, which must still finish and empty the scene.
        root.Destroy();
        Assert.Equal(1, c.Calls);
        Assert.False(c.IsAlive());
        Assert.Empty(host.Scene.Roots);
    }
}
