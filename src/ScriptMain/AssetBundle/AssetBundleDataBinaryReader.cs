using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace GameFramework
{
    /// <summary>
    /// Reads the binary layout of "dep.all": "ABDB", a name table, then dependency records to the end of the file.
    /// </summary>
    /// <remarks>
    /// Integers are 32-bit little-endian; a string is a 7-bit variable-length byte count and UTF-8 bytes. Records
    /// name bundles by their index into the name table, so each full name is stored once and shared. Every count
    /// and index is checked against the name table and the bytes left before anything is sized by it; a fault
    /// raises <see cref="DependencyTableFormatException"/> with the byte offset, keeps the records read before it
    /// and leaves the stream open.
    /// </remarks>
    public class AssetBundleDataBinaryReader : AssetBundleDataReader
    {
        public override void Read(Stream fs)
        {
            ArgumentNullException.ThrowIfNull(fs);
            if (fs.CanSeek && fs.Length - fs.Position < 4) return;
            Span<byte> signature = stackalloc byte[4];
            if (fs.ReadAtLeast(signature, 4, throwOnEndOfStream: false) < 4 || !signature.SequenceEqual("ABDB"u8)) return;

            var body = ReadRest(fs, out var bodyStart, out var rented);
            try
            {
                ReadBody(new Cursor(body, bodyStart));
            }
            finally
            {
                if (rented != null) ArrayPool<byte>.Shared.Return(rented);
            }
            fs.Dispose();
        }

        private void ReadBody(Cursor cursor)
        {
            var estimate = Estimate(cursor);
            using var region = TableBuildRegion.Start(estimate.SmallBytes, estimate.LargeBytes, allowCollectionFreeRead);
            lastReadHeldRegion = region.Held;

            var count = cursor.ReadInt32("name count");
            // Each name takes at least its length byte.
            if (count < 0 || count > cursor.Remaining)
                throw cursor.Fault($"name count {count} does not fit in the file");
            var names = new string[count];
            for (var i = 0; i < names.Length; i++) names[i] = cursor.ReadString("name");

            var table = new DependencyIndices(names);
            var built = new RecordBatch(this, estimate.Records, names);
            try
            {
                while (!cursor.AtEnd)
                {
                    var debugName = cursor.ReadString("debug name");
                    var nameIndex = cursor.ReadIndex(names.Length, "name index");
                    var fullName = names[nameIndex];
                    var dependencyCount = cursor.ReadInt32("dependency count");
                    if (dependencyCount < 0 || dependencyCount > cursor.Remaining / 4)
                        throw cursor.Fault($"dependency count {dependencyCount} of {DependencyTableFormatException.Quote(fullName)} does not fit in the file");
                    var dependencies = dependencyCount == 0 ? [] : new string[dependencyCount];
                    var start = table.Count;
                    for (var i = 0; i < dependencies.Length; i++)
                    {
                        var index = cursor.ReadIndex(names.Length, "dependency index");
                        table.Add(index);
                        dependencies[i] = names[index];
                    }
                    built.Add(new AssetBundleData
                    {
                        fullName = fullName,
                        debugName = debugName,
                        dependencies = dependencies,
                        indices = table,
                        indicesStart = start,
                    }, nameIndex);
                }
            }
            finally
            {
                // Also on a fault: the records read before it are kept.
                built.Store();
            }
        }

        private readonly record struct BodyEstimate(long SmallBytes, long LargeBytes, int Records);

        /// <summary>
        /// What reading the body will allocate, small and large objects apart, and how many records it holds, from a
        /// walk over it that decodes nothing. An upper bound for a well-formed body: a name takes at most one character
        /// per byte, and the object sizes are those of a 64-bit runtime. The walk stops at the first fault, which the
        /// read itself then reports.
        /// </summary>
        private BodyEstimate Estimate(Cursor cursor)
        {
            long small = 0, large = 0, dependencies = 0;
            var records = 0;
            if (!cursor.TryReadInt32(out var count) || count < 0 || count > cursor.Remaining) return default;
            Add(ArrayBytes(count));
            for (var i = 0; i < count; i++)
            {
                if (!cursor.TrySkipString(out var length)) return new(small, large, 0);
                small += StringBytes(length);
            }
            while (!cursor.AtEnd)
            {
                if (!cursor.TrySkipString(out var debugName) || !cursor.TryReadInt32(out _) || !cursor.TryReadInt32(out var m)
                    || m < 0 || m > cursor.Remaining / 4)
                    break;
                cursor.Skip(4 * m);
                records++;
                dependencies += m;
                small += StringBytes(debugName) + RecordBytes + (m == 0 ? 0 : ArrayBytes(m));
            }
            // The list of records in file order and the last record of each name.
            Add(ArrayBytes(records));
            Add(ArrayBytes(count));
            // The map's entries (hash, link, key, value) and buckets, sized once for the table; prime sizes round up.
            Add((infoMap.Count + (long)records) * 28 * 5 / 4);
            small += DependencyIndices.BytesFor(dependencies);
            return new(small, large, records);

            void Add(long bytes)
            {
                if (bytes >= LargeObjectBytes) large += bytes;
                else small += bytes;
            }
        }

        // A record: object header and method table, five references, the flag and the index start.
        private const int RecordBytes = 16 + 5 * 8 + 8;
        private const int LargeObjectBytes = 85_000;

        private static long StringBytes(int utf8Bytes) => utf8Bytes == 0 ? 0 : (22 + 2L * utf8Bytes + 7) & ~7L;

        private static long ArrayBytes(long references) => 24 + 8 * references;

        /// <summary>
        /// The bytes after the signature; a memory stream's own buffer is used without a copy, a file is read into a
        /// pooled buffer (<paramref name="rented"/>, to be returned), so reading tables again allocates no large array.
        /// </summary>
        private static ReadOnlyMemory<byte> ReadRest(Stream fs, out long start, out byte[]? rented)
        {
            start = 4;
            rented = null;
            if (fs is MemoryStream memory && memory.TryGetBuffer(out var buffer))
            {
                var position = (int)memory.Position;
                memory.Position = memory.Length;
                start = position;
                return buffer.AsMemory(position, (int)memory.Length - position);
            }
            if (fs.CanSeek)
            {
                start = fs.Position;
                var left = fs.Length - fs.Position;
                if (left > Array.MaxLength)
                    throw new DependencyTableFormatException($"dependency table of {fs.Length} bytes is too large");
                rented = ArrayPool<byte>.Shared.Rent((int)left);
                fs.ReadExactly(rented.AsSpan(0, (int)left));
                return rented.AsMemory(0, (int)left);
            }
            var copy = new MemoryStream();
            fs.CopyTo(copy);
            return copy.GetBuffer().AsMemory(0, (int)copy.Length);
        }

        /// <summary>Reads the layout's primitives from a byte range, reporting faults with their file offset.</summary>
        private ref struct Cursor
        {
            private readonly ReadOnlySpan<byte> _data;
            private readonly long _origin;
            private int _pos;

            public Cursor(ReadOnlyMemory<byte> data, long origin)
            {
                _data = data.Span;
                _origin = origin;
                _pos = 0;
            }

            public readonly bool AtEnd => _pos == _data.Length;
            public readonly int Remaining => _data.Length - _pos;

            public readonly DependencyTableFormatException Fault(string what) =>
                new($"dependency table at byte {_origin + _pos}: {what}");

            public int ReadInt32(string what) => TryReadInt32(out var value) ? value : throw Fault($"the file ends inside the {what}");

            public bool TryReadInt32(out int value)
            {
                if (Remaining < 4)
                {
                    value = 0;
                    return false;
                }
                value = BinaryPrimitives.ReadInt32LittleEndian(_data.Slice(_pos, 4));
                _pos += 4;
                return true;
            }

            public void Skip(int bytes) => _pos += bytes;

            public int ReadIndex(int count, string what)
            {
                var index = ReadInt32(what);
                if ((uint)index >= (uint)count)
                {
                    _pos -= 4;
                    throw Fault($"{what} {index} is outside the name table of {count}");
                }
                return index;
            }

            public string ReadString(string what)
            {
                var start = _pos;
                switch (TryReadLength(out var length))
                {
                    case LengthRead.CutOff: throw Fault($"the file ends inside the length of a {what}");
                    case LengthRead.TooLong: throw Fault($"the length of a {what} exceeds 32 bits");
                }
                if (length > (uint)Remaining)
                {
                    _pos = start;
                    throw Fault($"a {what} of {length} bytes runs past the end of the file");
                }
                // Invalid UTF-8 decodes to replacement characters, as the platform's binary reader does.
                var text = Encoding.UTF8.GetString(_data.Slice(_pos, (int)length));
                _pos += (int)length;
                return text;
            }

            /// <summary>Steps over a string that lies wholly in the data, giving its byte count.</summary>
            public bool TrySkipString(out int length)
            {
                var start = _pos;
                if (TryReadLength(out var bytes) != LengthRead.Done || bytes > (uint)Remaining)
                {
                    _pos = start;
                    length = 0;
                    return false;
                }
                length = (int)bytes;
                _pos += length;
                return true;
            }

            private enum LengthRead { Done, CutOff, TooLong }

            private LengthRead TryReadLength(out uint length)
            {
                length = 0;
                for (var shift = 0; ; shift += 7)
                {
                    if (_pos == _data.Length) return LengthRead.CutOff;
                    var b = _data[_pos++];
                    // The fifth byte carries the top four bits; more would need a sixth byte or exceed 32 bits.
                    if (shift == 28 && b > 0x0F) return LengthRead.TooLong;
                    length |= (uint)(b & 0x7F) << shift;
                    if ((b & 0x80) == 0) return LengthRead.Done;
                }
            }
        }
    }
}
