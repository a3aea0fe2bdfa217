namespace Engine.Platform;

/// <summary>Host time of the calling thread's host: seconds since start and the last frame's length.</summary>
public static class HostTime
{
    public static float SinceStart => (float)(GameHost.Current?.Time ?? 0);
    public static float FrameDelta => (float)(GameHost.Current?.DeltaTime ?? 0);
    public static long FrameCount => GameHost.Current?.FrameCount ?? 0;
}
