/*
 * Builds the start-up scene without a window and checks its cursor object, then decodes the
 * built-in cursor image and compares it with its source pixels. xUnit creates a new instance for
 * each test, so the constructor and Dispose surround every one with its own folders, host and
 * scene. The saved process-wide state is taken first and given back after the host is gone.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Effects;
using Engine.Platform;
using Engine.Scene;
using Launcher.Drawing;
using Raylib_cs;

namespace Launcher.Tests;

/// <summary>The start-up scene's cursor object headless, and the built-in cursor image it shows.</summary>
public sealed class CursorSceneTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cursor-scene-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this exists before the folders are
    /// set and the host is built.
    /// </summary>
    private readonly HostStateScope _state = new();
    private readonly GameHost _host;
    private readonly StartupScene _scene;

    public CursorSceneTests()
    {
        App.SetFolders(Path.Combine(_dir, "persistent"), Path.Combine(_dir, "cache"), Path.Combine(_dir, "packaged"));
        _host = new GameHost();
        _scene = StartupScene.Build(_host, 800, 600);
    }

    public void Dispose()
    {
        // The finally block restores the state even if disposing the host throws. A folder that
        // was never created raises DirectoryNotFoundException, which is an IOException and is
        // ignored.
        try { _host.Dispose(); }
        finally
        {
            _state.Dispose();
            try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_cursor_object_is_a_camera_with_the_trail_and_click_children_and_shows_the_built_in_image()
    {
        var cursor = _scene.CursorObject;
        Assert.NotNull(cursor.GetComponent<Camera>());
        Assert.Same(MouseManager.Instance, cursor.GetComponent<MouseManager>());
        Assert.NotNull(cursor.FindChild("Mouse_Trail")!.GetComponent<TrailEffect>());
        Assert.NotNull(cursor.FindChild("Mouse_Click")!.GetComponent<ClickEffect>());
        var image = BuiltinResources.Load<TextureAsset>("Texture/mouse");
        Assert.NotNull(image);
        Assert.Same(image, Cursor.Texture);
        Assert.Equal((CursorImage.Width, CursorImage.Height), (image.Width, image.Height));

        Mouse.Update(_host, new Vector2(10, 20), false);
        _host.RunFrames(2);
        Assert.Equal(5f, cursor.FindChild("Mouse_Trail")!.Position.Z, 3);
    }

    [Fact]
    public void The_built_in_image_decodes_to_the_pixels_it_was_drawn_with()
    {
        var png = CursorImage.Create().Bytes;
        var decoded = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            Assert.Equal((CursorImage.Width, CursorImage.Height), (decoded.Width, decoded.Height));
            var pixels = CursorImage.Pixels();
            for (var y = 0; y < CursorImage.Height; y++)
            for (var x = 0; x < CursorImage.Width; x++)
            {
                var c = Raylib.GetImageColor(decoded, x, y);
                // Pixels lie row by row, four bytes each in the order R, G, B, A: for x = 2, y = 1
                // the index is (Width + 2) * 4.
                var i = (y * CursorImage.Width + x) * 4;
                Assert.Equal((pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]), (c.R, c.G, c.B, c.A));
            }
        }
        finally
        {
            // The decoded image lives in native memory that the garbage collector does not free,
            // so it is released even when an assertion fails.
            Raylib.UnloadImage(decoded);
        }
    }
}
