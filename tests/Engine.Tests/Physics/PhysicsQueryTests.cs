/*
 * Casts rays and line segments against a small fixed scene and checks which collider is hit, at
 * what distance and with which normal. The constructor builds the scene anew for each test, after
 * the host field has been initialised, and the static PhysicsQuery calls then search it. The
 * sphere and the box both lie on the x axis, so a ray from the origin meets one behind the other
 * and the layer mask decides which counts. Disposing the host ends the scene.
 */
using System.Numerics;
using Engine.Maths;
using Engine.Physics;
using Engine.Scene;

namespace Engine.Tests.Physics;

[Collection("process-wide state")]
public sealed class PhysicsQueryTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so a host exists when the scene objects
    /// are created without naming one.
    /// </summary>
    private readonly GameHost _host = new();
    private readonly SphereCollider _sphere;
    private readonly BoxCollider _box;

    public PhysicsQueryTests()
    {
        // A unit sphere at x = 5 on layer 3 and a 2 x 2 x 2 box at x = 10 on layer 8.
        var ball = new SceneObject("ball") { Layer = 3, LocalPosition = new Vector3(5, 0, 0) };
        _sphere = ball.AddComponent<SphereCollider>();
        _sphere.Radius = 1;
        var crate = new SceneObject("crate") { Layer = 8 };
        _box = crate.AddComponent<BoxCollider>();
        // The box is moved by its Center while its object stays at the origin; the sphere is moved
        // by its object's position. Both offsets must count. The sphere then spans x = 4 to 6 and
        // the box x = 9 to 11.
        _box.Center = new Vector3(10, 0, 0);
        _box.Size = new Vector3(2, 2, 2);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The direction has length 2 on purpose of the distances: they must come out in world units,
    /// so the sphere is at 4 and not at 4 / 2 = 2.
    /// </summary>
    private static readonly Ray AlongX = new(Vector3.Zero, new Vector3(2, 0, 0));

    /// <summary>
    /// Bit n of the mask admits layer n. -1 has all bits set and so finds the nearer sphere, 1
    /// &lt;&lt; 8 looks past it to the box, and 0 admits nothing.
    /// </summary>
    [Theory]
    [InlineData(-1, "ball", 4f)]
    [InlineData(1 << 3, "ball", 4f)]
    [InlineData(1 << 8, "crate", 9f)]
    [InlineData((1 << 8) | (1 << 0), "crate", 9f)]
    [InlineData(1 << 4, null, 0f)]
    [InlineData(0, null, 0f)]
    public void Ray_casts_hit_the_nearest_collider_in_the_mask(int mask, string? expected, float distance)
    {
        var found = PhysicsQuery.Raycast(AlongX, out var hit, 100, mask);
        Assert.Equal(expected != null, found);
        // A miss must leave the Collider null, which matches the null expected name.
        Assert.Equal(expected, hit.Collider?.Name);
        if (found)
        {
            Assert.Equal(distance, hit.Distance, 1e-4f);
            Assert.Equal(new Vector3(distance, 0, 0), hit.Point);
            Assert.Equal(-Vector3.UnitX, hit.Normal);
        }
    }

    /// <summary>
    /// The limit is inclusive: the surface at 4 is hit with 4 but not with 3.9. Infinity is
    /// allowed, and a negative limit is a miss rather than an error.
    /// </summary>
    [Theory]
    [InlineData(3.9f, false)]
    [InlineData(4f, true)]
    [InlineData(float.PositiveInfinity, true)]
    [InlineData(-1f, false)]
    public void Ray_casts_stop_at_their_distance(float maxDistance, bool hits) =>
        Assert.Equal(hits, PhysicsQuery.Raycast(AlongX, maxDistance, 1 << 3));

    /// <summary>
    /// Distance counts from the segment's start. From x = 20 backwards the box face at 11 gives 20
    /// - 11 = 9, and the sphere's at 6 gives 14. A segment that ends exactly on a surface, 0 to 9,
    /// still hits; one of zero length hits nothing.
    /// </summary>
    [Theory]
    // from, to, mask, hit collider, distance
    [InlineData(0f, 0f, 20f, 0f, -1, "ball", 4f)]
    [InlineData(0f, 0f, 3.5f, 0f, -1, null, 0f)]
    [InlineData(20f, 0f, 0f, 0f, -1, "crate", 9f)]
    [InlineData(20f, 0f, 0f, 0f, 1 << 3, "ball", 14f)]
    [InlineData(0f, 0f, 9f, 0f, 1 << 8, "crate", 9f)]
    [InlineData(5f, 5f, 5f, -5f, -1, "ball", 4f)]
    [InlineData(10f, -5f, 10f, 5f, -1, "crate", 4f)]
    [InlineData(5f, 0f, 5f, 0f, -1, null, 0f)]
    public void Line_casts_cover_the_segment_only(float fx, float fy, float tx, float ty, int mask, string? expected, float distance)
    {
        var hit = default(RayHit);
        var found = PhysicsQuery.Linecast(new Vector3(fx, fy, 0), new Vector3(tx, ty, 0), out hit, mask);
        Assert.Equal(expected != null, found);
        Assert.Equal(expected, hit.Collider?.Name);
        if (found) Assert.Equal(distance, hit.Distance, 1e-4f);
    }

    [Fact]
    public void Normals_face_the_incoming_ray()
    {
        // This segment ends inside the box and enters through its top face at y = 1, so the normal
        // is that face's and points up.
        Assert.True(PhysicsQuery.Linecast(new Vector3(10, 10, 0), new Vector3(10, 0, 0), out var top, 1 << 8));
        Assert.Equal(Axes.Up, top.Normal);
        Assert.True(PhysicsQuery.Linecast(new Vector3(5, 0, -9), new Vector3(5, 0, 9), out var side, 1 << 3));
        Assert.Equal(new Vector3(5, 0, -1), side.Point);
        Assert.Equal(-Vector3.UnitZ, side.Normal);
    }

    [Fact]
    public void A_cast_from_inside_a_collider_does_not_hit_it()
    {
        // Both rays start at a collider's centre and leave it upwards, where nothing else lies, so
        // the exit surface must not count.
        Assert.False(PhysicsQuery.Raycast(new Ray(new Vector3(5, 0, 0), Axes.Up)));
        Assert.False(PhysicsQuery.Raycast(new Ray(new Vector3(10, 0, 0), Axes.Up)));
        // The sphere around the start is skipped, but the ray goes on to the box behind it.
        Assert.True(PhysicsQuery.Raycast(new Ray(new Vector3(5, 0, 0), Vector3.UnitX), out var hit));
        Assert.Same(_box, hit.Collider);
    }

    [Fact]
    public void Inactive_disabled_and_destroyed_colliders_are_not_hit()
    {
        _sphere.SceneObject.SetActive(false);
        Assert.True(PhysicsQuery.Raycast(AlongX, out var hit));
        Assert.Same(_box, hit.Collider);
        _box.Enabled = false;
        Assert.False(PhysicsQuery.Raycast(AlongX));
        // Enabled again first, so that the last miss can only come from the destruction.
        _box.Enabled = true;
        _box.SceneObject.Destroy();
        Assert.False(PhysicsQuery.Raycast(AlongX));
    }

    [Fact]
    public void Layers_outside_the_mask_range_match_nothing()
    {
        // C# uses only the low five bits of an int shift count, so 1 << 35 equals 1 << 3. Without
        // a range check, layer 35 would pass for layer 3.
        _sphere.SceneObject.Layer = 35;
        Assert.True(PhysicsQuery.Raycast(AlongX, out var hit));
        Assert.Same(_box, hit.Collider);
    }

    [Fact]
    public void Bad_shapes_and_directions_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _sphere.Radius = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => _box.Size = new Vector3(1, float.NaN, 1));
        // Bad shapes throw when set, but a ray with a zero or NaN direction is simply a miss.
        Assert.False(PhysicsQuery.Raycast(new Ray(Vector3.Zero, Vector3.Zero)));
        Assert.False(PhysicsQuery.Raycast(new Ray(Vector3.Zero, new Vector3(float.NaN, 0, 0))));
    }
}
