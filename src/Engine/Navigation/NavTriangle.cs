using System.Numerics;

namespace Engine.Navigation;

/// <summary>One walkable triangle, in its mesh's object space, and the area (0..31) it belongs to.</summary>
public readonly record struct NavTriangle(Vector3 A, Vector3 B, Vector3 C, int Area);
