/*
 * Solves the quadratic for where a unit-length ray meets the sphere and reports the nearer root,
 * the entry point.
 */
using System.Numerics;
using Engine.Maths;

namespace Engine.Physics;

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "a radius is finite and not negative");
            _radius = value;
        }
    }

    internal override bool Intersect(in Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var center = WorldCenter;
        var m = ray.Origin - center;
        var b = Vector3.Dot(m, ray.Direction);
        var c = Vector3.Dot(m, m) - _radius * _radius;
        // Starting inside, or outside and heading away.
        if (c <= 0 || b > 0) return false;
        // Radius 0.5 at the origin, ray from (-3,0,0) along +X: b = -3, c = 8.75, disc = 0.25,
        // distance = 2.5.
        var disc = b * b - c;
        if (disc < 0) return false;
        distance = MathF.Max(0, -b - MathF.Sqrt(disc));
        var point = ray.Origin + ray.Direction * distance;
        // With radius zero the hit point can equal the centre, and normalizing a zero vector gives
        // NaN.
        normal = _radius > 0 ? Vector3.Normalize(point - center) : -ray.Direction;
        return true;
    }
}
