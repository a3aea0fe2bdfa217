namespace Engine.Tasks;

/// <summary>Host time: seconds since start, read once at the start of every frame.</summary>
public interface IFrameClock
{
    double NextFrameTime();
}
