using System.Diagnostics;

namespace ScriptMain.Tests.Download;

/// <summary>
/// A file marked immutable (chattr +i): nobody, root included, can delete it or the folder that holds it, so a
/// folder delete fails as it would on a damaged or locked device. The mark is always taken off at disposal.
/// </summary>
internal sealed class ImmutableFile : IDisposable
{
    private ImmutableFile(string path) => Path = path;

    public string Path { get; }

    /// <summary>Writes <paramref name="path"/> and marks it; null when the file system refuses the mark.</summary>
    public static ImmutableFile? Make(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "held");
        return Chattr("+i", path) ? new ImmutableFile(path) : null;
    }

    /// <summary>Marks the existing file at <paramref name="path"/> as it is; null when the file system refuses the mark.</summary>
    public static ImmutableFile? Mark(string path) => Chattr("+i", path) ? new ImmutableFile(path) : null;

    public void Dispose() => Chattr("-i", Path);

    /// <summary>Whether the file system of the temporary folder takes the mark (probed once).</summary>
    public static bool Supported => s_supported.Value;

    private static readonly Lazy<bool> s_supported = new(() =>
    {
        var folder = Directory.CreateTempSubdirectory("immutable-probe-").FullName;
        try
        {
            using var probe = Make(System.IO.Path.Combine(folder, "probe"));
            if (probe == null) return false;
            try
            {
                File.Delete(probe.Path);
                return false;
            }
            catch (UnauthorizedAccessException)
            {
                return true;
            }
            catch (IOException)
            {
                return true;
            }
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    });

    private static bool Chattr(string flag, string path)
    {
        try
        {
            var start = new ProcessStartInfo("chattr") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(flag);
            start.ArgumentList.Add(path);
            using var process = Process.Start(start)!;
            process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>A fact that needs a file that cannot be deleted; skipped where the file system refuses chattr +i.</summary>
public sealed class ImmutableFactAttribute : FactAttribute
{
    public ImmutableFactAttribute()
    {
        if (!ImmutableFile.Supported) Skip = "the file system refuses the immutable attribute (chattr +i)";
    }
}
