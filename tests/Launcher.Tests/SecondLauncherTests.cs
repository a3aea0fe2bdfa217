/*
 * Takes a lock in the test process, or kills a launcher that holds one, and then starts another
 * launcher on the same folder. The outcome is read from the exit code, the log and a listing of
 * the files written, because a launcher that is turned away must leave the folder as it was. The
 * held lock is declared after the run, so it is released before the run's folder is deleted.
 */
using Engine.Storage;
using Raylib_cs;

namespace Launcher.Tests;

/// <summary>
/// One launcher per device: while another holds the device's lock (or the preferences store's), a launcher
/// writes nothing, says who is in the way and exits with its own code; a killed holder blocks nothing.
/// </summary>
public class SecondLauncherTests
{
    /// <summary>
    /// The log continues with the folder in contention, which the tests append to this prefix.
    /// </summary>
    private const string Message = "another launcher is using ";

    /// <summary>Everything under the run's folder but the packaged content, as relative paths.</summary>
    private static string[] Written(LauncherProcess run) =>
        Directory.EnumerateFileSystemEntries(run.Folder, "*", SearchOption.AllDirectories)
            .Select(e => Path.GetRelativePath(run.Folder, e).Replace('\\', '/'))
            .Where(e => !e.StartsWith("packaged", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToArray();

    [Theory]
    [InlineData("persistent/" + Program.LockFileName, "persistent", false)]
    [InlineData("prefs.lock", "", false)]
    // The runtime's own file locking switched off: the lock holds all the same.
    [InlineData("persistent/" + Program.LockFileName, "persistent", true)]
    public void While_another_holds_the_lock_a_headless_launcher_writes_nothing_and_exits_with_code_5(string lockFile, string folder, bool runtimeLockingOff)
    {
        using var run = new LauncherProcess();
        // The folder must exist before a lock file can be opened in it, and being made here it
        // belongs to the expected listing.
        Directory.CreateDirectory(Path.Combine(run.Folder, "persistent"));
        // The listing is taken before the lock, so the lock file's name is added by hand. Distinct
        // and the ordinal sort put it in the form that Written returns, as the comparison below
        // depends on order.
        var before = Written(run).Append(lockFile).Distinct().Order(StringComparer.Ordinal).ToArray();
        using var held = FileLock.TryAcquire(Path.Combine(run.Folder, lockFile));
        Assert.NotNull(held);

        // A null value removes the variable, so a setting inherited from the test host cannot
        // affect the cases that leave runtime locking on.
        var environment = new Dictionary<string, string?> { ["DOTNET_SYSTEM_IO_DISABLEFILELOCKING"] = runtimeLockingOff ? "1" : null };
        var (code, log) = run.RunWith(environment, "--headless", "--exit-after-handover");
        Assert.True(code == Program.AnotherLauncherCode, log);
        // For the preferences lock the folder is empty, and the path named is the run's folder
        // itself.
        Assert.Contains(Message + Path.Combine(run.Folder, folder).TrimEnd('/'), log);
        Assert.DoesNotContain("UpdateUILogic awake #1", log);
        // Beside the lock, only what a launcher that holds the device's lock makes before it opens the store.
        var allowed = folder == "" ? new[] { "cache", "persistent/" + Program.LockFileName } : [];
        // With the device lock held the listing stays "persistent" and its lock file. With
        // prefs.lock held, "cache" and the device's lock file may be added, since the launcher
        // gets past the device lock first.
        Assert.Equal(before.Concat(allowed).Distinct().Order(StringComparer.Ordinal), Written(run));
    }

    /// <summary>
    /// The name is refused whatever its letter case, with or without the extension, and even in
    /// another folder.
    /// </summary>
    [Theory]
    [InlineData("persistent/launcher.json")]
    [InlineData("persistent/Launcher.JSON")]
    [InlineData("persistent/launcher")]
    [InlineData("persistent/" + Program.LockFileName)]
    [InlineData("elsewhere/launcher.json")]
    public void A_preferences_store_named_after_the_device_lock_is_refused_with_code_2_before_anything_is_written(string prefs)
    {
        using var run = new LauncherProcess();
        var (code, log) = run.Run("--headless", "--frames", "3", "--Host:PrefsPath=" + Path.Combine(run.Folder, prefs));
        Assert.True(code == 2, log);
        Assert.Contains("Host:PrefsPath", log);
        Assert.Contains(Program.LockFileName, log);
        // The refusal must be reported as a bad setting, not as a lock held by somebody else.
        Assert.DoesNotContain(Message, log);
        // Not even the persistent folder may have been created.
        Assert.Empty(Written(run));
    }

    [Fact]
    public void A_launcher_killed_with_SIGKILL_leaves_no_lock_that_blocks_the_next_start()
    {
        using var run = new LauncherProcess();
        var started = new ManualResetEventSlim();
        // No frame limit is given, so the launcher keeps running until it is killed. The callback
        // runs on a reader thread, hence the event to signal the test.
        using (var first = run.Start(line => { if (line.Contains("UpdateUILogic awake #4", StringComparison.Ordinal)) started.Set(); }, "--headless"))
        {
            Assert.True(started.Wait(TimeSpan.FromSeconds(60)), "the first launcher did not start up");
            // Proves that the launcher had made its lock file by the time it is killed; without
            // this the second start would show nothing.
            Assert.True(File.Exists(Path.Combine(run.Folder, "persistent", Program.LockFileName)));
            // SIGKILL cannot be handled, so the launcher gets no chance to clean up after itself.
            first.Kill(); // SIGKILL
            first.WaitForExit();
        }
        // The second start uses the same folder, with whatever the killed launcher left there.
        var (code, log) = run.Run("--headless", "--frames", "3");
        Assert.True(code == 0, log);
        Assert.DoesNotContain(Message, log);
    }

    [DisplayFact]
    public void With_a_window_the_message_shows_in_the_message_box_before_the_launcher_exits()
    {
        const int width = 800, height = 600;
        using var run = new LauncherProcess();
        var persistent = Path.Combine(run.Folder, "persistent");
        Directory.CreateDirectory(persistent);
        using var held = FileLock.TryAcquire(Path.Combine(persistent, Program.LockFileName));
        var png = Path.Combine(run.Folder, "notice.png");

        // The screenshot is taken at frame 3 by default, so 3 frames are just enough.
        var (code, log) = run.Run("--screenshot", png, "--frames", "3", $"--Host:WindowWidth={width}", $"--Host:WindowHeight={height}");
        Assert.True(code == Program.AnotherLauncherCode, log);
        Assert.Contains(Message + persistent, log);
        var image = Raylib.LoadImage(png);
        try
        {
            var layout = StartupScene.Layout.For(width, height);
            var box = layout.Box;
            // A point 12 pixels in from the box's corner is expected to show plain box colour,
            // clear of its text and buttons.
            Assert.True(Near(Raylib.GetImageColor(image, (int)box.X + 12, (int)box.Y + 12), StartupScene.BoxColor), "no message box");
            // The body text: dark glyph pixels on the box inside the body's rectangle.
            int ink = 0;
            for (var y = (int)(box.Y + layout.Body.Y); y < box.Y + layout.Body.Bottom; y++)
            for (var x = (int)(box.X + layout.Body.X); x < box.X + layout.Body.Right; x++)
                if (Raylib.GetImageColor(image, x, y) is { R: < 120, G: < 120, B: < 120 }) ink++;
            // Asking for more than 200 dark pixels keeps a few stray ones from passing as a
            // message.
            Assert.True(ink > 200, $"no text in the box's body ({ink} dark pixels)");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Compares against the unrounded channel values with a tolerance of 8 steps, ignoring alpha.
    /// </summary>
    private static bool Near(Color c, Engine.Drawing.ColorF expected) =>
        Math.Abs(c.R - expected.R * 255) <= 8 && Math.Abs(c.G - expected.G * 255) <= 8 && Math.Abs(c.B - expected.B * 255) <= 8;
}
