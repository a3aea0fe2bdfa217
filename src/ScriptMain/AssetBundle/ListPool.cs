namespace GameFramework
{
    /// <summary>Reusable lists for the game's logic: one process-wide pool per element type, main thread only.</summary>
    /// <remarks>A released list is emptied but keeps its capacity, so refilling it up to its old size allocates nothing.</remarks>
    public static class ListPool<T>
    {
        private static readonly ObjectPool<List<T>> s_ListPool = new(null, l => l.Clear());

        /// <summary>An empty list, reused or new.</summary>
        public static List<T> Get() => s_ListPool.Get();

        /// <summary>Empties the list and keeps it for a later <see cref="Get"/>.</summary>
        /// <exception cref="ArgumentNullException">The list is absent.</exception>
        public static void Release(List<T> toRelease)
        {
            ArgumentNullException.ThrowIfNull(toRelease);
            s_ListPool.Release(toRelease);
        }
    }
}
