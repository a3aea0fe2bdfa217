using System.Text;
using Engine.Diagnostics;

namespace ScriptMain.Tests.Util;

public class FileToolsUtilsFilesTests
{
    public static TheoryData<string, byte[]> MarkedTexts => new()
    {
        { "none", Encoding.UTF8.GetBytes("Grüße 1") },
        { "utf-8", [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes("Grüße 1")] },
        { "utf-16le", [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes("Grüße 1")] },
        { "utf-16be", [.. Encoding.BigEndianUnicode.GetPreamble(), .. Encoding.BigEndianUnicode.GetBytes("Grüße 1")] },
        { "utf-32le", [.. Encoding.UTF32.GetPreamble(), .. Encoding.UTF32.GetBytes("Grüße 1")] },
    };

    [Theory]
    [MemberData(nameof(MarkedTexts))]
    public void GetFileString_honours_a_byte_order_mark(string encoding, byte[] bytes)
    {
        using var app = new FileToolsTempApp();
        var path = app.Root + "/" + encoding + ".txt";
        File.WriteAllBytes(path, bytes);
        Assert.Equal("Grüße 1", Utils.GetFileString(path));
    }

    [Fact]
    public void GetFileString_gives_empty_for_missing_and_unreadable_files()
    {
        using var app = new FileToolsTempApp();
        Assert.Equal("", Utils.GetFileString(app.Root + "/missing.txt"));
        var locked = app.Root + "/locked.txt";
        File.WriteAllText(locked, "x");
        using (new FileStream(locked, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            Assert.Equal("", Utils.GetFileString(locked));
    }

    [Fact]
    public void DeleteFolder_logs_each_folder_parent_first_and_empties_the_tree()
    {
        using var app = new FileToolsTempApp();
        var top = app.Root + "/Res";
        Directory.CreateDirectory(top + "/a/deep");
        File.WriteAllText(top + "/f.ab", "1");
        File.WriteAllText(top + "/a/g.ab", "2");
        File.WriteAllText(top + "/a/deep/h.ab", "3");
        using var log = ConsoleLog.Capture();
        Utils.DeleteFolder(top);
        Assert.False(Directory.Exists(top));
        Assert.Equal(
            ["del folder" + top, "del folder" + Path.Join(top, "a"), "del folder" + Path.Join(top, "a", "deep")],
            log.Messages(LogKind.Info));
    }

    [Fact]
    public void DeleteFolder_on_a_missing_folder_logs_nothing()
    {
        using var app = new FileToolsTempApp();
        using var log = ConsoleLog.Capture();
        Utils.DeleteFolder(app.Root + "/missing");
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData("")]
    [InlineData("/")]
    [InlineData("//")]
    public void DeleteFolder_removes_links_to_folders_without_entering_them(string trailing)
    {
        using var app = new FileToolsTempApp();
        var outside = app.Root + "/outside";
        Directory.CreateDirectory(outside + "/inner");
        File.WriteAllText(outside + "/keep.txt", "keep");
        var top = app.Root + "/Res";
        Directory.CreateDirectory(top);
        Directory.CreateSymbolicLink(top + "/link", outside);
        var topLink = app.Root + "/toplink";
        Directory.CreateSymbolicLink(topLink, outside);

        Utils.DeleteFolder(top + trailing);
        Utils.DeleteFolder(topLink + trailing);

        Assert.False(Directory.Exists(top));
        Assert.False(Path.Exists(topLink));
        Assert.Equal("keep", File.ReadAllText(outside + "/keep.txt"));
        Assert.True(Directory.Exists(outside + "/inner"));
    }

    [Fact]
    public void DltAllFiles_deletes_only_the_files_directly_in_the_folder()
    {
        using var app = new FileToolsTempApp();
        var top = app.Root + "/cache";
        Directory.CreateDirectory(top + "/sub");
        File.WriteAllText(top + "/a.txt", "1");
        File.WriteAllText(top + "/sub/b.txt", "2");
        using var log = ConsoleLog.Capture();
        Utils.DltAllFiles(top);
        Utils.DltAllFiles(app.Root + "/missing");
        Assert.Equal([Path.Join(top, "sub")], Directory.GetFileSystemEntries(top));
        Assert.True(File.Exists(top + "/sub/b.txt"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Write2File_creates_the_folder_chain_and_keeps_only_the_last_content()
    {
        using var app = new FileToolsTempApp();
        var folder = app.Root + "/gen/code";
        Utils.Write2File(folder, "Table", "first, longer content");
        Utils.Write2File(folder, "Table", "zweite ü");
        var written = Assert.Single(Directory.GetFiles(folder));
        Assert.Equal(Path.Join(folder, "Table.lua"), written);
        Assert.Equal(Encoding.UTF8.GetBytes("zweite ü"), File.ReadAllBytes(written));
    }

    [Fact]
    public void Write2File_replaces_an_empty_folder_in_the_way_and_refuses_a_full_one()
    {
        using var app = new FileToolsTempApp();
        var folder = app.Root + "/gen";
        Directory.CreateDirectory(folder + "/Empty.lua");
        Utils.Write2File(folder, "Empty", "x");
        Assert.Equal("x", File.ReadAllText(folder + "/Empty.lua"));

        Directory.CreateDirectory(folder + "/Full.lua");
        File.WriteAllText(folder + "/Full.lua/inside.txt", "kept");
        Assert.ThrowsAny<IOException>(() => Utils.Write2File(folder, "Full", "y"));
        Assert.Equal("kept", File.ReadAllText(folder + "/Full.lua/inside.txt"));
    }
}
