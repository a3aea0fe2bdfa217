/*
 * Each test builds an UpdateRunSite, publishes a version to its CDN tree and calls Update, which
 * drives a run and returns its result name, or "(box)" when the run waits on a question. PressOk
 * continues from a box in the same way. The checks then read the content folder, the local version
 * file, the saved ledger, the log and the server's request counts. Versions and faults have to be
 * in place before Update, and a repeat install needs a newer version, because an equal one ends
 * the run before the list is requested. App, Prefs and the content path are static, so tests share
 * them instead of owning them through their site.
 */
using System.Globalization;
using ContentTool.Build;
using ContentTool.Serve;
using Engine.Platform;
using Engine.Storage;
using TestSupport;

namespace ScriptMain.Tests.Download;

/// <summary>Whole update runs on the real frame loop against the content server, told as a user would see them.</summary>
public sealed class UpdateRunTests
{
    /// <summary>
    /// Each entry is path, length and seed. Lengths and seeds matter to later tests: the same pair
    /// gives the same bytes and so no new download, and the 70,000 and 10 bytes of the last two
    /// files enter the size sums of the mobile network test.
    /// </summary>
    private static readonly Dictionary<string, byte[]> Version1 =
        UpdateRunSite.Files(("a.bin", 3000, 1), ("dir/b.bin", 70_000, 2), ("keep.txt", 10, 3));

    private static void InstallVersion1(UpdateRunSite site)
    {
        site.Publish("1.0.0.1", Version1);
        Assert.Equal("Success", site.Update());
        site.AssertInstalled("1.0.0.1");
        site.Server.ResetCounters();
    }

    [Fact]
    public void A_first_install_fetches_every_file_and_the_next_start_finds_nothing_new()
    {
        using var site = new UpdateRunSite();
        site.Publish("1.0.0.1", Version1);

        Assert.Equal("Success", site.Update());
        site.AssertInstalled("1.0.0.1");
        Assert.False(site.BoxShown);
        Assert.Equal("1.0.0.1", GfxLogicBrige.Instance.GameVersion);
        Assert.Equal(["a.bin", "dir/b.bin", "keep.txt"], site.ContentRequests());

        // Without this reset the requests of the first install would still be counted, and the two
        // checks for no requests below would fail.
        site.Server.ResetCounters();
        Assert.Equal("Success", site.Update());
        Assert.False(site.BoxShown);
        Assert.Empty(site.ContentRequests());
        // Equal versions end the run at the version check, so even the list is not asked for.
        Assert.Equal(0, site.Server.RequestCount(UpdateRunSite.Prefix + "UpdateInfo.txt"));
        site.AssertInstalled("1.0.0.1");
    }

    [Fact]
    public void A_second_version_fetches_what_changed_or_is_new_and_keeps_the_rest()
    {
        using var site = new UpdateRunSite();
        InstallVersion1(site);
        // Read before the update, so that the last check compares with the bytes as they were on
        // the device.
        var dropped = File.ReadAllBytes(UpdateRunSite.Content + "/dir/b.bin");
        site.Publish("1.0.1.0", UpdateRunSite.Files(("a.bin", 3100, 11), ("keep.txt", 10, 3), ("new/c.bin", 500, 12)));

        Assert.Equal("Success", site.Update());

        site.AssertInstalled("1.0.1.0");
        // keep.txt has the same length and seed in both versions, so its hash is unchanged and it
        // is not requested.
        Assert.Equal(["a.bin", "new/c.bin"], site.ContentRequests());
        // A file the new list no longer names is left alone.
        Assert.Equal(dropped, File.ReadAllBytes(UpdateRunSite.Content + "/dir/b.bin"));
    }

    [Fact]
    public void A_listed_file_missing_from_the_device_is_fetched_again()
    {
        using var site = new UpdateRunSite();
        InstallVersion1(site);
        File.Delete(UpdateRunSite.Content + "/keep.txt");
        site.Publish("1.0.0.2", Version1);

        Assert.Equal("Success", site.Update());

        site.AssertInstalled("1.0.0.2");
        Assert.Equal(["keep.txt"], site.ContentRequests());
    }

