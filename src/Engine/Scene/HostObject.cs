namespace Engine.Scene;

/// <summary>The host null test.</summary>
public static class HostObject
{
    /// <summary>
    /// False for null and for anything the host has destroyed (scene objects, components, unloaded assets).
    /// A plain null check does not see destruction; use this everywhere a host object may have gone.
    /// </summary>
    public static bool IsAlive(this object? value) =>
        value is IHostObject h ? !h.IsDestroyed : value != null;
}
