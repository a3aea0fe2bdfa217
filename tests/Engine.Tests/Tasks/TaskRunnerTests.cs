/*
 * Checks when tasks written as iterators take their steps, and how they end. A test starts a task
 * on a component, which runs its first step at once, then advances the host frame by frame and
 * compares frame numbers, step counts or the order of events. What an iterator yields decides when
 * it resumes: null, a wait object, an IPending, another iterator or a TaskHandle. The later tests
 * cover errors, stopping by handle or component, and what becomes of a parent waiting on a task
 * that ends.
 */
using System.Collections;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Tasks;

namespace Engine.Tests.Tasks;

/// <summary>
/// Tests in the same xUnit collection do not run in parallel with one another, which keeps the
/// process-wide state they touch from being shared at the same moment.
/// </summary>
[Collection("process-wide state")]
public class TaskRunnerTests
{
    private sealed class Owner : Component { }

    private sealed class Flag : IPending
    {
        /// <summary>
        /// Set by hand in the test, so the operation finishes at a known point between two frames.
        /// </summary>
        public bool IsDone { get; set; }
    }

    /// <summary>Runs frames and records, for each step of the task, the frame on which it ran.</summary>
    private static List<long> FramesOfSteps(Func<GameHost, IEnumerator> make, int frames = 200)
    {
        // The fixed 0.1 s step makes waits in seconds land on the same frame in every run.
        using var host = new GameHost(new FixedStepClock(0.1));
        var owner = new SceneObject("o").AddComponent<Owner>();
        var steps = new List<long>();
        // Drives the inner iterator by hand to note the frame count at its start and after each
        // resumption. The first entry is 0, because StartTask runs the first step before any
        // frame.
        IEnumerator Wrapped()
        {
            var inner = make(host);
            steps.Add(host.FrameCount);
            while (inner.MoveNext())
            {
                // Hands the inner task's wait on unchanged, so the runner, not this wrapper,
                // decides when to resume.
                yield return inner.Current;
                steps.Add(host.FrameCount);
            }
        }
        owner.StartTask(Wrapped());
        host.RunFrames(frames);
        return steps;
    }

    public static IEnumerable<object[]> Waits()
    {
        // name, task factory, frames on which the first step and the resumption run
        yield return ["next frame (null)", (Func<GameHost, IEnumerator>)(_ => Seq((object?)null)), new long[] { 0, 1 }];
        yield return ["next frame", (Func<GameHost, IEnumerator>)(_ => Seq(NextFrame.Instance)), new long[] { 0, 1 }];
        yield return ["end of frame, started outside a frame", (Func<GameHost, IEnumerator>)(_ => Seq(EndOfFrame.Instance)), new long[] { 0, 1 }];
        // The second wait is yielded at the end of frame 1 and must not be met by that same frame
        // end, so it resumes in frame 2.
        yield return ["two end of frames", (Func<GameHost, IEnumerator>)(_ => Seq(EndOfFrame.Instance, EndOfFrame.Instance)), new long[] { 0, 1, 2 }];
        // host time is 0.1 s per frame starting at 0 in frame 1: 0.25 s after time 0 is first reached in frame 4 (t = 0.3)
        yield return ["seconds", (Func<GameHost, IEnumerator>)(_ => Seq(new WaitSeconds(0.25f))), new long[] { 0, 4 }];
        yield return ["condition", (Func<GameHost, IEnumerator>)(h => Seq(new WaitUntil(() => h.FrameCount >= 5))), new long[] { 0, 5 }];
        // The nested task takes its first step in frame 0 along with its parent, its second in
        // frame 1, and finishes in frame 2, where the parent goes on.
        yield return ["nested task of two frames", (Func<GameHost, IEnumerator>)(_ => Seq(Seq(null, null))), new long[] { 0, 2 }];
        // An empty nested task finishes at once, so the parent resumes still at frame 0; the null
        // after it then waits for frame 1.
        yield return ["nested task that never waits", (Func<GameHost, IEnumerator>)(_ => Seq(Seq(), null)), new long[] { 0, 0, 1 }];
    }

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_on_its_frame(string name, Func<GameHost, IEnumerator> task, long[] expected)
    {
        // The message is built even when the check passes, so a case runs twice, on separate
        // hosts. That works because the row holds a factory and not an iterator, which could be
        // walked only once.
        Assert.True(expected.SequenceEqual(FramesOfSteps(task)), name + ": " + string.Join(",", FramesOfSteps(task)));
    }