    [Fact]
    public void Packaged_content_newer_than_local_clears_the_content_folder_first()
    {
        using var site = new UpdateRunSite();
        InstallVersion1(site);
        site.PackagedVersion("1.0.0.5\napp\n");

        site.Publish("1.0.0.5", Version1);
        Assert.Equal("Success", site.Update());
        // The remote version now equals the new local one, so nothing is fetched and the cleared
        // folder is not made again.
        Assert.False(Directory.Exists(UpdateRunSite.Content));
        Assert.Equal("1.0.0.5", File.ReadAllText(PathConfig.Instance.LocalVersionFilePath));
        Assert.Contains("stringlocalversion 1.0.0.1, stringappversion 1.0.0.5", site.Log.AllMessages);

        site.Publish("1.0.0.6", Version1);
        Assert.Equal("Success", site.Update());
        site.AssertInstalled("1.0.0.6");
        // The counters were not reset between the two runs, so exactly three requests also shows
        // that the first of them fetched nothing. All three files are needed again because the
        // clear took them.
        Assert.Equal(["a.bin", "dir/b.bin", "keep.txt"], site.ContentRequests());
    }

    [Fact]
    public void A_first_update_stopped_after_the_clear_keeps_what_it_verified_at_the_next_start()
    {
        using var site = new UpdateRunSite();
        site.PackagedVersion("1.0.0.5\napp\n");
        site.Publish("1.0.0.6", Version1);
        // Three failures use up the tries for keep.txt, while a.bin and dir/b.bin arrive and are
        // verified. The fault is then spent, so the next start gets the real file.
        site.Server.SetFault(UpdateRunSite.Prefix + "Res/keep.txt", FaultRule.WithStatus(500) with { Times = 3 });
        Assert.Equal("DownloadFail", site.Update());
        // The packaged version is written at the clear and not at the end of the update. That is
        // what keeps the next start from clearing again.
        Assert.Equal("1.0.0.5", File.ReadAllText(PathConfig.Instance.LocalVersionFilePath));

        // The next start: the packaged content is no longer newer, so the verified files stay.
        site.Screen.Box.SetActive(false);
        Assert.Equal("Success", site.Update());
        site.AssertInstalled("1.0.0.6");
        // The counts span both starts, so 1 means that the second start kept the file it found.
        Assert.Equal(1, site.Server.RequestCount(UpdateRunSite.Prefix + "Res/a.bin"));
        Assert.Equal(1, site.Server.RequestCount(UpdateRunSite.Prefix + "Res/dir/b.bin"));
        Assert.DoesNotContain(site.Log.AllMessages, m => m.Contains("stringappversion", StringComparison.Ordinal) && !m.Contains("stringlocalversion 1.0.0.5", StringComparison.Ordinal));
    }

    [Fact]
    public void With_the_primary_down_the_version_comes_from_the_secondary()
    {
        using var site = new UpdateRunSite(UpdateRunSite.Cdn.PrimaryDown);
        site.Publish("1.0.0.0", Version1);

        Assert.Equal("Success", site.Update());
        Assert.Equal(1, site.Server.RequestCount(UpdateRunSite.Prefix + "VersionInfo.txt"));

        // The list and the files are asked of the primary only, so an update cannot go on without it.
        site.Publish("1.0.0.1", Version1);
        Assert.Equal("GetUpdateInfoFileFail", site.Update());
        Assert.Equal(UpdateRunSite.Tip(33), site.BoxText);
        Assert.False(Directory.Exists(UpdateRunSite.Content));
    }

    [Fact]
    public void Without_a_network_the_version_check_fails_and_OK_checks_again()
    {
        using var site = new UpdateRunSite(UpdateRunSite.Cdn.Down);
        App.Reachability = NetworkReach.None;
        site.Publish("1.0.0.1", Version1);

        // Both sources are down, so no version can be read. The box leads to a new check, which
        // fails the same way because nothing has changed, and no request reaches the server in
        // either try.
        Assert.Equal("GetVersionFail", site.Update());
        Assert.True(site.BoxShown);
        Assert.Equal(UpdateRunSite.Tip(33), site.BoxText);
        Assert.Equal(UpdateRunSite.Tip(0), site.TipText);
        Assert.Equal("GetVersionFail", site.PressOk());
        Assert.Equal(0, site.Server.TotalRequestCount);
        Assert.False(Directory.Exists(UpdateRunSite.Content));
    }

