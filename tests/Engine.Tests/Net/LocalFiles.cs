using System.IO.Compression;
using System.Text;

namespace Engine.Tests.Net;

/// <summary>
/// A folder with spaces in its name holding "a b.txt", a zip "pkg dir/base.apk" standing in for an app package
/// (entries "assets/VideoFiles.txt" and "assets/Videos/a b.mp4") and "bad.apk", which is not a zip.
/// </summary>
public sealed class LocalFiles : IDisposable
{
    public const string FileText = "plain file";
    public const string ListText = "a b.mp4\n";
    public const string VideoText = "video bytes";

    public LocalFiles()
    {
        Dir = Path.Combine(Path.GetTempPath(), "net tests " + Guid.NewGuid().ToString("N")).Replace('\\', '/');
        Directory.CreateDirectory(Dir + "/pkg dir");
        File.WriteAllText(Dir + "/a b.txt", FileText);
        using (var zip = ZipFile.Open(Dir + "/pkg dir/base.apk", ZipArchiveMode.Create))
        {
            Add(zip, "assets/VideoFiles.txt", ListText);
            Add(zip, "assets/Videos/a b.mp4", VideoText);
        }
        File.WriteAllText(Dir + "/bad.apk", "this is not a zip archive");
    }

    public string Dir { get; }

    /// <summary>The folder as a file URI's path part, percent-encoded ("/tmp/net%20tests%20...").</summary>
    public string EncodedDir => new Uri(Dir).AbsolutePath;

    public string Expand(string template) => template.Replace("{dir}", Dir).Replace("{enc}", EncodedDir);

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }

    private static void Add(ZipArchive zip, string name, string text)
    {
        using var stream = zip.CreateEntry(name).Open();
        stream.Write(Encoding.UTF8.GetBytes(text));
    }
}