    /// <summary>
    /// Yields its arguments in turn. A lone null must be cast to object at the call, or it would be
    /// taken as the whole array and fail in the loop; two nulls form an array by themselves.
    /// </summary>
    private static IEnumerator Seq(params object?[] yields)
    {
        foreach (var y in yields) yield return y;
    }

    [Fact]
    public void A_pending_operation_resumes_in_the_first_frame_after_it_is_done()
    {
        using var host = new GameHost();
        var owner = new SceneObject("o").AddComponent<Owner>();
        var op = new Flag();
        // Frame counts are not negative, so -1 means not yet resumed.
        long resumed = -1;
        IEnumerator Task() { yield return op; resumed = host.FrameCount; }
        owner.StartTask(Task());
        host.RunFrames(3);
        Assert.Equal(-1, resumed);
        // Set after frame 3, so frame 4 is the first that can see it.
        op.IsDone = true;
        host.RunFrame();
        Assert.Equal(4, resumed);
    }

    [Fact]
    public void End_of_frame_resumes_after_drawing_in_the_same_frame()
    {
        using var host = new GameHost();
        var order = new List<string>();
        host.Renderer = new RecordingRenderer(order);
        var owner = new SceneObject("o").AddComponent<Owner>();
        IEnumerator Task()
        {
            yield return null;                 // frame 1, task phase
            order.Add("task " + host.FrameCount);
            yield return EndOfFrame.Instance;  // same frame, after draw
            order.Add("end " + host.FrameCount);
        }
        owner.StartTask(Task());
        host.RunFrames(2);
        Assert.Equal(["task 1", "draw 1", "end 1", "draw 2"], order);
    }

    /// <summary>
    /// Writes to the same list as the task, so the order of the entries shows on which side of
    /// drawing a step ran.
    /// </summary>
    private sealed class RecordingRenderer(List<string> order) : IFrameRenderer
    {
        public void Draw(GameHost host) => order.Add("draw " + host.FrameCount);
    }

    [Fact]
    public void First_step_runs_inside_the_start_call()
    {
        using var host = new GameHost();
        var owner = new SceneObject("o").AddComponent<Owner>();
        var ran = false;
        IEnumerator Task() { ran = true; yield return null; }
        owner.StartTask(Task());
        // No frame has run, so only StartTask itself can have taken the step.
        Assert.True(ran);
    }

    [Fact]
    public void An_error_in_a_nested_task_ends_it_and_its_waiting_parents_and_is_logged_once()
    {
        using var host = new GameHost();
        // Capture starts before the task does, so the entry logged by the failing step is in it.
        using var log = ConsoleLog.Capture();
        var owner = new SceneObject("o").AddComponent<Owner>();
        var parentResumed = false;
        var grandResumed = false;
        IEnumerator Child() { yield return null; throw new InvalidOperationException("boom"); }
        IEnumerator Parent() { yield return Child(); parentResumed = true; }
        IEnumerator Grand() { yield return Parent(); grandResumed = true; }

        // This one call takes all three iterators to the child's first yield; the child throws in
        // frame 1.
        var grand = owner.StartTask(Grand());
        host.RunFrames(3);

        Assert.False(parentResumed);
        Assert.False(grandResumed);
        Assert.True(grand.IsDone);
        Assert.IsType<InvalidOperationException>(grand.Error);
        // Three tasks end because of the one exception, yet it must be logged a single time, not
        // again at each level.
        Assert.Single(log.Entries, e => e.Kind == LogKind.Exception && e.Message.Contains("boom"));
    }

    [Fact]
    public void An_error_in_the_first_step_never_reaches_the_starter()
    {
        using var host = new GameHost();
        using var log = ConsoleLog.Capture();
        var owner = new SceneObject("o").AddComponent<Owner>();
        IEnumerator Task()
        {
            throw new InvalidOperationException("first");
#pragma warning disable CS0162 // makes this an iterator, so the throw happens in the first step
            yield break;
#pragma warning restore CS0162
        }
        // The error shows up as a finished handle and a log entry; StartTask itself returns
        // normally.
        var handle = owner.StartTask(Task());
        Assert.True(handle.IsDone);
        Assert.Contains(log.Entries, e => e.Message.Contains("first"));
    }

