/*
 * Checks the conversion between Euler angles in degrees and quaternions, and the wrapping of
 * angles into one turn. Round trips go through FromDegrees and ToDegrees; the axis test instead
 * applies the quaternion to a vector, so a wrong axis or sign that both conversions share would
 * still show.
 */
using System.Numerics;
using Engine.Maths;

namespace Engine.Tests.Maths;

public class EulerTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(300, 0, 0)]
    [InlineData(0, 0, 45)]
    [InlineData(20, 130, 250)]
    [InlineData(340, 359.5, 10)]
    [InlineData(89, 10, 20)]
    public void Angles_come_back_as_they_went_in(float x, float y, float z)
    {
        var back = Euler.ToDegrees(Euler.FromDegrees(x, y, z));
        AssertAngle(x, back.X);
        AssertAngle(y, back.Y);
        AssertAngle(z, back.Z);
    }

    /// <summary>
    /// Several triples describe one rotation: a pitch of 180 reads back as pitch 0 with yaw and
    /// roll of 180, which turns a vector the same way.
    /// </summary>
    [Theory]
    [InlineData(-90, 0, 0, 270, 0, 0)]
    [InlineData(0, 450, 0, 0, 90, 0)]
    [InlineData(0, -30, 0, 0, 330, 0)]
    [InlineData(180, 0, 0, 0, 180, 180)]
    public void Read_back_angles_lie_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        var back = Euler.ToDegrees(Euler.FromDegrees(x, y, z));
        foreach (var a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, 0f, 359.9999f);
        AssertAngle(ex, back.X);
        AssertAngle(ey, back.Y);
        AssertAngle(ez, back.Z);
    }

    [Fact]
    public void Straight_down_keeps_the_heading_and_reports_no_roll()
    {
        // At pitch 90 yaw and roll turn about the same axis, so only their combination can be
        // recovered. It is reported as yaw alone.
        var q = Euler.FromDegrees(90, 40, 0);
        var back = Euler.ToDegrees(q);
        AssertAngle(90, back.X);
        AssertAngle(40, back.Y);
        AssertAngle(0, back.Z);
    }

    [Theory]
    // Yaw turns forward (+z) toward right (+x); pitch turns it down; roll turns up (+y) toward -x.
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 0, 1, 0, -1, 0, 0)]
    // Roll, then pitch, then yaw.
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 90, 90, 0, 1, 0, 0, 0, 1)]
    public void Rotations_follow_the_documented_axes(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        // The case (90, 90, 0) fixes the order: pitch takes forward to down, which yaw leaves
        // alone. With yaw first the result would be +x.
        var v = Vector3.Transform(new Vector3(vx, vy, vz), Euler.FromDegrees(x, y, z));
        Assert.Equal(ex, v.X, 1e-5f);
        Assert.Equal(ey, v.Y, 1e-5f);
        Assert.Equal(ez, v.Z, 1e-5f);
    }

    /// <summary>
    /// The case −1e-7 is the delicate one: adding 360 gives a value that rounds to 360 as a float,
    /// yet the result must be 0.
    /// </summary>
    [Theory]
    [InlineData(-1e-7, 0)]
    [InlineData(360, 0)]
    [InlineData(-360, 0)]
    [InlineData(725, 5)]
    [InlineData(-90, 270)]
    public void Wrap_gives_0_up_to_360(double degrees, float expected) => Assert.Equal(expected, Euler.Wrap(degrees), 1e-4f);

    private static void AssertAngle(float expected, float actual)
    {
        // Measures around the circle: 0 and 359.995 differ by 359.995 one way and 0.005 the other,
        // so they count as equal.
        var diff = MathF.Abs(expected - actual) % 360;
        Assert.True(MathF.Min(diff, 360 - diff) < 0.01f, $"expected {expected}, got {actual}");
    }
}
