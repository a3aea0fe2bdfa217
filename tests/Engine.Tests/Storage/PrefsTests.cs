/*
 * Drives the static Prefs store and the files behind it: a snapshot of the whole state, a journal
 * that saves append to, and a JSON file in the older format under the path given to Open. A
 * typical test saves some values, closes the store with Prefs.Reset, changes the files as a kill
 * or damage would, and opens it again to see what survived. Prefs.ReadSaved shows what the files
 * hold while the open store may hold more. The store is shared by the process, hence the
 * collection and the HostStateScope.
 */
using Engine.Diagnostics;
using Engine.Storage;

namespace Engine.Tests.Storage;

[Collection("process-wide state")]
public class PrefsTests : IDisposable
{
    private readonly HostStateScope _state = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("prefs").FullName;

    public void Dispose()
    {
        _state.Dispose();
        Directory.Delete(_dir, true);
    }

    private string PathOf(string name) => Path.Combine(_dir, name);
    private string Snapshot => PathOf("prefs.snapshot");
    private string Journal => PathOf("prefs.journal");

    /// <summary>
    /// Reset drops the values in memory first, so whatever is read afterwards must have come from
    /// the files.
    /// </summary>
    private void Reopen()
    {
        Prefs.Reset();
        Prefs.Open(PathOf("prefs.json"));
    }

    [Fact]
    public void Values_survive_a_save_and_reopen()
    {
        var path = Path.Combine(_dir, "prefs.json");
        Prefs.Open(path);
        Prefs.SetInt("CurrentLanguage", 3);
        Prefs.SetString("/Res/ui/a.ab", "D41D8CD98F00B204E9800998ECF8427E");
        Prefs.SetString("quote\"and\\slash", "中文");
        Prefs.SetInt("gone", 1);
        Prefs.Save();
        // The second save has to record a removal and an overwrite, not only new keys.
        Prefs.DeleteKey("gone");
        Prefs.SetInt("CurrentLanguage", 4);
        Prefs.Save();

        Prefs.Reset();
        Prefs.Open(path);
        Assert.Equal(4, Prefs.GetInt("CurrentLanguage"));
        Assert.Equal("D41D8CD98F00B204E9800998ECF8427E", Prefs.GetString("/Res/ui/a.ab"));
        Assert.Equal("中文", Prefs.GetString("quote\"and\\slash"));
        Assert.True(Prefs.HasKey("CurrentLanguage"));
        Assert.False(Prefs.HasKey("gone"));
        Assert.False(Prefs.HasKey("missing"));
        Assert.Equal(7, Prefs.GetInt("missing", 7));
        Assert.Equal("", Prefs.GetString("CurrentLanguage")); // kinds are kept apart
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp-*"));
    }

    [Fact]
    public void Nothing_reaches_the_disk_before_an_explicit_save()
    {
        var path = Path.Combine(_dir, "prefs.json");
        Prefs.Open(path);
        Prefs.SetInt("a", 1);
        // The open store already has the value, but the files do not.
        Assert.False(Prefs.ReadSaved(path).ContainsKey("a"));
        Prefs.Save();
        Assert.Equal(1, Prefs.ReadSaved(path)["a"]);
    }

