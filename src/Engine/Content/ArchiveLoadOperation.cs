using Engine.Tasks;

namespace Engine.Content;

/// <summary>An asynchronous load of one named asset from a <see cref="ContentArchive"/>.</summary>
/// <remarks>
/// - Completes on a worker thread; <see cref="IsDone"/> is published after <see cref="Assets"/>, so a task that
///   sees the flag also sees the result.
/// - <see cref="Assets"/> is empty until done, and stays empty when the name is absent or the archive was
///   unloaded before the load ran.
/// </remarks>
public sealed class ArchiveLoadOperation : IPending
{
    private IReadOnlyList<Asset> _assets = [];
    private volatile bool _done;

    internal ArchiveLoadOperation(string assetName) => AssetName = assetName;

    /// <summary>The name that was asked for.</summary>
    public string AssetName { get; }

    public bool IsDone => _done;

    /// <summary>The loaded assets: the named one, or none.</summary>
    public IReadOnlyList<Asset> Assets => _done ? _assets : [];

    internal void Complete(IReadOnlyList<Asset> assets)
    {
        _assets = assets;
        _done = true;
    }
}
