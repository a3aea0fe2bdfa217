/*
 * Writes dependency tables in both layouts, reads them back and checks the resulting records,
 * first as read and then after Analyze. The usual path runs from DepTableEntry values through
 * DepTableWriter.ToBytes and a reader into infoMap, while tests of format details build the bytes
 * step by step with BinaryDepTableWriter or TextDepTableWriter. Reading and linking are separate
 * steps: Read stores dependency names and leaves dependList null, and Analyze later resolves those
 * names against the map as it then stands. Several reads into one reader add to the same map.
 */
using ContentTool.Build;
using GameFramework;

namespace ScriptMain.Tests.AssetBundle;

/// <summary>Both layouts of "dep.all", written by the content tool and read by the launcher's readers.</summary>
public class DepTableReadTests
{
    /// <summary>
    /// The binary reader is handed out as its base type, so the theories drive both layouts through
    /// the same calls. Any layout other than Text gets the binary reader.
    /// </summary>
    internal static AssetBundleDataReader ReaderFor(DepTableLayout layout) =>
        layout == DepTableLayout.Text ? new AssetBundleDataReader() : new AssetBundleDataBinaryReader();

    /// <summary>
    /// A wrong signature does not throw, so a table of the other layout would come back here as a
    /// reader with an empty map.
    /// </summary>
    internal static AssetBundleDataReader Read(DepTableLayout layout, byte[] table)
    {
        var reader = ReaderFor(layout);
        reader.Read(new MemoryStream(table));
        return reader;
    }

    /// <summary>
    /// These names are computed at run time and cannot be attribute arguments, which is why the
    /// InlineData rows below pass indices or plain text instead.
    /// </summary>
    private static readonly string A = BundleNames.FileName("Assets/UI/Main.prefab");
    private static readonly string B = BundleNames.FileName("Assets/UI/Atlas.png");
    private static readonly string C = BundleNames.FileName("Assets/UI/图标.png");

