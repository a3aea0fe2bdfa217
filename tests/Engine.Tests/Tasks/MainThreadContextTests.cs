// The test thread is the host's main thread; blocking on workers that never need it is the point of these tests.
#pragma warning disable xUnit1031

using System.Collections;
using Engine.Scene;
using Engine.Tasks;

namespace Engine.Tests.Tasks;

/// <summary>
/// Exercises the queue that carries callbacks from worker threads to the thread a MainThreadContext
/// belongs to. Workers add to it with Post, PostWithoutWake or Send; the main thread empties it
/// through a host's RunFrame and RunUntil, or directly with WaitForWork and RunPending. Timing is
/// pinned by state rather than by sleeps: WaitUntilBlocked holds a worker back until the main
/// thread is waiting, and PendingCount tells when a Send has queued its callback. The long timeouts
/// only bound a failing run.
/// </summary>
public class MainThreadContextTests
{
    [Fact]
    public void The_host_installs_its_context_and_restores_the_previous_one()
    {
        var before = SynchronizationContext.Current;
        // The block form of using disposes the host before the last assertion, so that one sees
        // the state after disposal.
        using (var host = new GameHost())
            Assert.Same(host.Context, SynchronizationContext.Current);
        Assert.Same(before, SynchronizationContext.Current);
    }

