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
}
