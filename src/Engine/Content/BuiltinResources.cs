using System.Collections.Concurrent;

namespace Engine.Content;

/// <summary>
/// Resources shipped with the app, loaded by path ("Texture/mouse"): the launcher registers them at start-up.
/// </summary>
/// <remarks>Process-wide; paths match ordinally, without an extension. Loading hands out the registered object itself.</remarks>
public static class BuiltinResources
{
    private static readonly ConcurrentDictionary<string, Asset> s_resources = new(StringComparer.Ordinal);

    public static void Register(string path, Asset asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(asset);
        s_resources[path] = asset;
    }

    public static bool Unregister(string path) => s_resources.TryRemove(path, out _);

    /// <summary>The resource at <paramref name="path"/>, or null when there is none.</summary>
    public static Asset? Load(string path) => s_resources.TryGetValue(path, out var asset) ? asset : null;

    /// <summary>The resource at <paramref name="path"/> when it is of kind <typeparamref name="T"/>; null otherwise.</summary>
    public static T? Load<T>(string path) where T : Asset => Load(path) as T;
}
