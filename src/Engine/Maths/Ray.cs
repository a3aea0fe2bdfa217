using System.Numerics;

namespace Engine.Maths;

/// <summary>A half-line from <see cref="Origin"/> along <see cref="Direction"/> (any length but zero).</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction);
