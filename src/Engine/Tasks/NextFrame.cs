namespace Engine.Tasks;

/// <summary>Resume in the task phase of the next frame (same as yielding null).</summary>
public sealed class NextFrame
{
    public static readonly NextFrame Instance = new();
    private NextFrame() { }
}
