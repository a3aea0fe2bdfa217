using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>State kept for each host and dropped with it, so hosts on different threads never share it.</summary>
internal sealed class PerHost<T> where T : class, new()
{
    private readonly ConditionalWeakTable<GameHost, T> _states = new();

    /// <summary>The state of the calling thread's host; null when no host runs on this thread.</summary>
    public T? Current => GameHost.Current is { } host ? For(host) : null;

    public T For(GameHost host) => _states.GetValue(host, static _ => new T());
}
