using System.Numerics;
using Engine.Platform;
using Engine.Scene;

namespace Engine.Effects;

/// <summary>A fading trail behind its object: the world positions it held over the last <see cref="Lifetime"/> seconds.</summary>
/// <remarks>
/// Samples its object's position once per frame (a point only when it moved); at most <see cref="MaxPoints"/>
/// are kept, and points older than <see cref="Lifetime"/> seconds of host time are dropped. Activation starts
/// an empty trail.
/// </remarks>
public sealed class TrailEffect : Component
{
    public const int MaxPoints = 64;
    // A ring of MaxPoints, oldest at _first: a plain array runs on code compiled ahead, where a queue of tuples
    // is compiled at its first use, in the first frame.
    private readonly (Vector3 Position, float Time)[] _points = new (Vector3, float)[MaxPoints];
    private int _first;
    private int _count;

    /// <summary>Seconds a point stays in the trail.</summary>
    public float Lifetime { get; set; } = 0.35f;

    /// <summary>Dot radius in screen pixels at the newest point.</summary>
    public float Width { get; set; } = 6f;

    /// <summary>Trail points, oldest first, with their age in seconds.</summary>
    public IEnumerable<(Vector3 Position, float Age)> Points
    {
        get
        {
            var now = HostTime.SinceStart;
            for (var i = 0; i < _count; i++)
            {
                var (p, t) = At(i);
                if (now - t <= Lifetime) yield return (p, now - t);
            }
        }
    }

    protected internal override void OnFrame() => Sample();

    protected internal override void OnActivated() => (_first, _count) = (0, 0);

    /// <summary>Adds the object's current position when it moved, and drops points that aged out.</summary>
    public void Sample()
    {
        var now = HostTime.SinceStart;
        while (_count > 0 && now - At(0).Time > Lifetime) DropOldest();
        var position = SceneObject.Position;
        if (_count > 0 && At(_count - 1).Position == position) return;
        if (_count == MaxPoints) DropOldest();
        _points[(_first + _count) % MaxPoints] = (position, now);
        _count++;
    }

    private (Vector3 Position, float Time) At(int i) => _points[(_first + i) % MaxPoints];

    private void DropOldest()
    {
        _first = (_first + 1) % MaxPoints;
        _count--;
    }
}
