using System.Text;
using Engine.Diagnostics;
using Engine.Platform;
using Microsoft.AspNetCore.Http;
using TestSupport;

namespace ScriptMain.Tests.Download;

/// <summary>The version check against what a device and a CDN can hold: odd versions, huge files, folders that stay, faults.</summary>
public sealed class VersionCheckTests
{
    private static readonly Dictionary<string, byte[]> Version1 = UpdateRunSite.Files(("a.bin", 3000, 1), ("keep.txt", 10, 3));

    private const string CapError = "The body is larger than Host:MaxSmallFileBytes (65536 bytes)";

    private static UpdateRunSite Installed()
    {
        var site = new UpdateRunSite();
        site.Publish("1.0.0.1", Version1);
        Assert.Equal("Success", site.Update());
        site.Server.ResetCounters();
        return site;
    }

    private static string[] VersionWarnings(UpdateRunSite site) =>
        [.. site.Log.Messages(LogKind.Warning).Where(w => w.StartsWith("version file ", StringComparison.Ordinal))];

    [Theory]
    [InlineData("1.0.0.5.beta\napp\n", "1.0.0.5.beta", false)]
    [InlineData("1.0.0.5.6.7\n", "1.0.0.5.6.7", false)]
    [InlineData("1.0.0.5\r\napp\n", "1.0.0.5", false)]
    [InlineData("1.0.0.9\0\napp\n", null, true)]
    [InlineData("1.0.0.9.\u001B[2J\n", null, true)]
    [InlineData("1.0.0.9\t\n", null, true)]
    [InlineData("\f1.0.0.9\n", null, true)]
    [InlineData("1.0.0.9.\u0085\n", null, true)]
    public void The_packaged_version_is_read_by_its_first_four_numbers_and_a_control_character_makes_it_unreadable(
        string packaged, string? written, bool warns)
    {
        using var site = Installed();
        site.PackagedVersion(packaged);

        Assert.Equal("Success", site.Update());

        // Newer than the installed 1.0.0.1 only when it is read; the remote 1.0.0.1 is then not newer.
        Assert.Equal(written == null, File.Exists(UpdateRunSite.Content + "/a.bin"));
        Assert.Equal(written ?? "1.0.0.1", File.ReadAllText(PathConfig.Instance.LocalVersionFilePath));
        var warnings = VersionWarnings(site);
        if (warns)
            Assert.EndsWith("holds a control character; counted as 1.0.0.0", Assert.Single(warnings));
        else
            Assert.Empty(warnings);
        // The warning must not repeat the control character it complains about, or an escape
        // sequence in the file would reach the console.
        Assert.All(warnings, w => Assert.DoesNotContain(w, c => char.IsControl(c)));
    }

    [Fact]
    public void A_run_the_caller_built_and_started_reports_its_outcome()
    {
        using var site = new UpdateRunSite();
        site.Publish("1.0.0.1", Version1);
        site.Log.Clear();

        // The run is made and started by hand and not through site.Update(), so the site does not
        // track it as its current run, yet its outcome must still arrive through the same logic
        // object.
        var run = new ResDownload(site.Logic);
        site.Logic.StartTask(run.CheckResVersion());

        Assert.Equal("Success", site.WaitForOutcome());
        site.AssertInstalled("1.0.0.1");
        Assert.Null(site.Logic.CurrentUpdateRun);
    }

    [Fact]
    public void A_version_write_that_fails_after_the_clear_names_the_write()
    {
        using var site = Installed();
        site.PackagedVersion("1.0.0.5\n");
        var versionFile = PathConfig.Instance.LocalVersionFilePath;
        // The file has to go first, because a folder cannot be created under the name of an
        // existing file.
        File.Delete(versionFile);
        // A folder where the version file goes: the clear works, the write cannot.
        Directory.CreateDirectory(versionFile + "/in-the-way");

        Assert.Equal("GetVersionFail", site.Update());

        var error = Assert.Single(site.Log.Messages(LogKind.Error), e => e.StartsWith("could not ", StringComparison.Ordinal));
        Assert.StartsWith("could not write the local version file " + versionFile + ": ", error);
        // The content is already gone here: clearing comes before the write, so the error must
        // blame the write and not the clear.
        Assert.False(Directory.Exists(UpdateRunSite.Content));
        Assert.Equal(UpdateRunSite.Tip(33), site.BoxText);
    }

