namespace ContentTool.Build;

/// <summary>
/// One bundle to build: named by the asset path of its main asset, holding its assets in order (the first is the
/// main asset) and depending directly on the bundles of other asset paths.
/// </summary>
public sealed class ContentBundle
{
    public ContentBundle(string assetPath, IEnumerable<(string Name, byte[] Bytes)> assets, IEnumerable<string>? dependsOn = null)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        ArgumentNullException.ThrowIfNull(assets);
        AssetPath = assetPath;
        Assets = assets.ToList();
        DependsOn = dependsOn?.ToList() ?? [];
        if (DependsOn.Any(d => d is null)) throw new ArgumentException("a dependency asset path is missing", nameof(dependsOn));
    }

    /// <summary>Asset path the bundle key is derived from, e.g. Assets/BundleDatas/Dll/Game.dll.</summary>
    public string AssetPath { get; }

    public IReadOnlyList<(string Name, byte[] Bytes)> Assets { get; }

    /// <summary>Asset paths of the bundles this one depends on directly, in order.</summary>
    public IReadOnlyList<string> DependsOn { get; }

    public string Key => BundleNames.Key(AssetPath);

    public string FileName => BundleNames.FileName(AssetPath);

    /// <summary>The bundle's record in the dependency table; its readable name is its key.</summary>
    public DepTableEntry ToEntry() => new(FileName, Key, DependsOn.Select(BundleNames.FileName).ToArray());

    public byte[] ToBytes() => BundleWriter.ToBytes(Assets);
}
