namespace Engine.Platform;

/// <summary>The size of the drawing surface in pixels; the launcher sets it from the window.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
}