    [ImmutableFact]
    public void A_content_folder_that_cannot_be_cleared_stops_in_the_retry_box_with_the_old_version_on_record()
    {
        using var site = Installed();
        site.PackagedVersion("1.0.0.5\n");
        // An immutable file cannot be deleted even by root, so the clear fails for real. The
        // handle is disposed before the site, since using declarations unwind in reverse, which
        // lets the site remove its folders.
        using var held = ImmutableFile.Make(UpdateRunSite.Content + "/held/held.bin") ?? throw new InvalidOperationException("chattr +i refused");

        // The first pass is the start-up run and the second is OK in the box. The cause is still
        // there, so both must end the same way.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            Assert.Equal("GetVersionFail", attempt == 0 ? site.Update() : site.PressOk());
            var error = Assert.Single(site.Log.Messages(LogKind.Error), e => e.StartsWith("could not ", StringComparison.Ordinal));
            Assert.StartsWith("could not clear the persistent content folder " + UpdateRunSite.Content + ": ", error);
            Assert.Equal(UpdateRunSite.Tip(33), site.BoxText);
            // The packaged version is not recorded over content that is still partly there.
            Assert.Equal("1.0.0.1", File.ReadAllText(PathConfig.Instance.LocalVersionFilePath));
            Assert.True(File.Exists(held.Path));
            // The run stops at the failed clear, so no content is fetched on top of leftovers.
            Assert.Empty(site.ContentRequests());
        }
    }

    [ImmutableFact]
    public void A_download_cache_that_cannot_be_removed_ends_at_tip_17_with_the_update_installed()
    {
        using var site = new UpdateRunSite();
        site.Publish("1.0.0.1", Version1);
        // The held file sits in the cache from the start. It does not hinder the download or the
        // copy, only the removal at the end.
        using var held = ImmutableFile.Make(PathConfig.Instance.DownLoadCachePath + "/held.bin") ?? throw new InvalidOperationException("chattr +i refused");
        var stops = new List<string>();
        site.Logic.StartupStopped += stops.Add;

        Assert.Equal("CleanCacheFail", site.Update());

        Assert.Equal(UpdateRunSite.Tip(17), site.TipText);
        // This failure shows a tip without a retry box, but StartupStopped still reports it once.
        Assert.False(site.BoxShown);
        Assert.Equal(UpdateStep.CopyRes, site.Logic.CurrentUpdateRun!.CurUpdateStep);
        Assert.Equal(["update stopped: CleanCacheFail: " + UpdateRunSite.Tip(17)], stops);
        Assert.Contains(site.Log.Messages(LogKind.Error), e => e.StartsWith("could not remove the download cache " + PathConfig.Instance.DownLoadCachePath + ": ", StringComparison.Ordinal));
        Assert.Equal("1.0.0.1", File.ReadAllText(PathConfig.Instance.LocalVersionFilePath));
        Assert.Equal(Version1["a.bin"], File.ReadAllBytes(UpdateRunSite.Content + "/a.bin"));

        // The list and the version are in place, so the next start finds nothing to do.
        site.Server.ResetCounters();
        Assert.Equal("Success", site.Update());
        Assert.Empty(site.ContentRequests());
        Assert.Equal(0, site.Server.RequestCount(UpdateRunSite.Prefix + "UpdateInfo.txt"));
    }

    public static TheoryData<string> OversizedRemoteFiles => ["long first line", "line feeds after good lines"];

    [Theory]
    [MemberData(nameof(OversizedRemoteFiles))]
    public void A_remote_version_file_past_the_small_file_cap_fails_the_check_naming_the_cap(string kind)
    {
        using var site = Installed();
        var good = File.ReadAllText(site.TreeRoot + "/VersionInfo.txt").Replace("1.0.0.1\n", "1.0.0.2\n", StringComparison.Ordinal);
        site.PublishVersionFile(kind == "long first line" ? "1.0.0.2" + new string(' ', 70_000) + good[7..] : good + new string('\n', 70_000));

        Assert.Equal("GetVersionFail", site.Update());

        Assert.Contains(CapError, site.Log.Messages(LogKind.Error));
        Assert.Equal(UpdateRunSite.Tip(33), site.BoxText);
        Assert.Equal("1.0.0.1", File.ReadAllText(PathConfig.Instance.LocalVersionFilePath));
    }

    [Fact]
    public void An_endless_remote_version_file_fails_the_check_at_the_small_file_cap()
    {
        // Declared before the site so that it is disposed after it: the client goes away first and
        // the endless answer can end.
        using var server = new EndlessServer();
        using var site = new UpdateRunSite(cdnUrl: server.Host.BaseUrl);

        Assert.Equal("GetVersionFail", site.Update());

        Assert.Contains(CapError, site.Log.Messages(LogKind.Error));
        Assert.Equal(UpdateRunSite.Tip(33), site.BoxText);
    }

    /// <summary>Answers every request with a body that never ends; started and stopped off the host's thread.</summary>
    private sealed class EndlessServer : IDisposable
    {
        /// <summary>
        /// The constructor has to block until the server listens. Task.Run starts the work without
        /// the caller's synchronization context, so its continuations do not wait for the thread
        /// that is blocked here.
        /// </summary>
        public EndlessServer() =>
            Host = Task.Run(() => LoopbackHost.StartAsync(async context =>
            {
                // A chunk is 8 + 8184 = 8192 bytes, so eight chunks reach the cap of 65,536
                // exactly and the ninth passes it. The first line is a valid newer version, so
                // only the size can fail the check.
                var chunk = Encoding.ASCII.GetBytes("1.0.0.2\n" + new string('x', 8184));
                // The loop ends when the client drops the connection; a write in progress is
                // cancelled through the same token.
                while (!context.RequestAborted.IsCancellationRequested)
                    await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
            })).GetAwaiter().GetResult();

        public LoopbackHost Host { get; }

        public void Dispose() => Task.Run(() => Host.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }

    [Theory]
    [InlineData("local", true)]
    [InlineData("packaged", false)]
    public void A_local_or_packaged_version_file_past_the_small_file_cap_counts_as_the_first_version(string which, bool warns)
    {
        using var site = Installed();
        // Spaces after a number are read as part of it: only the cap keeps this file from counting as 1.0.0.9.
        var huge = "1.0.0.9" + new string(' ', 70_000);
        if (which == "local") File.WriteAllText(PathConfig.Instance.LocalVersionFilePath, huge);
        else site.PackagedVersion(huge);

        Assert.Equal("Success", site.Update());

        Assert.Contains("stringlocalversion " + (which == "local" ? "1.0.0.0" : "1.0.0.1") + ", stringappversion 1.0.0.0", site.Log.AllMessages);
        Assert.True(File.Exists(UpdateRunSite.Content + "/a.bin"));
        var warnings = VersionWarnings(site);
        if (warns)
            Assert.Equal("version file " + PathConfig.Instance.LocalVersionFilePath + " is larger than Host:MaxSmallFileBytes (65536 bytes); counted as 1.0.0.0", Assert.Single(warnings));
        else
            Assert.Empty(warnings);
    }

    [Theory]
    [InlineData(typeof(OutOfMemoryException))]
    [InlineData(typeof(InvalidOperationException))]
    public void A_fault_inside_the_version_task_ends_the_run_in_the_version_failure_box_and_OK_checks_again(Type fault)
    {
        using var site = new UpdateRunSite();
        site.Publish("1.0.0.1", Version1);
        var stops = new List<string>();
        site.Logic.StartupStopped += stops.Add;
        // The CDN address takes the wall clock: a fault there is one in the nested fetch of the version task.
        WallClock.Source = () => throw (Exception)Activator.CreateInstance(fault, "the clock broke")!;

        Assert.Equal("GetVersionFail", site.Update());

        Assert.Contains("the version check stopped: " + fault.Name + ": the clock broke", site.Log.Messages(LogKind.Error));
        Assert.Equal(UpdateRunSite.Tip(33), site.BoxText);
        Assert.Equal(["update stopped: GetVersionFail: " + UpdateRunSite.Tip(33)], stops);

        // The clock has to work again before OK is pressed, or the second check would stop at the
        // same fault.
        WallClock.Source = () => CdnScope.FixedNow;
        Assert.Equal("Success", site.PressOk());
        site.AssertInstalled("1.0.0.1");
    }
}

