using System.Text;
using Engine.Diagnostics;
using Engine.Net;
using Engine.Platform;
using Engine.Storage;

/// <summary>
/// Packaged-content location, synchronous reads of packaged and persistent files, and plain file writes.
/// </summary>
/// <remarks>
/// The synchronous reads block the calling thread in a polling loop and never yield to the frame loop; this is
/// safe on the main thread because a <see cref="WebRequest"/> completes on worker threads without it.
/// </remarks>
public class FileTools
{
    private static readonly UTF8Encoding s_utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Base of the packaged content for appending relative names; always ends with "/".</summary>
    public static string AppContentPath() => App.Platform switch
    {
        AppPlatform.IOS => App.DataPath + "/Raw/",
        AppPlatform.Android => LocalAddress.JarUrl(App.DataPath, "assets/"),
        _ => App.DataPath + "/StreamingAssets/",
    };

    /// <summary>True when the packaged file can be read.</summary>
    public static bool StreamAssetExists(string relativePath)
    {
        var request = Fetch(App.PackagedContentPath, relativePath, keepBody: false);
        return string.IsNullOrEmpty(request.Error);
    }

    /// <summary>Whole packaged file as UTF-8 text, or null when it cannot be read.</summary>
    public static string? GetTextForStreamingAssets(string path)
    {
        var request = Fetch(App.PackagedContentPath, path, keepBody: true);
        return string.IsNullOrEmpty(request.Error) ? request.Text : null;
    }

    /// <summary>Whole file of the persistent data folder as UTF-8 text, or null when it cannot be read.</summary>
    public static string? GetTextForPersistentDirectory(string path)
    {
        var request = Fetch(App.PersistentDataPath, path, keepBody: true);
        return string.IsNullOrEmpty(request.Error) ? request.Text : null;
    }

    /// <summary>Writes the text (UTF-8, no mark) below the persistent data folder; errors are logged, not thrown.</summary>
    public static void SaveTextToPersistentDirectory(string path, string txt)
    {
        try
        {
            // Its files mark finished work (the extracted videos' version), so a crash must not leave half of one.
            AtomicFile.WriteAllBytes(Path.Join(App.PersistentDataPath, path), s_utf8NoMark.GetBytes(txt));
        }
        catch (Exception e)
        {
            ConsoleLog.Exception(e);
        }
    }

    /// <summary>Creates the folder with its missing parents; nothing for an empty path or where a file stands.</summary>
    public static void CreateDirectory(string filePath)
    {
        if (string.IsNullOrEmpty(filePath) || File.Exists(filePath)) return;
        Directory.CreateDirectory(filePath);
    }

    /// <summary>Creates or truncates the file and writes all bytes; missing folders are not created.</summary>
    public static void CreateFile(string filePath, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var stream = new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
    }

    /// <summary>The whole file.</summary>
    public static byte[] ReadFile(string filePath)
    {
        using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        var bytes = new byte[stream.Length];
        // One read may return fewer bytes than asked; keep reading until the array is full.
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// Ensures the folder of a target path: a last segment holding a dot (not at position 0) is taken for a
    /// file name and only its folder is created, level by level.
    /// </summary>
    public static void CheckTargetPath(string targetPath)
    {
        ArgumentNullException.ThrowIfNull(targetPath);
        var path = targetPath.Replace('\\', '/');
        var dot = path.LastIndexOf('.');
        var slash = path.LastIndexOf('/');
        if (dot >= 1 && slash < dot)
        {
            if (slash < 0)
                throw new ArgumentException("a file name without a folder has no folder to ensure: " + targetPath, nameof(targetPath));
            path = path[..slash];
        }
        if (Directory.Exists(path)) return;
        var level = new StringBuilder(path.Length + 1);
        foreach (var piece in path.Split('/'))
        {
            level.Append(piece).Append('/');
            var folder = level.ToString();
            if (!Directory.Exists(folder))
                Directory.CreateDirectory(folder);
        }
    }

    private static readonly TimeSpan FetchReportInterval = TimeSpan.FromSeconds(10);

    /// <summary>Joins folder and name, sends a GET for it and waits for it on this thread.</summary>
    /// <remarks>
    /// A plain path is sent as it is, never as an escaped file address: the address form is ambiguous where a
    /// sibling's name is the escaped form of this one ("a b.txt" beside "a%20b.txt").
    /// </remarks>
    internal static WebRequest Fetch(string folder, string relativePath, bool keepBody)
    {
        var request = WebRequest.Get(Path.Join(folder, relativePath), keepBody).Send();
        // Network reads end by their own time-outs; a local read has none, so a stuck one is at least reported.
        for (var rounds = 1; !request.Wait(FetchReportInterval); rounds++)
            ConsoleLog.Warning($"still reading {request.Url} after {rounds * (int)FetchReportInterval.TotalSeconds} s");
        return request;
    }
}
