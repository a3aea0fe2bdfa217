using System.Numerics;
using Engine.Platform;

namespace Engine.Maths;

/// <summary>
/// Critically damped smoothing toward a target: the spring reaches the target without overshooting it.
/// </summary>
/// <remarks>
/// One step advances by <c>deltaTime</c> and updates the caller's velocity. The exponential decay uses the usual
/// rational approximation of e^-x, exact enough for frame-sized steps. A smooth time below 0.0001 s is taken as
/// 0.0001 s so a zero does not divide. A step of 0 leaves position and velocity as they are.
/// </remarks>
public static class Smoothing
{
    private const float MinSmoothTime = 0.0001f;

    /// <summary>One step over the host's last frame time, without a speed limit.</summary>
    public static Vector3 Damp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime) =>
        Damp(current, target, ref velocity, smoothTime, float.PositiveInfinity, HostTime.FrameDelta);

    public static Vector3 Damp(
        Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(MinSmoothTime, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        var change = current - target;
        var maxChange = maxSpeed * smoothTime;
        var length = change.Length();
        if (length > maxChange) change *= maxChange / length;
        var limitedTarget = current - change;

        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        var output = limitedTarget + (change + temp) * decay;

        // Past the target: stop on it rather than swing back.
        if (Vector3.Dot(target - current, output - target) > 0)
        {
            output = target;
            velocity = Vector3.Zero;
        }
        return output;
    }
}