/// <summary>A fault in what the download queue calls back into the run ends the run in a box, not in a wait.</summary>
public sealed class UpdateRunFaultTests
{
    [Fact]
    public void A_fault_in_the_list_comparison_ends_the_run_in_the_list_failure_box_and_OK_updates()
    {
        using var site = new UpdateRunSite();
        var files = UpdateRunSite.Files(("a.bin", 3000, 1), ("data/b.bin", 500, 2));
        site.Publish("1.0.0.1", files);
        // The comparison stamps its addresses with the wall clock: the first reading once the list is in the cache
        // is the comparison's.
        var list = PathConfig.Instance.DownLoadCachePath + PathConfig.Instance.UpdateInfoFileName;
        // The file's existence is the trigger: readings made while the list is still being fetched
        // return the fixed time, and the first one after it has arrived throws. This moves the
        // fault past the version check and into the comparison.
        WallClock.Source = () => File.Exists(list) ? throw new OutOfMemoryException("no room for the list") : CdnScope.FixedNow;

        Assert.Equal("LoadRomoteFailListError", site.Update());

        Assert.Contains("the update stopped: OutOfMemoryException: no room for the list", site.Log.Messages(LogKind.Error));
        Assert.Equal(UpdateRunSite.Tip(33), site.BoxText);
        WallClock.Source = () => CdnScope.FixedNow;
        Assert.Equal("Success", site.PressOk());
        site.AssertInstalled("1.0.0.1");
    }

    [Fact]
    public void A_fault_after_the_run_reported_its_outcome_reports_no_second_one()
    {
        using var site = new UpdateRunSite();
        site.Publish("1.0.0.1", UpdateRunSite.Files(("a.bin", 3000, 1)));
        site.Server.SetFault(UpdateRunSite.Prefix + "Res/a.bin", ContentTool.Serve.FaultRule.WrongBytes());
        var faults = 0;
        // Only the first call throws. A second report would pass quietly and raise the count to 2,
        // which the last assertion would catch.
        site.Logic.StartupStopped += _ =>
        {
            if (faults++ == 0) throw new InvalidOperationException("a listener broke");
        };

        Assert.Equal("DownloadInComplete", site.Update());
        // The extra frames give a late second outcome time to appear before the log is counted.
        site.Screen.Host.RunFrames(5);

        Assert.Contains("the update stopped: InvalidOperationException: a listener broke", site.Log.Messages(LogKind.Error));
        Assert.Single(site.Log.Messages(LogKind.Info), m => m.StartsWith("UpdateFinish=", StringComparison.Ordinal));
        Assert.Equal(1, faults);
    }
}
