namespace TestSupport;

/// <summary>A fresh folder under the system's temporary folder, removed with everything in it at disposal.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix = "test-") =>
        Path = Directory.CreateTempSubdirectory(prefix).FullName.Replace('\\', '/');

    /// <summary>Absolute, with "/" separators and no trailing one.</summary>
    public string Path { get; }

    public string this[string relative] => System.IO.Path.Combine(Path, relative).Replace('\\', '/');

    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Writes a file, creating its folders; returns its path.</summary>
    public string Write(string relative, byte[] bytes)
    {
        var path = this[relative];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
