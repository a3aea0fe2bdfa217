/*
 * Runs the whole update against a local CDN tree whose version file or update list is damaged. The
 * failure tests first let Installed put a good version in place and take a snapshot, then publish
 * the damaged file, run the update again, and check the outcome, the logged error, the text in the
 * box and the snapshot. A bad version file ends the run with GetVersionFail; a bad list needs a
 * version file that matches it, so that the run gets as far as reading the list. One further test
 * covers a very long version file, which is accepted but logged only in part.
 */
using Engine.Diagnostics;

namespace ScriptMain.Tests.Download;

/// <summary>Damaged version files and lists from the CDN: each gets its outcome and an error line, and nothing installed changes.</summary>
public sealed class UpdateRunBadInputTests
{
    private const string Md5 = "0123456789ABCDEF0123456789ABCDEF";

    /// <summary>
    /// The caller owns the returned site and disposes it. The snapshot is taken after the
    /// successful first run, so it holds the state that a failed second run must leave alone.
    /// </summary>
    private static UpdateRunSite Installed(out Dictionary<string, byte[]> before)
    {
        var site = new UpdateRunSite();
        site.Publish("1.0.0.1", UpdateRunSite.Files(("a.bin", 300, 1), ("dir/b.bin", 400, 2)));
        Assert.Equal("Success", site.Update());
        before = site.Snapshot();
        // Makes the later request checks count only the second run, since the first one downloaded
        // both files.
        site.Server.ResetCounters();
        return site;
    }

    /// <summary>
    /// Compares the sets of names first, so that an added or missing file fails as well as a
    /// changed one. The snapshot also holds the saved ledger entries of the content, so those are
    /// covered too.
    /// </summary>
    private static void AssertUnchanged(UpdateRunSite site, Dictionary<string, byte[]> before)
    {
        var after = site.Snapshot();
        Assert.Equal(before.Keys.Order(StringComparer.Ordinal), after.Keys.Order(StringComparer.Ordinal));
        foreach (var (path, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[path]), path + " changed");
    }

    /// <summary>
    /// The file is split at line feeds into version, app, the list's name|digest|size, and whatever
    /// follows. The first row lacks the last line feed and so has only 3 parts. 4294967296 is 2 to
    /// the power 32. Integer parsing in .NET tolerates surrounding tabs and trailing nulls, so
    /// those rows need a control character check of their own.
    /// </summary>
    public static TheoryData<string, string> VersionFiles => new()
    {
        { $"1.0.0.2\napp\nUpdateInfo.txt|{Md5}|10", "parts split at line feeds, at least 4" },
        { $"1.0.x.2\napp\nUpdateInfo.txt|{Md5}|10\n", "is not a version of 32-bit integers" },
        { $"1.0.0.4294967296\napp\nUpdateInfo.txt|{Md5}|10\n", "is not a version of 32-bit integers" },
        { $"1.0.x.2.3\napp\nUpdateInfo.txt|{Md5}|10\n", "is not a version of 32-bit integers" },
        { $"1.0.0.2\0\napp\nUpdateInfo.txt|{Md5}|10\n", "holds a control character" },
        { $"1.0.0.2.\u0007\napp\nUpdateInfo.txt|{Md5}|10\n", "holds a control character" },
        { $"1.0.0.2\t\napp\nUpdateInfo.txt|{Md5}|10\n", "holds a control character" },
        { $"\v1.0.0.2\napp\nUpdateInfo.txt|{Md5}|10\n", "holds a control character" },
        { $"1.0.0.2.\u0085\napp\nUpdateInfo.txt|{Md5}|10\n", "holds a control character" },
        { $"1.0.0.2\napp\nUpdateInfo.txt|{Md5}\n", "has fewer than 3 fields" },
        { $"1.0.0.2\napp\nUpdateInfo.txt|{Md5}|ten\n", "is not a 32-bit integer" },
        { $"1.0.0.2\napp\nUpdateInfo.txt|{Md5}|99999999999\n", "is not a 32-bit integer" },
    };

    [Theory]
    [MemberData(nameof(VersionFiles))]
    public void A_bad_version_file_fails_the_version_check(string text, string error)
    {
        using var site = Installed(out var before);
        site.PublishVersionFile(text);

        Assert.Equal("GetVersionFail", site.Update());

        Assert.Contains(site.Log.Messages(LogKind.Error), e => e.StartsWith("remote version file: ", StringComparison.Ordinal) && e.Contains(error, StringComparison.Ordinal));
        Assert.Equal(UpdateRunSite.Tip(33), site.BoxText);
        AssertUnchanged(site, before);
    }

    private const string Good = "{\"fn\":\"a.bin\",\"md\":\"" + Md5 + "\",\"size\":300}";

