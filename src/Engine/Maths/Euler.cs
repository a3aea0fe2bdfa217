using System.Numerics;

namespace Engine.Maths;

/// <summary>
/// Rotations to and from Euler angles in degrees.
/// </summary>
/// <remarks>
/// One convention everywhere in the host: y is up, z forward, x right. Euler angles (x, y, z) are pitch about x,
/// yaw about y and roll about z, applied roll first, then pitch, then yaw. A positive yaw turns +z toward +x.
/// <see cref="ToDegrees"/> gives every angle in [0, 360); pitch comes back in [0, 90] or [270, 360), and at
/// straight up or down (where yaw and roll turn about the same axis) roll is reported as 0.
/// </remarks>
public static class Euler
{
    private const double DegToRad = Math.PI / 180;
    private const double RadToDeg = 180 / Math.PI;

    public static Quaternion FromDegrees(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll((float)(y * DegToRad), (float)(x * DegToRad), (float)(z * DegToRad));

    public static Quaternion FromDegrees(Vector3 angles) => FromDegrees(angles.X, angles.Y, angles.Z);

    public static Vector3 ToDegrees(Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        var forward = Vector3.Transform(Axes.Forward, q);
        var right = Vector3.Transform(Axes.Right, q);
        var up = Vector3.Transform(Axes.Up, q);

        var pitch = Math.Asin(Math.Clamp(-(double)forward.Y, -1, 1));
        double yaw, roll;
        if (Math.Abs(forward.Y) < 0.99999f)
        {
            yaw = Math.Atan2(forward.X, forward.Z);
            roll = Math.Atan2(right.Y, up.Y);
        }
        else
        {
            // Looking straight up or down: the right vector stays level and carries yaw and roll together.
            yaw = Math.Atan2(-right.Z, right.X);
            roll = 0;
        }
        return new Vector3(Wrap(pitch * RadToDeg), Wrap(yaw * RadToDeg), Wrap(roll * RadToDeg));
    }

    /// <summary>An angle in degrees brought into [0, 360), in single precision.</summary>
    public static float Wrap(double degrees)
    {
        var f = (float)(degrees % 360);
        if (f < 0) f += 360;
        // A tiny negative angle rounds to 360 when shifted.
        if (f >= 360) f -= 360;
        return f;
    }
}
