/*
 * Checks UpdateListReader, which reads an update list of one JSON object per line into a list the
 * caller supplies. Most tests go through the Read helper, which writes the text to a file in a
 * folder of the test's own and returns the result, the entries and the error; tests that need
 * exact bytes or a memory measurement call the reader directly. Entries arrive in file order,
 * reading stops at the first refused line, and the error gives that line's number counted from 1.
 * The later tests place lines relative to MaxLineLength and to the size of the pieces the file is
 * read in.
 */
namespace ScriptMain.Tests.Download;

public sealed class UpdateListReaderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new object for each test case, so cases never share this folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("list-reader-").FullName.Replace('\\', '/');

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Overwrites the same file at each call, so a test may call it repeatedly. The entries are
    /// returned on failure too, because tests check what was kept before the refused line.
    /// </summary>
    private (bool Ok, List<UpdateListEntry> Entries, string? Error) Read(string text)
    {
        var path = _dir + "/list.txt";
        File.WriteAllText(path, text);
        var entries = new List<UpdateListEntry>();
        var ok = UpdateListReader.Read(path, _dir + "/Res", entries, out var error);
        return (ok, entries, error);
    }

    /// <summary>
    /// A bad size does not refuse the line; it only counts as 0. Quoted numbers are read, with
    /// spaces around them allowed, and 2147483648 is one more than the largest 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("\"12\"", 12)]
    [InlineData("\" -7 \"", -7)]
    [InlineData("12.5", 0)]
    [InlineData("2147483648", 0)]
    [InlineData("\"twelve\"", 0)]
    [InlineData("true", 0)]
    public void A_size_that_is_no_32_bit_integer_counts_0(string size, int expected)
    {
        var (ok, entries, _) = Read("{\"fn\":\"a\",\"md\":\"M\",\"size\":" + size + "}\n");
        Assert.True(ok);
        Assert.Equal(expected, Assert.Single(entries).Size);
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("\r")]
    public void Lines_end_in_any_line_break_and_the_list_ends_at_the_first_empty_line(string eol)
    {
        // The "extra" key with an array value shows that unknown keys do not refuse a line.
        var line = (string fn) => "{\"fn\":\"" + fn + "\",\"md\":\"M\",\"size\":1,\"extra\":[1]}";
        // CR LF has to count as one break. Taken as two, it would make an empty line after "a" and
        // end the list before "b/c". The text after the empty line must go unread, or it would be
        // refused as bad JSON.
        var (ok, entries, error) = Read(line("a") + eol + line("b/c") + eol + eol + "not even json" + eol);
        Assert.True(ok, error);
        Assert.Equal(["a", "b/c"], entries.Select(e => e.Fn));
    }

    [Fact]
    public void A_missing_file_is_no_error_and_a_refused_line_keeps_the_entries_before_it()
    {
        var entries = new List<UpdateListEntry>();
        Assert.False(UpdateListReader.Read(_dir + "/none.txt", _dir, entries, out var error));
        // False with a null error means there is no file; false with a message means the list was
        // refused. Callers can tell the two apart only by the error.
        Assert.Null(error);

        // The two lines differ in "md", yet the second is refused: a name alone decides what is a
        // duplicate.
        var (ok, read, why) = Read("{\"fn\":\"a\",\"md\":\"M\",\"size\":1}\n{\"fn\":\"a\",\"md\":\"N\",\"size\":1}\n");
        Assert.False(ok);
        Assert.Equal(["a"], read.Select(e => e.Fn));
        Assert.Contains("line 2: \"fn\" \"a\" is listed twice", why);
    }

    /// <summary>
    /// A path cannot be both a file and a folder, whichever of the two is listed first. Names are
    /// compared by whole segments, with a backslash counting as a slash: "x" clashes with "x/y" but
    /// not with "xy/z". Case matters, so "X" and "x/y" can stand together.
    /// </summary>
    [Theory]
    [InlineData("x", "x/y", "line 2: \"fn\" \"x/y\" lies in the folder \"x\", a file listed before")]
    [InlineData("x/y", "x", "line 2: \"fn\" \"x\" is also the folder of a file listed before")]
    [InlineData("a/b/c", "a", "line 2: \"fn\" \"a\" is also the folder of a file listed before")]
    [InlineData("a/b", "a/b/c/d", "line 2: \"fn\" \"a/b/c/d\" lies in the folder \"a/b\", a file listed before")]
    [InlineData("a\\b", "a", "line 2: \"fn\" \"a\" is also the folder of a file listed before")]
    [InlineData("a", "a\\b", "line 2: \"fn\" \"a\\b\" lies in the folder \"a\", a file listed before")]
    [InlineData("x", "xy/z", null)]
    [InlineData("x/y", "x/z", null)]
    [InlineData("x.y", "x/y", null)]
    [InlineData("X", "x/y", null)]
    public void A_name_that_is_the_folder_of_another_is_refused(string first, string second, string? error)
    {
        // The serializer escapes the backslash, so that a name such as a\b reaches the reader as
        // written in the row.
        var line = (string fn) => System.Text.Json.JsonSerializer.Serialize(new { fn, md = "M", size = 1 });
        var (ok, entries, why) = Read(line(first) + "\n" + line(second) + "\n");
        Assert.Equal(error == null, ok);
        if (error == null)
        {
            Assert.Equal([first, second], entries.Select(e => e.Fn));
            return;
        }
        Assert.Contains(error, why);
        Assert.Equal([first], entries.Select(e => e.Fn));
    }

    [Fact]
    public void A_refused_name_is_quoted_with_its_control_characters_escaped()
    {
        // The list holds the escape as six plain characters. The reader decodes it to a real
        // control character, refuses the name, and must escape it again for the message, or the
        // raw character would reach the log.
        var (ok, _, error) = Read("{\"fn\":\"a\\u001B[2J\",\"md\":\"M\",\"size\":1}\n");
        Assert.False(ok);
        Assert.Contains("\"fn\" \"a\\u001B[2J\" holds a control character", error);
        Assert.DoesNotContain(error!, char.IsControl);
    }

    [Fact]
    public void A_line_beyond_the_bound_is_refused()
    {
        // The name alone is as long as the limit, so the keys and quotes around it push the line
        // over.
        var (ok, _, error) = Read("{\"fn\":\"" + new string('a', UpdateListReader.MaxLineLength) + "\",\"md\":\"M\",\"size\":1}\n");
        Assert.False(ok);
        Assert.Contains("line 1: longer than", error);
    }

    [Fact]
    public void Escaped_keys_are_keys_and_other_values_are_skipped()
    {
        var (ok, entries, error) = Read("{\"f\\u006e\":\"a\",\"x\":{\"fn\":\"nested\"},\"md\":\"M\",\"size\":3}\n");
        Assert.True(ok, error);
        Assert.Equal(new UpdateListEntry("a", "M", 3), Assert.Single(entries));
    }

    /// <summary>
    /// Refused are text or a second object after the first, a comma before the closing brace, and a
    /// comment.
    /// </summary>
    [Theory]
    [InlineData("{\"fn\":\"a\",\"md\":\"M\",\"size\":1} x")]
    [InlineData("{\"fn\":\"a\",\"md\":\"M\",\"size\":1}{}")]
    [InlineData("{\"fn\":\"a\",\"md\":\"M\",\"size\":1,}")]
    [InlineData("{\"fn\":\"a\" /* c */,\"md\":\"M\",\"size\":1}")]
    public void Anything_but_one_object_on_a_line_is_refused(string line)
    {
        var (ok, entries, error) = Read(line + "\n");
        Assert.False(ok);
        Assert.Empty(entries);
        Assert.Contains("line 1: not a JSON object", error);
    }

    [Fact]
    public void A_leading_byte_order_mark_is_skipped_and_only_there()
    {
        var path = _dir + "/list.txt";
        var line = "{\"fn\":\"a\",\"md\":\"M\",\"size\":1}\n"u8;
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. line]);
        var entries = new List<UpdateListEntry>();
        Assert.True(UpdateListReader.Read(path, _dir + "/Res", entries, out var error), error);
        Assert.Equal(new UpdateListEntry("a", "M", 1), Assert.Single(entries));

        File.WriteAllBytes(path, [.. line, 0xEF, 0xBB, 0xBF, .. "{\"fn\":\"b\",\"md\":\"M\",\"size\":1}\n"u8]);
        // Without this, the "a" from the first read could stand in for the one that the second
        // read has to deliver.
        entries.Clear();
        Assert.False(UpdateListReader.Read(path, _dir + "/Res", entries, out error));
        Assert.Contains("line 2: not a JSON object", error);
        Assert.Equal(["a"], entries.Select(e => e.Fn));
    }

    /// <summary>
    /// The installed list is itself a file at the top of the content folder, so content must not
    /// replace it, need it as a folder, or take a name beginning with "UpdateInfo.txt.tmp-". Only
    /// that exact spelling at the top level is reserved: "x/UpdateInfo.txt" and "updateinfo.txt/x"
    /// pass.
    /// </summary>
    [Theory]
    [InlineData("UpdateInfo.txt", "names the installed update list itself")]
    [InlineData("UpdateInfo.txt/x", "lies under the installed update list")]
    [InlineData("UpdateInfo.txt/x/y", "lies under the installed update list")]
    [InlineData("UpdateInfo.txt\\x", "lies under the installed update list")]
    [InlineData("UpdateInfo.txt.tmp-0123abcd", "names a temporary of the installed update list")]
    [InlineData("UpdateInfo.txt.tmp-", "names a temporary of the installed update list")]
    [InlineData("UpdateInfo.txt.tmp", null)]
    [InlineData("UpdateInfo.txtx/y", null)]
    [InlineData("x/UpdateInfo.txt", null)]
    [InlineData("updateinfo.txt/x", null)]
    public void A_name_through_the_installed_list_is_refused(string fn, string? problem)
    {
        var (ok, entries, error) = Read(System.Text.Json.JsonSerializer.Serialize(new { fn, md = "M", size = 1 }) + "\n");
        Assert.Equal(problem == null, ok);
        if (problem == null)
        {
            Assert.Equal(fn, Assert.Single(entries).Fn);
            return;
        }
        Assert.Empty(entries);
        Assert.Contains("line 1: \"fn\" ", error);
        Assert.Contains(problem, error);
    }

    [Fact]
    public void Bytes_that_are_not_UTF8_are_refused()
    {
        var path = _dir + "/list.txt";
        // The bytes FF and FE never occur in UTF-8, so the name cannot be decoded. The line must
        // be refused rather than read with replacement characters.
        File.WriteAllBytes(path, [.. "{\"fn\":\"a"u8, 0xFF, 0xFE, .. "\",\"md\":\"M\",\"size\":1}\n"u8]);
        Assert.False(UpdateListReader.Read(path, _dir + "/Res", [], out var error));
        Assert.Contains("line 1: not a JSON object", error);
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("\r")]
    public void Lines_and_their_breaks_that_straddle_the_pieces_a_long_list_is_read_in_are_read_whole(string eol)
    {
        // Lines of every length from short to long, so that some line and some CR LF pair falls on any boundary.
        var expected = new List<UpdateListEntry>();
        var text = new System.Text.StringBuilder();
        // The text runs to twice the piece size, so at least one boundary falls inside it.
        for (var i = 0; text.Length < 8 * UpdateListReader.MaxLineLength; i++)
        {
            // The number at the end keeps names distinct, as a repeated one would be refused. The
            // filler grows from 0 to 300 characters and starts over, which varies the line
            // lengths.
            var entry = new UpdateListEntry($"d{i % 7}/{new string('n', i % 301)}{i}", $"M{i}", i);
            expected.Add(entry);
            text.Append(System.Text.Json.JsonSerializer.Serialize(new { fn = entry.Fn, md = entry.Md, size = entry.Size })).Append(eol);
        }
        var (ok, entries, error) = Read(text.ToString());
        Assert.True(ok, error);
        Assert.Equal(expected, entries);
    }

    // The file is read in pieces of this many bytes.
    private const int Piece = 4 * UpdateListReader.MaxLineLength;

    /// <summary>
    /// Gives 20 cases: with or without lines before, five positions of the carriage return, and a
    /// line feed or an "x" after it. With no lines before, position Piece - 1 makes the return the
    /// last byte of the first piece, so the reader cannot yet see whether a line feed follows.
    /// </summary>
    public static TheoryData<bool, int, string> OverLongLinesEndingInACarriageReturn()
    {
        var data = new TheoryData<bool, int, string>();
        foreach (var afterLines in new[] { false, true })
            foreach (var crAt in new[] { Piece - 3, Piece - 2, Piece - 1, Piece, Piece + 1 })
                foreach (var after in new[] { "\n", "x" })
                    data.Add(afterLines, crAt, after);
        return data;
    }

    [Theory]
    [MemberData(nameof(OverLongLinesEndingInACarriageReturn))]
    public async Task A_line_too_long_is_refused_wherever_its_carriage_return_falls_near_a_pieces_end(bool afterLines, int crAt, string after)
    {
        // Lines before it that fill most of a piece, so that the long line starts near the piece's end and is
        // moved to the front of the next one.
        var text = new System.Text.StringBuilder();
        // Counts the valid lines written first. It also numbers their names, gives the expected
        // entry count, and makes the refused line number lines + 1.
        var lines = 0;
        while (afterLines && text.Length < Piece - UpdateListReader.MaxLineLength / 2)
            text.Append("{\"fn\":\"f").Append(lines++).Append(new string('p', 900)).Append("\",\"md\":\"M\",\"size\":1}\n");
        // The valid line for "b" after the long one must not be read, because a refused line ends
        // the reading.
        text.Append('a', crAt).Append('\r').Append(after).Append("{\"fn\":\"b\",\"md\":\"M\",\"size\":1}\n");
        // On a task, so that a reader that never returns fails the test instead of stopping the suite.
        var (ok, entries, error) = await Task.Run(() => Read(text.ToString())).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.False(ok);
        Assert.Equal(lines, entries.Count);
        Assert.Contains($"line {lines + 1}: longer than {UpdateListReader.MaxLineLength} bytes", error);
    }

    [Fact]
    public void Names_thousands_of_folders_deep_take_memory_in_proportion_to_the_list()
    {
        // Names as long as a line allows, one folder per two bytes, under two top folders; then a folder of them.
        var depth = (UpdateListReader.MaxLineLength - 64) / 2;
        var deep = string.Concat(Enumerable.Repeat("a/", depth));
        var line = (string fn) => "{\"fn\":\"" + fn + "\",\"md\":\"M\",\"size\":1}\n";
        var text = new System.Text.StringBuilder();
        for (var i = 0; i < 8; i++) text.Append(line($"d{i % 2}/{deep}f{i}"));
        // Without its last slash this name is the deepest folder under "d1", which already holds
        // f1, f3, f5 and f7. The clash is therefore found only at the very end of the path.
        text.Append(line("d1/" + deep[..^1]));
        var path = _dir + "/list.txt";
        File.WriteAllText(path, text.ToString());
        var entries = new List<UpdateListEntry>();

        // The counter covers the current thread only, so the read has to run directly here and not
        // on a task.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var ok = UpdateListReader.Read(path, _dir + "/Res", entries, out var error);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(ok);
        Assert.Equal(8, entries.Count);
        Assert.Contains("line 9: \"fn\" \"d1/a/a/", error);
        // The message shortens the long name with an ellipsis.
        Assert.EndsWith("…\" is also the folder of a file listed before", error);
        // The text is ASCII, so its length equals its bytes, and the limit is 64 bytes allocated
        // per byte of list. Storing every folder path as a string of its own would grow with the
        // square of the depth and break it.
        Assert.True(allocated < 64 * text.Length, $"{allocated} bytes allocated for a list of {text.Length}");
    }

    [Theory]
    [InlineData("{\"fn\":\"a\\u00e9/\\u4e2d\\ud83d\\ude00\",\"md\":\"\\u004d\",\"size\":1}", "aé/中😀", "M")]
    [InlineData("{\"fn\":\"a\\/b\",\"md\":\"M\\\"\",\"size\":1}", "a/b", "M\"")]
    [InlineData("{\"fn\":\"é/x\",\"md\":\"é\",\"size\":1}", "é/x", "é")]
    public void Escaped_and_unescaped_texts_read_as_their_strings(string line, string fn, string md)
    {
        var (ok, entries, error) = Read(line + "\n");
        Assert.True(ok, error);
        Assert.Equal(new UpdateListEntry(fn, md, 1), Assert.Single(entries));
    }

    [Fact]
    public void An_escaped_lone_surrogate_is_refused()
    {
        var (ok, entries, error) = Read("{\"fn\":\"a\\ud800\",\"md\":\"M\",\"size\":1}\n");
        Assert.False(ok);
        Assert.Empty(entries);
        Assert.Contains("line 1: not a JSON object", error);
    }

    [Theory]
    [InlineData("a/b.ab", "M", "12")]
    [InlineData("a/b.ab", "M", "0")]
    [InlineData("a/b.ab", "M", "012")]
    [InlineData("a/b.ab", "M", "-3")]
    [InlineData("a/b.ab", "M", "2147483647")]
    [InlineData("a/b.ab", "M", "2147483648")]
    [InlineData("a/b.ab", "M", "99999999999")]
    [InlineData("a/b.ab", "M", "1e3")]
    [InlineData("a/b.ab", "M", "\"7\"")]
    [InlineData("é/ß\u007F.ab", "m d", "1")]
    [InlineData("a\u0001", "M", "1")]
    [InlineData("a\\/b", "M", "1")]
    [InlineData("../a", "M", "1")]
    [InlineData("", "", "1")]
    public void A_line_as_the_content_tool_writes_it_reads_as_the_same_line_spaced_out(string fn, string md, string size)
    {
        // Values go in unescaped, so a row can produce invalid JSON, such as a raw control
        // character or the number 012. No row states an outcome: what is tested is that the
        // compact and the spaced form agree, in refusal as well as in success.
        var plain = "{\"fn\":\"" + fn + "\",\"md\":\"" + md + "\",\"size\":" + size + "}";
        var spaced = "{ \"fn\" : \"" + fn + "\" , \"md\" : \"" + md + "\" , \"size\" : " + size + " }";
        var (ok, entries, error) = Read(plain + "\n");
        var (spacedOk, spacedEntries, spacedError) = Read(spaced + "\n");
        Assert.Equal(spacedOk, ok);
        Assert.Equal(spacedEntries, entries);
        // The reader's own description says where in the line it stopped, which spacing moves.
        static string? Reason(string? e) => e == null ? null : System.Text.RegularExpressions.Regex.Replace(e, "not a JSON object.*", "not a JSON object");
        Assert.Equal(Reason(spacedError), Reason(error));
    }
}
