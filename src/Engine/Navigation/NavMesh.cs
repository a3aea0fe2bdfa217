using System.Numerics;
using Engine.Scene;

namespace Engine.Navigation;

/// <summary>
/// Walkable triangles on a scene object; they follow the object's position. <see cref="NavQuery"/> searches every
/// active mesh of the host.
/// </summary>
public sealed class NavMesh : Component
{
    private readonly List<NavTriangle> _triangles = [];

    public IReadOnlyList<NavTriangle> Triangles => _triangles;

    /// <summary>Adds a triangle; one whose corners lie on a line would have no surface and is refused.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, int area = 0)
    {
        if (area is < 0 or >= 32)
            throw new ArgumentOutOfRangeException(nameof(area), area, "an area is 0 to 31");
        var normal = Vector3.Cross(b - a, c - a);
        if (!(normal.LengthSquared() > 0) || !float.IsFinite(normal.LengthSquared()))
            throw new ArgumentException("the triangle's corners lie on a line or are not finite");
        _triangles.Add(new NavTriangle(a, b, c, area));
    }

    public void Clear() => _triangles.Clear();
}
