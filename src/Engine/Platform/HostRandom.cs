namespace Engine.Platform;

/// <summary>The host's random source; tests replace <see cref="Source"/> with a seeded one.</summary>
public static class HostRandom
{
#pragma warning disable RS0030 // the host's own source; everything else draws from it
    public static Random Source { get; set; } = new();
#pragma warning restore RS0030

    /// <summary>A value from min to max, both ends included.</summary>
    public static float Range(float min, float max)
    {
        // NextDouble never reaches 1; dividing by the largest value Next can return makes both ends reachable.
        double unit = Source.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        if (unit > 1) unit = 1;
        return (float)(min + (max - min) * unit);
    }
}
