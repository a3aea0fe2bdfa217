namespace Engine.Drawing;

/// <summary>A colour with single-precision channels from 0 to 1.</summary>
public readonly record struct ColorF(float R, float G, float B, float A)
{
    public static readonly ColorF Black = new(0, 0, 0, 1);
    public static readonly ColorF White = new(1, 1, 1, 1);
}
