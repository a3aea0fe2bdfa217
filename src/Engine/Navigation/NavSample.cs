using System.Numerics;

namespace Engine.Navigation;

/// <summary>The mesh point nearest to a sampled position, its distance and the area it lies in.</summary>
public readonly record struct NavSample(Vector3 Position, float Distance, int Area);
