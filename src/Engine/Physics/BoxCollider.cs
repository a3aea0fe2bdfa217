/*
 * Clips a ray against the box's three pairs of faces, keeping the latest entry and earliest exit
 * across the axes. The direction must be unit length, as PhysicsQuery.Raycast makes it, for the
 * result to be a world distance.
 */
using System.Numerics;
using Engine.Maths;

namespace Engine.Physics;

/// <summary>A box aligned with the world axes (scene objects carry no rotation).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            // Written as a negated test so that NaN, which fails every comparison, is refused too.
            if (!(value.X >= 0 && value.Y >= 0 && value.Z >= 0) || !float.IsFinite(value.X + value.Y + value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), value, "a box size is finite and not negative");
            _size = value;
        }
    }

    internal override bool Intersect(in Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var min = WorldCenter - _size / 2;
        var max = WorldCenter + _size / 2;
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var enterAxis = -1;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = ray.Origin[axis];
            var d = ray.Direction[axis];
            if (d == 0)
            {
                // Parallel to these faces: dividing by zero could give NaN, so only the origin's
                // position decides.
                if (o < min[axis] || o > max[axis]) return false;
                continue;
            }
            var t1 = (min[axis] - o) / d;
            var t2 = (max[axis] - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter)
            {
                enter = t1;
                enterAxis = axis;
            }
            exit = MathF.Min(exit, t2);
            if (enter > exit) return false;
        }
        // Starting inside (or on the far side): the surface is left, not entered.
        if (enterAxis < 0 || enter < 0) return false;
        distance = enter;
        var n = Vector3.Zero;
        // The normal faces against the ray: a unit box at the origin, hit from (-3,0,0) along +X,
        // gives distance 2.5 and normal -X.
        n[enterAxis] = ray.Direction[enterAxis] > 0 ? -1 : 1;
        normal = n;
        return true;
    }
}
