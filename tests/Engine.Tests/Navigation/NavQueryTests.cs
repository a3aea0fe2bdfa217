/*
 * Checks NavQuery.SamplePosition, which finds the nearest point on the scene's nav meshes, and the
 * input checks of AddTriangle. The constructor builds two squares with different areas and
 * heights; the second is placed by its object's position, so its cases show that queries work in
 * world space. The host field is set before the constructor body, so a host exists when the scene
 * objects are made.
 */
using System.Numerics;
using Engine.Navigation;
using Engine.Scene;

namespace Engine.Tests.Navigation;

[Collection("process-wide state")]
public sealed class NavQueryTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly NavMesh _mesh;

    public NavQueryTests()
    {
        // A 10 x 10 floor at y = 0 (area 0) and, beside it, a ramp square of area 2 raised by 1 at x 20..30.
        var floor = new SceneObject("floor");
        _mesh = floor.AddComponent<NavMesh>();
        _mesh.AddTriangle(new(0, 0, 0), new(10, 0, 0), new(10, 0, 10));
        _mesh.AddTriangle(new(0, 0, 0), new(10, 0, 10), new(0, 0, 10));
        var ramp = new SceneObject("ramp") { LocalPosition = new Vector3(20, 1, 0) };
        var rampMesh = ramp.AddComponent<NavMesh>();
        rampMesh.AddTriangle(new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), area: 2);
        rampMesh.AddTriangle(new(0, 0, 0), new(10, 0, 10), new(0, 0, 10), area: 2);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The distance limit is inclusive: from 3 above the floor a point is found with limit 3 but
    /// not 2. From (18, 1, 5) the ramp is 2 away and the floor √65 ≈ 8.06, so the floor is the
    /// answer only when mask 1 leaves the ramp out. Bit n admits area n; −1 admits them all and 0
    /// none.
    /// </summary>
    [Theory]
    // position, max distance, mask, found, expected point
    [InlineData(5f, 3f, 5f, 5f, -1, true, 5f, 0f, 5f)]
    [InlineData(5f, 3f, 5f, 2f, -1, false, 0f, 0f, 0f)]
    [InlineData(5f, 3f, 5f, 3f, -1, true, 5f, 0f, 5f)]
    [InlineData(-3f, 0f, -4f, 5f, -1, true, 0f, 0f, 0f)]
    [InlineData(12f, 0f, 5f, 5f, -1, true, 10f, 0f, 5f)]
    [InlineData(18f, 1f, 5f, 5f, -1, true, 20f, 1f, 5f)]
    [InlineData(18f, 1f, 5f, 10f, 1, true, 10f, 0f, 5f)]
    [InlineData(18f, 1f, 5f, 5f, 1 << 2, true, 20f, 1f, 5f)]
    [InlineData(25f, 1f, 5f, 100f, 1 << 3, false, 0f, 0f, 0f)]
    [InlineData(5f, 0f, 5f, 10f, 0, false, 0f, 0f, 0f)]
    public void Finds_the_nearest_point_in_the_masked_areas(
        float px, float py, float pz, float maxDistance, int mask, bool found, float ex, float ey, float ez)
    {
        Assert.Equal(found, NavQuery.SamplePosition(new Vector3(px, py, pz), out var sample, maxDistance, mask));
        if (!found) return;
        Assert.Equal(ex, sample.Position.X, 1e-4f);
        Assert.Equal(ey, sample.Position.Y, 1e-4f);
        Assert.Equal(ez, sample.Position.Z, 1e-4f);
        Assert.Equal(Vector3.Distance(new Vector3(px, py, pz), sample.Position), sample.Distance, 1e-4f);
    }

    [Fact]
    public void Meshes_of_inactive_objects_are_not_searched()
    {
        _mesh.SceneObject.SetActive(false);
        // The ramp is 15 away, beyond the limit of 5, so only the floor could have answered.
        Assert.False(NavQuery.SamplePosition(new Vector3(5, 1, 5), out _, 5));
    }

    [Fact]
    public void Bad_triangles_are_refused()
    {
        // The three points lie on one line and enclose nothing.
        Assert.Throws<ArgumentException>(() => _mesh.AddTriangle(new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)));
        // An int mask has bits 0 to 31, so area 32 has no bit of its own.
        Assert.Throws<ArgumentOutOfRangeException>(() => _mesh.AddTriangle(new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), 32));
        Assert.Equal(2, _mesh.Triangles.Count);
    }
}
