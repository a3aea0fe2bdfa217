namespace Engine.Storage;

/// <summary>Writes files that mark completion: a reader sees the old file or the new one, never a part of either.</summary>
/// <remarks>
/// The temporary sibling is named "TARGET.tmp-" + a random part, so no later process can find its name taken.
/// A writer holds its temporary file open (with a lock) until the move is done; a temporary of the same target
/// that nobody holds was left by a killed writer and is removed by the next write.
/// </remarks>
public static class AtomicFile
{
    internal const string TempMarker = ".tmp-";

    /// <summary>Writes the bytes to a temporary sibling, flushes them to disk, moves it over <paramref name="path"/> and flushes the folder.</summary>
    /// <remarks>
    /// The folder must exist. On failure the temporary file is removed and the target is left as it was; only a failed
    /// flush of the folder is raised with the new file in place, since then a power cut may still undo the move.
    /// </remarks>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        RemoveStale(path);
        var temp = path + TempMarker + Guid.NewGuid().ToString("N");
        try
        {
            // FileShare.Delete: the file can be moved while open; not FileShare.None, so it holds a shared lock
            // that a clean-up's exclusive open cannot get.
            using var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.Delete);
            file.Write(bytes);
            file.Flush(flushToDisk: true);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        // The new name is on disk before anyone relies on it: a power cut leaves the old file or the new one.
        FolderFlush.Flush(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>Whether <paramref name="candidate"/> has the name of a temporary of <paramref name="target"/> (both full paths).</summary>
    /// <remarks>A file of that name is removed by the next write of the target when nobody holds it.</remarks>
    public static bool IsTemporaryOf(ReadOnlySpan<char> candidate, ReadOnlySpan<char> target) =>
        candidate.StartsWith(target, StringComparison.Ordinal) && candidate[target.Length..].StartsWith(TempMarker, StringComparison.Ordinal);

    /// <summary>Removes temporaries of <paramref name="path"/> that no live writer holds.</summary>
    private static void RemoveStale(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder == null || !Directory.Exists(folder)) return;
        var prefix = Path.GetFileName(path) + TempMarker;
        foreach (var candidate in Directory.EnumerateFiles(folder, prefix + "*"))
        {
            // The pattern also matches loosely on some platforms; the name itself decides.
            if (!Path.GetFileName(candidate).StartsWith(prefix, StringComparison.Ordinal)) continue;
            try
            {
                using var held = new FileStream(candidate, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1,
                    FileOptions.DeleteOnClose);
            }
            catch (IOException) { /* a writer still holds it, or it is gone already */ }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static void TryDelete(string temp)
    {
        try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
