namespace Engine.Platform;

/// <summary>Mouse buttons by the numbers the game's logic uses for them.</summary>
public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
