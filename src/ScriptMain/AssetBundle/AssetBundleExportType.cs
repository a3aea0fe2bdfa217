namespace GameFramework
{
    /// <summary>Bundle export kinds offered to the game's logic; the system does not use them.</summary>
    public enum AssetBundleExportType
    {
        Asset = 1,
        Root = 2,
        Standalone = 4,
        RootAsset = 3,
    }
}
