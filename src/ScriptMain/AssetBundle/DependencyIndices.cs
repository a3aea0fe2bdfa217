namespace GameFramework
{
    /// <summary>
    /// The name table of one binary table and the dependency indices of all its records, in one array.
    /// </summary>
    /// <remarks>
    /// Lets <see cref="AssetBundleDataReader.Analyze"/> look each name of the table up once instead of once per
    /// dependency. A slot is used only while the record's dependency still is the very name-table text it was
    /// read as, so a record changed by the game's logic is analysed by its names as usual.
    /// </remarks>
    internal sealed class DependencyIndices(string[] names, List<int> indices)
    {
        public string[] Names { get; } = names;
        public List<int> Indices { get; } = indices;
    }
}
