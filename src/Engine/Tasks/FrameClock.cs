using System.Diagnostics;

namespace Engine.Tasks;

/// <summary>Host time: seconds since start, read once at the start of every frame.</summary>
public interface IFrameClock
{
    double NextFrameTime();
}

/// <summary>Advances a fixed step per frame whatever the wall clock does: deterministic headless runs and tests.</summary>
public sealed class FixedStepClock(double step = 1.0 / 60) : IFrameClock
{
    private long _frames;
    public double Step { get; } = step;
    public double NextFrameTime() => _frames++ * Step;
}

/// <summary>Wall time since the host started.</summary>
public sealed class RealTimeClock : IFrameClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double NextFrameTime() => _watch.Elapsed.TotalSeconds;
}
