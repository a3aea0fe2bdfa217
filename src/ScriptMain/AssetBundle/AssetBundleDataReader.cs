using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace GameFramework
{
    /// <summary>
    /// Reads the text layout of the dependency table "dep.all" and holds the lookup tables of both layouts.
    /// </summary>
    /// <remarks>
    /// Text layout: "ABDT" + CR LF, then per bundle its debug name, full name, dependency count and one
    /// dependency name per line; an empty line or the end of the file ends the table. Records accumulate over
    /// several reads, a later record replacing an earlier one of the same full name. A wrong signature adds
    /// nothing and leaves the stream open; a malformed table raises <see cref="DependencyTableFormatException"/>,
    /// keeps the records read before the fault and leaves the stream open for the caller to close. A line is at most
    /// <see cref="MaxLineLength"/> characters.
    /// </remarks>
    public class AssetBundleDataReader
    {
        // Large enough that a table is read in few calls, small enough for the young heap.
        private const int TextBufferSize = 32 * 1024;

        /// <summary>Longest line of the text layout: far beyond any bundle name, a bound on what one line may hold.</summary>
        public const int MaxLineLength = 4096;

        /// <summary>Every record read, keyed by full name (ordinal, letter case counts).</summary>
        public Dictionary<string, AssetBundleData> infoMap = new(StringComparer.Ordinal);

        /// <summary>Neither layout carries short names; only a derived reader could fill this.</summary>
        protected Dictionary<string, string> shortName2FullName = new(StringComparer.Ordinal);

        /// <summary>Whether a read may hold off garbage collection while it builds the records; tests turn it off.</summary>
        internal bool allowCollectionFreeRead = true;

        /// <summary>Whether the last read built its records in a region without garbage collection.</summary>
        internal bool lastReadHeldRegion;

        /// <summary>Adds the records of a whole table; the stream is closed when the table was read to its end.</summary>
        public virtual void Read(Stream fs)
        {
            ArgumentNullException.ThrowIfNull(fs);
            var reader = new LineReader(new StreamReader(fs, Encoding.UTF8, detectEncodingFromByteOrderMarks: true, TextBufferSize, leaveOpen: true));
            // The header is read as six characters, whatever the two after the signature are.
            Span<char> header = stackalloc char[6];
            var got = reader.ReadBlock(header);
            if (got < 4 || header[0] != 'A' || header[1] != 'B' || header[2] != 'D' || header[3] != 'T') return;

            // A character takes at least a byte, and two in a string; with the records and arrays a table of names
            // as long as content builds write them takes under four times its bytes. Shorter names may take more,
            // and the region then ends early with an ordinary collection.
            var left = fs.CanSeek ? Math.Max(0, fs.Length - fs.Position) : -1;
            using var region = TableBuildRegion.Start(4 * left, left / 4, allowCollectionFreeRead && left >= 0);
            lastReadHeldRegion = region.Held;

            var built = new RecordBatch(this, 0);
            try
            {
                var line = 1;
                while (true)
                {
                    if (!reader.TryReadLine(++line, out var debugLine) || debugLine.IsEmpty) break;
                    var debugName = new string(debugLine);
                    if (!reader.TryReadLine(++line, out var fullLine)) throw Truncated(line, "the full name of " + DependencyTableFormatException.Quote(debugName));
                    var fullName = new string(fullLine);
                    if (!reader.TryReadLine(++line, out var countLine)) throw Truncated(line, "the dependency count of " + DependencyTableFormatException.Quote(fullName));
                    if (!int.TryParse(countLine, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                            CultureInfo.InvariantCulture, out var count) || count < 0)
                        throw new DependencyTableFormatException($"dependency table line {line}: {DependencyTableFormatException.Quote(new string(countLine))} is not a dependency count");
                    // Every line takes at least one character, so a count beyond the characters left is refused before
                    // anything is sized by it.
                    if (fs.CanSeek && count > fs.Length - fs.Position + TextBufferSize)
                        throw new DependencyTableFormatException($"dependency table line {line}: {count} dependencies cannot fit in the rest of the file");

                    var dependencies = count == 0 ? [] : new string[count];
                    for (var i = 0; i < count; i++)
                    {
                        if (!reader.TryReadLine(++line, out var dependencyLine))
                            throw Truncated(line, $"dependency {i + 1} of {count} of {DependencyTableFormatException.Quote(fullName)}");
                        dependencies[i] = new string(dependencyLine);
                    }
                    built.Add(new AssetBundleData
                    {
                        fullName = fullName,
                        debugName = debugName,
                        dependencies = dependencies,
                    });
                }
            }
            finally
            {
                // Also on a fault: the records read before it are kept.
                built.Store();
            }
            fs.Dispose();
        }

        /// <summary>
        /// Records built by a read, stored in <see cref="infoMap"/> together once the read ends (also by a fault), so
        /// that a later record of a name still replaces an earlier one.
        /// </summary>
        /// <remarks>
        /// Storing as they are built interleaves each map insert with the allocations of the next record, and that
        /// stream of new objects evicts the map's buckets from the cache between inserts. A binary table's records are
        /// stored in the order of its name table, since that is the order its names lie in memory: the table lists
        /// names as first seen, dependencies included, so in file order each insert would hash a name decoded long
        /// before, a cache miss or two per record. The map's order is therefore not the file's order; nothing
        /// promises one.
        /// </remarks>
        private protected sealed class RecordBatch(AssetBundleDataReader reader, int capacity, string[]? names = null)
        {
            private readonly List<AssetBundleData> _records = new(capacity);
            // Per entry of a binary table's name table, the last record read of that name.
            private readonly AssetBundleData?[] _byName = names == null ? [] : new AssetBundleData?[names.Length];

            public void Add(AssetBundleData data) => _records.Add(data);

            public void Add(AssetBundleData data, int nameIndex)
            {
                _records.Add(data);
                _byName[nameIndex] = data;
            }

            public void Store()
            {
                var map = reader.infoMap;
                // Sized here, not before the read, so its freshly cleared arrays are still in the cache.
                map.EnsureCapacity(map.Count + _records.Count);
                if (_byName.Length == 0 || !TryStoreByName(map))
                    foreach (var data in CollectionsMarshal.AsSpan(_records)) map[data.fullName] = data;
                _records.Clear();
            }

            /// <summary>False when the name table holds a name twice: only file order then tells which record stays.</summary>
            private bool TryStoreByName(Dictionary<string, AssetBundleData> map)
            {
                for (var i = 0; i < _byName.Length; i++)
                {
                    // The record is not read here: it lies where file order put it.
                    var data = _byName[i];
                    if (data == null) continue;
                    ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(map, names![i], out var existed);
                    if (existed && slot is { } earlier && ReferenceEquals(earlier.indices, data.indices)) return false;
                    slot = data;
                }
                return true;
            }
        }

        private static DependencyTableFormatException Truncated(int line, string what) =>
            new($"dependency table ends at line {line}, where {what} was expected");

        /// <summary>
        /// Lines ending in LF, CR or CR LF, each at most <see cref="MaxLineLength"/> characters: a longer one is a
        /// format error raised before it is held whole, so a table without line breaks cannot take memory out of
        /// proportion to a name.
        /// </summary>
        private sealed class LineReader(StreamReader reader)
        {
            private readonly char[] _buffer = new char[TextBufferSize];
            // A line that runs over the end of the buffer is put together here.
            private readonly char[] _pieces = new char[MaxLineLength];
            private int _pos, _end;
            private bool _skipLineFeed;

            private bool Fill()
            {
                _pos = 0;
                _end = reader.Read(_buffer, 0, _buffer.Length);
                return _end > 0;
            }

            public int ReadBlock(Span<char> into)
            {
                var got = 0;
                while (got < into.Length && (_pos < _end || Fill()))
                {
                    var n = Math.Min(into.Length - got, _end - _pos);
                    _buffer.AsSpan(_pos, n).CopyTo(into[got..]);
                    _pos += n;
                    got += n;
                }
                return got;
            }

            /// <summary>
            /// The next line without its break, valid until the next read; false at the end of the text.
            /// </summary>
            public bool TryReadLine(int number, out ReadOnlySpan<char> line)
            {
                if (_skipLineFeed)
                {
                    _skipLineFeed = false;
                    if ((_pos < _end || Fill()) && _buffer[_pos] == '\n') _pos++;
                }
                var held = 0;
                var any = false;
                while (_pos < _end || Fill())
                {
                    any = true;
                    var rest = _buffer.AsSpan(_pos, _end - _pos);
                    var stop = rest.IndexOfAny('\r', '\n');
                    var take = stop < 0 ? rest.Length : stop;
                    if (held + take > MaxLineLength)
                    {
                        var start = held > 0 ? new string(_pieces, 0, held) : rest[..take].ToString();
                        throw new DependencyTableFormatException(
                            $"dependency table line {number} is longer than {MaxLineLength} characters: {DependencyTableFormatException.Quote(start)}");
                    }
                    if (stop < 0)
                    {
                        rest.CopyTo(_pieces.AsSpan(held));
                        held += rest.Length;
                        _pos = _end;
                        continue;
                    }
                    if (held == 0)
                    {
                        line = rest[..stop];
                    }
                    else
                    {
                        rest[..stop].CopyTo(_pieces.AsSpan(held));
                        held += stop;
                        line = _pieces.AsSpan(0, held);
                    }
                    _pos += stop + 1;
                    // The line lies in the buffer that a refill would overwrite: a CR at the buffer's end is
                    // followed up on the next read instead.
                    if (rest[stop] == '\r')
                    {
                        if (_pos < _end)
                        {
                            if (_buffer[_pos] == '\n') _pos++;
                        }
                        else
                        {
                            _skipLineFeed = true;
                        }
                    }
                    return true;
                }
                line = _pieces.AsSpan(0, held);
                return any;
            }
        }

        /// <summary>The record of that full name, or null (also for a null name).</summary>
        public AssetBundleData? GetAssetBundleInfo(string? fullName)
        {
            if (fullName == null) return null;
            return infoMap.TryGetValue(fullName, out var data) ? data : null;
        }

        public string? GetFullName(string shortName)
        {
            ArgumentNullException.ThrowIfNull(shortName);
            return shortName2FullName.TryGetValue(shortName, out var fullName) ? fullName : null;
        }

        public AssetBundleData? GetAssetBundleInfoByShortName(string shortName) =>
            GetAssetBundleInfo(GetFullName(shortName));

        /// <summary>
        /// Links every record to the records of its dependencies (<see cref="AssetBundleData.dependList"/>).
        /// </summary>
        /// <remarks>
        /// Every record a dependency can name is itself in <see cref="infoMap"/>, so visiting the records of the map
        /// once each, in map order, analyses exactly the records a depth-first walk would, with the same lists; it
        /// needs no stack and never touches a dependency's record. A record analysed by an earlier call is skipped.
        /// </remarks>
        public void Analyze()
        {
            // Per name table met: the record of each of its names, looked up once for this call.
            Dictionary<DependencyIndices, AssetBundleData?[]>? resolved = null;
            foreach (var data in infoMap.Values)
            {
                if (data.isAnalyzed) continue;
                data.isAnalyzed = true;
                var names = data.dependencies;
                var list = new AssetBundleData?[names.Length];
                AssetBundleData?[]? byIndex = null;
                var table = data.indices;
                if (table != null)
                {
                    resolved ??= new();
                    if (!resolved.TryGetValue(table, out byIndex))
                    {
                        byIndex = new AssetBundleData?[table.Names.Length];
                        ref var first = ref MemoryMarshal.GetArrayDataReference(byIndex);
                        for (var n = 0; n < byIndex.Length; n++) Unsafe.Add(ref first, n) = GetAssetBundleInfo(table.Names[n]);
                        resolved[table] = byIndex;
                    }
                }
                // Stored through a reference: the array is exactly AssetBundleData?[], and the covariance check of a
                // plain store reads each record's type, a cache miss per slot that made this loop memory-bound.
                ref var slots = ref MemoryMarshal.GetArrayDataReference(list);
                for (var i = 0; i < names.Length; i++)
                {
                    var slot = data.indicesStart + i;
                    Unsafe.Add(ref slots, i) = byIndex != null && slot < table!.Count && table[slot] is var index
                              && ReferenceEquals(table.Names[index], names[i])
                        ? byIndex[index]
                        : GetAssetBundleInfo(names[i]);
                }
                data.dependList = list;
            }
        }
    }
}
