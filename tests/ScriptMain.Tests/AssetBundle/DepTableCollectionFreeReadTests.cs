using System.Runtime;
using ContentTool.Build;
using GameFramework;

namespace ScriptMain.Tests.AssetBundle;

/// <summary>Alone in the process: a region without garbage collection is process-wide state.</summary>
[CollectionDefinition(nameof(CollectionFreeRead), DisableParallelization = true)]
public sealed class CollectionFreeRead;

/// <summary>
/// A table read holds off garbage collection while it builds its records; with or without the region the table is
/// the same, and the region never outlives the read nor takes over one the caller holds.
/// </summary>
[Collection(nameof(CollectionFreeRead))]
public class DepTableCollectionFreeReadTests
{
    public static TheoryData<DepTableLayout> Layouts => new() { DepTableLayout.Binary, DepTableLayout.Text };

    /// <summary>Bundles with no, one and several dependencies, non-ASCII names, a missing dependency and a repeat.</summary>
    private static DepTableEntry[] Entries()
    {
        var names = Enumerable.Range(0, 3000).Select(i => BundleNames.FileName("Assets/图/" + i + ".prefab")).ToArray();
        var entries = names.Select((name, i) => new DepTableEntry(name, "资源." + i,
            Enumerable.Range(0, i % 7).Select(k => names[(i * 31 + k * 17) % names.Length]).ToArray())).ToList();
        entries.Add(new DepTableEntry(names[5], "replaced", names[6], BundleNames.FileName("Assets/Missing.png")));
        return [.. entries];
    }

    private static AssetBundleDataReader Read(DepTableLayout layout, byte[] bytes, bool allowed, bool fromFile = false)
    {
        var reader = DepTableReadTests.ReaderFor(layout);
        reader.allowCollectionFreeRead = allowed;
        if (!fromFile)
        {
            reader.Read(new MemoryStream(bytes));
            return reader;
        }
        var path = Path.Combine(Path.GetTempPath(), "dep-" + Guid.NewGuid().ToString("N") + ".all");
        try
        {
            File.WriteAllBytes(path, bytes);
            reader.Read(File.OpenRead(path));
        }
        finally
        {
            File.Delete(path);
        }
        return reader;
    }

    /// <summary>Every record's names, dependencies and analysed links, in map order.</summary>
    private static string[] Describe(AssetBundleDataReader reader)
    {
        reader.Analyze();
        return reader.infoMap.Select(pair => string.Join("|", pair.Key, pair.Value.fullName, pair.Value.debugName,
            string.Join(",", pair.Value.dependencies),
            string.Join(",", pair.Value.dependList!.Select(d => d?.fullName ?? "-")))).ToArray();
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_table_is_the_same_whether_or_not_a_region_could_be_had(DepTableLayout layout)
    {
        var bytes = DepTableWriter.ToBytes(layout, Entries());
        var withRegion = Read(layout, bytes, allowed: true, fromFile: true);
        var without = Read(layout, bytes, allowed: false, fromFile: true);

        Assert.True(withRegion.lastReadHeldRegion);
        Assert.False(without.lastReadHeldRegion);
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        Assert.Equal(3000, withRegion.infoMap.Count);
        Assert.Equal("replaced", withRegion.GetAssetBundleInfo(BundleNames.FileName("Assets/图/5.prefab"))!.debugName);
        Assert.Equal(Describe(without), Describe(withRegion));
    }

    [Fact]
    public void A_binary_file_read_a_few_bytes_at_a_time_gives_the_table_read_from_memory()
    {
        var bytes = DepTableWriter.ToBytes(DepTableLayout.Binary, Entries());
        var path = Path.Combine(Path.GetTempPath(), "dep-" + Guid.NewGuid().ToString("N") + ".all");
        try
        {
            File.WriteAllBytes(path, bytes);
            // Pieces shorter than a name, so names are held whole across piece boundaries too.
            var fromFile = new AssetBundleDataBinaryReader { pieceBytes = 7 };
            var stream = File.OpenRead(path);
            fromFile.Read(stream);

            Assert.False(stream.CanRead);
            Assert.True(fromFile.lastReadHeldRegion);
            Assert.Equal(Describe(Read(DepTableLayout.Binary, bytes, allowed: false)), Describe(fromFile));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_fault_in_the_middle_ends_the_region_and_keeps_the_records_before_it(DepTableLayout layout)
    {
        var good = DepTableWriter.ToBytes(layout, Entries());
        // The last record loses its tail: a binary index cut in half, a text table short of a dependency line.
        var cut = layout == DepTableLayout.Binary ? good[..^2] : good[..(Array.LastIndexOf(good, (byte)'\n', good.Length - 2) + 1)];
        var stream = new MemoryStream(cut);
        var reader = DepTableReadTests.ReaderFor(layout);

        Assert.Throws<DependencyTableFormatException>(() => reader.Read(stream));
        Assert.True(reader.lastReadHeldRegion);
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        Assert.True(stream.CanRead);
        Assert.Equal(Describe(Read(layout, DepTableWriter.ToBytes(layout, Entries()[..^1]), allowed: false)), Describe(reader));
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_region_the_caller_holds_is_left_to_the_caller(DepTableLayout layout)
    {
        var bytes = DepTableWriter.ToBytes(layout, Entries());
        Assert.True(GC.TryStartNoGCRegion(64L << 20));
        AssetBundleDataReader reader;
        try
        {
            reader = Read(layout, bytes, allowed: true);
            Assert.False(reader.lastReadHeldRegion);
            Assert.Equal(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        }
        finally
        {
            if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        }
        Assert.Equal(Describe(Read(layout, bytes, allowed: false)), Describe(reader));
    }

    [Fact]
    public void A_table_that_allocates_past_its_region_is_read_whole_after_the_region_runs_out()
    {
        // One-character names take a dozen times their bytes, far past what the region is sized for.
        var entries = Enumerable.Range(0, 200_000).Select(i => new DepTableEntry(((char)('a' + i % 26)).ToString() + (i / 26).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "d", "x")).ToArray();
        var bytes = DepTableWriter.ToBytes(DepTableLayout.Text, entries);
        var collections = GC.CollectionCount(0);
        var reader = Read(DepTableLayout.Text, bytes, allowed: true, fromFile: true);

        Assert.True(reader.lastReadHeldRegion);
        // One collection starts the region, a later one ends it when it runs out.
        Assert.True(GC.CollectionCount(0) >= collections + 2, $"{GC.CollectionCount(0) - collections} collections");
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        Assert.Equal(entries.Length, reader.infoMap.Count);
        Assert.All(reader.infoMap.Values, r => Assert.Equal(["x"], r.dependencies));
    }
}
