/*
 * Runs a small routine under UpdateUILogic.Guarded as a task of the screen and checks where its
 * faults end up. Steps can fail in its own body or in a wait condition, and Probe records the
 * faults handed to the handler and whether the routine was cleaned up.
 */
using System.Collections;
using Engine.Diagnostics;
using Engine.Tasks;

namespace ScriptMain.Tests.UI;

/// <summary>The guard of the launch tasks: a fault anywhere in a task reaches its failure handler, never only the host's log.</summary>
public sealed class LaunchTaskFaultTests
{
    private sealed class Probe
    {
        public bool Disposed;
        public List<string> Faults { get; } = [];
    }

    /// <summary>
    /// The fault name picks the place that throws; any other name, such as "none", leads to the
    /// last wait, which never ends.
    /// </summary>
    private static IEnumerator Steps(Probe probe, string fault)
    {
        try
        {
            yield return NextFrame.Instance;
            if (fault == "step") throw new InvalidOperationException("step fault");
            // This condition runs when the wait is polled, not while the routine itself is being
            // advanced, so the guard has to cover the polling too.
            yield return new WaitUntil(() => fault == "condition" ? throw new OutOfMemoryException("condition fault") : true);
            yield return new WaitUntil(() => false);
        }
        finally
        {
            // After a fault in the condition or a stop from outside, this block runs only if the
            // guard disposes the routine.
            probe.Disposed = true;
        }
    }

    [Theory]
    [InlineData("step", "InvalidOperationException: step fault")]
    [InlineData("condition", "OutOfMemoryException: condition fault")]
    public void A_fault_in_a_step_or_in_a_wait_condition_reaches_the_handler_and_ends_the_task(string fault, string expected)
    {
        using var scene = new ScreenScene();
        using var log = ConsoleLog.Capture();
        var probe = new Probe();

        var task = scene.Logic.StartTask(UpdateUILogic.Guarded(Steps(probe, fault), e => probe.Faults.Add(e.GetType().Name + ": " + e.Message)));
        Assert.True(scene.Host.RunUntil(() => task.IsDone, TimeSpan.FromSeconds(10)));

        Assert.Equal([expected], probe.Faults);
        // The guard has taken the fault, so the task itself ends like one that succeeded.
        Assert.Null(task.Error);
        Assert.True(probe.Disposed);
        // The handler says what failed; the host has nothing of its own to report.
        Assert.DoesNotContain(log.Messages(LogKind.Error), e => e.StartsWith("task on ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_guarded_task_that_is_stopped_disposes_its_routine_and_reports_no_fault()
    {
        using var scene = new ScreenScene();
        var probe = new Probe();

        var task = scene.Logic.StartTask(UpdateUILogic.Guarded(Steps(probe, "none"), e => probe.Faults.Add(e.Message)));
        scene.Host.RunFrames(3);
        Assert.False(task.IsDone);
        scene.Logic.StopTask(task);

        Assert.True(probe.Disposed);
        Assert.Empty(probe.Faults);
    }
}
