using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine.Diagnostics;
using Engine.Platform;

namespace Engine.Storage;

/// <summary>
/// The files behind <see cref="Prefs"/>: a snapshot of every value and an append-only journal of the saves since.
/// </summary>
/// <remarks>
/// - A save appends one record holding only what changed, then flushes it to disk: its cost does not grow with
///   the store. A save that need not wait for the disk (the download ledger's, once per file) only appends: a
///   killed process keeps it, and it reaches the disk with the next flushed save, with the first save a second or
///   more after the last flush, or when the store is closed. When the journal outgrows the snapshot, the save
///   writes a new snapshot (atomically) instead and empties the journal, so the amortised cost stays constant too.
/// - Every record carries its length and a CRC-32C; a save is one record, so it is all there or not at all. A
///   record that is cut short or fails its check ends the journal: it and anything after it are dropped with a
///   warning, which leaves the state of an earlier save.
/// - Both files start with a generation number: a journal applies only to the snapshot of its generation. A
///   compaction writes the snapshot of the next generation, then starts the journal anew with it, so a kill in
///   between leaves a journal one generation behind, whose saves the snapshot already holds: it is dropped.
/// - A snapshot that cannot be read is set aside with the journal and the store starts empty; a journal whose
///   header is wrong is set aside and the snapshot alone is kept.
/// - File names: the configured name without a ".json" extension, plus ".snapshot" and ".journal". A JSON file
///   at the configured name (what earlier versions wrote) is carried over into a snapshot once, then removed.
/// - One open store at a time: an open store holds an exclusive lock on a third file, ".lock", that the system
///   releases when the process ends however it ends. A second open, here or in another process, is refused before
///   it reads or writes anything. <see cref="ReadSaved"/> takes no lock.
/// </remarks>
internal sealed class PrefsStore : IDisposable
{
    // Below this the journal is never compacted: rewriting a tiny store on every few saves gains nothing.
    private const long CompactionFloor = 64 * 1024;
    private const int HeaderBytes = 4 + 8;
    private const int RecordHeaderBytes = 8;
    private const byte Removed = 0, IntValue = 1, TextValue = 2;
    private static readonly byte[] SnapshotMagic = "PRFS"u8.ToArray();
    private static readonly byte[] JournalMagic = "PRFJ"u8.ToArray();

    private readonly string _snapshotPath;
    private readonly FileStream _journal;
    private readonly FileLock _lock;
    private ulong _generation;
    private long _journalLength;
    private long _snapshotLength;
    // Records appended since the journal was last flushed to disk, and when that was.
    private bool _unflushed;
    private long _flushedAt = Stopwatch.GetTimestamp();

    /// <summary>How long an appended record may wait for its flush while further saves come in.</summary>
    internal static readonly TimeSpan FlushDelay = TimeSpan.FromSeconds(1);

    private PrefsStore(string snapshotPath, FileStream journal, FileLock held, ulong generation, long journalLength, long snapshotLength)
    {
        _lock = held;
        _snapshotPath = snapshotPath;
        _journal = journal;
        _generation = generation;
        _journalLength = journalLength;
        _snapshotLength = snapshotLength;
    }

    public static (string Snapshot, string Journal) FileNames(string path)
    {
        var stem = Stem(path);
        return (stem + ".snapshot", stem + ".journal");
    }

    /// <summary>The lock file that one open store holds: the configured name without ".json", plus ".lock".</summary>
    public static string LockName(string path) => Stem(path) + ".lock";

    private static string Stem(string path) => path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? path[..^5] : path;

    /// <summary>Opens the store named by <paramref name="path"/>, repairing it as the remarks say, and fills <paramref name="values"/>.</summary>
    /// <exception cref="LockedByAnotherException">Another open store holds the files, in this process or another; nothing was changed.</exception>
    public static PrefsStore Open(string path, Dictionary<string, object> values)
    {
        var (snapshotPath, journalPath) = FileNames(path);
        var dir = Path.GetDirectoryName(Path.GetFullPath(snapshotPath));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Taken before anything is read or repaired: two writers appending at their own ends would tear the journal.
        var held = FileLock.TryAcquire(LockName(path))
                   ?? throw new LockedByAnotherException(dir ?? path, $"the preferences store {path} is open elsewhere");
        try
        {
            return OpenLocked(path, snapshotPath, journalPath, values, held);
        }
        catch
        {
            held.Dispose();
            throw;
        }
    }

