namespace Engine.Tasks;

/// <summary>Resume after this frame has been drawn; yielded outside a frame, after the next one.</summary>
public sealed class EndOfFrame
{
    public static readonly EndOfFrame Instance = new();
    private EndOfFrame() { }
}
