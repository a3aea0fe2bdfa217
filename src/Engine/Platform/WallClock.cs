namespace Engine.Platform;

/// <summary>The local wall clock; tests replace <see cref="Source"/> to fix the time.</summary>
public static class WallClock
{
    public static Func<DateTime> Source { get; set; } = () => DateTime.Now;

    public static DateTime Now => Source();

    public static void Reset() => Source = () => DateTime.Now;
}
