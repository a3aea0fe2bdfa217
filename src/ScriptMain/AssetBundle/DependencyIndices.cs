namespace GameFramework
{
    /// <summary>
    /// The name table of one binary table and the dependency indices of all its records, in read order.
    /// </summary>
    /// <remarks>
    /// Lets <see cref="AssetBundleDataReader.Analyze"/> look each name of the table up once instead of once per
    /// dependency. A slot is used only while the record's dependency still is the very name-table text it was
    /// read as, so a record changed by the game's logic is analysed by its names as usual. The indices are kept in
    /// chunks small enough for the young heap: one large array per table would be a large-object allocation, and
    /// those bring full collections while the records are still being built.
    /// </remarks>
    internal sealed class DependencyIndices(string[] names)
    {
        private const int ChunkShift = 14;
        private const int ChunkMask = (1 << ChunkShift) - 1;
        private readonly List<int[]> _chunks = [];

        public string[] Names { get; } = names;
        public int Count { get; private set; }

        public int this[int slot] => _chunks[slot >> ChunkShift][slot & ChunkMask];

        /// <summary>What holding that many indices allocates: its chunks (their list aside).</summary>
        public static long BytesFor(long indices) => ((indices >> ChunkShift) + 1) * (24 + 4L * (1 << ChunkShift));

        public void Add(int index)
        {
            if ((Count & ChunkMask) == 0) _chunks.Add(new int[1 << ChunkShift]);
            _chunks[Count >> ChunkShift][Count & ChunkMask] = index;
            Count++;
        }
    }
}
