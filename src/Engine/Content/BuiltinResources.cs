namespace Engine.Content;

/// <summary>
/// Resources shipped with the app, loaded by path ("Texture/mouse"): the launcher registers them at start-up.
/// </summary>
/// <remarks>Process-wide; paths match ordinally, without an extension. Loading hands out the registered object itself.</remarks>
public static class BuiltinResources
{
    // A plain dictionary under a lock: a handful of entries, and the concurrent one would load an assembly of its
    // own into the start-up for them.
    private static readonly Dictionary<string, Asset> s_resources = new(StringComparer.Ordinal);

    public static void Register(string path, Asset asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(asset);
        lock (s_resources) s_resources[path] = asset;
    }

    public static bool Unregister(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        lock (s_resources) return s_resources.Remove(path);
    }

    /// <summary>The resource at <paramref name="path"/>, or null when there is none.</summary>
    public static Asset? Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        lock (s_resources) return s_resources.GetValueOrDefault(path);
    }

    /// <summary>The resource at <paramref name="path"/> when it is of kind <typeparamref name="T"/>; null otherwise.</summary>
    public static T? Load<T>(string path) where T : Asset => Load(path) as T;
}
