using System.Numerics;

namespace Engine.Physics;

/// <summary>Where a cast met a collider: distance from the cast's start, world point, surface normal.</summary>
public record struct RayHit(float Distance, Vector3 Point, Vector3 Normal, Collider? Collider);
