/// <summary>
/// Names in UTF-8, each with a value text and a number, kept in the order added and found by name: an update list
/// of 100,000 entries held without two strings and an object per entry.
/// </summary>
/// <remarks>
/// Names compare by their bytes, which for valid UTF-8 is the ordinal comparison of their texts. The bytes live in
/// blocks of <see cref="BlockSize"/>, so the storage grows with what is held and nothing is copied as it grows.
/// </remarks>
internal sealed class Utf8NameTable
{
    /// <summary>Bytes of one storage block; a name and its value together may take at most this much.</summary>
    public const int BlockSize = 1 << BlockBits;

    private const int BlockBits = 16;

    private struct Entry
    {
        public int Hash;
        public int Next;
        public int Address;
        public int NameLength;
        public int ValueLength;
        public int Number;
    }

    private readonly List<byte[]> _blocks = [];
    private int _blockUsed = BlockSize;
    private Entry[] _entries;
    // Index + 1 of the first entry of each bucket; 0 for none.
    private int[] _buckets;

    public Utf8NameTable(int capacity = 16)
    {
        _entries = new Entry[Math.Max(capacity, 16)];
        _buckets = new int[BucketCount(_entries.Length)];
    }

    /// <summary>Makes room for <paramref name="capacity"/> entries at once, so that filling the table copies nothing.</summary>
    public void EnsureCapacity(int capacity)
    {
        if (capacity > _entries.Length) Resize(capacity);
    }

    public int Count { get; private set; }

    /// <summary>Adds <paramref name="name"/> with its value and number; false (nothing added) when it is there already.</summary>
    public bool TryAdd(ReadOnlySpan<byte> name, ReadOnlySpan<byte> value = default, int number = 0)
    {
        var hash = Hash(name);
        if (Find(name, hash) >= 0) return false;
        if (name.Length + value.Length > BlockSize)
            throw new ArgumentException($"a name and its value may take {BlockSize} bytes at most");
        if (Count == _entries.Length) Grow();
        if (_blocks.Count == 0 || BlockSize - _blockUsed < name.Length + value.Length)
        {
            _blocks.Add(new byte[BlockSize]);
            _blockUsed = 0;
        }
        var block = _blocks[^1];
        name.CopyTo(block.AsSpan(_blockUsed));
        value.CopyTo(block.AsSpan(_blockUsed + name.Length));
        ref var entry = ref _entries[Count];
        entry.Hash = hash;
        entry.Address = ((_blocks.Count - 1) << BlockBits) | _blockUsed;
        entry.NameLength = name.Length;
        entry.ValueLength = value.Length;
        entry.Number = number;
        var bucket = hash & (_buckets.Length - 1);
        entry.Next = _buckets[bucket];
        _buckets[bucket] = ++Count;
        _blockUsed += name.Length + value.Length;
        return true;
    }

    /// <summary>Forgets every entry.</summary>
    public void Clear()
    {
        Array.Clear(_buckets);
        _blocks.Clear();
        _blockUsed = BlockSize;
        Count = 0;
    }

    /// <summary>The position of <paramref name="name"/> in the order added, or -1.</summary>
    public int IndexOf(ReadOnlySpan<byte> name) => Find(name, Hash(name));

    public bool Contains(ReadOnlySpan<byte> name) => IndexOf(name) >= 0;

    public ReadOnlySpan<byte> Name(int index)
    {
        ref var entry = ref _entries[index];
        return _blocks[entry.Address >> BlockBits].AsSpan(entry.Address & (BlockSize - 1), entry.NameLength);
    }

    public ReadOnlySpan<byte> Value(int index)
    {
        ref var entry = ref _entries[index];
        return _blocks[entry.Address >> BlockBits].AsSpan((entry.Address & (BlockSize - 1)) + entry.NameLength, entry.ValueLength);
    }

    public int Number(int index) => _entries[index].Number;

    private int Find(ReadOnlySpan<byte> name, int hash)
    {
        for (var i = _buckets[hash & (_buckets.Length - 1)] - 1; i >= 0; i = _entries[i].Next - 1)
        {
            if (_entries[i].Hash == hash && Name(i).SequenceEqual(name)) return i;
        }
        return -1;
    }

    private void Grow() => Resize(_entries.Length * 2);

    private static int BucketCount(int capacity)
    {
        var count = 16;
        while (count < capacity) count *= 2;
        return count;
    }

    private void Resize(int capacity)
    {
        Array.Resize(ref _entries, capacity);
        _buckets = new int[BucketCount(capacity)];
        for (var i = 0; i < Count; i++)
        {
            var bucket = _entries[i].Hash & (_buckets.Length - 1);
            _entries[i].Next = _buckets[bucket];
            _buckets[bucket] = i + 1;
        }
    }

    private static int Hash(ReadOnlySpan<byte> name)
    {
        var hash = new HashCode();
        hash.AddBytes(name);
        return hash.ToHashCode();
    }
}
