using System.Numerics;
using Engine.Maths;
using Engine.Scene;

namespace Engine.Physics;

/// <summary>
/// A solid shape on a scene object that ray and line casts can hit; its layer is the object's layer.
/// </summary>
/// <remarks>
/// The shape sits at the object's world position plus <see cref="Center"/>. Casts see it while the object is
/// active and the collider enabled. A cast that starts inside a shape does not hit that shape.
/// </remarks>
public abstract class Collider : Component
{
    public Vector3 Center { get; set; }

    public Vector3 WorldCenter => SceneObject.Position + Center;

    /// <summary>Distance along the unit direction of <paramref name="ray"/> to where it enters the shape.</summary>
    internal abstract bool Intersect(in Ray ray, out float distance, out Vector3 normal);
}