    public static TheoryData<DepTableLayout> Layouts => new() { DepTableLayout.Binary, DepTableLayout.Text };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Records_keep_names_and_dependency_order_and_the_stream_is_closed(DepTableLayout layout)
    {
        var stream = new MemoryStream(DepTableWriter.ToBytes(layout,
            new DepTableEntry(A, "assets.ui.main.prefab", C, B),
            new DepTableEntry(B, "assets.ui.atlas.png"),
            new DepTableEntry(C, "图标")));
        var reader = ReaderFor(layout);
        reader.Read(stream);

        // A completed read closes the stream, whereas a format error or a wrong signature leaves
        // it open.
        Assert.False(stream.CanRead);
        Assert.Equal(3, reader.infoMap.Count);
        var a = reader.GetAssetBundleInfo(A)!;
        Assert.Equal(A, a.fullName);
        Assert.Equal("assets.ui.main.prefab", a.debugName);
        // A lists C before B while the table holds B before C, so a reader that sorted
        // dependencies or followed the record order would fail here.
        Assert.Equal([C, B], a.dependencies);
        Assert.False(a.isAnalyzed);
        Assert.Null(a.dependList);
        Assert.Empty(reader.GetAssetBundleInfo(B)!.dependencies);
        Assert.Equal("图标", reader.GetAssetBundleInfo(C)!.debugName);
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void An_empty_table_gives_no_records(DepTableLayout layout) =>
        Assert.Empty(Read(layout, DepTableWriter.ToBytes(layout)).infoMap);

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_later_of_two_records_with_one_name_wins_and_reads_accumulate(DepTableLayout layout)
    {
        var reader = Read(layout, DepTableWriter.ToBytes(layout, new DepTableEntry(A, "first"), new DepTableEntry(A, "second", B)));
        Assert.Equal("second", reader.GetAssetBundleInfo(A)!.debugName);

        // The second table holds only B, so a count of 2 shows that A from the first read was
        // kept.
        reader.Read(new MemoryStream(DepTableWriter.ToBytes(layout, new DepTableEntry(B, "other"))));
        Assert.Equal(2, reader.infoMap.Count);
    }

    /// <summary>The records of a name the name table holds twice: the one later in the file wins, whichever entry it names.</summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, "second")]
    [InlineData(new[] { 1, 0 }, "second")]
    [InlineData(new[] { 1, 1 }, "second")]
    public void A_name_held_twice_by_the_binary_name_table_keeps_the_later_record(int[] entries, string winner)
    {
        // Indices 0 and 1 both mean A, and 2 means B. With entries 1 and 0, "first" goes through
        // index 1 and "second" through index 0; a reader that filled the map in name table order
        // would end with "first", but file order must decide.
        var bytes = new MemoryStream();
        new BinaryDepTableWriter(bytes).Signature().NameTable([A, A, B])
            .Record("first", entries[0], 2).Record("other", 2).Record("second", entries[1]);
        var reader = new AssetBundleDataBinaryReader();
        reader.Read(new MemoryStream(bytes.ToArray()));

        Assert.Equal(2, reader.infoMap.Count);
        Assert.Equal(winner, reader.GetAssetBundleInfo(A)!.debugName);
        Assert.Equal("other", reader.GetAssetBundleInfo(B)!.debugName);
    }

    /// <summary>The map is public: an empty value the game's logic left under a name is replaced like any record.</summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_read_replaces_an_empty_value_left_in_the_map(DepTableLayout layout)
    {
        var reader = ReaderFor(layout);
        // The key exists but its value is null, so a reader that updated the existing record in
        // place would fail; the read has to put a new record under the key.
        reader.infoMap[A] = null!;
        reader.Read(new MemoryStream(DepTableWriter.ToBytes(layout, new DepTableEntry(A, "a", B), new DepTableEntry(B, "b"))));

        Assert.Equal("a", reader.GetAssetBundleInfo(A)!.debugName);
        Assert.Equal(2, reader.infoMap.Count);
    }

    /// <summary>
    /// Null is treated differently by the lookups: GetAssetBundleInfo answers null, while the two
    /// short-name lookups throw. Those two find nothing even when given a name from the table, such
    /// as the debug-style name or A itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Lookups_are_ordinal_and_short_names_are_never_found(DepTableLayout layout)
    {
        var reader = Read(layout, DepTableWriter.ToBytes(layout, new DepTableEntry(A, "a")));
        Assert.Null(reader.GetAssetBundleInfo(A.ToUpperInvariant()));
        Assert.Null(reader.GetAssetBundleInfo(null));
        Assert.Null(reader.GetFullName("assets.ui.main.prefab"));
        Assert.Null(reader.GetAssetBundleInfoByShortName(A));
        Assert.Throws<ArgumentNullException>(() => reader.GetFullName(null!));
        Assert.Throws<ArgumentNullException>(() => reader.GetAssetBundleInfoByShortName(null!));
    }

    /// <summary>
    /// The first and third rows give each reader the other layout's signature. In the "AB" row the
    /// first four bytes are A, B, carriage return and line feed, so it tests a mismatch and not a
    /// stream that is too short.
    /// </summary>
    [Theory]
    [InlineData("ABDB", DepTableLayout.Text)]
    [InlineData("ABDX", DepTableLayout.Text)]
    [InlineData("ABDT", DepTableLayout.Binary)]
    [InlineData("AB", DepTableLayout.Binary)]
    public void A_wrong_signature_adds_nothing_and_leaves_the_stream_open(string signature, DepTableLayout layout)
    {
        var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(signature + "\r\nname\nfull\n0\n"));
        var reader = ReaderFor(layout);
        reader.Read(stream);
        Assert.Empty(reader.infoMap);
        Assert.True(stream.CanRead);
    }

    [Fact]
    public void A_text_header_ended_by_a_single_line_feed_costs_the_first_character_of_the_first_name()
    {
        // The reader skips two characters after the signature, expecting CR LF. With a lone line
        // feed the second one skipped is the "x" of "xdebug", which leaves "debug"; everything
        // after it still lines up.
        var bytes = new MemoryStream();
        new TextDepTableWriter(bytes).Header(lineBreak: "\n").Record("xdebug", A, B).Record("second", B);
        var reader = Read(DepTableLayout.Text, bytes.ToArray());
        Assert.Equal("debug", reader.GetAssetBundleInfo(A)!.debugName);
        Assert.Equal([B], reader.GetAssetBundleInfo(A)!.dependencies);
        Assert.Equal("second", reader.GetAssetBundleInfo(B)!.debugName);
    }

