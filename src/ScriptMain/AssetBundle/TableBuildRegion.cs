using System.Runtime;

namespace GameFramework
{
    /// <summary>
    /// Holds off garbage collection while a reader builds a table's records, for a size the reader computed.
    /// </summary>
    /// <remarks>
    /// Nearly everything a table read allocates survives it (names, records, dependency arrays), so every young
    /// collection during the read only copies live objects; with no collection the read runs at the speed of its
    /// allocations. Only a bounded region is asked for, and only when no region is held already (regions do not
    /// nest, and one the caller holds is not ours to end). When the runtime refuses, the read runs as usual; when the
    /// read allocates past the size, the runtime ends the region with an ordinary collection. <see cref="Dispose"/>
    /// ends a region that is still in force, on every path out of the read.
    /// </remarks>
    internal readonly struct TableBuildRegion : IDisposable
    {
        /// <summary>
        /// Beyond this the region's memory is committed up front for nothing the game keeps; larger tables read with
        /// the ordinary collector.
        /// </summary>
        internal const long MaxBytes = 192L << 20;

        // The collector hands out memory in allocation quanta and needs room of its own beside the objects.
        private const long Slack = 1L << 20;

        private readonly bool _held;

        private TableBuildRegion(bool held) => _held = held;

        /// <summary>Whether this scope holds a region it will end.</summary>
        public bool Held => _held;

        /// <summary>
        /// Starts a region for <paramref name="smallBytes"/> of small objects and <paramref name="largeBytes"/> of large
        /// ones when allowed; otherwise returns a scope that holds nothing.
        /// </summary>
        public static TableBuildRegion Start(long smallBytes, long largeBytes, bool allowed = true)
        {
            if (!allowed || smallBytes < 0 || largeBytes < 0) return default;
            var small = smallBytes + smallBytes / 8 + Slack;
            var large = largeBytes + largeBytes / 8 + Slack;
            if (small + large > MaxBytes || GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) return default;
            try
            {
                // No full blocking collection to make room: the read must not pay for the caller's heap.
                return new TableBuildRegion(GC.TryStartNoGCRegion(small + large, large, disallowFullBlockingGC: true));
            }
            catch (ArgumentOutOfRangeException)
            {
                // Larger than the runtime can hold off for.
                return default;
            }
            catch (InvalidOperationException)
            {
                // Another thread started a region between the test and the start.
                return default;
            }
        }

        public void Dispose()
        {
            if (!_held || GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
            try
            {
                GC.EndNoGCRegion();
            }
            catch (InvalidOperationException)
            {
                // The region ran out (or a collection was induced) just now: it is over either way.
            }
        }
    }
}
