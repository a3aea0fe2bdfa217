using System.Numerics;

namespace Engine.Maths;

/// <summary>The host's world axes: x right, y up, z forward (the convention <see cref="Euler"/> documents).</summary>
public static class Axes
{
    public static readonly Vector3 Right = new(1, 0, 0);
    public static readonly Vector3 Up = new(0, 1, 0);
    public static readonly Vector3 Forward = new(0, 0, 1);
}
