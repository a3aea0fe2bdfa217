using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>
/// One open preferences store at a time: two writers appending at their own ends would overwrite each other's
/// saves. A second open is refused before it reads or writes anything; the lock goes with its holder.
/// </summary>
[Collection("process-wide state")]
public sealed class StoreLockTests : IDisposable
{
    private readonly HostStateScope _state = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("store-lock").FullName;

    public void Dispose()
    {
        _state.Dispose();
        Directory.Delete(_dir, true);
    }

    private string PathOf(string name) => Path.Combine(_dir, name);

    // The store's files; its lock file cannot be read while held.
    private Dictionary<string, byte[]> Files() =>
        Directory.GetFiles(_dir).Where(f => !f.EndsWith(".lock", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes, StringComparer.Ordinal);

    [Fact]
    public void A_second_open_of_an_open_store_is_refused_and_changes_nothing_and_the_first_keeps_saving()
    {
        var path = PathOf("prefs.json");
        Prefs.Open(path);
        Prefs.SetString("kept", "1");
        Prefs.Save();
        // A torn save at the journal's end: an open that went ahead would cut it off.
        File.AppendAllText(PathOf("prefs.journal"), "torn");
        var before = Files();

        var refused = Assert.Throws<LockedByAnotherException>(() => PrefsStore.Open(path, new Dictionary<string, object>()).Dispose());
        Assert.Equal(_dir, refused.Folder);
        var after = Files();
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.All(before, f => Assert.Equal(f.Value, after[f.Key]));

        // Opening the same store again through the one open here closes that one first.
        Prefs.Open(path);
        Assert.Equal("1", Prefs.GetString("kept"));
        Prefs.SetString("later", "2");
        Prefs.Save();
        Prefs.Reset();
        Assert.Equal("2", Prefs.ReadSaved(path)["later"]);
        // Closed, the lock is free again.
        PrefsStore.Open(path, new Dictionary<string, object>()).Dispose();
    }

    [Fact]
    public void A_lock_is_exclusive_across_handles_and_free_once_disposed()
    {
        var path = PathOf("device.lock");
        using (var held = FileLock.TryAcquire(path))
        {
            Assert.NotNull(held);
            Assert.Null(FileLock.TryAcquire(path));
        }
        using var again = FileLock.TryAcquire(path);
        Assert.NotNull(again);
        Assert.Throws<DirectoryNotFoundException>(() => FileLock.TryAcquire(PathOf("missing/x.lock")));
    }
}
