using System.Runtime.InteropServices;

namespace Engine.Storage;

/// <summary>An exclusive lock on a file, held until disposed or until the process ends.</summary>
/// <remarks>
/// The lock is the operating system's own (a whole-file lock, flock, on Linux and macOS; a share mode of none on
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
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            return null;
        }
        // The runtime's own lock behind FileShare.None can be switched off (System.IO.DisableFileLocking, or
        // DOTNET_SYSTEM_IO_DISABLEFILELOCKING): the lock is taken here as well. On a handle that has it already,
        // this changes nothing.
        if (!OperatingSystem.IsWindows() && Flock(file.SafeFileHandle.DangerousGetHandle().ToInt32(), LockExclusive | LockNonBlocking) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            file.Dispose();
            if (errno == WouldBlock) return null;
            throw new IOException($"could not lock {path}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
        }
        return new FileLock(file, path);
    }

    private const int LockExclusive = 2, LockNonBlocking = 4;

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(int fd, int operation);

    // EWOULDBLOCK: the lock is held through another open of the file.
    private static int WouldBlock => OperatingSystem.IsLinux() ? 11 : 35;

    // What an exclusive open reports when someone else holds the file: EWOULDBLOCK from the lock on Linux and
    // macOS, a sharing or lock violation on Windows.
    private static bool IsHeldElsewhere(IOException ex) =>
        ex is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException)
        && (OperatingSystem.IsWindows()
            ? ex.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021)
            : ex.HResult == WouldBlock);

    public void Dispose() => _file.Dispose();
}
