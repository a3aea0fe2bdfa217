namespace Engine.Storage;

/// <summary>Writes files that mark completion: a reader sees the old file or the new one, never a part of either.</summary>
public static class AtomicFile
{
    private static int s_counter;

    /// <summary>Writes the bytes to a temporary sibling, flushes them to disk, then moves it over <paramref name="path"/>.</summary>
    /// <remarks>The folder must exist. On failure the temporary file is removed and the target is left as it was.</remarks>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = $"{path}.tmp-{Environment.ProcessId}-{Interlocked.Increment(ref s_counter)}";
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
