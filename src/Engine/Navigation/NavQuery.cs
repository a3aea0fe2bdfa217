using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// Position sampling over the navigation meshes of the calling thread's host.
/// </summary>
/// <remarks>
/// A triangle takes part when its mesh's object is active, the mesh enabled and bit (1 &lt;&lt; area) of the mask
/// set. The nearest point within the distance wins (the limit itself included); between equal distances, the
/// mesh created first and then its first triangle.
/// </remarks>
public static class NavQuery
{
    public const int AllAreas = -1;

    public static bool SamplePosition(Vector3 position, out NavSample sample, float maxDistance, int areaMask = AllAreas)
    {
        sample = default;
        var host = GameHost.Current;
        if (host == null || !(maxDistance >= 0)) return false;
        var found = false;
        foreach (var component in host.Scene.SnapshotComponents())
        {
            if (component is not NavMesh mesh || !mesh.Enabled || !mesh.SceneObject.ActiveInHierarchy) continue;
            var offset = mesh.SceneObject.Position;
            foreach (var t in mesh.Triangles)
            {
                if ((areaMask & (1 << t.Area)) == 0) continue;
                var point = ClosestPoint(position, t.A + offset, t.B + offset, t.C + offset);
                var distance = Vector3.Distance(position, point);
                if (distance > maxDistance || (found && distance >= sample.Distance)) continue;
                sample = new NavSample(point, distance, t.Area);
                found = true;
            }
        }
        return found;
    }

    /// <summary>The point of triangle abc nearest to p, by the region of the triangle's plane that p projects into.</summary>
    internal static Vector3 ClosestPoint(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;

        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;

        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));

        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;

        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));

        var va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0)
            return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));

        var denom = 1 / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
