using System.Text;
using Engine.Platform;
using LogModuel.Log;

public partial class Utils
{
    /// <summary>Extension that <see cref="Write2File"/> gives the generated file.</summary>
    private const string GeneratedFileExtension = ".lua";

    /// <summary>Ensures the folder of a target file or folder path (see <see cref="FileTools.CheckTargetPath"/>).</summary>
    public static void CheckTargetPath(string targetPath) => FileTools.CheckTargetPath(targetPath);

    /// <summary>Whole text of a file, honouring a UTF-8, UTF-16 or UTF-32 byte-order mark; "" when missing or unreadable.</summary>
    public static string GetFileString(string path)
    {
        if (!File.Exists(path)) return "";
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        catch (Exception)
        {
            return "";
        }
    }

    /// <summary>
    /// Deletes a folder tree depth first, logging "del folder" + path for each folder, parent first.
    /// A symbolic link to a folder is removed as a link, with or without a trailing separator; what it points to is
    /// never entered.
    /// </summary>
    public static void DeleteFolder(string path)
    {
        if (!Directory.Exists(path)) return;
        LogModule.WriteLog("del folder" + path, LogModule.LOG_TYPE.DEGUG_LOG, false);
        // "link/" names what the link points to; without its trailing separators the name is the link itself.
        var self = path;
        while (self.Length > 1 && Path.EndsInDirectorySeparator(self))
            self = self[..^1];
        if (IsLink(self))
        {
            Directory.Delete(self);
            return;
        }
        foreach (var file in Directory.GetFiles(path))
            File.Delete(file);
        foreach (var folder in Directory.GetDirectories(path))
            DeleteFolder(folder);
        Directory.Delete(path);
    }

    /// <summary>Deletes the files directly in the folder; sub-folders and the folder stay.</summary>
    public static void DltAllFiles(string path)
    {
        if (!Directory.Exists(path)) return;
        foreach (var file in Directory.GetFiles(path))
            File.Delete(file);
    }

    /// <summary>Writes a generated text file filePath/fileName + extension, UTF-8 without a mark, creating the folder chain.</summary>
    public static void Write2File(string filePath, string fileName, string content)
    {
        var target = filePath + "/" + fileName + GeneratedFileExtension;
        if (Directory.Exists(filePath))
        {
            // Only an empty folder in the way can go; a non-empty one is an error for the caller.
            if (Directory.Exists(target)) Directory.Delete(target);
        }
        else
        {
            Directory.CreateDirectory(filePath);
        }
        using var stream = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None);
        using var writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        writer.Write(content);
        writer.Flush();
    }

    /// <summary>Whole packaged file as bytes, or null when it cannot be read; blocks the calling thread.</summary>
    public static byte[]? GetDataForStreamingAssets(string path)
    {
        var request = FileTools.Fetch(App.PackagedContentPath, path, keepBody: true);
        return string.IsNullOrEmpty(request.Error) ? request.Bytes : null;
    }

    /// <summary>The packaged content folder, without a trailing separator.</summary>
    public static string GetStreamingAssetPath() =>
        App.Platform == AppPlatform.IOS ? App.DataPath + "/Raw" : App.PackagedContentPath;

    private static bool IsLink(string path) => new DirectoryInfo(path).LinkTarget != null;
}