    /// <summary>
    /// Two ways for a transfer to fail: an error status, and a body that breaks off. Both are
    /// expected to take the same path through the run.
    /// </summary>
    public static TheoryData<string> TransportFaults => ["status", "cut"];

    [Theory]
    [MemberData(nameof(TransportFaults))]
    public void Files_that_fail_in_transport_end_in_the_retry_box_and_OK_completes_the_run(string kind)
    {
        using var site = new UpdateRunSite();
        site.Publish("1.0.0.1", Version1);
        // The last file of the list, so its failures come in a row.
        var fault = kind == "status" ? FaultRule.WithStatus(500) : FaultRule.Truncated(4);
        site.Server.SetFault(UpdateRunSite.Prefix + "Res/keep.txt", fault with { Times = 3 });

        Assert.Equal("DownloadFail", site.Update());
        Assert.True(site.BoxShown);
        Assert.Equal(UpdateRunSite.Tip(33), site.BoxText);
        Assert.Equal(UpdateRunSite.Tip(13), site.TipText);
        // The run stays at this step while the box is up, and OK carries the same run on from
        // here.
        Assert.Equal(UpdateStep.ReTryDownLoadRes, site.Logic.CurrentUpdateRun!.CurUpdateStep);
        // The version file is written only by a run that completes. Were it written here, the next
        // start would take the device as up to date with keep.txt missing.
        Assert.False(File.Exists(PathConfig.Instance.LocalVersionFilePath));

        Assert.Equal("Success", site.PressOk());
        Assert.False(site.BoxShown);
        site.AssertInstalled("1.0.0.1");
        // Three failed requests and the one after OK make 4. The other two files were verified
        // before the failure, so the retry does not ask for them again.
        Assert.Equal(4, site.Server.RequestCount(UpdateRunSite.Prefix + "Res/keep.txt"));
        Assert.Equal(1, site.Server.RequestCount(UpdateRunSite.Prefix + "Res/a.bin"));
        Assert.Equal(1, site.Server.RequestCount(UpdateRunSite.Prefix + "Res/dir/b.bin"));
    }

    [Fact]
    public void A_file_whose_bytes_never_match_ends_in_the_incomplete_box_and_OK_fetches_it_again()
    {
        using var site = new UpdateRunSite();
        site.Publish("1.0.0.1", Version1);
        // Wrong bytes are given 4 requests before the run gives up, where transport failures are
        // given 3. With Times at 4 the fifth request, made after OK, gets the right file.
        site.Server.SetFault(UpdateRunSite.Prefix + "Res/a.bin", FaultRule.WrongBytes() with { Times = 4 });

        Assert.Equal("DownloadInComplete", site.Update());
        Assert.Equal(UpdateRunSite.Tip(35), site.BoxText);
        Assert.Equal(UpdateRunSite.Tip(36), site.TipText);
        Assert.Equal(4, site.Server.RequestCount(UpdateRunSite.Prefix + "Res/a.bin"));
        // A body that fails its hash must not be left under the file's real name, where it could
        // pass for installed content.
        Assert.False(File.Exists(UpdateRunSite.Content + "/a.bin"));

        Assert.Equal("Success", site.PressOk());
        site.AssertInstalled("1.0.0.1");
        Assert.Equal(5, site.Server.RequestCount(UpdateRunSite.Prefix + "Res/a.bin"));
        // A mismatch in the first file does not stop the others: keep.txt was fetched in the first
        // pass and is not fetched again.
        Assert.Equal(1, site.Server.RequestCount(UpdateRunSite.Prefix + "Res/keep.txt"));
    }

