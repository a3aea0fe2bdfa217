using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Engine.Tasks;

/// <summary>
/// Debug-build checks at the entry of calls that are main-thread only; other builds compile the calls away.
/// </summary>
/// <remarks>
/// - A host's main thread is the thread that created it; a call on that host's scene or tasks from any other
///   thread throws.
/// - Process-wide state that belongs to no one host (the locale package) accepts a thread that runs a host, and any
///   thread while no host runs at all (tools and tests without a frame loop); while a host runs, other threads
///   are refused.
/// - A refusal throws <see cref="InvalidOperationException"/> naming the guarded member and both threads. It is
///   not a failed <see cref="Debug.Assert(bool)"/>, which would end the process instead of failing the caller.
/// </remarks>
internal static class MainThreadCheck
{
    private static int s_liveHosts;

    /// <summary>Throws unless the calling thread is <paramref name="host"/>'s main thread.</summary>
    [Conditional("DEBUG")]
    public static void Assert(GameHost host, [CallerMemberName] string member = "", [CallerFilePath] string file = "")
    {
        var main = host.Context.MainThread;
        if (Thread.CurrentThread != main)
            throw Refused(member, file, $"the host's main thread is {Describe(main)}");
    }

    /// <summary>Throws when a host runs in the process and the calling thread runs none.</summary>
    [Conditional("DEBUG")]
    public static void AssertProcessWide([CallerMemberName] string member = "", [CallerFilePath] string file = "")
    {
        if (GameHost.Current == null && Volatile.Read(ref s_liveHosts) > 0)
            throw Refused(member, file, "a host runs on another thread");
    }

    [Conditional("DEBUG")]
    internal static void HostStarted() => Interlocked.Increment(ref s_liveHosts);

    [Conditional("DEBUG")]
    internal static void HostEnded() => Interlocked.Decrement(ref s_liveHosts);

    private static InvalidOperationException Refused(string member, string file, string why)
    {
        // One type per file, so the file names the type; the path may come from either kind of system.
        var type = file[(file.LastIndexOfAny(['/', '\\']) + 1)..];
        if (type.EndsWith(".cs", StringComparison.Ordinal)) type = type[..^3];
        var call = member == ".ctor" ? "new " + type : type + "." + member;
        return new($"{call} is main-thread only: called on {Describe(Thread.CurrentThread)}, {why}");
    }

    private static string Describe(Thread t) =>
        t.Name is { Length: > 0 } name ? $"thread {t.ManagedThreadId} ({name})" : $"thread {t.ManagedThreadId}";
}
