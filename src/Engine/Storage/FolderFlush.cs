using System.Runtime.InteropServices;

namespace Engine.Storage;

/// <summary>Flushes a folder's entries to disk, so that a rename inside it survives a power cut.</summary>
/// <remarks>
/// A rename is a change of the folder, not of the file: flushing the file before the move keeps its bytes, and
/// only flushing the folder after it keeps the new name. Call it after a rename and before writing any record that
/// vouches for the renamed file. On Linux and macOS the folder is opened and synchronised (fsync); a file system
/// that cannot synchronise a folder (EINVAL, ENOTSUP) has nothing to flush. Windows keeps its folder entries in
/// its own journal and has no such call for folders: nothing is done there.
/// </remarks>
public static class FolderFlush
{
    /// <summary>Raised before each flush with the folder's path, on the flushing thread (diagnostics and tests).</summary>
    public static event Action<string>? Flushing;

    /// <summary>Flushes <paramref name="folder"/>; throws <see cref="IOException"/> when the folder cannot be opened or the disk fails.</summary>
    public static void Flush(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Flushing?.Invoke(folder);
        if (OperatingSystem.IsWindows()) return;
        var fd = Open(folder, OperatingSystem.IsLinux() ? LinuxOpenFlags : MacOpenFlags);
        if (fd < 0) throw Failure("open", folder);
        try
        {
            if (Fsync(fd) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno is not (EINVAL or ENOTSUP or EOPNOTSUPP_Linux)) throw Failure("flush", folder, errno);
            }
        }
        finally
        {
            _ = Close(fd);
        }
    }

    /// <summary>
    /// Creates <paramref name="folder"/> with its missing parents and flushes the parent of each folder made, so that
    /// a power cut cannot take the new path away from under a file that a record vouches for.
    /// </summary>
    /// <remarks>A folder that exists costs one look and no flush.</remarks>
    public static void CreateFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (Directory.Exists(full)) return;
        var parent = Path.GetDirectoryName(full);
        if (parent != null) CreateFolder(parent);
        Directory.CreateDirectory(full);
        if (parent != null) Flush(parent);
    }

    // O_RDONLY | O_CLOEXEC, the same values on x86-64 and ARM64. No O_DIRECTORY: its value
    // differs between them (on ARM64 0x10000 is O_DIRECT, and the open fails), and a plain read-only open takes a
    // folder as well.
    private const int LinuxOpenFlags = 0x80000;
    // O_RDONLY | O_DIRECTORY | O_CLOEXEC.
    private const int MacOpenFlags = 0x100000 | 0x1000000;
    private const int EINVAL = 22;
    private const int ENOTSUP = 45; // macOS
    private const int EOPNOTSUPP_Linux = 95;

    private static IOException Failure(string what, string folder, int? errno = null)
    {
        var code = errno ?? Marshal.GetLastPInvokeError();
        return new IOException($"could not {what} the folder {folder}: {Marshal.GetPInvokeErrorMessage(code)}", code);
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
