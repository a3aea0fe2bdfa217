using System.Numerics;
using Engine;
using Engine.Diagnostics;
using Engine.Fonts;
using Engine.Maths;
using Engine.Navigation;
using Engine.Physics;
using Engine.Platform;
using Engine.Scene;
using TestSupport;

namespace ScriptMain.Tests.Util;

public class UtilsSceneTests
{
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 1.5707964f)]
    [InlineData(0f, 1f, 1f, 0f, 4.712389f)]
    [InlineData(2f, 2f, 5f, 5f, 0f)]
    [InlineData(1f, 0f, -3f, 0f, 3.1415927f)]
    [InlineData(1f, 1f, -1f, -1f, 3.1415927f)]
    [InlineData(1f, 0f, 1f, -1f, 5.497787f)]
    [InlineData(0f, 0f, 1f, 0f, float.NaN)]
    public void GetRotateAngle_is_counter_clockwise_in_0_to_2pi(float x1, float y1, float x2, float y2, float expected)
    {
        var angle = Utils.GetRotateAngle(x1, y1, x2, y2);
        if (float.IsNaN(expected)) Assert.True(float.IsNaN(angle));
        else Assert.Equal(expected, angle, 1e-6f);
    }

    [Theory]
    [InlineData(0f, 90f)]
    [InlineData(1.5707964f, 0f)]
    [InlineData(3.1415927f, 270f)]
    [InlineData(-1.5707964f, 180f)]
    public void DirServerToClient_turns_about_the_vertical_axis_only(float rad, float yaw)
    {
        var angles = Euler.ToDegrees(Utils.DirServerToClient(rad));
        Assert.Equal(0f, angles.X, 1e-3f);
        Assert.Equal(yaw, angles.Y, 1e-3f);
        Assert.Equal(0f, angles.Z, 1e-3f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(-1f)]
    [InlineData(1.5707964f)]
    [InlineData(3f)]
    [InlineData(-3f)]
    [InlineData(-4.5f)]
    [InlineData(10f)]
    public void Direction_conversions_round_trip_up_to_whole_turns(float rad)
    {
        var back = Utils.DirClientToServer(Utils.DirServerToClient(rad));
        Assert.InRange(back, -3 * MathF.PI / 2 - 1e-4f, MathF.PI / 2 + 1e-4f);
        var turns = (rad - back) / (2 * MathF.PI);
        Assert.Equal(MathF.Round(turns), turns, 1e-4f);
    }

    [Fact]
    public void DirClientToServer_of_no_rotation_is_a_quarter_turn() =>
        Assert.Equal(1.5707964f, Utils.DirClientToServer(Quaternion.Identity));

    [Theory]
    [InlineData(1920, 1080, 1f, 1f)]
    [InlineData(2400, 1080, 1.25f, 1f)]
    [InlineData(3200, 1080, 1.3125f, 1f)]
    [InlineData(1280, 1024, 1f, 1.4222223f)]
    [InlineData(1080, 1920, 1f, 3.1604939f)]
    [InlineData(1280, 0, 1.3125f, 1f)]
    [InlineData(0, 0, 1.3125f, 1f)]
    public void GetAdapterScale_stretches_against_16_to_9(int width, int height, float x, float y)
    {
        using var state = new HostStateScope();
        Screen.Width = width;
        Screen.Height = height;
        using var log = ConsoleLog.Capture();
        var scale = Utils.GetAdapterScale();
        Assert.Equal(new Vector3(x, y, 1), scale);
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogKind.Warning, line.Kind);
        Assert.StartsWith($"scr_w:{width}scr_h:{height} a:", line.Message);
    }

    [Fact]
    public void GetAdapterScale_writes_its_numbers_in_the_current_culture()
    {
        var (w, h) = (Screen.Width, Screen.Height);
        try
        {
            (Screen.Width, Screen.Height) = (2400, 1080);
            using var culture = new UtilsValuesCultureScope("de-DE");
            using var log = ConsoleLog.Capture();
            Utils.GetAdapterScale();
            Assert.Equal("scr_w:2400scr_h:1080 a:2,2222223 b:1,7777778 scaleX:1,25scaleY:1", log.Entries[0].Message);
        }
        finally
        {
            (Screen.Width, Screen.Height) = (w, h);
        }
    }

    [Theory]
    [InlineData(false, 5f)]
    [InlineData(true, 6.4031243f)]
    public void CalDistance_leaves_out_height_unless_asked(bool needY, float expected) =>
        Assert.Equal(expected, Utils.CalDistance(new Vector3(0, 5, 0), new Vector3(3, 1, 4), needY));

    [Fact]
    public void Vector_builders_leave_the_given_vector_alone()
    {
        var v = new Vector3(7, 8, 9);
        Assert.Equal(new Vector3(1, 2, 3), Utils.SetVecotr3(v, 1, 2, 3));
        Assert.Equal(new Vector3(7, 8, 9), v);
        Assert.Equal(new Vector3(1, 2, 0), Utils.GetNewV2(1, 2));
        Assert.Equal(new Vector3(1, 2, 3), Utils.GetNewV3(1, 2, 3));
    }

    [Theory]
    [InlineData(2.0f, 2.0009f, 0)]
    [InlineData(2.0f, 2.0012f, -1)]
    [InlineData(5f, 2f, 3000)]
    [InlineData(2f, 5f, -3000)]
    public void RaycastHitCompare_orders_by_distance_in_thousandths(float left, float right, int expected) =>
        Assert.Equal(expected, new RaycastHitCompare().Compare(new RayHit { Distance = left }, new RayHit { Distance = right }));

    [Fact]
    public void RaycastHitCompare_sorts_hits_nearest_first()
    {
        var hits = new List<RayHit> { new() { Distance = 3 }, new() { Distance = 1 }, new() { Distance = 2 } };
        hits.Sort(new RaycastHitCompare());
        Assert.Equal([1f, 2f, 3f], hits.Select(h => h.Distance));
    }

    [Fact]
    public void IsIphoneX_reports_whether_the_callback_was_asked()
    {
        var saved = Utils.hasNotchScreen;
        try
        {
            var isFunSet = true;
            Utils.hasNotchScreen = null;
            Assert.False(Utils.IsIphoneX(ref isFunSet));
            Assert.False(isFunSet);
            Utils.hasNotchScreen = () => false;
            Assert.False(Utils.IsIphoneX(ref isFunSet));
            Assert.True(isFunSet);
            Utils.hasNotchScreen = () => true;
            Assert.True(Utils.IsIphoneX(ref isFunSet));
            Assert.False(Utils.IsAndroidHasNotchScreen());
        }
        finally
        {
            Utils.hasNotchScreen = saved;
        }
    }

    [Fact]
    public void Casts_and_sampling_go_to_the_scene()
    {
        using var host = new GameHost();
        var wall = new SceneObject("wall") { Layer = 2, LocalPosition = new Vector3(0, 0, 5) };
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 1);
        var floor = new SceneObject("floor").AddComponent<NavMesh>();
        floor.AddTriangle(new(1, 0, 1), new(3, 0, 1), new(1, 0, 3));

        var hit = default(RayHit);
        Assert.True(Utils.PhysicCast(Vector3.Zero, new Vector3(0, 0, 10), ref hit, 1 << 2));
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
        Assert.False(Utils.PhysicCast(Vector3.Zero, new Vector3(0, 0, 10), ref hit, 1 << 1));
        Assert.Null(hit.Collider);
        Assert.True(Utils.PhysicsRayCast(new Ray(Vector3.Zero, Vector3.UnitZ), 5, -1));
        Assert.False(Utils.PhysicsRayCast(new Ray(Vector3.Zero, Vector3.UnitZ), 4, -1));

        Assert.Equal(new Vector3(1, 0, 1), Utils.SamplePosition(new Vector3(0, 0, 0), 2, -1));
        Assert.Equal(Vector3.Zero, Utils.SamplePosition(new Vector3(0, 0, 0), 1, -1));
        Assert.Equal(Vector3.Zero, Utils.SamplePosition(new Vector3(0, 0, 0), 2, 1 << 5));
    }

    [Fact]
    public void Null_tests_see_destruction()
    {
        using var host = new GameHost();
        var go = new SceneObject("cam");
        var cam = go.AddComponent<Camera>();
        Assert.False(Utils.GameObjectIsNull(go));
        Assert.False(Utils.ObjectIsNull(cam));
        Assert.False(Utils.CameraIsNull(cam));
        go.Destroy();
        Assert.True(Utils.GameObjectIsNull(go));
        Assert.True(Utils.ObjectIsNull(go));
        Assert.True(Utils.CameraIsNull(cam));
        Assert.True(Utils.GameObjectIsNull(null));
        Assert.True(Utils.CameraIsNull(null));
    }

    [Theory]
    [InlineData("Player", "Player", true)]
    [InlineData("Player", "player", false)]
    [InlineData("Player", null, false)]
    public void CompareTag_is_exact(string tag, string? name, bool expected)
    {
        using var host = new GameHost();
        Assert.Equal(expected, Utils.CompareTag(new SceneObject("o") { Tag = tag }, name));
    }

    [Fact]
    public void GetCharacterInfo_asks_the_font_at_its_own_size_and_zeroes_a_missing_glyph()
    {
        var asked = new List<(char, int, FontStyle)>();
        var font = new Font("test", 24, (char ch, int size, FontStyle style, out GlyphInfo info) =>
        {
            asked.Add((ch, size, style));
            info = new GlyphInfo(ch, size, style, 12, 1, 11, 0, 17);
            return ch != '?';
        });
        Assert.Equal(new GlyphInfo('A', 24, FontStyle.Normal, 12, 1, 11, 0, 17), Utils.GetCharacterInfo(font, 'A'));
        Assert.Equal(default, Utils.GetCharacterInfo(font, '?'));
        Assert.Equal([('A', 24, FontStyle.Normal), ('?', 24, FontStyle.Normal)], asked);
    }

    [HostFontFact]
    public void GetCharacterInfo_of_the_host_font_gives_the_faces_metrics_at_its_own_size()
    {
        var font = Font.Host;
        Assert.NotNull(font);
        var face = font.Face!;
        float em = (float)Font.DefaultSize * face.UnitsPerEm / (face.Ascender - face.Descender);

        var zhong = Utils.GetCharacterInfo(font, '中');
        Assert.Equal(('中', Font.DefaultSize, FontStyle.Normal), (zhong.Index, zhong.Size, zhong.Style));
        Assert.Equal(em, zhong.Advance, 3);
        Assert.True(zhong.MinX > 0 && zhong.MaxX < em && zhong.MinY < 0 && zhong.MaxY > em / 2, zhong.ToString());

        var a = Utils.GetCharacterInfo(font, 'A');
        Assert.InRange(a.Advance, em / 2, em * 3 / 4);
        Assert.Equal(0, a.MinY, 3);
        Assert.True(a.MaxX > a.MinX && a.MaxY > em / 2, a.ToString());

        Assert.Equal(default, Utils.GetCharacterInfo(font, '\uE000'));
    }
}
