using Engine.Scene;

namespace Engine.Content;

/// <summary>An object loaded from a <see cref="ContentArchive"/>: one entry's bytes, typed by the entry's extension.</summary>
/// <remarks>
/// Unloading the archive with its loaded objects marks the asset destroyed; the host's null test treats a
/// destroyed asset as absent. Unloading without them leaves the asset usable for as long as it is held.
/// </remarks>
public abstract class Asset : IHostObject
{
    private volatile bool _destroyed;
    private byte[]? _bytes;
    private readonly Func<byte[]>? _makeBytes;

    private protected Asset(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes;
    }

    /// <summary>An asset whose bytes are made when first read (an image drawn in code is encoded only if it is drawn).</summary>
    private protected Asset(string name, Func<byte[]> makeBytes)
    {
        Name = name;
        _makeBytes = makeBytes;
    }

    /// <summary>The entry name exactly as stored in the archive.</summary>
    public string Name { get; }

    /// <summary>The asset's name as an object: the entry's file name without folders and extension.</summary>
    public string ObjectName => Path.GetFileNameWithoutExtension(Name);

    /// <summary>The entry's uncompressed bytes (the array itself, not a copy).</summary>
    public byte[] Bytes => _bytes ?? LazyInitializer.EnsureInitialized(ref _bytes, _makeBytes!);

    public bool IsDestroyed => _destroyed;

    internal void MarkDestroyed() => _destroyed = true;

    /// <summary>Picks the asset kind by the entry's extension (letter case ignored).</summary>
    internal static Asset Create(string name, byte[] bytes)
    {
        var extension = Path.GetExtension(name);
        if (extension.Equals(".template", StringComparison.OrdinalIgnoreCase))
            return new TemplateAsset(name, bytes);
        if (extension.Equals(".png", StringComparison.OrdinalIgnoreCase) || extension.Equals(".jpg", StringComparison.OrdinalIgnoreCase))
            return new TextureAsset(name, bytes);
        return new TextAsset(name, bytes);
    }
}