    [Fact]
    public void A_save_left_for_a_later_flush_is_in_the_files_at_once_and_flushed_by_the_next_save_or_the_close()
    {
        var path = Path.Combine(_dir, "prefs.json");
        Prefs.Open(path);
        Prefs.SetString("/Res/a.ab", "A");
        // The save is written to the files, where any reader sees it, but is not yet forced to
        // disk; HasUnflushedSaves tracks that difference.
        Prefs.Save(flushToDisk: false);
        Assert.Equal("A", Prefs.ReadSaved(path)["/Res/a.ab"]);
        Assert.True(Prefs.HasUnflushedSaves);
        // Nothing new: the save still flushes what waits.
        Prefs.Save();
        Assert.False(Prefs.HasUnflushedSaves);

        Prefs.SetString("/Res/b.ab", "B");
        Prefs.Save(flushToDisk: false);
        Prefs.DeleteKey("/Res/a.ab");
        // One flushing save also covers the earlier one that was left waiting.
        Prefs.Save();
        Assert.False(Prefs.HasUnflushedSaves);

        Prefs.SetString("/Res/c.ab", "C");
        Prefs.Save(flushToDisk: false);
        Assert.True(Prefs.HasUnflushedSaves);
        // The extra 50 ms puts the next save clearly past the delay, so it flushes although it
        // asks not to.
        Thread.Sleep(PrefsStore.FlushDelay + TimeSpan.FromMilliseconds(50));
        Prefs.SetString("/Res/d.ab", "D");
        Prefs.Save(flushToDisk: false);
        Assert.False(Prefs.HasUnflushedSaves); // the first save past the delay flushes

        Prefs.SetString("/Res/e.ab", "E");
        Prefs.Save(flushToDisk: false);
        Reopen();
        Assert.False(Prefs.HasUnflushedSaves);
        // Key "a" was deleted above, and "e" was flushed only by the close inside Reopen.
        Assert.Equal(["/Res/b.ab", "/Res/c.ab", "/Res/d.ab", "/Res/e.ab"], Prefs.ReadSaved(path).Keys.Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"a\": {\"nested\": 1}}")]
    [InlineData("{\"a\": 1, \"a\": 2}")]
    [InlineData("")]
    public void A_damaged_file_is_set_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        var path = Path.Combine(_dir, "prefs.json");
        // Valid JSON counts as damaged too when it is not a flat object with unique keys, as does
        // an empty file.
        File.WriteAllText(path, content);
        using var log = ConsoleLog.Capture();
        Prefs.Open(path);
        Assert.False(Prefs.HasKey("a"));
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Warning && e.Message.Contains("damaged"));
        Assert.False(File.Exists(path));
        // The file is moved aside with its content untouched, so it can still be examined.
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void A_json_file_of_an_earlier_version_is_carried_over_once()
    {
        var path = PathOf("prefs.json");
        File.WriteAllText(path, "{\"CurrentLanguage\": 2, \"/Res/a.ab\": \"ABC\"}");
        Prefs.Open(path);
        Assert.Equal(2, Prefs.GetInt("CurrentLanguage"));
        Assert.False(File.Exists(path));
        Prefs.SetString("/Res/b.ab", "DEF");
        Prefs.Save();

        // A JSON file that turns up once the store exists is not read again.
        File.WriteAllText(path, "{\"CurrentLanguage\": 5}");
        Reopen();
        Assert.Equal(2, Prefs.GetInt("CurrentLanguage"));
        Assert.Equal("ABC", Prefs.GetString("/Res/a.ab"));
        Assert.Equal("DEF", Prefs.GetString("/Res/b.ab"));
        // The late JSON file is removed even though its values were ignored.
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void An_unfinished_save_at_the_journal_end_is_dropped_and_later_saves_follow_the_last_whole_one()
    {
        Prefs.Open(PathOf("prefs.json"));
        Prefs.SetInt("a", 1);
        Prefs.Save();
        // The length after the first save marks where the second record begins, and so where the
        // cuts start.
        var afterFirst = new FileInfo(Journal).Length;
        Prefs.SetInt("a", 2);
        Prefs.SetString("b", "second save");
        Prefs.Save();
        Prefs.Reset();
        var whole = File.ReadAllBytes(Journal);

        // Every cut inside the second record, and garbage after a whole one, as a kill or power cut can leave.
        var tails = Enumerable.Range((int)afterFirst, whole.Length - (int)afterFirst).Select(n => whole[..n])
            .Append([.. whole[..(int)afterFirst], 0x10, 0, 0, 0, 1, 2, 3, 4, 5]);
        foreach (var journal in tails)
        {
            // Each pass replaces what the previous one saved; the Reset that ends the loop body
            // closes the store first.
            File.WriteAllBytes(Journal, journal);
            using var log = ConsoleLog.Capture();
            Reopen();
            Assert.Equal(1, Prefs.GetInt("a"));
            Assert.False(Prefs.HasKey("b"));
            // The shortest cut ends exactly after the first record, so nothing is torn and no
            // warning may appear; each longer journal must give one.
            Assert.Equal(journal.Length > afterFirst, log.Entries.Any(e => e.Kind == LogKind.Warning && e.Message.Contains("unfinished save")));

            // A new save must start where the last whole record ends. Appended after the torn
            // bytes, it would be lost on the next open.
            Prefs.SetInt("c", 3);
            Prefs.Save();
            Reopen();
            Assert.Equal((1, 3), (Prefs.GetInt("a"), Prefs.GetInt("c")));
            Prefs.Reset();
        }
    }

    [Theory]
    [InlineData(0)]   // signature
    [InlineData(12)]  // record length
    [InlineData(-1)]  // last byte of a value
    public void A_damaged_snapshot_is_set_aside_with_its_journal_and_the_store_starts_empty(int offset)
    {
        // "a" and "b" come in through the JSON import and "c" through a save, so the check below
        // covers both ways in.
        File.WriteAllText(PathOf("prefs.json"), "{\"a\": 1, \"b\": \"text\"}");
        Prefs.Open(PathOf("prefs.json"));
        Prefs.SetInt("c", 3);
        Prefs.Save();
        Prefs.Reset();
        var bytes = File.ReadAllBytes(Snapshot);
        // A negative offset counts from the end, so -1 is the last byte. XOR with a non-zero value
        // is certain to change the byte.
        bytes[offset < 0 ? bytes.Length + offset : offset] ^= 0x5A;
        File.WriteAllBytes(Snapshot, bytes);

        using var log = ConsoleLog.Capture();
        Reopen();
        Assert.False(Prefs.HasKey("a") || Prefs.HasKey("c"));
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Warning && e.Message.Contains("damaged"));
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_dir, "prefs.snapshot.damaged-*"))));
        // The journal holds only changes on top of the snapshot; replayed alone, it would bring
        // back "c" without "a" and "b".
        Assert.Single(Directory.GetFiles(_dir, "prefs.journal.damaged-*"));

        Prefs.SetInt("d", 4);
        Prefs.Save();
        Reopen();
        Assert.Equal(4, Prefs.GetInt("d"));
    }

    [Fact]
    public void The_journal_is_compacted_into_the_snapshot_once_it_outgrows_it_and_a_kill_in_between_loses_nothing()
    {
        Prefs.Open(PathOf("prefs.json"));
        var expected = new Dictionary<string, string>();
        var compactions = 0;
        // 3000 saves over 700 keys write each key four or five times, so the journal outgrows the
        // live values and has to be compacted.
        for (var i = 0; i < 3000; i++)
        {
            // Kept both to notice a compaction and to restore the journal as it was before it.
            var before = File.ReadAllBytes(Journal);
            var key = "/Res/file" + (i % 700) + ".ab";
            expected[key] = i.ToString("X32", System.Globalization.CultureInfo.InvariantCulture);
            Prefs.SetString(key, expected[key]);
            Prefs.Save();
            // A save normally lengthens the journal, so one that is no longer than before has been
            // compacted.
            if (new FileInfo(Journal).Length >= before.Length) continue;

            compactions++;
            // The snapshot was renamed into place but the journal not yet emptied: replaying it changes nothing.
            Prefs.Reset();
            // The restored journal ends one save before the new snapshot, so this round's value
            // must come from the snapshot and must not be undone by an older record of the same
            // key.
            File.WriteAllBytes(Journal, before);
            Prefs.Open(PathOf("prefs.json"));
            Assert.Equal(expected, expected.ToDictionary(p => p.Key, p => Prefs.GetString(p.Key)));
        }
        // Compaction must happen repeatedly, yet stay rare against 3000 saves, as each one
        // rewrites the whole state.
        Assert.InRange(compactions, 2, 100);
        // Below 64 KiB the journal may exceed a small snapshot; beyond that, the snapshot's own
        // size is the limit.
        Assert.True(new FileInfo(Journal).Length <= Math.Max(new FileInfo(Snapshot).Length, 64 * 1024));

        Reopen();
        Assert.Equal(expected, expected.ToDictionary(p => p.Key, p => Prefs.GetString(p.Key)));
        // The comparison above looks up only expected keys; the count also rules out extra ones.
        Assert.Equal(expected.Count, Prefs.ReadSaved(PathOf("prefs.json")).Count);
    }
}
