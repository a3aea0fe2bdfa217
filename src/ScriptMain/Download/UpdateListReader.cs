using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

/// <summary>One line of an update list: the file's path under the content folder, its digest and its declared size.</summary>
public readonly record struct UpdateListEntry(string Fn, string Md, int Size);

/// <summary>
/// Reads an update list: UTF-8 (a leading byte-order mark is skipped), one JSON object per line with "fn", "md" and
/// "size", ending at the first empty line or at the end of the file. The one reader of the format, shared by the
/// update run and the code-bundle check.
/// </summary>
/// <remarks>
/// A line is refused (the read stops there, the entries before it kept) when it is not one object, when "fn" or "md"
/// is missing, null or not text, "size" is missing or null, "fn" occurs twice, "fn" would not name a file inside
/// the content folder, names the installed list, a path under it or a temporary of it, or one "fn" is the folder of
/// another ("x" and "x/y" cannot both be files). A "size" that is not a signed 32-bit integer (number or decimal text) counts as 0.
/// Lines and entries are bounded, so a damaged file ends in an error rather than in memory exhaustion.
/// </remarks>
public static class UpdateListReader
{
    /// <summary>Longest line accepted, in bytes: far above any real entry.</summary>
    public const int MaxLineLength = 16 * 1024;

    /// <summary>Largest list file accepted.</summary>
    public const long MaxFileBytes = 512L * 1024 * 1024;

    /// <summary>Most entries accepted in one list.</summary>
    public const int MaxEntries = 2_000_000;

    // Entries a table is made ready for at once; a longer list grows it as it goes.
    private const int PresizedEntries = 256 * 1024;

    // The file is read a piece at a time: a whole line always fits, with room for the next line break.
    private const int ReadPiece = 4 * MaxLineLength;

