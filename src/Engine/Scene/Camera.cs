namespace Engine.Scene;

/// <summary>A camera on a scene object: maps screen points into the world.</summary>
public class Camera : Component
{
}