    /// <summary>
    /// The limit is 51,200 kB, which is 50 MB, and only a total above it asks, and only on carrier
    /// data. 51,201 kB is the smallest whole number that does, and since 51201 / 1024 is 50.001,
    /// the box still shows 50.00M.
    /// </summary>
    [Theory]
    [InlineData(NetworkReach.CarrierData, 51200, false)]
    [InlineData(NetworkReach.CarrierData, 51201, true)]
    [InlineData(NetworkReach.LocalNetwork, 80000, false)]
    [InlineData(NetworkReach.None, 80000, false)]
    public void A_large_download_over_a_mobile_network_asks_first(NetworkReach reach, int kilobytes, bool asks)
    {
        // The sizes add up to exactly the kilobytes given: dir/b.bin and keep.txt declare 70,010
        // bytes together, and a.bin declares the rest. For 51,200 kB that is 52,428,800 - 70,010 =
        // 52,358,790 bytes, though its body has only 3,000.
        using var site = new UpdateRunSite();
        App.Reachability = reach;
        // a.bin's declared size makes the download large (a body may be shorter than declared, never longer);
        // the other files declare what they hold.
        site.Publish("1.0.0.1", Version1, fn => fn == "a.bin" ? kilobytes * 1024 - 70_010 : Version1[fn].Length);

        var outcome = site.Update();

        if (!asks)
        {
            Assert.Equal("Success", outcome);
            site.AssertInstalled("1.0.0.1");
            return;
        }
        // The run has no result yet. It waits for the answer, and no content may be requested
        // until OK.
        Assert.Equal("(box)", outcome);
        Assert.Equal("系统监测当前不在WIFI环境，本次更新需要下载50.00M，是否更新？", site.BoxText);
        Assert.Equal(UpdateRunSite.Tip(3), site.TipText);
        Assert.Empty(site.ContentRequests());
        Assert.Equal("Success", site.PressOk());
        site.AssertInstalled("1.0.0.1");
    }

    [Fact]
    public void Cancel_in_the_mobile_question_quits_without_downloading()
    {
        using var site = new UpdateRunSite();
        App.Reachability = NetworkReach.CarrierData;
        // Three files of 30 MB each declare 90 MB, well above the 50 MB at which the question is
        // asked.
        site.Publish("1.0.0.1", Version1, _ => 30 * 1024 * 1024);

        Assert.Equal("(box)", site.Update());
        site.Logic.OnClickCancle();
        // The extra frames give the loop time to start a download, if cancelling had wrongly left
        // one pending, before the request check.
        site.Screen.Host.RunFrames(5);

        Assert.True(App.QuitRequested);
        Assert.Empty(site.ContentRequests());
        Assert.False(File.Exists(PathConfig.Instance.LocalVersionFilePath));
    }

    [Fact]
    public void A_list_with_a_byte_order_mark_and_sizes_that_count_0_installs()
    {
        using var site = new UpdateRunSite();
        // Publishing with size 0 gives every entry the same text to replace. The list is then
        // published again with a byte order mark and fractional sizes, and the files in the tree
        // stay as they were.
        site.Publish("1.0.0.1", Version1, _ => 0);
        var list = File.ReadAllText(site.TreeRoot + "/" + CdnTreeBuilder.UpdateListFile);
        site.PublishList("1.0.0.1", "\uFEFF" + list.Replace("\"size\":0", "\"size\":12.5", StringComparison.Ordinal));

        Assert.Equal("Success", site.Update());

        site.AssertInstalled("1.0.0.1");
        Assert.Equal(["a.bin", "dir/b.bin", "keep.txt"], site.ContentRequests());
    }

    [Fact]
    public void A_list_naming_both_a_file_and_its_temporary_name_installs_both()
    {
        using var site = new UpdateRunSite();
        // If a download were staged beside its target, the temporary of x could overwrite another
        // listed file. The three lengths and seeds differ, so a mix-up would show in the installed
        // bytes.
        site.Publish("1.0.0.1", UpdateRunSite.Files(("x", 400, 1), ("x" + DownloadManager_Main.TempSuffix, 500, 2), ("x.download", 600, 3)));

        Assert.Equal("Success", site.Update());

        site.AssertInstalled("1.0.0.1");
    }

    [Fact]
    public void A_file_of_the_last_version_where_a_folder_must_go_gives_way()
    {
        using var site = new UpdateRunSite();
        InstallVersion1(site);
        // The tree has the same limit as the device: keep.txt cannot be a file and a folder at
        // once, so the old file goes before the new version is published.
        File.Delete(site.TreeRoot + "/Res/keep.txt");
        site.Publish("1.0.0.2", UpdateRunSite.Files(("a.bin", 3000, 1), ("keep.txt/x.bin", 500, 4)));

        Assert.Equal("Success", site.Update());

        site.AssertInstalled("1.0.0.2");
        Assert.Equal(["keep.txt/x.bin"], site.ContentRequests());
        // The ledger entry has to go with the file. Left behind, it would vouch for a path that is
        // now a folder.
        Assert.Null(site.SavedLedger("/Res/keep.txt"));
        Assert.Contains(site.Log.Messages(Engine.Diagnostics.LogKind.Warning), w => w.StartsWith("removing " + UpdateRunSite.Content + "/keep.txt,", StringComparison.Ordinal));
    }

