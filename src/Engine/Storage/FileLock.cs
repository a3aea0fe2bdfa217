namespace Engine.Storage;

/// <summary>An exclusive lock on a file, held until disposed or until the process ends.</summary>
/// <remarks>
/// The lock is the operating system's own (an exclusive open: a whole-file lock on Linux, a share mode of none on
/// Windows), so a process that dies, even by SIGKILL, releases it; the file stays behind and is taken again by the
/// next process. It excludes every other open of the file that asks for a lock, in this process too. Taking a lock
/// that exists already writes nothing.
/// </remarks>
public sealed class FileLock : IDisposable
{
    private readonly FileStream _file;

    private FileLock(FileStream file, string path)
    {
        _file = file;
        Path = path;
    }

    public string Path { get; }

    /// <summary>Takes the lock on <paramref name="path"/> (created when missing; its folder must exist).</summary>
    /// <returns>The lock, or null when another holder has it.</returns>
    public static FileLock? TryAcquire(string path)
    {
        try
        {
            return new FileLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0), path);
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            return null;
        }
    }

    // What an exclusive open reports when someone else holds the file: EWOULDBLOCK from the lock on Linux (11) and
    // macOS (35), a sharing or lock violation on Windows.
    private static bool IsHeldElsewhere(IOException ex) =>
        ex is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException)
        && (OperatingSystem.IsWindows()
            ? ex.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021)
            : ex.HResult == (OperatingSystem.IsLinux() ? 11 : 35));

    public void Dispose() => _file.Dispose();
}
