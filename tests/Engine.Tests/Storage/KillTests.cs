/*
 * Runs KillTarget.dll as a child process and follows its progress through the lines it prints:
 * "loaded N whole" once for preferences, then "saved N" for each completed save. A test waits for
 * a few saves, kills the child after a random spin and compares the files with the last number
 * reported. A save can be complete before its line is printed, so the checks accept the reported
 * number or the next one. The result of each round is carried into the following one, whose
 * process starts from the files left behind.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Engine.Tests.Storage;

/// <summary>
/// A real process rewrites a file in a loop and is killed with SIGKILL at many points: the file must always be
/// wholly the last completed save or the one in flight, temporaries must not pile up, and the next process must
/// save as usual.
/// </summary>
public sealed partial class KillTests : IDisposable
{
    private const int Rounds = 16;
    /// <summary>
    /// Bounds each single wait, not a whole test.
    /// </summary>
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(60);
    private readonly string _dir = Directory.CreateTempSubdirectory("kill").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Atomic_writes_killed_at_any_point_leave_the_old_or_the_new_file_whole()
    {
        var path = Path.Combine(_dir, "VersionInfo.txt");
        // The fixed seed repeats the same spin counts in each run, though scheduling still moves
        // the exact point of the kill.
        var random = new Random(1);
        // What the file held after the previous round; it is still valid when the new process is
        // killed before replacing it.
        long lastSaved = 0;
        var lastPid = 0;
        for (var round = 0; round < Rounds; round++)
        {
            using var target = new Target("atomic", path);
            // Waits for one to four saves in turn, so round 5 waits for two, then spins up to
            // 199,999 times to land somewhere in a later save.
            target.KillAfter(1 + round % 4, random.Next(0, 200_000));
            var (pid, save) = ReadAtomic(path);
            // The file is what the killed process saved last, or the save it was in when the kill came.
            Assert.True(pid == target.Id && (save == target.LastSaved || save == target.LastSaved + 1)
                        || pid == lastPid && save == lastSaved && target.LastSaved == 0,
                $"round {round}: file holds save {save} of {pid}, process {target.Id} reported {target.LastSaved}");
            (lastPid, lastSaved) = (pid, save);
            // A kill can strand the temporary of the save in flight, but the next process removes
            // it when it writes, so two at once means the cleanup failed.
            Assert.True(Temporaries(path).Length <= 1, "temporaries pile up: " + string.Join(", ", Temporaries(path)));
        }
        // Given a count, the target stops by itself after that many saves; this one numbers them
        // from 1, so the last is 3.
        using (var final = new Target("atomic", path, 3))
            Assert.Equal(3, final.RunToEnd());
        Assert.Equal(3, ReadAtomic(path).Save);
        Assert.Empty(Temporaries(path));
    }

    [Fact]
    public void Preferences_saves_killed_at_any_point_keep_the_saved_state_or_the_one_before()
    {
        var path = Path.Combine(_dir, "prefs", "launcher.prefs");
        using (var first = new Target("prefs", path, 1))
        {
            Assert.Equal(0, first.Loaded());
            Assert.Equal(1, first.RunToEnd());
        }
        // The number of store files after one undisturbed save, used at the end as the measure for
        // leftovers.
        var entries = Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!).Count(e => !e.EndsWith(".lock", StringComparison.Ordinal));
        var random = new Random(2);
        long saved = 1;
        for (var round = 0; round < Rounds; round++)
        {
            using var target = new Target("prefs", path);
            var loaded = target.Loaded();
            // If 7 was the last number reported, 8 may have reached the files before the kill, so
            // loading either is right; 6 would be a lost save.
            Assert.True(loaded == saved || loaded == saved + 1, $"round {round}: loaded {loaded} after save {saved}");
            target.KillAfter(1 + round % 4, random.Next(0, 200_000));
            // The preferences target numbers its saves onward from the one it loaded, so this
            // value never falls from round to round.
            saved = Math.Max(loaded, target.LastSaved);
        }
        using (var final = new Target("prefs", path, 2))
        {
            var loaded = final.Loaded();
            Assert.True(loaded == saved || loaded == saved + 1, $"loaded {loaded} after save {saved}");
            // Two more saves counted from the loaded one: after loading 20, the last is 22.
            Assert.Equal(loaded + 2, final.RunToEnd());
        }
        // Beside the lock file that an open store holds, the store keeps at most a snapshot and a journal; anything
        // more is a leftover piling up.
        var left = Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!).Where(e => !e.EndsWith(".lock", StringComparison.Ordinal)).ToArray();
        Assert.DoesNotContain(left, e => e.Contains(".damaged", StringComparison.Ordinal) || e.Contains(".tmp", StringComparison.Ordinal));
        Assert.True(left.Length <= Math.Max(entries, 2), "files pile up: " + string.Join(", ", left));
    }

    [Fact]
    public void A_store_open_in_a_live_process_cannot_be_opened_and_its_kill_leaves_no_lock()
    {
        var path = Path.Combine(_dir, "prefs", "launcher.prefs");
        using (var target = new Target("prefs", path))
        {
            // The "loaded" line proves that the child has the store open; without this wait the
            // open below could get the lock first.
            Assert.Equal(0, target.Loaded());
            // Dispose matters only if the open wrongly succeeds: it then gives the store back
            // before the assertion fails.
            var refused = Assert.Throws<Engine.Storage.LockedByAnotherException>(
                () => Engine.Storage.PrefsStore.Open(path, new Dictionary<string, object>()).Dispose());
            Assert.Equal(Path.GetDirectoryName(path), refused.Folder);
            // Waiting for one completed save ensures that there is a "generation" value to find
            // below.
            target.KillAfter(1, 0);
        }
        var values = new Dictionary<string, object>();
        Engine.Storage.PrefsStore.Open(path, values).Dispose();
        Assert.True(values.ContainsKey("generation"));
    }

    /// <summary>
    /// Rebuilds the full expected text from the process id and save number in the header and
    /// compares all of it, so a cut file or a mix of two saves fails even when the header is
    /// intact.
    /// </summary>
    private static (int Pid, long Save) ReadAtomic(string path)
    {
        var text = File.ReadAllText(path);
        var header = Header().Match(text);
        Assert.True(header.Success, "no header: " + text[..Math.Min(80, text.Length)]);
        var pid = int.Parse(header.Groups[1].Value, CultureInfo.InvariantCulture);
        var save = long.Parse(header.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.True(KillTargetContent.Atomic(pid, save) == text, $"save {save} of {pid} is torn ({text.Length} characters)");
        return (pid, save);
    }

    private static string[] Temporaries(string path) =>
        Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".tmp*");

    [GeneratedRegex(@"\Apid (\d+) save (\d+)\n")]
    private static partial Regex Header();

    /// <summary>One run of the kill target, its output read line by line.</summary>
    private sealed class Target : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Filled by the output callbacks and emptied by the test thread; a null entry marks the
        /// end of standard output.
        /// </summary>
        private readonly BlockingCollection<string?> _lines = new();

        public Target(string verb, string path, long? count = null)
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "KillTarget.dll"));
            start.ArgumentList.Add(verb);
            start.ArgumentList.Add(path);
            // Without a count the target goes on saving until it is killed.
            if (count != null) start.ArgumentList.Add(count.Value.ToString(CultureInfo.InvariantCulture));
            start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
            _process = new Process { StartInfo = start };
            _process.OutputDataReceived += (_, e) => _lines.Add(e.Data);
            // The null that ends standard error is dropped, because queued it would look like the
            // end of standard output. Real error lines carry a prefix that makes Loaded or Take
            // fail and show the text.
            _process.ErrorDataReceived += (_, e) => { if (e.Data != null) _lines.Add("stderr: " + e.Data); };
            _process.Start();
            // Both streams are read as they come, since a child writing to a full pipe nobody
            // reads would block.
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public int Id => _process.Id;

        /// <summary>The last "saved N" the process printed.</summary>
        public long LastSaved { get; private set; }

        /// <summary>
        /// Must be the first read on a preferences target, as Take accepts only "saved" lines. It
        /// returns the save number found in the store, 0 for a new one.
        /// </summary>
        public long Loaded()
        {
            var line = Next() ?? throw new Xunit.Sdk.XunitException("the process ended before it loaded");
            var parts = line.Split(' ');
            Assert.True(parts is ["loaded", _, "whole"], "preferences loaded torn or not at all: " + line);
            return long.Parse(parts[1], CultureInfo.InvariantCulture);
        }

        /// <summary>Waits for <paramref name="saves"/> completed saves, spins a while, kills, and reads the rest.</summary>
        public void KillAfter(int saves, int spins)
        {
            for (var i = 0; i < saves; i++)
                Take(Next() ?? throw new Xunit.Sdk.XunitException("the process ended early"));
            // Spinning gives far finer delays than Thread.Sleep, so kills can fall inside a single
            // save.
            Thread.SpinWait(spins);
            _process.Kill(); // SIGKILL
            // The wait with a limit catches a child that hangs, but it can return before the last
            // output callbacks have run; the second wait covers those.
            Assert.True(_process.WaitForExit(s_wait), "the killed process did not end");
            _process.WaitForExit(); // drains the output
            while (Next() is { } line) Take(line);
        }

        /// <summary>Reads to the end and returns the last save; the process must exit cleanly.</summary>
        public long RunToEnd()
        {
            while (Next() is { } line) Take(line);
            Assert.True(_process.WaitForExit(s_wait), "the process did not end");
            Assert.Equal(0, _process.ExitCode);
            return LastSaved;
        }

        /// <summary>
        /// Returns null at the end of output and throws on a timeout. The end marker goes back into
        /// the queue, so further calls return null at once instead of waiting the full minute.
        /// </summary>
        private string? Next()
        {
            if (!_lines.TryTake(out var line, s_wait))
                throw new Xunit.Sdk.XunitException("no output from the kill target within " + s_wait);
            if (line == null) _lines.Add(null); // end of output stays the end
            return line;
        }

        private void Take(string line)
        {
            Assert.StartsWith("saved ", line);
            LastSaved = long.Parse(line["saved ".Length..], CultureInfo.InvariantCulture);
        }

        public void Dispose()
        {
            // After a failed assertion the child may still be saving, and must be stopped before
            // the test folder is deleted. The exception is swallowed because the process can end
            // between the check and the kill.
            try { if (!_process.HasExited) _process.Kill(); } catch (InvalidOperationException) { }
            _process.Dispose();
        }
    }
}
