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
        // Smallest record: an empty debug name (one length byte), the name index and a count of zero.
        private const int MinRecordBytes = 1 + 4 + 4;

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
            var count = cursor.ReadInt32("name count");
            // Each name takes at least its length byte.
            if (count < 0 || count > cursor.Remaining)
                throw cursor.Fault($"name count {count} does not fit in the file");
            var names = new string[count];
            for (var i = 0; i < names.Length; i++) names[i] = cursor.ReadString("name");

            infoMap.EnsureCapacity(infoMap.Count + Math.Min(count, cursor.Remaining / MinRecordBytes));
            var table = new DependencyIndices(names);
            while (!cursor.AtEnd)
            {
                var debugName = cursor.ReadString("debug name");
                var fullName = names[cursor.ReadIndex(names.Length, "name index")];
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
                infoMap[fullName] = new AssetBundleData
                {
                    fullName = fullName,
                    debugName = debugName,
                    dependencies = dependencies,
                    indices = table,
                    indicesStart = start,
                };
            }
        }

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

            public int ReadInt32(string what)
            {
                if (Remaining < 4) throw Fault($"the file ends inside the {what}");
                var value = BinaryPrimitives.ReadInt32LittleEndian(_data.Slice(_pos, 4));
                _pos += 4;
                return value;
            }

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
                uint length = 0;
                for (var shift = 0; ; shift += 7)
                {
                    if (_pos == _data.Length) throw Fault($"the file ends inside the length of a {what}");
                    var b = _data[_pos++];
                    // The fifth byte carries the top four bits; more would need a sixth byte or exceed 32 bits.
                    if (shift == 28 && b > 0x0F) throw Fault($"the length of a {what} exceeds 32 bits");
                    length |= (uint)(b & 0x7F) << shift;
                    if ((b & 0x80) == 0) break;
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
        }
    }
}