    // Versions in turn, each a list of "path:length:seed"; a path that was a folder of files becomes a file and back.
    public static TheoryData<string[]> FolderAndFileTurns => new()
    {
        new[] { "data/lvl0/a.bin:500:1 data/lvl0/sub/b.bin:600:2 x.bin:10:3", "data/lvl0:700:4 x.bin:10:3" },
        new[] { "data/lvl0:700:4", "data/lvl0/a.bin:500:1", "data/lvl0:700:4" },
        new[] { "data/lvl0/a.bin:500:1", "data/lvl0:700:4", "data/lvl0/a.bin:500:1" },
    };

    [Theory]
    [MemberData(nameof(FolderAndFileTurns))]
    public void A_folder_of_the_last_version_where_a_file_must_go_gives_way(string[] versions)
    {
        using var site = new UpdateRunSite();
        for (var i = 0; i < versions.Length; i++)
        {
            // The CDN tree of each version is built afresh, as a folder there cannot become a file either.
            if (Directory.Exists(site.TreeRoot + "/Res")) Directory.Delete(site.TreeRoot + "/Res", recursive: true);
            // Turns "data/lvl0:700:4" into the path data/lvl0, the length 700 and the seed 4.
            var files = UpdateRunSite.Files(versions[i].Split(' ').Select(f => f.Split(':'))
                .Select(f => (f[0], int.Parse(f[1], CultureInfo.InvariantCulture), int.Parse(f[2], CultureInfo.InvariantCulture))).ToArray());
            // The ledger as saved before this version. In the first row's second turn it holds two
            // files under data/lvl0 and x.bin; afterwards the two must be gone and x.bin must
            // still be there.
            var before = Prefs.ReadSaved(site.PrefsPath).Keys.Where(k => k.StartsWith("/Res/", StringComparison.Ordinal)).ToArray();
            var version = "1.0.0." + (i + 1).ToString(CultureInfo.InvariantCulture);
            site.Publish(version, files);

            Assert.Equal("Success", site.Update());

            site.AssertInstalled(version);
            // What the folder held left the ledger with it; nothing else did.
            foreach (var key in before)
                Assert.Equal(files.ContainsKey(key["/Res/".Length..]), site.SavedLedger(key) != null);
            // The colon tells the file "data/lvl0:700:4" from a path inside the folder,
            // "data/lvl0/a.bin:500:1". The first turn has no folder to remove, so no warning is
            // due. The last row expects one in its second turn and none in its third, which relies
            // on the log starting empty for each run.
            Assert.Equal(i > 0 && versions[i].Contains("data/lvl0:", StringComparison.Ordinal),
                site.Log.Messages(Engine.Diagnostics.LogKind.Warning).Any(w =>
                    w.StartsWith("removing " + UpdateRunSite.Content + "/data/lvl0, a folder the list names nothing in", StringComparison.Ordinal)));
        }
    }

