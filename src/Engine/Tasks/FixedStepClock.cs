namespace Engine.Tasks;

/// <summary>Advances a fixed step per frame whatever the wall clock does: deterministic headless runs and tests.</summary>
public sealed class FixedStepClock(double step = 1.0 / 60) : IFrameClock
{
    private long _frames;
    public double Step { get; } = step;
    public double NextFrameTime() => _frames++ * Step;
}