    /// <summary>
    /// Each row pairs a list with a piece of the expected error. The first is cut off before its
    /// closing brace, as after a broken transfer; in the last two, one name is both a file and a
    /// folder.
    /// </summary>
    public static TheoryData<string, string> Lists => new()
    {
        { Good + "\n{\"fn\":\"c.bin\",\"md\":\"" + Md5 + "\"", "not a JSON object" },
        { Good + "\n[1,2]\n", "not a JSON object" },
        { Good + "\n\"text\"\n", "not a JSON object" },
        { "{\"md\":\"" + Md5 + "\",\"size\":1}\n", "\"fn\" is missing or null" },
        { "{\"fn\":null,\"md\":\"" + Md5 + "\",\"size\":1}\n", "\"fn\" is missing or null" },
        { "{\"fn\":\"c.bin\",\"size\":1}\n", "\"md\" is missing or null" },
        { "{\"fn\":\"c.bin\",\"md\":null,\"size\":1}\n", "\"md\" is missing or null" },
        { "{\"fn\":\"c.bin\",\"md\":\"" + Md5 + "\"}\n", "\"size\" is missing or null" },
        { "{\"fn\":\"c.bin\",\"md\":\"" + Md5 + "\",\"size\":null}\n", "\"size\" is missing or null" },
        { "{\"fn\":7,\"md\":\"" + Md5 + "\",\"size\":1}\n", "\"fn\" is not text" },
        { Good + "\n" + Good + "\n", "is listed twice" },
        { Good + "\n{\"fn\":\"a.bin/c\",\"md\":\"" + Md5 + "\",\"size\":1}\n", "a file listed before" },
        { "{\"fn\":\"d/a.bin\",\"md\":\"" + Md5 + "\",\"size\":1}\n{\"fn\":\"d\",\"md\":\"" + Md5 + "\",\"size\":1}\n", "is also the folder of a file listed before" },
    };

    [Fact]
    public void A_huge_version_file_is_quoted_in_the_log_only_in_part()
    {
        using var site = new UpdateRunSite();
        site.Publish("1.0.0.0", UpdateRunSite.Files(("a.bin", 300, 1)));
        // The first three lines take 63 characters, so the body has 60063. The three line feeds
        // make four parts, the last being the long run of "z", which does not make the file
        // invalid.
        var body = $"1.0.0.0\napp\nUpdateInfo.txt|{Md5}|10\n" + new string('z', 60_000);
        site.PublishVersionFile(body);

        Assert.Equal("Success", site.Update());

        var line = Assert.Single(site.Log.Messages(LogKind.Info), m => m.StartsWith("content=", StringComparison.Ordinal));
        // Only the first 4096 characters are quoted, followed by the full length, which keeps a
        // huge reply from filling the log.
        Assert.Equal("content=" + body[..4096] + "… (" + body.Length + " characters in all) strVec.len=4", line);
    }

    /// <summary>
    /// Names that are empty, absolute, hold a drive or a colon, a control character, an empty, "."
    /// or ".." segment, or touch the installed list. Both kinds of slash appear, because a
    /// backslash separates segments too. "a/../b" is refused although it would resolve to a place
    /// inside the folder.
    /// </summary>
    public static TheoryData<string> EscapingNames => new()
    {
        "", "/etc/passwd", "\\\\server\\share", "C:/x", "c:x", "a:b", "a\u0001b", "a\tb",
        "..", ".", "../x", "a/../../x", "a/../b", "./a", "a/./b", "a//b", "a/", "a\\\\", "..\\\\x", "a\\\\..\\\\..\\\\x",
        "UpdateInfo.txt", "UpdateInfo.txt/x", "UpdateInfo.txt\\x\\y",
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void A_bad_list_fails_the_comparison(string list, string error)
    {
        using var site = Installed(out var before);
        // Also writes a version file that matches this list, so the run passes the version check
        // and fails on the list's own lines.
        site.PublishList("1.0.0.2", list);

        Assert.Equal("LoadRomoteFailListError", site.Update());

        Assert.Contains(site.Log.Messages(LogKind.Error), e => e.Contains(" line ", StringComparison.Ordinal) && e.Contains(error, StringComparison.Ordinal));
        Assert.Equal(UpdateRunSite.Tip(33), site.BoxText);
        // The whole list is checked before any content is fetched, so even the valid first line
        // causes no request.
        Assert.Empty(site.ContentRequests());
        AssertUnchanged(site, before);
    }

    [Theory]
    [MemberData(nameof(EscapingNames))]
    public void A_list_naming_a_file_outside_the_content_folder_is_refused(string fn)
    {
        using var site = Installed(out var before);
        // The serializer escapes control characters and backslashes, so the line is valid JSON and
        // is refused for its name alone.
        site.PublishList("1.0.0.2", Good + "\n" + System.Text.Json.JsonSerializer.Serialize(new { fn, md = Md5, size = 1 }) + "\n");

        Assert.Equal("LoadRomoteFailListError", site.Update());

        Assert.Contains(site.Log.Messages(LogKind.Error), e => e.Contains("line 2: \"fn\"", StringComparison.Ordinal));
        Assert.Equal(UpdateRunSite.Tip(33), site.BoxText);
        Assert.Empty(site.ContentRequests());
        AssertUnchanged(site, before);
    }
}
