/*
 * Checks the camera's conversion from screen to world and back. The result depends on the camera's
 * position and field of view, set by the At helper, and on the static Screen size, which must be
 * set before converting. Because that size is shared, it is saved when a test starts and put back
 * when it ends.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Scene;

namespace Engine.Tests.Scene;

/// <summary>The camera's screen-to-world mapping and its inverse, over screen sizes including an empty one.</summary>
[Collection("process-wide state")]
public sealed class CameraTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly (int, int) _saved = (Screen.Width, Screen.Height);

    public void Dispose()
    {
        (Screen.Width, Screen.Height) = _saved;
        _host.Dispose();
    }

    /// <summary>
    /// At the default 90 degrees the tangent of the half angle is 1, so half the visible height
    /// equals the depth and expected values stay whole.
    /// </summary>
    private Camera At(Vector3 position, float fov = 90)
    {
        var camera = new SceneObject(_host, "Camera") { LocalPosition = position }.AddComponent<Camera>();
        camera.FieldOfView = fov;
        return camera;
    }

    /// <summary>
    /// On an 800 x 400 screen the aspect is 2, so the top left corner at depth 5 lies at x = -5 * 2
    /// = -10 and y = 5. A screen with no width or height maps each point to the view's centre line
    /// instead of dividing by zero.
    /// </summary>
    [Theory]
    // 90° vertically: at depth d the screen spans ±d vertically and ±d·aspect horizontally; y down on screen is y up in the world.
    [InlineData(800, 400, 400, 200, 5, 0, 0, 5)]
    [InlineData(800, 400, 0, 0, 5, -10, 5, 5)]
    [InlineData(800, 400, 800, 400, 2, 4, -2, 2)]
    [InlineData(400, 400, 100, 300, 4, -2, -2, 4)]
    [InlineData(0, 0, 123, 456, 5, 0, 0, 5)]
    [InlineData(640, 0, 10, 10, 5, 0, 0, 5)]
    public void A_screen_point_maps_to_the_world_at_its_depth(int w, int h, float sx, float sy, float depth, float wx, float wy, float wz)
    {
        (Screen.Width, Screen.Height) = (w, h);
        var world = At(new Vector3(1, 1, 1)).ScreenToWorldPoint(new Vector3(sx, sy, depth));
        // The camera stands at (1, 1, 1), so its position must be added to each coordinate.
        Assert.Equal(new Vector3(wx + 1, wy + 1, wz + 1), world);
    }

    [Theory]
    [InlineData(1280, 720, 0, 0)]
    [InlineData(1280, 720, 1279, 719)]
    [InlineData(1024, 640, 333.5f, 17.25f)]
    public void World_to_screen_undoes_screen_to_world(int w, int h, float sx, float sy)
    {
        (Screen.Width, Screen.Height) = (w, h);
        var camera = At(new Vector3(-3, 2, 7), fov: 60);
        var back = camera.WorldToScreenPoint(camera.ScreenToWorldPoint(new Vector3(sx, sy, 5)));
        // Pixels are compared to two decimals, because the round trip in single precision is not
        // exact.
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
        Assert.Equal(5, back.Z, 4);
    }

    [Fact]
    public void A_point_behind_the_camera_has_no_screen_position()
    {
        var back = At(Vector3.Zero).WorldToScreenPoint(new Vector3(0, 0, -1));
        // NaN marks the missing position, while Z still carries the signed depth, so callers can
        // test either.
        Assert.True(float.IsNaN(back.X) && float.IsNaN(back.Y));
        Assert.Equal(-1, back.Z);
    }
}
