using System.IO.Compression;
using System.Text;
using Engine.Diagnostics;
using Engine.Platform;

namespace ScriptMain.Tests.Util;

public class FileToolsTests
{
    [Theory]
    [InlineData(AppPlatform.Android, "jar:file:///data/app/x/base.apk!/assets/", null)]
    [InlineData(AppPlatform.IOS, "/data/app/x/base.apk/Raw/", "/data/app/x/base.apk/Raw")]
    [InlineData(AppPlatform.WindowsDesktop, "/data/app/x/base.apk/StreamingAssets/", null)]
    [InlineData(AppPlatform.LinuxEditor, "/data/app/x/base.apk/StreamingAssets/", null)]
    public void Packaged_content_bases_follow_the_platform(AppPlatform platform, string contentPath, string? streamingPath)
    {
        using var app = new FileToolsTempApp("/data/app/x/base.apk");
        App.Platform = platform;
        Assert.Equal(contentPath, FileTools.AppContentPath());
        Assert.Equal(streamingPath ?? app.Packaged, Utils.GetStreamingAssetPath());
    }

    [Theory]
    [InlineData("d/Res/a/b.ab", "d/Res/a", "d/Res/a/b.ab")]
    [InlineData("d\\Res\\a\\b.ab", "d/Res/a", "d/Res/a/b.ab")]
    [InlineData("d/Res/com.x", "d/Res", "d/Res/com.x")]
    [InlineData("d/lib.old/logs", "d/lib.old/logs", null)]
    [InlineData("d/Res/a/", "d/Res/a", null)]
    [InlineData("d/.cache", "d", "d/.cache")]
    public void CheckTargetPath_creates_the_folder_of_a_file_or_the_folder_itself(string relative, string created, string? notCreated)
    {
        using var app = new FileToolsTempApp();
        FileTools.CheckTargetPath(app.Root + "/" + relative);
        Assert.True(Directory.Exists(app.Root + "/" + created));
        if (notCreated != null) Assert.False(Path.Exists(app.Root + "/" + notCreated));

        // Utils follows the same rule; the folder existing already is no error.
        Utils.CheckTargetPath(app.Root + "/" + relative);
    }

    [Fact]
    public void CheckTargetPath_with_a_leading_dot_creates_that_folder_relative_to_the_working_folder()
    {
        using var app = new FileToolsTempApp();
        var previous = Environment.CurrentDirectory;
        Environment.CurrentDirectory = app.Root;
        try
        {
            Utils.CheckTargetPath(".cache");
            Assert.True(Directory.Exists(app.Root + "/.cache"));
        }
        finally
        {
            Environment.CurrentDirectory = previous;
        }
    }

    [Fact]
    public void CheckTargetPath_of_a_bare_file_name_is_an_invalid_argument_and_creates_nothing()
    {
        using var app = new FileToolsTempApp();
        var previous = Environment.CurrentDirectory;
        Environment.CurrentDirectory = app.Root;
        try
        {
            Assert.Throws<ArgumentException>(() => FileTools.CheckTargetPath("a.txt"));
            Assert.Throws<ArgumentException>(() => Utils.CheckTargetPath("a.txt"));
            Assert.Equal(
                [app.Cache, app.Packaged, app.Persistent],
                Directory.GetFileSystemEntries(app.Root).Select(e => e.Replace('\\', '/')).Order(StringComparer.Ordinal));
        }
        finally
        {
            Environment.CurrentDirectory = previous;
        }
    }

    [Fact]
    public void CheckTargetPath_passes_on_a_level_that_cannot_be_created_and_keeps_the_levels_before_it()
    {
        using var app = new FileToolsTempApp();
        Directory.CreateDirectory(app.Root + "/a");
        File.WriteAllText(app.Root + "/a/blocker", "file in the way");
        Assert.ThrowsAny<IOException>(() => Utils.CheckTargetPath(app.Root + "/a/blocker/c/d.ab"));
        Assert.True(File.Exists(app.Root + "/a/blocker"));
        Assert.False(Directory.Exists(app.Root + "/a/blocker/c"));
    }

    [Fact]
    public void CreateDirectory_creates_the_chain_and_ignores_empty_paths_and_files()
    {
        using var app = new FileToolsTempApp();
        FileTools.CreateDirectory(app.Root + "/x/y/z");
        Assert.True(Directory.Exists(app.Root + "/x/y/z"));
        FileTools.CreateDirectory(app.Root + "/x/y/z");
        File.WriteAllText(app.Root + "/f", "kept");
        FileTools.CreateDirectory(app.Root + "/f");
        Assert.Equal("kept", File.ReadAllText(app.Root + "/f"));
        FileTools.CreateDirectory("");
        FileTools.CreateDirectory(null!);
    }

    [Fact]
    public void CreateFile_and_ReadFile_round_trip_whole_files_and_truncate()
    {
        using var app = new FileToolsTempApp();
        var path = app.Root + "/data.bin";
        // Larger than one buffered read, so the read has to come back for the rest.
        var big = Enumerable.Range(0, 3 * 1024 * 1024 + 7).Select(i => (byte)(i * 31)).ToArray();
        FileTools.CreateFile(path, big);
        Assert.Equal(big, FileTools.ReadFile(path));
        FileTools.CreateFile(path, [1, 2, 3]);
        Assert.Equal([1, 2, 3], FileTools.ReadFile(path));
        FileTools.CreateFile(path, []);
        Assert.Empty(FileTools.ReadFile(path));
    }