    private static PrefsStore OpenLocked(string path, string snapshotPath, string journalPath, Dictionary<string, object> values, FileLock held)
    {
        // Carried over already (by an open cut short after its snapshot was written) or written by an earlier
        // version after this store existed: the store holds.
        if ((File.Exists(snapshotPath) || File.Exists(journalPath)) && File.Exists(path)) File.Delete(path);
        ulong generation = 0;
        long snapshotLength = 0;
        if (File.Exists(snapshotPath))
        {
            var bytes = File.ReadAllBytes(snapshotPath);
            if (ReadSnapshot(bytes, values, out generation) is { } fault)
            {
                values.Clear();
                generation = 0;
                var asideSnapshot = SetAside(snapshotPath);
                var asideJournal = File.Exists(journalPath) ? SetAside(journalPath) : null;
                ConsoleLog.Warning($"preferences snapshot {snapshotPath} is damaged ({fault}); set aside as {asideSnapshot}"
                                   + (asideJournal != null ? $" with its journal as {asideJournal}" : "") + ", starting empty");
            }
            else snapshotLength = bytes.Length;
        }
        else if (File.Exists(path))
        {
            CarryOver(path, values, setAsideWhenDamaged: true);
            generation = 1;
            var bytes = SnapshotBytes(generation, values.ToArray());
            AtomicFile.WriteAllBytes(snapshotPath, bytes);
            snapshotLength = bytes.Length;
            File.Delete(path);
        }

        var journal = new FileStream(journalPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
        try
        {
            var length = ReplayJournal(journal, journalPath, generation, values);
            return new PrefsStore(snapshotPath, journal, held, generation, length, snapshotLength);
        }
        catch
        {
            journal.Dispose();
            throw;
        }
    }

    /// <summary>The values as saved on disk, read without repairing or changing any file.</summary>
    public static Dictionary<string, object> ReadSaved(string path)
    {
        var (snapshotPath, journalPath) = FileNames(path);
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        ulong generation = 0;
        if (File.Exists(snapshotPath))
        {
            if (ReadSnapshot(File.ReadAllBytes(snapshotPath), values, out generation) != null) return new(StringComparer.Ordinal);
        }
        else if (File.Exists(path) && !File.Exists(journalPath))
        {
            CarryOver(path, values, setAsideWhenDamaged: false);
            return values;
        }
        if (File.Exists(journalPath))
        {
            var bytes = File.ReadAllBytes(journalPath);
            if (ReadHeader(bytes, JournalMagic) == generation) ReadRecords(bytes, HeaderBytes, values);
        }
        return values;
    }

    /// <summary>
    /// Writes <paramref name="changes"/> (a removed key has a null value) and, with <paramref name="flushToDisk"/>,
    /// flushes them and every earlier save to disk; <paramref name="all"/> gives every value, for when the journal
    /// is to be compacted into a new snapshot.
    /// </summary>
    public void Save(IReadOnlyList<KeyValuePair<string, object?>> changes, Func<KeyValuePair<string, object>[]> all, bool flushToDisk)
    {
        if (changes.Count == 0)
        {
            if (flushToDisk) FlushPending();
            return;
        }
        var record = Record(changes);
        if (_journalLength + record.Length > Math.Max(_snapshotLength, CompactionFloor))
        {
            Compact(all());
            return;
        }
        try
        {
            _journal.Position = _journalLength;
            _journal.Write(record);
            _journalLength += record.Length;
        }
        catch
        {
            // Whatever part of the record reached the file is cut off, so the next save lands right after the last
            // whole record; if even that fails, the record is torn and dropped when the store is next opened.
            try { _journal.SetLength(_journalLength); } catch (IOException) { }
            throw;
        }
        _unflushed = true;
        if (flushToDisk || Stopwatch.GetElapsedTime(_flushedAt) >= FlushDelay) FlushPending();
    }

    /// <summary>Whether saves were written that have not been flushed to disk yet.</summary>
    internal bool HasUnflushed => _unflushed;

    private void FlushPending()
    {
        if (!_unflushed) return;
        _journal.Flush(flushToDisk: true);
        Flushed();
    }

    private void Flushed()
    {
        _unflushed = false;
        _flushedAt = Stopwatch.GetTimestamp();
    }

    private void Compact(KeyValuePair<string, object>[] all)
    {
        var bytes = SnapshotBytes(_generation + 1, all);
        AtomicFile.WriteAllBytes(_snapshotPath, bytes);
        _generation++;
        _snapshotLength = bytes.Length;
        StartJournal(_journal, _generation);
        _journalLength = HeaderBytes;
        // The snapshot and the new journal are flushed: nothing waits any more.
        Flushed();
    }

    /// <summary>Closes the journal, flushing what is still waiting for the disk.</summary>
    public void Dispose()
    {
        try { FlushPending(); }
        catch (IOException ex) { ConsoleLog.Warning("preferences journal not flushed to disk at close: " + ex.Message); }
        finally
        {
            _unflushed = false;
            _journal.Dispose();
            _lock.Dispose();
        }
    }

    // Emptied first, so a kill before the new header is written leaves an empty journal, never old saves under
    // the new generation.
    private static void StartJournal(FileStream journal, ulong generation)
    {
        journal.SetLength(0);
        journal.Flush(flushToDisk: true);
        journal.Position = 0;
        journal.Write(Header(JournalMagic, generation));
        journal.Flush(flushToDisk: true);
    }

    // Returns the length of the journal's good part, after cutting off anything beyond it.
    private static long ReplayJournal(FileStream journal, string journalPath, ulong generation, Dictionary<string, object> values)
    {
        var bytes = new byte[journal.Length];
        journal.ReadExactly(bytes);
        if (bytes.Length < HeaderBytes)
        {
            // New, or cut short while its header was written.
            StartJournal(journal, generation);
            return HeaderBytes;
        }
        var own = ReadHeader(bytes, JournalMagic);
        if (own != generation)
        {
            // One behind: a compaction was cut short after its snapshot was in place, which holds these saves.
            if (own == null || own + 1 != generation)
            {
                var aside = journalPath + ".damaged-" + Stamp();
                File.Copy(journalPath, aside, overwrite: true);
                ConsoleLog.Warning($"preferences journal {journalPath} does not belong to its snapshot; set aside as {aside}, keeping the snapshot alone");
            }
            StartJournal(journal, generation);
            return HeaderBytes;
        }
        var good = ReadRecords(bytes, HeaderBytes, values);
        if (good < bytes.Length)
        {
            ConsoleLog.Warning($"preferences journal {journalPath}: dropped {bytes.Length - good} bytes of an unfinished save at its end");
            journal.SetLength(good);
            journal.Flush(flushToDisk: true);
        }
        journal.Position = good;
        return good;
    }

    private static byte[] Header(byte[] magic, ulong generation)
    {
        var header = new byte[HeaderBytes];
        magic.CopyTo(header, 0);
        BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(4), generation);
        return header;
    }

