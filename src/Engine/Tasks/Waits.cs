namespace Engine.Tasks;

/// <summary>Resume in the task phase of the next frame (same as yielding null).</summary>
public sealed class NextFrame
{
    public static readonly NextFrame Instance = new();
    private NextFrame() { }
}

/// <summary>Resume after this frame has been drawn; yielded outside a frame, after the next one.</summary>
public sealed class EndOfFrame
{
    public static readonly EndOfFrame Instance = new();
    private EndOfFrame() { }
}

/// <summary>Resume in the first frame whose host time is at least this many seconds later.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume in the first frame, from the next one on, in which the condition holds (tested once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}
