using System.Numerics;
using Engine.Diagnostics;
using Engine.Fonts;
using Engine.Maths;
using Engine.Navigation;
using Engine.Physics;
using Engine.Platform;
using Engine.Scene;

// Scene, geometry and physics helpers. Vectors have y up; rotations are the host's (see Euler).
public partial class Utils
{
    private const float Pi = 3.1415927f;
    private const float TwoPi = 6.2831855f;
    private const float HalfPi = 1.5707964f;
    private const float WidestAspect = 7f / 3f;
    private const float DesignAspect = 16f / 9f;

    // Dot products that rounding pushed just past ±1 must not reach the arc cosine.
    private const double AngleTolerance = 1e-6f;

    /// <summary>Counter-clockwise angle in radians from (x1, y1) to (x2, y2), in [0, 2π); not a number for a zero vector.</summary>
    public static float GetRotateAngle(float x1, float y1, float x2, float y2)
    {
        var l1 = MathF.Sqrt(x1 * x1 + y1 * y1);
        var l2 = MathF.Sqrt(x2 * x2 + y2 * y2);
        x1 /= l1;
        y1 /= l1;
        x2 /= l2;
        y2 /= l2;
        double c = x1 * x2 + y1 * y2;
        if (Math.Abs(c - 1) <= AngleTolerance) return 0;
        if (Math.Abs(c + 1) <= AngleTolerance) return Pi;
        var a = (float)Math.Acos(c);
        var cross = x1 * y2 - y1 * x2;
        return cross < 0 ? TwoPi - a : a;
    }

    /// <summary>A server heading (radians, counter-clockwise from +x) as a rotation about the vertical axis.</summary>
    public static Quaternion DirServerToClient(float rad)
    {
        var degrees = rad * -180f / Pi + 90f;
        return Euler.FromDegrees(0, degrees, 0);
    }

    /// <summary>The rotation's yaw as a server heading in radians, in (−3π/2, π/2].</summary>
    public static float DirClientToServer(Quaternion rotate)
    {
        var yaw = Euler.ToDegrees(rotate).Y;
        return yaw * -Pi / 180f + HalfPi;
    }

    /// <summary>One damped step toward <paramref name="tarpos"/> over the last frame; the updated velocity is dropped.</summary>
    public static Vector3 SmoothDamp(Vector3 curpos, Vector3 tarpos, Vector3 speed, float smoothTime) =>
        Smoothing.Damp(curpos, tarpos, ref speed, smoothTime);

    public static Vector3 SetVecotr3(Vector3 v3, float x, float y, float z) => new(x, y, z);

    public static Vector3 GetNewV3(float x, float y, float z) => new(x, y, z);

    public static Vector3 GetNewV2(float x, float y) => new(x, y, 0);

    /// <summary>Distance between the points; on the ground plane only unless <paramref name="needY"/>.</summary>
    public static float CalDistance(Vector3 v1, Vector3 v2, bool needY)
    {
        var d = v1 - v2;
        if (!needY) d.Y = 0;
        return MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
    }

    /// <summary>A line cast against the layers of <paramref name="mask"/>; <paramref name="hitinfo"/> gets what it found.</summary>
    public static bool PhysicCast(Vector3 from, Vector3 to, ref RayHit hitinfo, int mask) =>
        PhysicsQuery.Linecast(from, to, out hitinfo, mask);

    public static bool PhysicsRayCast(Ray ray, float maxDistance, int mask) =>
        PhysicsQuery.Raycast(ray, maxDistance, mask);

    /// <summary>
    /// The nearest navigation-mesh point within <paramref name="maxDistance"/> in the areas of <paramref name="max"/>;
    /// (0, 0, 0) when there is none, which looks the same as a point found at the origin.
    /// </summary>
    public static Vector3 SamplePosition(Vector3 pos, float maxDistance, int max) =>
        NavQuery.SamplePosition(pos, out var sample, maxDistance, max) ? sample.Position : Vector3.Zero;

    public static bool CompareTag(SceneObject obj, string? name) =>
        name != null && string.Equals(obj.Tag, name, StringComparison.Ordinal);

    /// <summary>
    /// Stretch for screens off 16:9: wider screens (up to 7:3) stretch x, narrower ones stretch y. A height of 0
    /// counts as the widest ratio.
    /// </summary>
    public static Vector3 GetAdapterScale()
    {
        var scale = Vector3.One;
        int w = Screen.Width, h = Screen.Height;
        var ratio = (float)w / h;
        var a = float.IsFinite(ratio) ? MathF.Min(ratio, WidestAspect) : WidestAspect;
        var b = DesignAspect;
        if (a > b) scale.X = a / b;
        else scale.Y = b / a;
        ConsoleLog.Warning("scr_w:" + Screen.Width + "scr_h:" + Screen.Height + " a:" + a + " b:" + b
            + " scaleX:" + scale.X + "scaleY:" + scale.Y);
        return scale;
    }

    public static bool IsAndroidHasNotchScreen() => false;

    /// <summary>Asks <see cref="hasNotchScreen"/>; <paramref name="isFunSet"/> tells whether anyone was asked.</summary>
    public static bool IsIphoneX(ref bool isFunSet)
    {
        isFunSet = false;
        var ask = hasNotchScreen;
        if (ask == null) return false;
        isFunSet = true;
        return ask();
    }

    public static void RotateTransform()
    {
    }

    /// <summary>The glyph metrics at the font's own size and normal style; zeroed when the font lacks the character.</summary>
    public static GlyphInfo GetCharacterInfo(Font font, char ch)
    {
        font.GetGlyphInfo(ch, out var info, 0, FontStyle.Normal);
        return info;
    }

    public static bool GameObjectIsNull(SceneObject? go) => !go.IsAlive();

    public static bool ObjectIsNull(IHostObject? obj) => !obj.IsAlive();

    public static bool CameraIsNull(Camera? cam) => !cam.IsAlive();
}
