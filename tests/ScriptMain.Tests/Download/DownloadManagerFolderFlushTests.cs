using Engine.Platform;
using Engine.Storage;

namespace ScriptMain.Tests.Download;

/// <summary>
/// A power cut must not leave a ledger entry for a file whose move into place was lost: the destination folder is
/// flushed after each move and before the entry that vouches for the file is recorded.
/// </summary>
public sealed class DownloadManagerFolderFlushTests : IDisposable
{
    private readonly DownloadQueueHarness _h = new();
    private readonly List<(string Folder, bool[] InPlace, bool[] Vouched)> _flushes = [];
    private ResFileInfo_Main[] _records = [];

    public DownloadManagerFolderFlushTests() => FolderFlush.Flushing += OnFlushing;

    public void Dispose()
    {
        FolderFlush.Flushing -= OnFlushing;
        _h.Dispose();
    }

    private void OnFlushing(string folder)
    {
        if (!folder.StartsWith(_h.Root, StringComparison.Ordinal)) return;
        lock (_flushes)
            _flushes.Add((folder, _records.Select(r => File.Exists(r.localfile) && new FileInfo(r.localfile).Length == r.size).ToArray(),
                _records.Select(r => Prefs.HasKey(r.name)).ToArray()));
    }

    [Fact]
    public void Each_installed_file_has_its_folder_flushed_once_it_is_in_place_and_before_its_ledger_entry()
    {
        var records = _records = new[]
        {
            _h.Publish("a.bin", DownloadQueueHarness.Content(300, 1)),
            _h.Publish("data/b.bin", DownloadQueueHarness.Content(400, 2)),
            _h.Publish("data/c.bin", DownloadQueueHarness.Content(500, 3)),
        };
        // An entry of an earlier version: it goes before the move and must not be back before the flush.
        _h.InstallVerified(records[1], DownloadQueueHarness.Content(10, 9));

        _h.Start(records);
        _h.RunUntilCompleted();

        Assert.Equal([true], _h.Completions);
        for (var i = 0; i < records.Length; i++)
        {
            var folder = Path.GetDirectoryName(records[i].localfile);
            Assert.Contains(_flushes, f => f.Folder == folder && f.InPlace[i] && !f.Vouched[i]);
            Assert.Equal(records[i].md5, _h.SavedLedger(records[i].name));
        }
    }

    [Fact]
    public void A_folder_chain_made_for_a_file_is_flushed_into_its_parents_before_the_ledger_vouches_for_the_file()
    {
        var records = _records = new[]
        {
            _h.Publish("new/deeper/a.bin", DownloadQueueHarness.Content(300, 1)),
            _h.Publish("new/deeper/b.bin", DownloadQueueHarness.Content(400, 2)),
        };
        var deeper = Path.GetDirectoryName(records[0].localfile)!;
        var made = new[] { App.PersistentDataPath + "/Res", Path.GetDirectoryName(deeper)!, deeper };
        Directory.CreateDirectory(DownloadManager_Main.StagingFolder);

        _h.Start(records);
        _h.RunUntilCompleted();

        Assert.Equal([true], _h.Completions);
        // Each new folder's parent once, with nothing vouched for yet; the folders' own flushes follow the moves.
        var parents = _flushes.Where(f => f.Folder != deeper && f.Folder.StartsWith(App.PersistentDataPath, StringComparison.Ordinal)).ToList();
        Assert.Equal([App.PersistentDataPath, made[0], made[1]], parents.Select(f => Path.GetFullPath(f.Folder)));
        Assert.All(parents, f => Assert.DoesNotContain(true, f.Vouched));
        Assert.All(records, r => Assert.Equal(r.md5, _h.SavedLedger(r.name)));
    }
}
