namespace GameFramework
{
    /// <summary>One bundle of the dependency table "dep.all": its names and its direct dependencies.</summary>
    public class AssetBundleData
    {
        /// <summary>The bundle's file name (digest of its key + ".ab"); the record's key in the table.</summary>
        public string fullName = "";

        /// <summary>Readable name, as the build tool wrote it; kept for the game's logic.</summary>
        public string debugName = "";

        /// <summary>Full names of the direct dependencies, in file order.</summary>
        public string[] dependencies = [];

        public bool isAnalyzed;

        /// <summary>
        /// After <see cref="AssetBundleDataReader.Analyze"/>: one slot per entry of <see cref="dependencies"/>,
        /// holding that dependency's record, or null where the table has none.
        /// </summary>
        public AssetBundleData?[]? dependList;

        /// <summary>Where a binary table read this record's dependencies as name-table indices, for a quick <c>Analyze</c>.</summary>
        internal DependencyIndices? indices;
        internal int indicesStart;
    }
}
