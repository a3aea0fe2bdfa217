/*
 * Checks that FolderListing.Check gives the same answers as asking the file system about each
 * path. Each test builds a small tree under a temporary root, and the Check helper puts the names
 * into a Utf8NameTable and returns one flag per name. The main test takes its expected values from
 * File.Exists and Directory.Exists, so it follows the rules of the file system it runs on.
 */
using System.Text;

namespace ScriptMain.Tests.Download;

/// <summary>The folder listings that stand in for one look-up per listed file must answer as that look-up does.</summary>
public sealed class FolderListingTests : IDisposable
{
    /// <summary>
    /// Backslashes become slashes because the tests build paths by adding "/" and a name to the
    /// root.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("folder-listing-").FullName.Replace('\\', '/');

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private bool[] Check(params string[] names) => Check(false, names);

    /// <summary>
    /// With findFolders set, the flags tell whether a folder has the name, and otherwise whether a
    /// file has it.
    /// </summary>
    private bool[] Check(bool findFolders, params string[] names)
    {
        var table = new Utf8NameTable();
        // Names must be distinct: a refused name would shift the flags of those after it.
        foreach (var name in names) Assert.True(table.TryAdd(Encoding.UTF8.GetBytes(name)));
        var exists = new bool[table.Count];
        // The indexes run from 0 to Count - 1 in the order of adding, so exists[i] answers for
        // names[i].
        FolderListing.Check(_root, table, [.. Enumerable.Range(0, table.Count)], exists, findFolders);
        return exists;
    }

    private void MakeFile(string name)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_root + "/" + name)!);
        File.WriteAllBytes(_root + "/" + name, [1]);
    }

    [Fact]
    public void Each_name_exists_exactly_when_a_look_up_of_its_path_says_so()
    {
        MakeFile("top.ab");
        MakeFile("a/b/here.ab");
        MakeFile("a/b/.hidden");
        MakeFile("a/b/Case.ab");
        MakeFile("a/file");
        MakeFile("a/b/target.ab");
        Directory.CreateDirectory(_root + "/a/b/folder.ab");
        File.CreateSymbolicLink(_root + "/a/b/link.ab", _root + "/a/b/target.ab");
        File.CreateSymbolicLink(_root + "/a/b/broken.ab", _root + "/a/b/none.ab");
        Directory.CreateSymbolicLink(_root + "/a/b/folderlink.ab", _root + "/a/b/folder.ab");
        // Besides plain hits and misses, the list covers a name differing only in case, links to a
        // file, a folder and nothing, a parent that is a file, a missing parent, and a backslash,
        // which separates folders only on Windows.
        string[] names =
        [
            "top.ab", "a/b/here.ab", "a/b/.hidden", "a/b/gone.ab", "a/b/case.ab", "a/b/Case.ab", "a/b/folder.ab",
            "a/b/link.ab", "a/b/broken.ab", "a/b/folderlink.ab", "a/file/under.ab", "absent/x.ab", "a/b/here.ab\\x",
        ];
        var exists = Check(names);
        Assert.Equal(names.Select(n => File.Exists(_root + "/" + n)), exists);
        Assert.Equal(names.Select(n => Directory.Exists(_root + "/" + n)), Check(true, names));
        // The cases themselves, on this filesystem.
        Assert.True(exists[Array.IndexOf(names, "a/b/here.ab")]);
        Assert.False(exists[Array.IndexOf(names, "a/b/gone.ab")]);
        Assert.False(exists[Array.IndexOf(names, "a/file/under.ab")]);
        Assert.False(exists[Array.IndexOf(names, "a/b/folder.ab")]);
    }

    [Fact]
    public void A_folder_holding_far_more_than_the_list_names_is_looked_up_name_by_name()
    {
        Directory.CreateDirectory(_root + "/big");
        // With 3,000 other files against two wanted names, a full listing costs far more than two
        // look-ups. The test checks only that the answers stay right.
        for (var i = 0; i < 3000; i++) File.WriteAllBytes($"{_root}/big/other{i}", []);
        MakeFile("big/wanted.ab");
        Assert.Equal([true, false], Check("big/wanted.ab", "big/missing.ab"));
    }
}
