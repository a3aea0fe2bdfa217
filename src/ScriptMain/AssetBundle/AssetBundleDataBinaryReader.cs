using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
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
        /// <summary>How much of a file is read at a time; tests make it small to cross many piece boundaries.</summary>
        internal int pieceBytes = 256 * 1024;

        public override void Read(Stream fs)
        {
            ArgumentNullException.ThrowIfNull(fs);
            if (fs.CanSeek && fs.Length - fs.Position < 4) return;
            Span<byte> signature = stackalloc byte[4];
            if (fs.ReadAtLeast(signature, 4, throwOnEndOfStream: false) < 4 || !signature.SequenceEqual("ABDB"u8)) return;

            using var cursor = Cursor.Over(fs, pieceBytes);
            ReadBody(cursor);
            fs.Dispose();
        }

        private void ReadBody(Cursor cursor)
        {
            var estimate = Estimate(cursor);
            cursor.Rewind();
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
            var longest = 0;
            if (!cursor.TryReadInt32(out var count) || count < 0 || count > cursor.Remaining) return default;
            Add(ArrayBytes(count));
            for (var i = 0; i < count; i++)
            {
                if (!cursor.TrySkipString(out var length)) return new(small, large, 0);
                Add(StringBytes(length));
                longest = Math.Max(longest, length);
            }
            while (!cursor.AtEnd)
            {
                if (!cursor.TrySkipString(out var debugName) || !cursor.TryReadInt32(out _) || !cursor.TryReadInt32(out var m)
                    || m < 0 || m > cursor.Remaining / 4)
                    break;
                cursor.Skip(4 * m);
                records++;
                dependencies += m;
                longest = Math.Max(longest, debugName);
                small += RecordBytes;
                Add(StringBytes(debugName));
                if (m > 0) Add(ArrayBytes(m));
            }
            Add(cursor.BufferGrowthFor(longest));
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
        /// Reads the layout's primitives from the bytes after the signature, reporting faults with their file offset.
        /// </summary>
        /// <remarks>
        /// A memory stream's own buffer is read in place. A file (any stream that seeks) is read a piece at a time through
        /// one pooled buffer, once for the estimate and once for the records, so a read holds no buffer of the file's
        /// size: reading twice through a piece that stays in the cache takes about as long as first touching such a
        /// buffer's pages, and the memory is saved. A stream that cannot seek is copied into memory first.
        /// </remarks>
        private sealed class Cursor : IDisposable
        {
            // A stream read in pieces through a pooled buffer, or null where the whole body is in memory.
            private readonly Stream? _source;
            // File offset of the body's first byte, and the body's length.
            private readonly long _origin;
            private readonly long _length;
            private readonly int _firstPos;
            private byte[] _buffer;
            // Body offset of _buffer[0] (negative where the body starts inside a memory stream's buffer).
            private long _base;
            private int _pos, _end;

            private Cursor(byte[] memory, int offset, int length, long origin)
            {
                _buffer = memory;
                _origin = origin;
                _length = length;
                _firstPos = _pos = offset;
                _end = offset + length;
                _base = -offset;
            }

            private Cursor(Stream source, int pieceBytes)
            {
                _source = source;
                _origin = source.Position;
                _length = source.Length - source.Position;
                _buffer = ArrayPool<byte>.Shared.Rent(pieceBytes);
            }

            public static Cursor Over(Stream fs, int pieceBytes)
            {
                if (fs is MemoryStream memory && memory.TryGetBuffer(out var buffer))
                {
                    var position = (int)memory.Position;
                    memory.Position = memory.Length;
                    return new Cursor(buffer.Array!, buffer.Offset + position, (int)memory.Length - position, position);
                }
                if (fs.CanSeek)
                {
                    if (fs.Length - fs.Position > Array.MaxLength)
                        throw new DependencyTableFormatException($"dependency table of {fs.Length} bytes is too large");
                    return new Cursor(fs, pieceBytes);
                }
                var copy = new MemoryStream();
                fs.CopyTo(copy);
                return new Cursor(copy.GetBuffer(), 0, (int)copy.Length, 4);
            }

            public void Dispose()
            {
                if (_source != null) ArrayPool<byte>.Shared.Return(_buffer);
            }

            /// <summary>What reading strings of up to that many bytes adds to the buffer held while the records are built.</summary>
            public long BufferGrowthFor(int longest) =>
                // Each longer string rents a buffer of the next power of two: all of them together take under twice the last.
                _source == null || longest <= _buffer.Length ? 0 : 2 * (long)BitOperations.RoundUpToPowerOf2((uint)longest);

            /// <summary>Back to the body's first byte.</summary>
            public void Rewind()
            {
                if (_source == null)
                {
                    _pos = _firstPos;
                    return;
                }
                _source.Position = _origin;
                _base = 0;
                _pos = _end = 0;
            }

            private long Position => _base + _pos;
            public bool AtEnd => Position >= _length;
            public long Remaining => _length - Position;

            public DependencyTableFormatException Fault(string what) => FaultAt(Position, what);

            private DependencyTableFormatException FaultAt(long position, string what) =>
                new($"dependency table at byte {_origin + position}: {what}");

            /// <summary>Whether <paramref name="bytes"/> bytes lie in the buffer from the position on, reading on if needed.</summary>
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            private bool Have(int bytes) => _end - _pos >= bytes || Fill(bytes);

            private bool Fill(int bytes)
            {
                if (_source == null || bytes > Remaining) return false;
                var kept = _end - _pos;
                if (bytes > _buffer.Length)
                {
                    // A string longer than a piece: it is held whole, as it was in the file.
                    var larger = ArrayPool<byte>.Shared.Rent(bytes);
                    _buffer.AsSpan(_pos, kept).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(_buffer);
                    _buffer = larger;
                }
                else
                {
                    _buffer.AsSpan(_pos, kept).CopyTo(_buffer);
                }
                _base += _pos;
                _pos = 0;
                _end = kept;
                while (_end < bytes)
                {
                    var got = _source.Read(_buffer, _end, (int)Math.Min(_buffer.Length - _end, _length - (_base + _end)));
                    // The file became shorter while it was read: what is missing is missing.
                    if (got == 0) return false;
                    _end += got;
                }
                return true;
            }

            public int ReadInt32(string what) => TryReadInt32(out var value) ? value : throw Fault($"the file ends inside the {what}");

            public bool TryReadInt32(out int value)
            {
                if (!Have(4))
                {
                    value = 0;
                    return false;
                }
                value = BinaryPrimitives.ReadInt32LittleEndian(_buffer.AsSpan(_pos, 4));
                _pos += 4;
                return true;
            }

            /// <summary>Steps over bytes that lie in the body.</summary>
            public void Skip(int bytes)
            {
                if (bytes <= _end - _pos)
                {
                    _pos += bytes;
                    return;
                }
                var target = Position + bytes;
                _source!.Position = _origin + target;
                _base = target;
                _pos = _end = 0;
            }

            public int ReadIndex(int count, string what)
            {
                var index = ReadInt32(what);
                if ((uint)index >= (uint)count) throw FaultAt(Position - 4, $"{what} {index} is outside the name table of {count}");
                return index;
            }

            public string ReadString(string what)
            {
                var start = Position;
                switch (TryReadLength(out var length))
                {
                    case LengthRead.CutOff: throw Fault($"the file ends inside the length of a {what}");
                    case LengthRead.TooLong: throw Fault($"the length of a {what} exceeds 32 bits");
                }
                if (length > Remaining || !Have((int)length))
                    throw FaultAt(start, $"a {what} of {length} bytes runs past the end of the file");
                // Invalid UTF-8 decodes to replacement characters, as the platform's binary reader does.
                var text = Encoding.UTF8.GetString(_buffer, _pos, (int)length);
                _pos += (int)length;
                return text;
            }

            /// <summary>Steps over a string that lies wholly in the body, giving its byte count.</summary>
            public bool TrySkipString(out int length)
            {
                length = 0;
                if (TryReadLength(out var bytes) != LengthRead.Done || bytes > Remaining) return false;
                length = (int)bytes;
                Skip(length);
                return true;
            }

            private enum LengthRead { Done, CutOff, TooLong }

            private LengthRead TryReadLength(out uint length)
            {
                length = 0;
                for (var shift = 0; ; shift += 7)
                {
                    if (!Have(1)) return LengthRead.CutOff;
                    var b = _buffer[_pos++];
                    // The fifth byte carries the top four bits; more would need a sixth byte or exceed 32 bits.
                    if (shift == 28 && b > 0x0F) return LengthRead.TooLong;
                    length |= (uint)(b & 0x7F) << shift;
                    if ((b & 0x80) == 0) return LengthRead.Done;
                }
            }
        }
    }
}