    [Fact]
    public void Posts_from_workers_run_on_the_main_thread_in_order_at_the_next_frame()
    {
        using var host = new GameHost();
        var main = Thread.CurrentThread;
        // The list needs no lock, because the callbacks that fill it run on the thread that reads
        // it.
        var seen = new List<(int, bool)>();
        var ctx = host.Context;
        Task.Run(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                // A for loop has one shared variable, and the callbacks run after the loop has
                // ended; without this copy they would all record 5.
                var n = i;
                ctx.Post(_ => seen.Add((n, Thread.CurrentThread == main)), null);
            }
        }).Wait();
        // The worker has already finished its five posts, so an empty list shows that Post only
        // queues.
        Assert.Empty(seen);
        host.RunFrame();
        Assert.Equal(Enumerable.Range(0, 5).Select(i => (i, true)), seen);
    }

    [Fact]
    public void Posted_work_is_picked_up_between_frames_while_the_loop_waits()
    {
        using var host = new GameHost();
        var ran = false;
        // Starts at the value the test rejects, as does the -1 below, so a callback that never ran
        // cannot pass.
        bool ranInsideFrame = true;
        long ranAfterFrame = -1;
        var ctx = host.Context;
        var main = Thread.CurrentThread;
        using var firstFrameDone = new ManualResetEventSlim();
        var worker = Task.Run(() =>
        {
            // Posted once the first frame is over and the loop sleeps waiting for work.
            Assert.True(firstFrameDone.Wait(TimeSpan.FromSeconds(30)));
            Assert.True(WaitUntilBlocked(main));
            ctx.Post(_ => { ran = true; ranInsideFrame = host.InFrame; ranAfterFrame = host.FrameCount; }, null);
        });
        // The condition doubles as the signal that lets the worker go on. The 500 ms interval
        // leaves a long gap before frame 2 for the post to land in, which is why the callback must
        // see a frame count of 1.
        Assert.True(host.RunUntil(() => { firstFrameDone.Set(); return ran; }, TimeSpan.FromSeconds(30), frameInterval: TimeSpan.FromMilliseconds(500)));
        Assert.False(ranInsideFrame);
        Assert.Equal(1, ranAfterFrame);
        worker.Wait();
    }

    [Fact]
    public void Send_from_a_worker_blocks_until_the_main_thread_ran_it()
    {
        using var host = new GameHost();
        var ctx = host.Context;
        var value = 0;
        var worker = Task.Run(() => ctx.Send(_ => value = 42, null));
        // The main thread has to keep serving its queue here: a plain Wait on the worker would
        // deadlock, since Send returns only once this thread has run the callback.
        Assert.True(host.RunUntil(() => worker.IsCompleted, TimeSpan.FromSeconds(5)));
        Assert.Equal(42, value);
    }

    [Fact]
    public void Send_after_the_host_has_gone_raises_instead_of_blocking_and_a_waiting_send_is_released()
    {
        // Not a using declaration, because disposing the host midway is the step under test.
        var host = new GameHost();
        var ctx = host.Context;
        var ran = false;
        var waiting = Task.Run(() => ctx.Send(_ => ran = true, null));
        // Send must be queued before the host goes; otherwise this would exercise the refusal
        // checked further down, not the release of a waiting send.
        Assert.True(SpinWait.SpinUntil(() => ctx.PendingCount == 1, TimeSpan.FromSeconds(30)));
        host.Dispose();

        // Wait wraps the worker's exception in an AggregateException, so the type is checked on
        // the inner one.
        var released = Assert.Throws<AggregateException>(() => waiting.Wait(TimeSpan.FromSeconds(30)));
        Assert.IsType<InvalidOperationException>(released.InnerException);
        var later = Task.Run(() => ctx.Send(_ => ran = true, null));
        var refused = Assert.Throws<AggregateException>(() => later.Wait(TimeSpan.FromSeconds(30)));
        Assert.IsType<InvalidOperationException>(refused.InnerException);
        // Draining the queue by hand shows that neither callback is run late, after its sender was
        // told it failed.
        ctx.RunPending();
        Assert.False(ran);
    }

    [Fact]
    public void Send_to_a_main_thread_that_ended_without_closing_its_context_raises()
    {
        using var leave = new ManualResetEventSlim();
        // A bare thread that runs no queue stands for the main thread; it stays alive until the
        // event is set, with the timeout as an upper limit.
        var main = new Thread(() => leave.Wait(TimeSpan.FromSeconds(30)));
        main.Start();
        var ctx = new MainThreadContext(main);
        var waiting = Task.Run(() => ctx.Send(_ => { }, null));
        Assert.True(SpinWait.SpinUntil(() => ctx.PendingCount == 1, TimeSpan.FromSeconds(30)));
        leave.Set();
        var released = Assert.Throws<AggregateException>(() => waiting.Wait(TimeSpan.FromSeconds(30)));
        Assert.IsType<InvalidOperationException>(released.InnerException);
        // With the thread certainly ended, the next Send meets a dead main thread from the outset
        // instead of losing it while waiting.
        main.Join();
        var refused = Assert.Throws<AggregateException>(() => Task.Run(() => ctx.Send(_ => { }, null)).Wait(TimeSpan.FromSeconds(30)));
        Assert.IsType<InvalidOperationException>(refused.InnerException);
        // The host closing later passes over the send that gave up, whose event is gone.
        ctx.Close();
    }

    [Fact]
    public void A_waiting_main_thread_wakes_for_a_post_and_a_short_wait_without_work_reports_none()
    {
        using var host = new GameHost();
        var ctx = host.Context;
        // Ten ticks are one microsecond, so this also covers a wait of less than a millisecond.
        Assert.False(ctx.WaitForWork(TimeSpan.FromTicks(10)));
        var main = Thread.CurrentThread;
        var worker = Task.Run(() =>
        {
            // Posting only once the main thread sleeps makes the true result come from a wake-up,
            // not from work found in the queue beforehand.
            Assert.True(WaitUntilBlocked(main));
            ctx.Post(_ => { }, null);
        });
        Assert.True(ctx.WaitForWork(TimeSpan.FromSeconds(30)));
        Assert.Equal(1, ctx.RunPending());
        worker.Wait();
    }

    // A post that does not wake the loop waits for the next one that does, and keeps its place before it; with no
    // other post it runs at the next frame's start, before that frame's per-frame handlers.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_post_without_wake_lets_the_loop_sleep_and_runs_in_order_with_the_next_post_or_frame(bool thenPost)
    {
        using var host = new GameHost();
        var ctx = host.Context;
        var seen = new List<string>();
        new SceneObject(host, "reader").AddComponent<FrameRecorder>().Seen = seen;
        var main = Thread.CurrentThread;
        var worker = Task.Run(() =>
        {
            Assert.True(WaitUntilBlocked(main));
            ctx.PostWithoutWake(_ => seen.Add("quiet"), null);
            if (thenPost) ctx.Post(_ => seen.Add("post"), null);
        });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // With a post the limit is 20 s, well over the 10 s checked below, so a wait that merely
        // timed out would fail. Without one, 300 ms is expected to run out, and the 250 ms check
        // allows for timer slack.
        var woke = ctx.WaitForWork(TimeSpan.FromMilliseconds(thenPost ? 20_000 : 300));
        worker.Wait();
        if (thenPost)
        {
            Assert.True(woke);
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "the post did not wake the loop");
            // The count of 2 includes the quiet callback, which waited in the queue until the post
            // woke the loop.
            Assert.Equal(2, ctx.RunPending());
            Assert.Equal(["quiet", "post"], seen);
            return;
        }
        // Slept through the post: the wait ran out its time instead of returning for it.
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(250), $"woke after {watch.Elapsed.TotalMilliseconds} ms");
        host.RunFrame();
        Assert.Equal(["quiet", "frame"], seen);
    }

    private sealed class FrameRecorder : Component
    {
        /// <summary>
        /// Set after AddComponent has created the component, so it is null until then and OnFrame
        /// records nothing.
        /// </summary>
        public List<string>? Seen;
        protected internal override void OnFrame() => Seen?.Add("frame");
    }

    /// <summary>True once <paramref name="thread"/> sleeps in a wait: the only one it can be in here is the context's.</summary>
    private static bool WaitUntilBlocked(Thread thread) =>
        SpinWait.SpinUntil(() => (thread.ThreadState & ThreadState.WaitSleepJoin) != 0, TimeSpan.FromSeconds(30));
}
