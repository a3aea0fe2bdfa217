using System.Diagnostics;

namespace Engine.Tasks;

/// <summary>Wall time since the host started.</summary>
public sealed class RealTimeClock : IFrameClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double NextFrameTime() => _watch.Elapsed.TotalSeconds;
}
