using System.Numerics;
using Engine.Platform;

namespace Engine.Scene;

/// <summary>A camera on a scene object: maps screen points into the world and back.</summary>
/// <remarks>
/// A perspective camera at its object's world position, looking along world +Z with +Y up; the object's rotation
/// is not applied. Screen points are pixels from the top-left corner, y down (as the mouse reports them), over
/// <see cref="Screen"/>'s size; their z is the distance in front of the camera in world units.
/// <see cref="FieldOfView"/> spans the screen's height. On a screen of 0 width or height every point maps onto
/// the camera's axis, so the mapping never divides by zero.
/// </remarks>
public class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>The world point at screen pixel (x, y) and depth z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (halfW, halfH) = HalfExtent(screen.Z);
        var (nx, ny) = Normalized(screen.X, screen.Y);
        return SceneObject.Position + new Vector3(nx * halfW, ny * halfH, screen.Z);
    }

    /// <summary>The screen pixel of a world point, with its depth in front of the camera as z.</summary>
    /// <remarks>A point at or behind the camera's plane has no screen position: x and y are NaN then.</remarks>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = world - SceneObject.Position;
        var (halfW, halfH) = HalfExtent(local.Z);
        if (local.Z <= 0 || halfW <= 0 || halfH <= 0) return new Vector3(float.NaN, float.NaN, local.Z);
        float nx = local.X / halfW, ny = local.Y / halfH;
        return new Vector3((nx + 1) / 2 * Screen.Width, (1 - ny) / 2 * Screen.Height, local.Z);
    }

    private (float HalfWidth, float HalfHeight) HalfExtent(float depth)
    {
        var halfH = depth * MathF.Tan(FieldOfView * MathF.PI / 360f);
        var aspect = Screen.Width > 0 && Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;
        return (halfH * aspect, halfH);
    }

    // -1..1 across the screen, y up.
    private static (float X, float Y) Normalized(float x, float y)
    {
        if (Screen.Width <= 0 || Screen.Height <= 0) return (0, 0);
        return (x / Screen.Width * 2 - 1, 1 - y / Screen.Height * 2);
    }
}
