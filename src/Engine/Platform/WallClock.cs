namespace Engine.Platform;

/// <summary>The local wall clock; tests replace <see cref="Source"/> to fix the time.</summary>
public static class WallClock
{
    public static Func<DateTime> Source { get; set; } = SystemNow;

    public static DateTime Now => Source();

    public static void Reset() => Source = SystemNow;

#pragma warning disable RS0030 // the one place the system clock is read
    private static DateTime SystemNow() => DateTime.Now;
#pragma warning restore RS0030
}
