/*
 * Checks AtomicFile.WriteAllBytes and FolderFlush against real files, in a temporary folder made
 * for each test. A write goes through a temporary file beside the target, named after it with a
 * ".tmp-" suffix, which is then moved over the target, and the folder is flushed last. The static
 * FolderFlush.Flushing event lets the tests see which folders are flushed and in what order. It
 * also fires for flushes made elsewhere in the process, so handlers keep to their own folder and
 * lock their list.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("atomic").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(_dir, "VideoVersion.txt");
        File.WriteAllText(path, "old version text");
        AtomicFile.WriteAllBytes(path, "2"u8);
        Assert.Equal("2", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(_dir));
    }

    [Fact]
    public void The_folder_is_flushed_after_the_move_so_the_new_name_is_on_disk_before_the_call_returns()
    {
        var path = Path.Combine(_dir, "VersionInfo.txt");
        File.WriteAllText(path, "1.0.0.1");
        var seen = new List<(string Folder, string Content)>();
        void OnFlushing(string folder)
        {
            if (folder == _dir) lock (seen) seen.Add((folder, File.ReadAllText(path)));
        }
        FolderFlush.Flushing += OnFlushing;
        try
        {
            AtomicFile.WriteAllBytes(path, "1.0.0.2"u8);
        }
        finally
        {
            FolderFlush.Flushing -= OnFlushing;
        }
        Assert.Equal([(_dir, "1.0.0.2")], seen);
        // A real folder flush, and a clear error for a folder that is not there.
        FolderFlush.Flush(_dir);
        Assert.ThrowsAny<IOException>(() => FolderFlush.Flush(Path.Combine(_dir, "missing")));
    }

    [Fact]
    public void A_folder_chain_made_for_a_file_has_each_new_folder_flushed_into_its_parent_and_an_existing_one_costs_no_flush()
    {
        var deepest = Path.Combine(_dir, "a", "b", "c");
        var seen = new List<(string Folder, bool ChildThere)>();
        // Ordered from the outside in, so that with _dir put in front, the folder at index i is
        // the parent of made[i].
        var made = new[] { Path.Combine(_dir, "a"), Path.Combine(_dir, "a", "b"), deepest };
        void OnFlushing(string folder)
        {
            if (!folder.StartsWith(_dir, StringComparison.Ordinal)) return;
            // For example, a flush of "a" gives index 1 and checks that made[1], "a/b", already
            // exists. The deepest folder gives index 3, which has no child to check and records
            // false.
            var index = Array.IndexOf([_dir, .. made], folder);
            lock (seen) seen.Add((folder, index >= 0 && index < made.Length && Directory.Exists(made[index])));
        }
        FolderFlush.Flushing += OnFlushing;
        try
        {
            // The trailing slash must not count as one more level.
            FolderFlush.CreateFolder(deepest + "/");
            Assert.True(Directory.Exists(deepest));
            // Each parent is flushed once its new child exists, from the top down; the deepest
            // folder has no new child and is not flushed.
            Assert.Equal([(_dir, true), (made[0], true), (made[1], true)], seen);
            seen.Clear();
            FolderFlush.CreateFolder(deepest);
            FolderFlush.CreateFolder(_dir);
            Assert.Empty(seen);
        }
        finally
        {
            FolderFlush.Flushing -= OnFlushing;
        }
        File.WriteAllText(Path.Combine(_dir, "file"), "");
        Assert.ThrowsAny<IOException>(() => FolderFlush.CreateFolder(Path.Combine(_dir, "file", "below")));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_and_leaves_no_temporary_file()
    {
        // A folder standing where the file should go: the move fails after the temporary file was written.
        var path = Path.Combine(_dir, "taken");
        Directory.CreateDirectory(path);
        // The content makes the folder non-empty, and its survival shows that the failed move did
        // not clear the target away.
        File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(path, "new"u8));
        Assert.True(Directory.Exists(path));
        Assert.Empty(Directory.GetFiles(_dir));
        // A write does not create the missing parent folder.
        Assert.Throws<DirectoryNotFoundException>(() => AtomicFile.WriteAllBytes(Path.Combine(_dir, "missing", "a.txt"), "x"u8));
    }

    [Fact]
    public void Stale_temporaries_of_the_target_are_removed_and_a_held_one_is_kept()
    {
        var path = Path.Combine(_dir, "list.txt");
        // Names an earlier process of the same id would have used, and one of another target.
        var stale = new[] { path + ".tmp-" + Environment.ProcessId + "-1", path + ".tmp-0123abcd" };
        foreach (var s in stale) File.WriteAllText(s, "half");
        var other = Path.Combine(_dir, "other.txt.tmp-1");
        File.WriteAllText(other, "not ours");
        var live = path + ".tmp-live";
        // This share mode lets others delete the file while it is open, so its survival depends on
        // the cleanup noticing the open handle, not on the delete failing.
        using (var held = new FileStream(live, FileMode.CreateNew, FileAccess.Write, FileShare.Delete))
        {
            AtomicFile.WriteAllBytes(path, "new"u8);
            Assert.True(File.Exists(live));
        }
        Assert.Equal("new", File.ReadAllText(path));
        Assert.All(stale, s => Assert.False(File.Exists(s)));
        Assert.True(File.Exists(other));
        // With the handle closed, the ".tmp-live" file is stale too, and this write removes it;
        // the temporary of the other target still stays.
        AtomicFile.WriteAllBytes(path, "newer"u8);
        Assert.Equal([path, other], Directory.GetFiles(_dir).Order(StringComparer.Ordinal));
    }
}