    /// <summary>
    /// The header keeps its default break because its length matters; only the lines after it vary.
    /// " +2 " must read as 2, and an empty line where a debug name is due ends the table without an
    /// error, so the line after it is never taken as a record.
    /// </summary>
    [Theory]
    [InlineData("\r\n")]
    [InlineData("\r")]
    [InlineData("\n")]
    public void Text_lines_may_end_in_any_line_break_and_counts_may_carry_blanks_and_a_sign(string lineBreak)
    {
        var bytes = new MemoryStream();
        new TextDepTableWriter(bytes).Header()
            .Line("a", lineBreak).Line(A, lineBreak).Line(" +2 ", lineBreak).Line(B, lineBreak).Line(C, lineBreak)
            .Line("c", lineBreak).Line(C, lineBreak).Line("0", lineBreak)
            .Line("", lineBreak).Line("ignored after the empty line", lineBreak);
        var reader = Read(DepTableLayout.Text, bytes.ToArray());
        // Both sides are sorted because the order of a dictionary's keys is not guaranteed.
        Assert.Equal(new[] { A, C }.Order(StringComparer.Ordinal), reader.infoMap.Keys.Order(StringComparer.Ordinal));
        Assert.Equal([B, C], reader.GetAssetBundleInfo(A)!.dependencies);
        Assert.Empty(reader.GetAssetBundleInfo(C)!.dependencies);
    }

    /// <summary>
    /// A depends on B, a bundle with no record, and C, while B and C depend on each other. The
    /// missing one leaves a null in its place, so positions in dependList match those in
    /// dependencies, and the walk must stop at records it has already visited.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Analyze_links_dependencies_leaves_missing_ones_empty_and_ends_on_cycles(DepTableLayout layout)
    {
        var missing = BundleNames.FileName("Assets/Missing.png");
        var reader = Read(layout, DepTableWriter.ToBytes(layout,
            new DepTableEntry(A, "a", B, missing, C),
            new DepTableEntry(B, "b", C),
            new DepTableEntry(C, "c", B)));
        reader.Analyze();

        var (a, b, c) = (reader.GetAssetBundleInfo(A)!, reader.GetAssetBundleInfo(B)!, reader.GetAssetBundleInfo(C)!);
        Assert.All(new[] { a, b, c }, r => Assert.True(r.isAnalyzed));
        Assert.Equal(new AssetBundleData?[] { b, null, c }, a.dependList);
        Assert.Equal(new AssetBundleData?[] { c }, b.dependList);
        Assert.Equal(new AssetBundleData?[] { b }, c.dependList);
    }

    [Fact]
    public void Analyze_links_the_records_the_map_holds_when_it_runs_after_later_reads_and_changes()
    {
        var d = BundleNames.FileName("Assets/UI/Font.ttf");
        var reader = Read(DepTableLayout.Binary, DepTableWriter.ToBytes(DepTableLayout.Binary,
            new DepTableEntry(A, "a", B, C),
            new DepTableEntry(B, "b"),
            new DepTableEntry(C, "c")));
        // A second table replaces B and adds D; the game's logic points A's second dependency at D.
        reader.Read(new MemoryStream(DepTableWriter.ToBytes(DepTableLayout.Binary,
            new DepTableEntry(B, "b, rebuilt"),
            new DepTableEntry(d, "d"))));
        // A was read before B was replaced, and its dependency names go from [B, C] to [B, D]
        // here. Links made during reading would still point at the old B and at C, which is then
        // removed from the map.
        var a = reader.GetAssetBundleInfo(A)!;
        a.dependencies[1] = d;
        reader.infoMap.Remove(C);
        reader.Analyze();

        Assert.Equal(new[] { reader.GetAssetBundleInfo(B), reader.GetAssetBundleInfo(d) }, a.dependList);
        Assert.Equal("b, rebuilt", a.dependList![0]!.debugName);
    }

    /// <summary>
    /// Each of the 200,000 records depends on the next. A walk that recursed once per record would
    /// overflow the stack, which ends the whole test process instead of failing one test.
    /// </summary>
    [Fact]
    public void Analyze_walks_a_very_long_chain_without_running_out_of_stack()
    {
        const int length = 200_000;
        var names = Enumerable.Range(0, length).Select(i => "b" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var entries = names.Select((name, i) => i + 1 < length ? new DepTableEntry(name, name, names[i + 1]) : new DepTableEntry(name, name));
        var reader = Read(DepTableLayout.Binary, DepTableWriter.ToBytes(DepTableLayout.Binary, entries));
        reader.Analyze();

        var first = reader.GetAssetBundleInfo(names[0])!;
        Assert.Same(reader.GetAssetBundleInfo(names[1]), first.dependList![0]);
        // A record without dependencies gets an empty list from Analyze, so null means only that
        // it has not been analyzed.
        Assert.Empty(reader.GetAssetBundleInfo(names[^1])!.dependList!);
        Assert.All(reader.infoMap.Values, r => Assert.True(r.isAnalyzed));
    }
}