    private static ulong? ReadHeader(byte[] bytes, byte[] magic) =>
        bytes.Length >= HeaderBytes && bytes.AsSpan(0, 4).SequenceEqual(magic)
            ? BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(4))
            : null;

    private static string? ReadSnapshot(byte[] bytes, Dictionary<string, object> values, out ulong generation)
    {
        generation = 0;
        if (ReadHeader(bytes, SnapshotMagic) is not { } own) return "not a snapshot";
        var end = ReadRecords(bytes, HeaderBytes, values);
        if (end != bytes.Length || bytes.Length == HeaderBytes) return "its record is cut short or fails its check";
        generation = own;
        return null;
    }

    // Applies whole records from offset on; returns where the first incomplete or failing record starts.
    private static long ReadRecords(byte[] bytes, int offset, Dictionary<string, object> values)
    {
        var pos = offset;
        while (bytes.Length - pos >= RecordHeaderBytes)
        {
            var length = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(pos));
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(pos + 4));
            if (length > (uint)(bytes.Length - pos - RecordHeaderBytes)) break;
            var payload = bytes.AsSpan(pos + RecordHeaderBytes, (int)length);
            if (Crc32C(payload) != crc || !TryApply(bytes, pos + RecordHeaderBytes, (int)length, values)) break;
            pos += RecordHeaderBytes + (int)length;
        }
        return pos;
    }

    // A record that passed its check but does not decode is refused whole: nothing of it is applied.
    private static bool TryApply(byte[] bytes, int offset, int length, Dictionary<string, object> values)
    {
        var entries = new List<KeyValuePair<string, object?>>();
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, offset, length, writable: false), Encoding.UTF8);
            while (reader.BaseStream.Position < length)
            {
                var kind = reader.ReadByte();
                var key = reader.ReadString();
                object? value = kind switch
                {
                    Removed => null,
                    IntValue => reader.ReadInt32(),
                    TextValue => reader.ReadString(),
                    _ => throw new FormatException("unknown entry kind " + kind),
                };
                entries.Add(new(key, value));
            }
        }
        catch (Exception ex) when (ex is EndOfStreamException or FormatException or IOException)
        {
            return false;
        }
        foreach (var (key, value) in entries)
        {
            if (value == null) values.Remove(key);
            else values[key] = value;
        }
        return true;
    }

    private static byte[] SnapshotBytes(ulong generation, KeyValuePair<string, object>[] all)
    {
        var record = Record(all.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)).ToList());
        var bytes = new byte[HeaderBytes + record.Length];
        Header(SnapshotMagic, generation).CopyTo(bytes, 0);
        record.CopyTo(bytes, HeaderBytes);
        return bytes;
    }

    private static byte[] Record(IReadOnlyList<KeyValuePair<string, object?>> entries)
    {
        var buffer = new MemoryStream();
        buffer.Write(stackalloc byte[RecordHeaderBytes]);
        using (var writer = new BinaryWriter(buffer, new UTF8Encoding(false), leaveOpen: true))
        {
            foreach (var (key, value) in entries)
            {
                switch (value)
                {
                    case null: writer.Write(Removed); writer.Write(key); break;
                    case int i: writer.Write(IntValue); writer.Write(key); writer.Write(i); break;
                    case string s: writer.Write(TextValue); writer.Write(key); writer.Write(s); break;
                    default: throw new ArgumentException($"value of '{key}' is neither an integer nor a text");
                }
            }
        }
        var bytes = buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
        var payload = bytes[RecordHeaderBytes..];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, (uint)payload.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes[4..], Crc32C(payload));
        return bytes.ToArray();
    }

    private static uint Crc32C(ReadOnlySpan<byte> data)
    {
        var crc = ~0u;
        while (data.Length >= 8)
        {
            crc = BitOperations.Crc32C(crc, BinaryPrimitives.ReadUInt64LittleEndian(data));
            data = data[8..];
        }
        foreach (var b in data) crc = BitOperations.Crc32C(crc, b);
        return ~crc;
    }

    /// <summary>Reads the JSON object that earlier versions saved; a file that cannot be read is set aside.</summary>
    private static void CarryOver(string path, Dictionary<string, object> values, bool setAsideWhenDamaged)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (values.ContainsKey(property.Name)) throw new JsonException($"'{property.Name}' appears twice");
                values[property.Name] = property.Value.ValueKind switch
                {
                    JsonValueKind.Number when property.Value.TryGetInt32(out var i) => i,
                    JsonValueKind.String => property.Value.GetString()!,
                    _ => throw new JsonException($"value of '{property.Name}' is neither an integer nor a text"),
                };
            }
        }
        catch (JsonException ex)
        {
            values.Clear();
            if (!setAsideWhenDamaged) return;
            var aside = SetAside(path);
            ConsoleLog.Warning($"preferences file {path} is damaged ({ex.Message}); set aside as {aside}, starting empty");
        }
    }

    private static string SetAside(string path)
    {
        var aside = path + ".damaged-" + Stamp();
        File.Move(path, aside, overwrite: true);
        return aside;
    }

    private static string Stamp() => WallClock.Now.ToUniversalTime().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
}
