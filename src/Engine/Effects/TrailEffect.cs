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
    private readonly Queue<(Vector3 Position, float Time)> _points = new();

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
            foreach (var (p, t) in _points)
                if (now - t <= Lifetime) yield return (p, now - t);
        }
    }

    protected internal override void OnFrame() => Sample();

    protected internal override void OnActivated() => _points.Clear();

    /// <summary>Adds the object's current position when it moved, and drops points that aged out.</summary>
    public void Sample()
    {
        var now = HostTime.SinceStart;
        while (_points.Count > 0 && now - _points.Peek().Time > Lifetime) _points.Dequeue();
        var position = SceneObject.Position;
        if (_points.Count > 0 && _points.Last().Position == position) return;
        if (_points.Count == MaxPoints) _points.Dequeue();
        _points.Enqueue((position, now));
    }
}
