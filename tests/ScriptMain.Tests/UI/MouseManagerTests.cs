/*
 * Tests MouseManager without a window. The constructor swaps in a fixed screen size, a scripted
 * mouse and a registered cursor image; Build makes the camera object with its trail and click
 * children, and Frame feeds one mouse reading and runs one frame. The tests then compare object
 * positions, effect plays, the static Cursor state and the log. Screen size and cursor image are
 * shared by the process, so Dispose puts the size back and unregisters the image.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Effects;
using Engine.Platform;
using Engine.Scene;

namespace ScriptMain.Tests.UI;

/// <summary>The custom cursor headless: a scripted mouse, the cursor setting, the trail and the click effect.</summary>
public sealed class MouseManagerTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly ScriptedMouse _mouse = new();
    private readonly LogCapture _log = ConsoleLog.Capture();
    private readonly TextureAsset _image = TextureAsset.FromRgba("mouse", 1, 1, [255, 255, 255, 255]);
    /// <summary>
    /// Field initialisers run before the constructor body, so this still holds the size from before
    /// the test.
    /// </summary>
    private readonly (int, int) _savedScreen = (Screen.Width, Screen.Height);

    public MouseManagerTests()
    {
        (Screen.Width, Screen.Height) = (800, 600);
        _host.Input = _mouse;
        // The image must be registered before Build, because a MouseManager sets the cursor as
        // soon as it is created.
        BuiltinResources.Register(MouseManager.CursorResourcePath, _image);
    }

    public void Dispose()
    {
        BuiltinResources.Unregister(MouseManager.CursorResourcePath);
        (Screen.Width, Screen.Height) = _savedScreen;
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>Feeds one reading per frame; the last one holds.</summary>
    private sealed class ScriptedMouse : IInputSource
    {
        public Vector2 Position;
        public bool Left;
        public void Poll(GameHost host) => Mouse.Update(host, Position, Left);
    }

    /// <summary>
    /// The manager is added last, when the camera and both named children it works with are in
    /// place.
    /// </summary>
    private (SceneObject Root, Camera Camera, SceneObject Trail, SceneObject Click, MouseManager Manager) Build(Vector3 cameraAt = default)
    {
        var root = new SceneObject(_host, "MouseCursor") { LocalPosition = cameraAt };
        var camera = root.AddComponent<Camera>();
        var trail = new SceneObject(_host, MouseManager.TrailName, root);
        trail.AddComponent<TrailEffect>();
        var click = new SceneObject(_host, MouseManager.ClickName, root);
        click.AddComponent<ClickEffect>();
        return (root, camera, trail, click, root.AddComponent<MouseManager>());
    }

    /// <summary>
    /// Sets the reading before the frame runs, so the checks that follow see its effect at once.
    /// </summary>
    private void Frame(float x, float y, bool left = false)
    {
        _mouse.Position = new Vector2(x, y);
        _mouse.Left = left;
        _host.RunFrame();
    }

    [Fact]
    public void The_trail_lies_at_the_pointer_five_units_in_front_of_the_camera()
    {
        var (_, camera, trail, _, _) = Build(new Vector3(2, 3, -10));
        Frame(100, 50);
        Assert.Equal(camera.ScreenToWorldPoint(new Vector3(100, 50, 5)), trail.Position);
        // The camera stands at z -10 and the trail lies 5 in front of it, which gives -5.
        Assert.Equal(-5f, trail.Position.Z, 3);
        Frame(700, 550);
        // Projecting the trail back must return the pointer and the depth of 5; the rounding
        // allows for float error in the two conversions.
        var back = camera.WorldToScreenPoint(trail.Position);
        Assert.Equal(700f, back.X, 2);
        Assert.Equal(550f, back.Y, 2);
        Assert.Equal(5f, back.Z, 3);
    }

    [Fact]
    public void Each_press_moves_the_click_effect_to_the_pointer_and_restarts_it()
    {
        var (_, camera, _, click, _) = Build();
        var effect = click.GetComponent<ClickEffect>()!;
        Frame(10, 10);
        Assert.Equal(0, effect.Plays);

        Frame(200, 100, left: true);
        Assert.Equal(1, effect.Plays);
        Assert.True(click.ActiveSelf);
        Assert.Equal(camera.ScreenToWorldPoint(new Vector3(200, 100, 5)), click.Position);

        Frame(300, 100, left: true); // held: no new press
        Assert.Equal(1, effect.Plays);
        Frame(300, 100);
        Assert.True(effect.IsPlaying);
        Frame(400, 300, left: true); // pressed again while playing
        // The age of 0 shows that the second press started the effect afresh instead of letting
        // the first play run on.
        Assert.Equal((2, 0f), (effect.Plays, effect.Age!.Value));
        Assert.Equal(camera.ScreenToWorldPoint(new Vector3(400, 300, 5)), click.Position);
    }

    [Fact]
    public void The_custom_cursor_is_set_at_creation_by_each_component_and_can_be_restored()
    {
        var first = Build().Manager;
        Assert.Same(first, MouseManager.Instance);
        Assert.Same(_image, Cursor.Texture);
        Assert.Equal((Vector2.Zero, CursorMode.Auto), (Cursor.Hotspot, Cursor.Mode));

        first.RestoreCursor();
        Assert.Null(Cursor.Texture);
        var second = Build().Manager;
        // The newest component takes over Instance, while the cursor is one shared state that
        // either component can set or restore.
        Assert.Same(second, MouseManager.Instance);
        Assert.Same(_image, Cursor.Texture);
        second.RestoreCursor();
        first.SetCustomCursor();
        Assert.Same(_image, Cursor.Texture);

        second.SceneObject.Destroy();
        // Destroying the component neither clears Instance nor restores the system cursor; that
        // takes a call to RestoreCursor.
        Assert.Same(second, MouseManager.Instance);
        Assert.Same(_image, Cursor.Texture);
    }

    [Fact]
    public void Without_the_image_resource_the_system_cursor_shows()
    {
        BuiltinResources.Register(MouseManager.CursorResourcePath, TextureAsset.FromRgba("x", 1, 1, [0, 0, 0, 0]));
        // The constructor had registered the real image under this path; replacing it and then
        // removing the entry leaves the path empty before Build runs.
        BuiltinResources.Unregister(MouseManager.CursorResourcePath);
        Build();
        Assert.Null(Cursor.Texture);
    }

    [Fact]
    public void A_cursor_object_without_its_children_logs_an_error_every_frame_and_the_loop_goes_on()
    {
        var bare = new SceneObject(_host, "Bare");
        bare.AddComponent<Camera>();
        bare.AddComponent<MouseManager>();
        Frame(1, 1);
        // The press adds no error of its own: every message names the missing trail child, so the
        // step fails there first.
        Frame(2, 2, left: true);
        Frame(3, 3);
        var errors = _log.Entries.Where(e => e.Kind == LogKind.Exception).Select(e => e.Message).ToArray();
        Assert.Equal(4, errors.Length); // the first-frame step, then each frame's step
        Assert.All(errors, m => Assert.Contains("\"Mouse_Trail\"", m));
        // All three frames are counted, so the exceptions were logged by the host and did not
        // break out of RunFrame.
        Assert.Equal(3, _host.FrameCount);
    }
}
