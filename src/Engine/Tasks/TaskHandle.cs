using System.Collections;
using Engine.Scene;

namespace Engine.Tasks;

/// <summary>A running or finished task; yield it from another task to wait for it.</summary>
public sealed class TaskHandle : IPending
{
    internal TaskHandle(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public Component Owner { get; }
    internal IEnumerator Routine { get; }

    /// <summary>Finished, failed or stopped.</summary>
    public bool IsDone { get; internal set; }
    public bool IsStopped { get; internal set; }
    /// <summary>The error that ended the task, its own or that of a nested task it waited on.</summary>
    public Exception? Error { get; internal set; }

    internal List<TaskHandle> Waiters { get; } = [];
    internal object? Wait { get; set; }
    internal long WaitFrame { get; set; }
    internal double ResumeAt { get; set; }
    /// <summary>Inside the routine's MoveNext.</summary>
    internal bool Stepping { get; set; }
}