    [ImmutableFact]
    public void A_folder_in_the_way_that_cannot_be_removed_fails_the_download_with_no_entry_for_what_it_held()
    {
        using var site = new UpdateRunSite();
        site.Publish("1.0.0.1", UpdateRunSite.Files(("data/lvl0/a.bin", 500, 1), ("data/lvl0/b.bin", 600, 2), ("x.bin", 10, 3)));
        Assert.Equal("Success", site.Update());
        var newer = UpdateRunSite.Files(("data/lvl0", 700, 4), ("x.bin", 10, 3));
        Directory.Delete(site.TreeRoot + "/Res/data/lvl0", recursive: true);
        site.Publish("1.0.0.2", newer);

        // held.bin is in the folder but in no list, and being immutable it makes the removal fail.
        // Make returns null when it cannot set the flag, and the test then stops instead of
        // passing for the wrong reason.
        using (ImmutableFile.Make(UpdateRunSite.Content + "/data/lvl0/held.bin") ?? throw new InvalidOperationException("chattr +i refused"))
        {
            Assert.Equal("DownloadFail", site.Update());
            Assert.Contains(site.Log.Messages(Engine.Diagnostics.LogKind.Warning), w => w.StartsWith("could not remove " + UpdateRunSite.Content + "/data/lvl0: ", StringComparison.Ordinal));
            // The entries went before any byte did: none vouches for a file that may be gone.
            Assert.Null(site.SavedLedger("/Res/data/lvl0/a.bin"));
            Assert.Null(site.SavedLedger("/Res/data/lvl0/b.bin"));
            // The local version stays at the old one, so a restart at this point would also take
            // up the update again.
            Assert.Equal("1.0.0.1", File.ReadAllText(PathConfig.Instance.LocalVersionFilePath));
        }

        // Has to come after the using block: disposing it releases held.bin, and only then can the
        // retry clear the folder.
        Assert.Equal("Success", site.PressOk());
        site.AssertInstalled("1.0.0.2");
    }

    [Fact]
    public void A_folder_in_the_way_is_removed_without_following_its_links()
    {
        using var site = new UpdateRunSite();
        using var outside = new TempFolder();
        site.Publish("1.0.0.1", UpdateRunSite.Files(("data/lvl0/a.bin", 500, 1), ("x.bin", 10, 3)));
        Assert.Equal("Success", site.Update());
        var folder = UpdateRunSite.Content + "/data/lvl0";
        // Links back to the folder itself would make a walk that follows them endless; one leads outside.
        Directory.CreateSymbolicLink(folder + "/loop1", folder);
        // The link is relative to the folder that holds it, so ".." leads to data, which contains
        // lvl0 again.
        Directory.CreateSymbolicLink(folder + "/loop2", "..");
        File.WriteAllText(outside.Path + "/kept.txt", "not ours");
        Directory.CreateSymbolicLink(folder + "/out", outside.Path);
        Directory.Delete(site.TreeRoot + "/Res/data/lvl0", recursive: true);
        site.Publish("1.0.0.2", UpdateRunSite.Files(("data/lvl0", 700, 4), ("x.bin", 10, 3)));

        Assert.Equal("Success", site.Update());

        site.AssertInstalled("1.0.0.2");
        Assert.Null(site.SavedLedger("/Res/data/lvl0/a.bin"));
        Assert.Equal("not ours", File.ReadAllText(outside.Path + "/kept.txt"));
    }

    /// <summary>
    /// Each row gives the kind of obstacle, the result expected and the name that the error log has
    /// to carry. The 300 characters are above the 255 that common filesystems allow for one name.
    /// </summary>
    public static TheoryData<string, string, string> StartFailures => new()
    {
        // A folder name longer than the filesystem allows: the file's folder cannot be made.
        { "content", "DownloadFail", "/Res/" + new string('f', 300) + "/x.bin" },
        // A file where the queue keeps its temporaries: not even the list can start.
        { "list", "GetUpdateInfoFileFail", "/UpdateInfo.txt" },
    };

