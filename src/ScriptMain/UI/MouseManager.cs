using System.Numerics;
using Engine.Content;
using Engine.Platform;
using Engine.Scene;

/// <summary>
/// Replaces the system cursor with the built-in image "Texture/mouse", keeps the child "Mouse_Trail" under the
/// pointer and replays the child "Mouse_Click" at the pointer on every left-button press.
/// </summary>
/// <remarks>
/// Sits on a camera object. Screen points are placed 5 world units in front of that camera, whatever depth the
/// host reports for the mouse. A missing camera or child fails the frame's step where it is reached (the host
/// logs it); nothing is undone at destruction.
/// </remarks>
public class MouseManager : Component
{
    public const string CursorResourcePath = "Texture/mouse";
    public const string TrailName = "Mouse_Trail";
    public const string ClickName = "Mouse_Click";

    /// <summary>The component created last; never cleared.</summary>
    public static MouseManager? Instance;

    private readonly float m_distanceFromCamera;
    private SceneObject? m_trailTransform;
    private SceneObject? m_mouseClickEffectGO;
    private Camera? m_thisCamera;
    private TextureAsset? m_cursorMove;

    public MouseManager()
    {
        m_distanceFromCamera = 5.0f;
    }

    protected override void OnCreate()
    {
        Instance = this;
        LoadCursor();
        SetCustomCursor();
    }

    protected override void OnFirstFrame()
    {
        m_thisCamera = GetComponent<Camera>();
        m_trailTransform = SceneObject.FindChild(TrailName);
        m_mouseClickEffectGO = SceneObject.FindChild(ClickName);
        MoveTrailToCursor(Mouse.Position);
    }

    protected override void OnFrame()
    {
        MoveTrailToCursor(Mouse.Position);
        if (Mouse.GetButtonDown((int)MouseButton.Left))
        {
            var click = Required(m_mouseClickEffectGO, ClickName);
            PlaceAt(click, ToWorld(Mouse.Position));
            // Off and on at once: the activation restarts the effect.
            click.SetActive(false);
            click.SetActive(true);
        }
    }

    /// <summary>Shows the custom image with its top-left corner on the pointer; the system cursor when it is missing.</summary>
    public void SetCustomCursor() => Cursor.SetCursor(m_cursorMove, Vector2.Zero, CursorMode.Auto);

    /// <summary>Shows the system cursor.</summary>
    public void RestoreCursor() => Cursor.SetCursor(null, Vector2.Zero, CursorMode.Auto);

    private void LoadCursor() => m_cursorMove = BuiltinResources.Load<TextureAsset>(CursorResourcePath);

    private void MoveTrailToCursor(Vector3 screenPosition) =>
        PlaceAt(Required(m_trailTransform, TrailName), ToWorld(screenPosition));

    private Vector3 ToWorld(Vector3 screenPosition)
    {
        var camera = m_thisCamera.IsAlive() ? m_thisCamera! : throw new InvalidOperationException("MouseManager: no camera on " + Name);
        return camera.ScreenToWorldPoint(new Vector3(screenPosition.X, screenPosition.Y, m_distanceFromCamera));
    }

    private static void PlaceAt(SceneObject o, Vector3 world) =>
        o.LocalPosition = world - (o.Parent?.Position ?? Vector3.Zero);

    private SceneObject Required(SceneObject? child, string name) =>
        child.IsAlive() ? child! : throw new InvalidOperationException($"MouseManager: {Name} has no child \"{name}\"");
}
