using Engine.Diagnostics;

/// <summary>
/// Folders of the persistent data folder where files are written before they replace their target: outside every
/// folder a list names files in, so no listed name can reach a temporary, and on the targets' filesystem, so the
/// final rename is atomic. Each target has its own temporary, named by the digest of its path.
/// </summary>
internal static class StagingArea
{
    /// <summary>The temporary of <paramref name="target"/> in <paramref name="folder"/>.</summary>
    public static string TemporaryOf(string folder, string target, string suffix) =>
        folder + "/" + Utils.GetNameMD5Hash(target) + suffix;

    /// <summary>Removes the files left in <paramref name="folder"/> except those <paramref name="keep"/> holds on to; failures are warnings.</summary>
    public static void RemoveLeftovers(string folder, Func<string, bool>? keep = null)
    {
        string[] files;
        try
        {
            if (!Directory.Exists(folder)) return;
            files = Directory.GetFiles(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLog.Warning("could not list " + folder + ": " + e.Message);
            return;
        }
        foreach (var file in files)
        {
            var path = file.Replace('\\', '/');
            if (keep?.Invoke(path) == true) continue;
            TryDelete(path);
        }
    }

    /// <summary>Deletes a file when it is there; a failure is a warning.</summary>
    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (DirectoryNotFoundException)
        {
            // Nothing to remove.
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ConsoleLog.Warning("could not remove " + path + ": " + e.Message);
        }
    }
}
