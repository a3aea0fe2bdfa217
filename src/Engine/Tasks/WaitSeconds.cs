namespace Engine.Tasks;

/// <summary>Resume in the first frame whose host time is at least this many seconds later.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