    [Fact]
    public void CreateFile_and_ReadFile_pass_on_missing_files_and_folders()
    {
        using var app = new FileToolsTempApp();
        Assert.Throws<DirectoryNotFoundException>(() => FileTools.CreateFile(app.Root + "/missing/a.bin", [1]));
        Assert.Throws<FileNotFoundException>(() => FileTools.ReadFile(app.Root + "/missing.bin"));
    }

    [Fact]
    public void SaveTextToPersistentDirectory_writes_utf8_without_a_mark_and_replaces()
    {
        using var app = new FileToolsTempApp();
        FileTools.SaveTextToPersistentDirectory("VideoVersion.txt", "a much longer first version");
        FileTools.SaveTextToPersistentDirectory("VideoVersion.txt", "2.0 ü");
        Assert.Equal(Encoding.UTF8.GetBytes("2.0 ü"), File.ReadAllBytes(app.Persistent + "/VideoVersion.txt"));
    }

    [Fact]
    public void SaveTextToPersistentDirectory_into_a_missing_folder_logs_one_exception_and_returns()
    {
        using var app = new FileToolsTempApp();
        using var log = ConsoleLog.Capture();
        FileTools.SaveTextToPersistentDirectory("Videos/list.txt", "x");
        Assert.Equal(LogKind.Exception, Assert.Single(log.Entries).Kind);
        Assert.False(Directory.Exists(app.Persistent + "/Videos"));
    }

    [Theory]
    [InlineData("VideoFiles.txt")]
    [InlineData("with blank #1 100%.txt")]
    [InlineData("escape %41 kept.txt")]
    [InlineData("Sub/inner.txt")]
    public void Synchronous_reads_return_packaged_and_persistent_files(string name)
    {
        using var app = new FileToolsTempApp();
        foreach (var folder in new[] { app.Packaged, app.Persistent })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(folder + "/" + name)!);
            File.WriteAllBytes(folder + "/" + name, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(folder == app.Packaged ? "pkg ü" : "per ü")]);
        }
        Assert.True(FileTools.StreamAssetExists(name));
        Assert.Equal("pkg ü", FileTools.GetTextForStreamingAssets(name));
        Assert.Equal("per ü", FileTools.GetTextForPersistentDirectory(name));
        Assert.Equal([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("pkg ü")], Utils.GetDataForStreamingAssets(name));
    }

    // The second name is the first's escaped form; both exist, and each read must return its own file.
    [Theory]
    [InlineData("a b.txt", "a%20b.txt")]
    [InlineData("100%.txt", "100%25.txt")]
    [InlineData("Sub Dir/x.txt", "Sub%20Dir/x.txt")]
    public void Synchronous_reads_never_return_a_sibling_named_by_the_escaped_form(string name, string escaped)
    {
        using var app = new FileToolsTempApp();
        foreach (var folder in new[] { app.Packaged, app.Persistent })
        {
            foreach (var n in new[] { name, escaped })
            {
                Directory.CreateDirectory(Path.GetDirectoryName(folder + "/" + n)!);
                File.WriteAllText(folder + "/" + n, "is " + n);
            }
        }
        foreach (var n in new[] { name, escaped })
        {
            Assert.Equal("is " + n, FileTools.GetTextForStreamingAssets(n));
            Assert.Equal("is " + n, FileTools.GetTextForPersistentDirectory(n));
            Assert.Equal(Encoding.UTF8.GetBytes("is " + n), Utils.GetDataForStreamingAssets(n));
        }
    }

    [Fact]
    public void Synchronous_reads_of_missing_files_give_false_or_none()
    {
        using var app = new FileToolsTempApp();
        Assert.False(FileTools.StreamAssetExists("missing.txt"));
        Assert.Null(FileTools.GetTextForStreamingAssets("missing.txt"));
        Assert.Null(FileTools.GetTextForPersistentDirectory("missing.txt"));
        Assert.Null(Utils.GetDataForStreamingAssets("missing.txt"));
    }

    [Fact]
    public void Synchronous_reads_reach_into_an_app_package_through_its_jar_address()
    {
        using var app = new FileToolsTempApp();
        var apk = app.Root + "/base.apk";
        using (var zip = ZipFile.Open(apk, ZipArchiveMode.Create))
        using (var entry = new StreamWriter(zip.CreateEntry("assets/VideoFiles.txt").Open()))
            entry.Write("intro.mp4");
        // A packaged folder inside the package, as on Android.
        App.SetFolders(app.Persistent, app.Cache, "jar:file://" + apk + "!/assets");
        Assert.True(FileTools.StreamAssetExists("VideoFiles.txt"));
        Assert.Equal("intro.mp4", FileTools.GetTextForStreamingAssets("VideoFiles.txt"));
        Assert.False(FileTools.StreamAssetExists("missing.txt"));
    }
}
