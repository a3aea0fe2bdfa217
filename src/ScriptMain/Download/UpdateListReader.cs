using System.Globalization;
using System.Text.Json;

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
/// the content folder, names the installed list or a path under it, or one "fn" is the folder of another ("x" and
/// "x/y" cannot both be files). A "size" that is not a signed 32-bit integer (number or decimal text) counts as 0.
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

    /// <summary>
    /// Reads the list at <paramref name="path"/> into <paramref name="entries"/>, checking every "fn" against
    /// <paramref name="contentFolder"/>. False with a null <paramref name="error"/> when there is no file; false with the
    /// reason when the file cannot be read or a line is refused; true when the whole list was read.
    /// </summary>
    public static bool Read(string path, string contentFolder, List<UpdateListEntry> entries, out string? error)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(contentFolder);
        ArgumentNullException.ThrowIfNull(entries);
        error = null;
        if (!File.Exists(path)) return false;

        var root = Path.GetFullPath(contentFolder).TrimEnd('/');
        var listItself = root + "/" + PathConfig.Instance.UpdateInfoFileName.TrimStart('/');
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var files = new HashSet<string>(StringComparer.Ordinal);
        var folders = new HashSet<string>(StringComparer.Ordinal);
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            if (stream.Length > MaxFileBytes)
            {
                error = $"update list {path}: {stream.Length} bytes, more than {MaxFileBytes}";
                return false;
            }
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"update list {path} could not be read: {ex.Message}";
            return false;
        }

        var lineNumber = 0;
        // A byte-order mark is allowed before the first line only.
        var start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        while (start < bytes.Length)
        {
            lineNumber++;
            var length = bytes.AsSpan(start).IndexOfAny((byte)'\n', (byte)'\r');
            var next = length < 0 ? bytes.Length : start + length + 1;
            if (length < 0) length = bytes.Length - start;
            else if (bytes[start + length] == '\r' && next < bytes.Length && bytes[next] == '\n') next++;
            if (length == 0) break;
            string? reason;
            UpdateListEntry entry = default;
            if (length > MaxLineLength)
                reason = $"longer than {MaxLineLength} bytes";
            else if (entries.Count >= MaxEntries)
                reason = $"more than {MaxEntries} entries";
            else
            {
                reason = ParseLine(bytes.AsMemory(start, length), root, listItself, out entry);
                if (reason == null && !seen.Add(entry.Fn))
                    reason = $"\"fn\" {ListedName.Quote(entry.Fn)} is listed twice";
                reason ??= CheckFolders(entry.Fn, files, folders);
            }
            if (reason != null)
            {
                error = $"update list {path} line {lineNumber}: {reason}";
                return false;
            }
            entries.Add(entry);
            start = next;
        }
        return true;
    }

    /// <summary>Why <paramref name="fn"/> does not name a file inside <paramref name="root"/> (a full path without trailing "/"), or null.</summary>
    public static string? CheckFileName(string fn, string root, string listItself)
    {
        if (ListedName.Problem(fn) is { } problem) return $"\"fn\" {ListedName.Quote(fn)} {problem}";
        var full = Path.GetFullPath(root + "/" + fn);
        if (!full.StartsWith(root + "/", StringComparison.Ordinal))
            return $"\"fn\" {ListedName.Quote(fn)} leaves the content folder";
        if (string.Equals(full, listItself, StringComparison.Ordinal))
            return $"\"fn\" {ListedName.Quote(fn)} names the installed update list itself";
        // Installing such a file would replace the list with a folder, and no later list could be installed.
        if (full.Length > listItself.Length && full[listItself.Length] is '/' or '\\'
            && full.StartsWith(listItself, StringComparison.Ordinal))
            return $"\"fn\" {ListedName.Quote(fn)} lies under the installed update list";
        // The next install of the list removes such a file, so it would be fetched again at every start.
        if (Engine.Storage.AtomicFile.IsTemporaryOf(full, listItself))
            return $"\"fn\" {ListedName.Quote(fn)} names a temporary of the installed update list";
        return null;
    }

    /// <summary>
    /// Why <paramref name="fn"/> cannot be a file beside the names read before: it is the folder of one of them, or one
    /// of them is its folder. Both separators count, as in <see cref="CheckFileName"/>; names compare ordinally, as
    /// the filesystem does. Records <paramref name="fn"/> and its folders in the two sets.
    /// </summary>
    private static string? CheckFolders(string fn, HashSet<string> files, HashSet<string> folders)
    {
        // Replace returns the same string when there is no backslash, so the usual name costs nothing here.
        var key = fn.Replace('\\', '/');
        if (folders.Contains(key))
            return $"\"fn\" {ListedName.Quote(fn)} is also the folder of a file listed before";
        var fileLookup = files.GetAlternateLookup<ReadOnlySpan<char>>();
        for (var end = key.IndexOf('/'); end >= 0; end = key.IndexOf('/', end + 1))
        {
            if (fileLookup.Contains(key.AsSpan(0, end)))
                return $"\"fn\" {ListedName.Quote(fn)} lies in the folder {ListedName.Quote(key[..end])}, a file listed before";
        }
        files.Add(key);
        var folderLookup = folders.GetAlternateLookup<ReadOnlySpan<char>>();
        for (var end = key.LastIndexOf('/'); end > 0; end = key.LastIndexOf('/', end - 1))
        {
            // A folder already known has its own folders known too.
            if (!folderLookup.Add(key.AsSpan(0, end))) break;
        }
        return null;
    }

    private static string? ParseLine(ReadOnlyMemory<byte> line, string root, string listItself, out UpdateListEntry entry)
    {
        entry = default;
        string? fn = null, md = null, fnWhy = "\"fn\" is missing or null", mdWhy = "\"md\" is missing or null";
        var size = 0;
        var hasSize = false;
        try
        {
            var reader = new Utf8JsonReader(line.Span, new JsonReaderOptions { MaxDepth = 16 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return "not a JSON object";
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isFn = reader.ValueTextEquals("fn"u8);
                var isMd = !isFn && reader.ValueTextEquals("md"u8);
                var isSize = !isFn && !isMd && reader.ValueTextEquals("size"u8);
                reader.Read();
                if (isFn) ReadText(ref reader, "fn", out fn, out fnWhy);
                else if (isMd) ReadText(ref reader, "md", out md, out mdWhy);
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
        if (fn == null) return fnWhy;
        if (md == null) return mdWhy;
        if (!hasSize) return "\"size\" is missing or null";
        var reason = CheckFileName(fn, root, listItself);
        if (reason != null) return reason;
        entry = new UpdateListEntry(fn, md, size);
        return null;
    }

    private static void ReadText(ref Utf8JsonReader reader, string key, out string? value, out string? why)
    {
        value = null;
        why = null;
        if (reader.TokenType == JsonTokenType.String)
            value = reader.GetString()!;
        else
        {
            why = reader.TokenType == JsonTokenType.Null ? $"\"{key}\" is missing or null" : $"\"{key}\" is not text";
            reader.Skip();
        }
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