    /// <summary>
    /// Reads the list at <paramref name="path"/> into <paramref name="entries"/>, checking every "fn" against
    /// <paramref name="contentFolder"/>. False with a null <paramref name="error"/> when there is no file; false with the
    /// reason when the file cannot be read or a line is refused; true when the whole list was read.
    /// </summary>
    public static bool Read(string path, string contentFolder, List<UpdateListEntry> entries, out string? error)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var table = new Utf8NameTable();
        var ok = Read(path, contentFolder, table, out error);
        for (var i = 0; i < table.Count; i++)
            entries.Add(new UpdateListEntry(Encoding.UTF8.GetString(table.Name(i)), Encoding.UTF8.GetString(table.Value(i)), table.Number(i)));
        return ok;
    }

    /// <summary>
    /// <see cref="Read(string, string, List{UpdateListEntry}, out string?)"/> into a table: each entry's "fn" as its
    /// name, "md" as its value and "size" as its number, in line order, without a string per entry.
    /// </summary>
    internal static bool Read(string path, string contentFolder, Utf8NameTable table, out string? error)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(contentFolder);
        ArgumentNullException.ThrowIfNull(table);
        error = null;
        if (!File.Exists(path)) return false;

        var checks = new NameChecks(Path.GetFullPath(contentFolder).TrimEnd('/'));
        var buffer = ArrayPool<byte>.Shared.Rent(ReadPiece);
        var chars = ArrayPool<char>.Shared.Rent(MaxLineLength);
        var scratch = ArrayPool<byte>.Shared.Rent(4 * MaxLineLength);
        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var fileLength = RandomAccess.GetLength(file);
            if (fileLength > MaxFileBytes)
            {
                error = $"update list {path}: {fileLength} bytes, more than {MaxFileBytes}";
                return false;
            }
            long offset = 0;
            int start = 0, filled = 0, lineNumber = 0;
            var atEnd = false;
            void Fill()
            {
                while (!atEnd && filled < ReadPiece)
                {
                    var read = RandomAccess.Read(file, buffer.AsSpan(filled, ReadPiece - filled), offset);
                    offset += read;
                    filled += read;
                    atEnd = read == 0;
                }
            }
            Fill();
            // Room for as many entries as the first piece's lines promise, so the table is not copied as it fills;
            // up to a bound, so that a file of short lines that breaks off early does not take much.
            var linesSeen = buffer.AsSpan(0, filled).Count((byte)'\n');
            if (linesSeen > 0)
                table.EnsureCapacity((int)Math.Min(PresizedEntries, table.Count + fileLength * linesSeen / filled * 21 / 20 + 16));
            // A byte-order mark is allowed before the first line only.
            if (buffer.AsSpan(0, filled).StartsWith("\uFEFF"u8)) start = 3;
            while (true)
            {
                var rest = buffer.AsSpan(start, filled - start);
                var length = rest.IndexOfAny((byte)'\n', (byte)'\r');
                // The line's break is still to come, or a carriage return's line feed may be in the next piece; not
                // for a line too long already, which may fill the whole piece and leave no room to read more.
                if (!atEnd && (length < 0 ? rest.Length <= MaxLineLength
                        : length <= MaxLineLength && length == rest.Length - 1 && rest[length] == '\r'))
                {
                    rest.CopyTo(buffer);
                    (start, filled) = (0, rest.Length);
                    Fill();
                    continue;
                }
                if (rest.Length == 0) break;
                lineNumber++;
                var next = length < 0 ? filled : start + length + 1;
                if (length < 0) length = rest.Length;
                else if (rest[length] == '\r' && next < filled && buffer[next] == '\n') next++;
                if (length == 0) break;
                string? reason;
                if (length > MaxLineLength)
                    reason = $"longer than {MaxLineLength} bytes";
                else if (table.Count >= MaxEntries)
                    reason = $"more than {MaxEntries} entries";
                else
                    reason = ParseLine(buffer.AsSpan(start, length), checks, table, chars, scratch);
                if (reason != null)
                {
                    error = $"update list {path} line {lineNumber}: {reason}";
                    return false;
                }
                start = next;
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing of a file that could not be read counts.
            table.Clear();
            error = $"update list {path} could not be read: {ex.Message}";
            return false;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            ArrayPool<char>.Shared.Return(chars);
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    /// <summary>Why <paramref name="fn"/> does not name a file inside <paramref name="root"/> (a full path without trailing "/"), or null.</summary>
    public static string? CheckFileName(string fn, string root, string listItself) => CheckFileName(fn.AsSpan(), root, listItself);

    private static string? CheckFileName(ReadOnlySpan<char> fn, string root, string listItself)
    {
        if (ListedName.Problem(fn) is { } problem) return $"\"fn\" {ListedName.Quote(fn.ToString())} {problem}";
        ReadOnlySpan<char> full, list;
        if (!OperatingSystem.IsWindows() && listItself.Length > root.Length && listItself[root.Length] == '/'
            && listItself.StartsWith(root, StringComparison.Ordinal))
        {
            // With only "/" as separator and no empty, "." or ".." segment left, the full path is root + "/" + fn as
            // it stands: compared below the root, without building it.
            full = fn;
            list = listItself.AsSpan(root.Length + 1);
        }
        else
        {
            var resolved = Path.GetFullPath(root + "/" + fn.ToString());
            if (!resolved.StartsWith(root + "/", StringComparison.Ordinal))
                return $"\"fn\" {ListedName.Quote(fn.ToString())} leaves the content folder";
            full = resolved;
            list = listItself;
        }
        if (full.SequenceEqual(list))
            return $"\"fn\" {ListedName.Quote(fn.ToString())} names the installed update list itself";
        // Installing such a file would replace the list with a folder, and no later list could be installed.
        if (full.Length > list.Length && full[list.Length] is '/' or '\\' && full.StartsWith(list))
            return $"\"fn\" {ListedName.Quote(fn.ToString())} lies under the installed update list";
        // The next install of the list removes such a file, so it would be fetched again at every start.
        if (Engine.Storage.AtomicFile.IsTemporaryOf(full, list))
            return $"\"fn\" {ListedName.Quote(fn.ToString())} names a temporary of the installed update list";
        return null;
    }

    /// <summary>
    /// The names read so far, for the check that spans lines: one "fn" the folder of another ("fn" twice is looked up
    /// in the entries' own table). Both separators count, as in <see cref="CheckFileName(string, string, string)"/>; names compare ordinally, as the
    /// filesystem does.
    /// </summary>
    private sealed class NameChecks(string root)
    {
        public string Root { get; } = root;
        public string ListItself { get; } = root + "/" + PathConfig.Instance.UpdateInfoFileName.TrimStart('/');

        // The names with a backslash as they read with "/": the others are the table's own names.
        private readonly Utf8NameTable _slashedFiles = new();

        // The folders of the names so far, each named by its parent's number and its last segment, so that a name
        // thousands of folders deep is recorded and checked in proportion to its length. A folder's number is its
        // index + 1; the content folder's is 0.
        private readonly Utf8NameTable _folders = new();

        /// <summary>
        /// Why <paramref name="fn"/> cannot be a file beside the names in <paramref name="table"/>: it is the folder
        /// of one of them, or one of them is its folder. Records its folders. <paramref name="scratch"/> holds twice
        /// the name and a little more.
        /// </summary>
        public string? CheckFolders(ReadOnlySpan<byte> fn, Utf8NameTable table, Span<byte> scratch)
        {
            var key = fn;
            if (fn.Contains((byte)'\\'))
            {
                var slashed = scratch[..fn.Length];
                fn.CopyTo(slashed);
                slashed.Replace((byte)'\\', (byte)'/');
                key = slashed;
            }
            var space = scratch[fn.Length..];
            // Down the name's folders while they are known. Below a folder not known there is none known either, and
            // no file: a file's folders are all recorded.
            int parent = 0, from = 0;
            while (true)
            {
                var slash = key[from..].IndexOf((byte)'/');
                if (slash < 0)
                {
                    if (FolderNumber(parent, key[from..], space) > 0)
                        return $"\"fn\" {Quote(fn)} is also the folder of a file listed before";
                    break;
                }
                var folder = FolderNumber(parent, key[from..(from + slash)], space);
                if (folder == 0)
                {
                    var path = key[..(from + slash)];
                    if (table.Contains(path) || _slashedFiles.Contains(path))
                        return $"\"fn\" {Quote(fn)} lies in the folder {Quote(path)}, a file listed before";
                    break;
                }
                (parent, from) = (folder, from + slash + 1);
            }
            if (key != fn) _slashedFiles.TryAdd(key);
            for (var slash = key[from..].IndexOf((byte)'/'); slash >= 0; slash = key[from..].IndexOf((byte)'/'))
            {
                _folders.TryAdd(FolderKey(parent, key[from..(from + slash)], space));
                (parent, from) = (_folders.Count, from + slash + 1);
            }
            return null;
        }

        /// <summary>The number of the folder <paramref name="segment"/> in the folder <paramref name="parent"/>, or 0.</summary>
        private int FolderNumber(int parent, ReadOnlySpan<byte> segment, Span<byte> space) =>
            _folders.IndexOf(FolderKey(parent, segment, space)) + 1;

        private static ReadOnlySpan<byte> FolderKey(int parent, ReadOnlySpan<byte> segment, Span<byte> space)
        {
            BinaryPrimitives.WriteInt32LittleEndian(space, parent);
            segment.CopyTo(space[sizeof(int)..]);
            return space[..(sizeof(int) + segment.Length)];
        }
    }

    private static string Quote(ReadOnlySpan<byte> utf8) => ListedName.Quote(Encoding.UTF8.GetString(utf8));

    /// <summary>Reads one line and adds its entry to <paramref name="table"/>; the reason it is refused, or null.</summary>
    private static string? ParseLine(ReadOnlySpan<byte> line, NameChecks checks, Utf8NameTable table, char[] chars, byte[] scratch)
    {
        if (TryPlainLine(line, out var plainFn, out var plainMd, out var plainSize))
            return AddEntry(plainFn, plainMd, plainSize, checks, table, chars, scratch);
        (int From, int Length, bool Unescaped) fn = default, md = default;
        string? fnWhy = "\"fn\" is missing or null", mdWhy = "\"md\" is missing or null";
        bool hasFn = false, hasMd = false;
        var size = 0;
        var hasSize = false;
        // Values that need unescaping land in the scratch space, the "fn" in its first quarter and the "md" in its
        // second (neither is longer than the line); the folder check uses the rest.
        var fnSpace = scratch.AsSpan(0, MaxLineLength);
        var mdSpace = scratch.AsSpan(MaxLineLength, MaxLineLength);
        try
        {
            var reader = new Utf8JsonReader(line, new JsonReaderOptions { MaxDepth = 16 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return "not a JSON object";
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isFn = reader.ValueTextEquals("fn"u8);
                var isMd = !isFn && reader.ValueTextEquals("md"u8);
                var isSize = !isFn && !isMd && reader.ValueTextEquals("size"u8);
                reader.Read();
                if (isFn) hasFn = ReadText(ref reader, "fn", fnSpace, out fn, out fnWhy);
                else if (isMd) hasMd = ReadText(ref reader, "md", mdSpace, out md, out mdWhy);
                else if (isSize)
                {
                    hasSize = reader.TokenType != JsonTokenType.Null;
                    size = ReadSize(ref reader);
                }
                else reader.Skip();
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) return "not a JSON object";
        }
        catch (JsonException ex)
        {
            return "not a JSON object: " + ex.Message;
        }
        catch (InvalidOperationException ex)
        {
            return "not a JSON object: " + ex.Message;
        }
        if (!hasFn) return fnWhy;
        if (!hasMd) return mdWhy;
        if (!hasSize) return "\"size\" is missing or null";
        var fnBytes = fn.Unescaped ? fnSpace[..fn.Length] : line.Slice(fn.From, fn.Length);
        var mdBytes = md.Unescaped ? mdSpace[..md.Length] : line.Slice(md.From, md.Length);
        return AddEntry(fnBytes, mdBytes, size, checks, table, chars, scratch);
    }

    private static string? AddEntry(ReadOnlySpan<byte> fn, ReadOnlySpan<byte> md, int size, NameChecks checks, Utf8NameTable table, char[] chars, byte[] scratch)
    {
        var fnChars = chars.AsSpan(0, Encoding.UTF8.GetChars(fn, chars));
        var reason = CheckFileName(fnChars, checks.Root, checks.ListItself);
        if (reason != null) return reason;
        if (table.Contains(fn)) return $"\"fn\" {Quote(fn)} is listed twice";
        reason = checks.CheckFolders(fn, table, scratch.AsSpan(2 * MaxLineLength));
        if (reason != null) return reason;
        table.TryAdd(fn, md, size);
        return null;
    }

    /// <summary>
    /// Reads a line in the form the content tool writes, {"fn":"…","md":"…","size":N} with plain texts (no escapes,
    /// no control characters, valid UTF-8) and N a decimal integer without sign or leading zero, without a JSON
    /// reader: what a reader gives for such a line, at a fraction of its cost. Any other line is left to the reader.
    /// </summary>
    private static bool TryPlainLine(ReadOnlySpan<byte> line, out ReadOnlySpan<byte> fn, out ReadOnlySpan<byte> md, out int size)
    {
        fn = md = default;
        size = 0;
        if (!line.StartsWith("{\"fn\":\""u8) || !line.EndsWith("}"u8)) return false;
        var rest = line[7..^1];
        var fnLength = PlainTextLength(rest);
        if (fnLength < 0 || !rest[(fnLength + 1)..].StartsWith(",\"md\":\""u8)) return false;
        fn = rest[..fnLength];
        rest = rest[(fnLength + 8)..];
        var mdLength = PlainTextLength(rest);
        if (mdLength < 0 || !rest[(mdLength + 1)..].StartsWith(",\"size\":"u8)) return false;
        md = rest[..mdLength];
        rest = rest[(mdLength + 1)..];
        var digits = rest[8..];
        if (digits.Length is 0 or > 10 || (digits[0] == '0' && digits.Length > 1)) return false;
        long value = 0;
        foreach (var d in digits)
        {
            if (d is < (byte)'0' or > (byte)'9') return false;
            value = value * 10 + (d - '0');
        }
        // Beyond 32 bits it counts 0, as for any reader.
        size = value <= int.MaxValue ? (int)value : 0;
        return true;
    }

    /// <summary>The length of the plain text that ends at the first quote of <paramref name="rest"/>, or -1.</summary>
    private static int PlainTextLength(ReadOnlySpan<byte> rest)
    {
        var end = rest.IndexOfAny((byte)'"', (byte)'\\');
        if (end < 0 || rest[end] != '"') return -1;
        var text = rest[..end];
        return text.IndexOfAnyInRange((byte)0, (byte)0x1F) < 0 && Utf8.IsValid(text) ? end : -1;
    }

    /// <summary>
    /// Where the text value under the reader lies as UTF-8: in the line when it needs no unescaping, else unescaped
    /// into <paramref name="space"/>. A value that is not valid text fails as its conversion to a string does.
    /// </summary>
    private static bool ReadText(ref Utf8JsonReader reader, string key, Span<byte> space, out (int From, int Length, bool Unescaped) value, out string? why)
    {
        value = default;
        why = null;
        if (reader.TokenType == JsonTokenType.String)
        {
            if (!reader.ValueIsEscaped && Utf8.IsValid(reader.ValueSpan))
            {
                // Just after the opening quote.
                value = ((int)reader.TokenStartIndex + 1, reader.ValueSpan.Length, false);
                return true;
            }
            var text = reader.GetString()!;
            value = (0, Encoding.UTF8.GetBytes(text, space), true);
            return true;
        }
        why = reader.TokenType == JsonTokenType.Null ? $"\"{key}\" is missing or null" : $"\"{key}\" is not text";
        reader.Skip();
        return false;
    }

    private static int ReadSize(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number:
                return reader.TryGetInt32(out var n) ? n : 0;
            case JsonTokenType.String:
                return int.TryParse(reader.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : 0;
            default:
                reader.Skip();
                return 0;
        }
    }

}