    [Fact]
    public void Tasks_stop_with_their_component_and_by_handle()
    {
        using var host = new GameHost();
        var obj = new SceneObject("o");
        var owner = obj.AddComponent<Owner>();
        var other = new SceneObject("other").AddComponent<Owner>();
        int ownerSteps = 0, stoppedSteps = 0, otherSteps = 0;
        var finallyRan = false;
        // The three tasks share finallyRan, so it proves that at least one stopped iterator had
        // its finally block run, not that both did.
        IEnumerator Count(Action tick)
        {
            try
            {
                while (true) { tick(); yield return null; }
            }
            finally { finallyRan = true; }
        }
        owner.StartTask(Count(() => ownerSteps++));
        var byHandle = other.StartTask(Count(() => stoppedSteps++));
        other.StartTask(Count(() => otherSteps++));
        host.RunFrames(2);

        obj.Destroy();
        other.StopTask(byHandle);
        host.RunFrames(3);

        // One step in StartTask and one in each of two frames make 3. The task left running adds
        // three more frames: 1 + 2 + 3 = 6.
        Assert.Equal(3, ownerSteps);
        Assert.Equal(3, stoppedSteps);
        Assert.Equal(6, otherSteps);
        Assert.True(byHandle.IsStopped);
        Assert.True(finallyRan);
    }

    [Fact]
    public void A_parent_waiting_on_a_stopped_task_resumes()
    {
        using var host = new GameHost();
        var owner = new SceneObject("o").AddComponent<Owner>();
        var resumed = false;
        IEnumerator Forever() { while (true) yield return null; }
        var child = owner.StartTask(Forever());
        IEnumerator Parent() { yield return child; resumed = true; }
        owner.StartTask(Parent());
        host.RunFrame();
        owner.StopTask(child);
        // Checked with no frame in between: the parent resumes inside StopTask.
        Assert.True(resumed);
    }
    [Fact]
    public void Stopping_all_tasks_of_a_component_stops_a_parent_waiting_on_its_nested_task()
    {
        using var host = new GameHost();
        var owner = new SceneObject("o").AddComponent<Owner>();
        var resumed = false;
        IEnumerator Forever() { while (true) yield return null; }
        IEnumerator Parent() { yield return Forever(); resumed = true; yield return null; }
        var parent = owner.StartTask(Parent());
        host.RunFrame();

        // Here the parent belongs to the component being cleared, so it must be stopped as well
        // and not resumed by the end of its nested task, as a parent is when only the child is
        // stopped.
        owner.StopAllTasks();
        host.RunFrames(2);

        Assert.False(resumed);
        Assert.True(parent.IsStopped);
        // Zero shows that the nested task is gone too, not just the parent.
        Assert.Equal(0, host.Tasks.RunningCount);
    }

    [Fact]
    public void A_task_waiting_on_another_components_task_stops_when_its_own_component_is_destroyed()
    {
        using var host = new GameHost();
        var owner = new SceneObject("o").AddComponent<Owner>();
        var other = new SceneObject("other").AddComponent<Owner>();
        IEnumerator Forever() { while (true) yield return null; }
        var running = other.StartTask(Forever());
        IEnumerator Waiting() { yield return running; }
        var waiting = owner.StartTask(Waiting());

        // Waiting on a handle does not tie the two tasks together: the waiting one stops with its
        // component, while the one it waited for belongs to another component and runs on.
        owner.SceneObject.Destroy();

        Assert.True(waiting.IsStopped);
        Assert.False(running.IsDone);
    }

    public static IEnumerable<object[]> SelfEndings()
    {
        yield return ["stopped by its own handle", (Action<Component, TaskHandle>)((c, h) => c.StopTask(h))];
        yield return ["its component destroyed", (Action<Component, TaskHandle>)((c, _) => c.Destroy())];
    }

    [Theory]
    [MemberData(nameof(SelfEndings))]
    public void A_task_that_ends_itself_and_then_yields_leaves_no_wait_behind(string name, Action<Component, TaskHandle> end)
    {
        using var host = new GameHost();
        var owner = new SceneObject("o").AddComponent<Owner>();
        // Assigned only when StartTask returns, after the first step has run. The task therefore
        // yields once before it uses the handle.
        TaskHandle? self = null;
        var order = new List<string>();
        IEnumerator Task()
        {
            try
            {
                yield return null;
                // Ends the task from within its own running step. The rest of that step still runs
                // up to the next yield; then the finally block runs, and the code after the yield
                // is never reached.
                end(owner, self!);
                order.Add("rest of the step");
                yield return null;
                order.Add("next step");
            }
            finally { order.Add("finally"); }
        }
        self = owner.StartTask(Task());
        host.RunFrames(3);

        Assert.True(self.IsDone, name);
        Assert.Equal(["rest of the step", "finally"], order);
        Assert.Equal(0, host.Tasks.RunningCount);
    }
}
