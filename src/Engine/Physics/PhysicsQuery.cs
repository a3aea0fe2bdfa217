using System.Numerics;
using Engine.Maths;
using Engine.Scene;

namespace Engine.Physics;

/// <summary>
/// Ray and line casts against the colliders of the calling thread's host.
/// </summary>
/// <remarks>
/// - A collider takes part when its object is active, it is enabled and bit (1 &lt;&lt; layer) of the mask is
///   set; a layer outside 0..31 matches no mask.
/// - The nearest hit wins; between equal distances, the collider created first.
/// - A zero or non-finite direction, or a line from a point to itself, hits nothing.
/// - Without a host on the thread nothing is hit.
/// </remarks>
public static class PhysicsQuery
{
    public const int AllLayers = -1;

    public static bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        var direction = ray.Direction;
        var lengthSquared = direction.LengthSquared();
        if (!(lengthSquared > 0) || !float.IsFinite(lengthSquared) || !(maxDistance >= 0)) return false;
        var unit = new Ray(ray.Origin, direction / MathF.Sqrt(lengthSquared));

        var host = GameHost.Current;
        if (host == null) return false;
        var found = false;
        foreach (var component in host.Scene.SnapshotComponents())
        {
            if (component is not Collider collider || !collider.Enabled) continue;
            var owner = collider.SceneObject;
            if (!owner.ActiveInHierarchy || !InMask(owner.Layer, layerMask)) continue;
            if (!collider.Intersect(unit, out var distance, out var normal) || distance > maxDistance) continue;
            if (found && distance >= hit.Distance) continue;
            hit = new RayHit(distance, unit.Origin + unit.Direction * distance, normal, collider);
            found = true;
        }
        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>A cast from <paramref name="from"/> that stops at <paramref name="to"/> (a hit there counts).</summary>
    public static bool Linecast(Vector3 from, Vector3 to, out RayHit hit, int layerMask = AllLayers)
    {
        var length = Vector3.Distance(from, to);
        if (!(length > 0))
        {
            hit = default;
            return false;
        }
        return Raycast(new Ray(from, to - from), out hit, length, layerMask);
    }

    public static bool InMask(int layer, int mask) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;
}