    [Theory]
    [MemberData(nameof(StartFailures))]
    public void A_download_that_cannot_start_ends_in_its_box_and_OK_tries_again(string kind, string outcome, string name)
    {
        using var site = new UpdateRunSite();
        // Only the list is published here, as the tree could not hold so long a name either. The
        // hash is never compared, because the download fails before any request.
        if (kind == "content")
            site.PublishList("1.0.0.1", System.Text.Json.JsonSerializer.Serialize(new { fn = name["/Res/".Length..], md = "0123456789ABCDEF0123456789ABCDEF", size = 100 }) + "\n");
        else
        {
            site.Publish("1.0.0.1", Version1);
            Directory.CreateDirectory(App.PersistentDataPath);
            File.WriteAllText(DownloadManager_Main.StagingFolder, "in the way");
        }

        // The obstacle stays in place, so OK has to lead to the same result, box and log line as
        // the first try, and not to a hang or a false success.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            Assert.Equal(outcome, attempt == 0 ? site.Update() : site.PressOk());
            Assert.Equal(UpdateRunSite.Tip(33), site.BoxText);
            Assert.Contains(site.Log.Messages(Engine.Diagnostics.LogKind.Error), e => e.StartsWith("could not start the download of " + name + ": ", StringComparison.Ordinal));
            Assert.Empty(site.ContentRequests());
            Assert.False(File.Exists(PathConfig.Instance.LocalVersionFilePath));
        }
    }

    [Fact]
    public void A_retry_that_finds_every_file_in_place_installs_at_once()
    {
        using var site = new UpdateRunSite();
        site.Publish("1.0.0.1", Version1);
        site.Server.SetFault(UpdateRunSite.Prefix + "Res/keep.txt", FaultRule.WithStatus(500) with { Times = 3 });
        Assert.Equal("DownloadFail", site.Update());
        // The last file arrives and is recorded by other means before OK, so the queue has nothing left to start.
        File.Copy(site.TreeRoot + "/Res/keep.txt", UpdateRunSite.Content + "/keep.txt");
        // The file alone is not enough. The retry also goes by the ledger entry, the file's MD5
        // under its "/Res/" path, so both are put in place before OK.
        Engine.Storage.Prefs.SetString("/Res/keep.txt", Utils.GetMD5Hash(UpdateRunSite.Content + "/keep.txt"));
        Engine.Storage.Prefs.Save();

        Assert.Equal("Success", site.PressOk());

        site.AssertInstalled("1.0.0.1");
        // The 3 requests are the failed ones of the first pass. A fourth would mean that the retry
        // ignored the file in place.
        Assert.Equal(3, site.Server.RequestCount(UpdateRunSite.Prefix + "Res/keep.txt"));
    }

    [Fact]
    public void A_tip_31_format_that_does_not_parse_is_logged_once_and_the_run_goes_on()
    {
        // The brace opened before 0 is followed by a slash instead of a closing brace, so
        // string.Format throws a FormatException on it.
        const string bad = "T31 {0/{1} kB";
        using var site = new UpdateRunSite(tips: new Dictionary<int, string> { [31] = bad });
        site.Publish("1.0.0.1", Version1);

        // The hand-over after success has its own complaints about the test's empty package; these are the tip's.
        string[] Errors() =>
        [
            .. site.Log.Messages(Engine.Diagnostics.LogKind.Error).Concat(site.Log.Messages(Engine.Diagnostics.LogKind.Exception))
                .Where(m => m.Contains("tip 31", StringComparison.Ordinal) || m.Contains(nameof(FormatException), StringComparison.Ordinal)),
        ];

        Assert.Equal("Success", site.Update());
        // The tip is one that is shown while files download, so a bad format could be reported
        // again and again. Just one error may remain, and it has to quote the format.
        Assert.StartsWith("tip 31 format is not valid (", Assert.Single(Errors()));
        Assert.EndsWith("): " + bad, Errors()[0]);

        site.Publish("1.0.0.2", Version1);
        Assert.Equal("Success", site.Update());
        site.AssertInstalled("1.0.0.2");
        // Errors reads the log anew at each call. Here it sees the second run alone, which must
        // not complain about the same format again.
        Assert.Empty(Errors());
    }

    [Fact]
    public void An_empty_list_on_a_new_device_installs_and_succeeds()
    {
        using var site = new UpdateRunSite();
        site.PublishList("1.0.0.1", "");

        Assert.Equal("Success", site.Update());

        // An empty list is still saved as the installed list, and the version is still recorded,
        // so the next start has nothing to do.
        Assert.Equal("", File.ReadAllText(UpdateRunSite.Content + "/UpdateInfo.txt"));
        Assert.Equal("1.0.0.1", File.ReadAllText(PathConfig.Instance.LocalVersionFilePath));
    }

    [Fact]
    public void A_run_that_is_replaced_changes_nothing_when_its_callbacks_arrive()
    {
        using var site = new UpdateRunSite();
        InstallVersion1(site);
        // RunContinuationsAsynchronously keeps SetResult from running the server's waiting code on
        // the test's own thread, which also drives the frame loop.
        var hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        site.Publish("1.0.0.2", UpdateRunSite.Files(("a.bin", 3000, 9)));
        // With Times at 1 only the first run's list request is held.
        site.Server.SetFault(UpdateRunSite.Prefix + "UpdateInfo.txt", new FaultRule { HoldUntil = hold.Task, Times = 1 });

        site.Logic.BeginUpdate();
        // Waits until the server has the request. Starting the second run sooner could replace the
        // first before it had anything in flight.
        Assert.True(site.Screen.Host.RunUntil(() => site.Server.RequestCount(UpdateRunSite.Prefix + "UpdateInfo.txt") == 1, UpdateRunSite.Bound));
        var first = site.Logic.CurrentUpdateRun;
        // The second run finds the same version, is told no update is needed once the first list arrives late.
        File.WriteAllText(PathConfig.Instance.LocalVersionFilePath, "1.0.0.2");
        Assert.Equal("Success", site.Update());
        Assert.NotSame(first, site.Logic.CurrentUpdateRun);
        // Cleared once the second run has finished, so an "UpdateFinish=" line found later can
        // only come from the late answer to the first.
        site.Log.Clear();
        hold.SetResult();
        var queue = site.Logic.DownloadManager!;
        // Waits for the queue to empty and for the server's record to catch up with its count, and
        // the frames after it let the late callbacks run. Checking sooner would pass without
        // testing anything.
        Assert.True(site.Screen.Host.RunUntil(() => !queue.IsDownloading() && site.Server.Requests.Count >= site.Server.TotalRequestCount, UpdateRunSite.Bound));
        site.Screen.Host.RunFrames(5);

        Assert.DoesNotContain(site.Log.AllMessages, m => m.StartsWith("UpdateFinish=", StringComparison.Ordinal));
        Assert.False(site.BoxShown);
        // The new a.bin has seed 9 and the installed one seed 1, so equal bytes would mean that
        // the replaced run went on to download.
        Assert.NotEqual(File.ReadAllBytes(site.TreeRoot + "/Res/a.bin"), File.ReadAllBytes(UpdateRunSite.Content + "/a.bin"));
    }

    [Theory]
    [InlineData("1.0.0.9", "1.0.0.10", true, false)]
    [InlineData("1.0.0.5", "1.0.0.3", false, false)]
    [InlineData("1.0.0.5", "1.0.1", true, false)]
    [InlineData("1.0.0.5", "1.0.0", false, false)]
    [InlineData("2.0.0.0", "1.5.0.0", true, false)]
    [InlineData("1.0.0.7", "1.0.0.7", false, false)]
    [InlineData("", "1.0.0.0", false, true)]
    [InlineData("1.0.x.9", "1.0.0.1", true, true)]
    [InlineData("1.0.0.99999999999", "1.0.0.1", true, true)]
    [InlineData("1.0.0.5.beta", "1.0.0.3", false, false)]
    [InlineData("1.0.0.2", "1.0.0.3.x", true, false)]
    [InlineData("1.0.0.2", "1.0.0.3.4.5", true, false)]
    [InlineData("1.0.0.5\r", "1.0.0.5", false, false)]
    [InlineData("1.0.0.5\0", "1.0.0.3", true, true)]
    [InlineData("1.0.0.5\t", "1.0.0.3", true, true)]
    public void Versions_compare_number_by_number(string local, string remote, bool updates, bool warns)
    {
        using var site = new UpdateRunSite();
        Directory.CreateDirectory(App.PersistentDataPath);
        File.WriteAllText(PathConfig.Instance.LocalVersionFilePath, local);
        site.Publish(remote, Version1);

        Assert.Equal("Success", site.Update());

        // The list is requested only when the remote version counts as newer, so this count shows
        // how the comparison came out.
        Assert.Equal(updates ? 1 : 0, site.Server.RequestCount(UpdateRunSite.Prefix + "UpdateInfo.txt"));
        // Only warnings about version files are kept. An unreadable one has to be reported exactly
        // once, with the path of the local file.
        var warnings = site.Log.Messages(Engine.Diagnostics.LogKind.Warning).Where(w => w.StartsWith("version file ", StringComparison.Ordinal)).ToArray();
        if (warns)
            Assert.Contains(PathConfig.Instance.LocalVersionFilePath, Assert.Single(warnings));
        else
            Assert.Empty(warnings);
        // A CRLF line end is no part of the version.
        Assert.Equal(updates ? remote : warns ? "1.0.0.0" : local.TrimEnd('\r'), GfxLogicBrige.Instance.GameVersion);
    }
}
