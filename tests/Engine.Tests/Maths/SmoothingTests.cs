/*
 * Checks Smoothing.Damp, which moves a position toward a target and carries the velocity from call
 * to call through a ref argument. The spring, limit and zero-time tests pass the time step
 * themselves; the last test uses the form that takes it from the host's last frame.
 */
using System.Numerics;
using Engine.Maths;
using Engine.Platform;

namespace Engine.Tests.Maths;

[Collection("process-wide state")]
public class SmoothingTests
{
    [Fact]
    public void Follows_a_critically_damped_spring()
    {
        // From rest, the remaining distance after time t is (1 + wt)e^-wt with w = 2 / smoothTime.
        var pos = new Vector3(10, 0, 0);
        var velocity = Vector3.Zero;
        var previous = pos.X;
        for (var i = 0; i < 60; i++)
        {
            pos = Smoothing.Damp(pos, Vector3.Zero, ref velocity, 1f, float.PositiveInfinity, 1f / 60);
            Assert.InRange(pos.X, 0f, previous);
            previous = pos.X;
        }
        // Sixty steps make t = 1, with w = 2, so 10 · 3e^-2 ≈ 4.06 is left.
        Assert.Equal(10 * 3 * MathF.Exp(-2), pos.X, 0.02f);
        Assert.True(velocity.X < 0);
    }

    [Fact]
    public void Never_passes_the_target()
    {
        // With w = 20 a free spring would stand at (1 − 80 · 0.5)e^-10 ≈ −0.002 after this step,
        // past the target. The result must be the target itself, with no speed left.
        var velocity = new Vector3(-100, 0, 0);
        var pos = Smoothing.Damp(new Vector3(1, 0, 0), Vector3.Zero, ref velocity, 0.1f, float.PositiveInfinity, 0.5f);
        Assert.Equal(Vector3.Zero, pos);
        Assert.Equal(Vector3.Zero, velocity);
    }

    [Fact]
    public void A_speed_limit_caps_the_step()
    {
        var velocity = Vector3.Zero;
        var pos = Smoothing.Damp(Vector3.Zero, new Vector3(0, 0, 1000), ref velocity, 1f, 2f, 0.1f);
        // At 2 units per second, 0.1 s allows 0.2 units at most.
        Assert.InRange(pos.Z, 0f, 0.2f);
    }

    /// <summary>
    /// A smooth time of zero or less has to act like a very short one: a single step ends within
    /// 0.001 of the target.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_zero_smooth_time_does_not_divide_by_zero(float smoothTime)
    {
        var velocity = Vector3.Zero;
        var pos = Smoothing.Damp(new Vector3(1, 2, 3), Vector3.Zero, ref velocity, smoothTime, float.PositiveInfinity, 1f / 60);
        Assert.True(float.IsFinite(pos.X) && pos.Length() < 1e-3f, pos.ToString());
    }

    [Fact]
    public void The_host_form_steps_by_the_last_frame_time()
    {
        using var host = new GameHost();
        var start = new Vector3(5, 0, 0);
        var velocity = Vector3.Zero;
        host.RunFrame();
        Assert.Equal(start, Smoothing.Damp(start, Vector3.Zero, ref velocity, 0.3f)); // the first frame lasts 0 s
        host.RunFrame();
        // A separate velocity, because each call changes the one it is given and both forms must
        // start from rest.
        var explicitVelocity = Vector3.Zero;
        var expected = Smoothing.Damp(start, Vector3.Zero, ref explicitVelocity, 0.3f, float.PositiveInfinity, 1f / 60);
        Assert.Equal(expected, Smoothing.Damp(start, Vector3.Zero, ref velocity, 0.3f));
        Assert.Equal(explicitVelocity, velocity);
    }
}
