using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Launcher.Tests;

/// <summary>
/// A quit signal asks the frame loop to end; when the loop's thread is stuck and cannot, a second one ends the
/// process as the signal does by default.
/// </summary>
public class QuitSignalTests
{
    private const int SIGTERM = 15;

    [Fact]
    public void A_launcher_whose_main_thread_is_stuck_ends_at_the_second_SIGTERM()
    {
        using var run = new LauncherProcess();
        var packaged = Path.Combine(run.Folder, "packaged");
        File.WriteAllText(Path.Combine(packaged, "VideoFiles.txt"), "intro.mp4\n");
        // The packaged video version is read on the main thread; a pipe that nobody writes holds that read for ever.
        Assert.Equal(0, MakeFifo(Path.Combine(packaged, "VideoVersion.txt"), Convert.ToUInt32("600", 8)));

        var log = new StringBuilder();
        var stuck = new ManualResetEventSlim();
        using var launcher = run.Start(line =>
        {
            lock (log) log.AppendLine(line);
            if (line.Contains("still reading", StringComparison.Ordinal)) stuck.Set();
        }, "--headless", "--Host:Platform=Android");
        try
        {
            Assert.True(stuck.Wait(TimeSpan.FromSeconds(60)), "the main thread did not get stuck:\n" + Text(log));
            Assert.Equal(0, Kill(launcher.Id, SIGTERM));
            // The first one is a quit request, which the stuck thread cannot take up.
            Assert.False(launcher.WaitForExit(TimeSpan.FromMilliseconds(500)), "the first signal ended the process:\n" + Text(log));
            Assert.Equal(0, Kill(launcher.Id, SIGTERM));
            Assert.True(launcher.WaitForExit(TimeSpan.FromSeconds(30)), "the second signal did not end the process:\n" + Text(log));
            Assert.Equal(128 + SIGTERM, launcher.ExitCode);
        }
        finally
        {
            if (!launcher.HasExited) launcher.Kill();
            launcher.WaitForExit();
        }
    }

    private static string Text(StringBuilder log)
    {
        lock (log) return log.ToString();
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
