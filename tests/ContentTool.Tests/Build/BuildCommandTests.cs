/*
 * Exercises the build verb end to end against a small content source written to a temporary
 * folder. Most tests go through the program's entry point and check the exit code, then read back
 * what was written: the packaged folder, the CDN tree or the app package. The refusal tests at the
 * end call the build and source classes directly, to assert the exception type. Tests that capture
 * the error text swap the process-wide error writer, so the class belongs to a collection that
 * does not run in parallel. Expected digests are mostly recomputed from the written bytes, while
 * two bundle names are fixed literals.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using ContentTool.Build;

namespace ContentTool.Tests.Build;

/// <summary>The build verb swaps the process's error writer in some tests, so these run apart from the others.</summary>
[CollectionDefinition("build console", DisableParallelization = true)]
public sealed class BuildConsoleCollection;

/// <summary>
/// The collection name must equal the one in the definition above; otherwise the parallelization
/// ban would not cover these tests and a swapped error writer could catch another test's output.
/// </summary>
[Collection("build console")]
public sealed class BuildCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, theory rows included, so no
    /// case sees files left by another.
    /// </summary>
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private string Source => _temp["src"];

    /// <summary>
    /// Main.prefab and Main.png share a listed bundle. Game.dll is not in the manifest and My
    /// Icon.png appears there just as a dependency, yet the tests expect a bundle for each, which
    /// makes three bundles in all. Changing these files alters the counts and names asserted below.
    /// </summary>
    private void WriteSource()
    {
        _temp.Write("src/Assets/BundleDatas/Dll/Game.dll", "game code");
        _temp.Write("src/Assets/UI/Main.prefab", "main");
        _temp.Write("src/Assets/UI/Main.png", "main image");
        _temp.Write("src/Assets/UI/My Icon.png", "icon");
        _temp.Write("src/Videos/intro.mp4", "video");
        _temp.Write("src/Localization/UpdateTips.json", "{\"zh-CN\":{}}");
        _temp.Write("src/bundles.json", """
            {"bundles":[{"assets":["Assets/UI/Main.prefab","Assets/UI/Main.png"],"dependencies":["Assets/UI/My Icon.png"]}]}
            """);
    }

    /// <summary>
    /// Goes through the entry point, so argument parsing and the mapping of failures to exit codes
    /// are tested too: 0 for success, 1 for a refused build.
    /// </summary>
    private static int Run(params string[] args) => Program.Main(["build", .. args]);

    /// <summary>
    /// Keeps the archive's stored order, so comparing with a list also checks the order of entries.
    /// ToList copies the names before the archive is disposed.
    /// </summary>
    private static List<string> EntryNames(byte[] zip)
    {
        using var archive = new ZipArchive(new MemoryStream(zip));
        return archive.Entries.Select(e => e.FullName).ToList();
    }

    [Fact]
    public void Build_writes_the_packaged_folder_with_digest_named_bundles()
    {
        WriteSource();
        Assert.Equal(0, Run("--source", Source, "--packaged", _temp["pkg"], "--version", "1.0.0.3", "--video-version", "7"));

        var bundles = _temp["pkg/AssetBundles"];
        var main = Path.Combine(bundles, "ef528d75868c5f81db18eb460752426729192351.ab"); // sha1 of assets.ui.main.prefab
        Assert.Equal(["Main.prefab", "Main.png"], EntryNames(File.ReadAllBytes(main)));
        Assert.Equal(["Game.dll"], EntryNames(File.ReadAllBytes(Path.Combine(bundles, "fbf7947fb25415eb7f02a5206744eb4e6f298e4f.ab"))));
        Assert.True(File.Exists(Path.Combine(bundles, BundleNames.FileName("Assets/UI/My Icon.png"))));
        // A bundle takes its file name from its first asset. Main.png is second in its bundle, so
        // no file may exist under its own name.
        Assert.False(File.Exists(Path.Combine(bundles, BundleNames.FileName("Assets/UI/Main.png"))));
        // Without a layout option the table is binary and begins with ABDB; the text layout begins
        // with ABDT.
        Assert.Equal("ABDB"u8.ToArray(), File.ReadAllBytes(Path.Combine(bundles, "dep.all"))[..4]);
        Assert.Equal("1.0.0.3\n", File.ReadAllText(_temp["pkg/VersionInfo.txt"]));
        Assert.Equal("intro.mp4\n", File.ReadAllText(_temp["pkg/VideoFiles.txt"]));
        Assert.Equal("7", File.ReadAllText(_temp["pkg/VideoVersion.txt"]));
        Assert.Equal("video", File.ReadAllText(_temp["pkg/Videos/intro.mp4"]));
        Assert.Equal("{\"zh-CN\":{}}", File.ReadAllText(_temp["pkg/Localization/UpdateTips.json"]));
    }

    [Fact]
    public void Build_writes_a_text_table_when_asked()
    {
        WriteSource();
        Assert.Equal(0, Run("--source", Source, "--packaged", _temp["pkg"], "--layout", "Text"));
        var text = File.ReadAllText(_temp["pkg/AssetBundles/dep.all"]);
        Assert.StartsWith("ABDT\r\n", text);
        // One record of the text table, a line each: asset key, bundle file, number of
        // dependencies, then the dependency's bundle file. Here the count is 1, for My Icon.png.
        Assert.Contains("assets.ui.main.prefab\nef528d75868c5f81db18eb460752426729192351.ab\n1\n" + BundleNames.FileName("Assets/UI/My Icon.png") + "\n", text);
    }

    [Fact]
    public void Build_writes_a_cdn_tree_whose_list_and_version_file_carry_the_digests()
    {
        WriteSource();
        Assert.Equal(0, Run("--source", Source, "--cdn", _temp["cdn"], "--version", "2.0.1.5", "--app-id", "com.example.game"));

        // No option names the Formal/Android/Zadu folders, so this path also pins the build's
        // defaults.
        var list = File.ReadAllBytes(_temp["cdn/Formal/Android/Zadu/UpdateInfo.txt"]);
        var version = File.ReadAllText(_temp["cdn/Formal/Android/Zadu/VersionInfo.txt"]).Split('\n');
        Assert.Equal("2.0.1.5", version[0]);
        Assert.Equal("com.example.game", version[1]);
        // The third line ties the version to its list by name, upper-case MD5 and size in bytes.
        // The empty fourth element shows that the line ends with a line feed.
        Assert.Equal($"UpdateInfo.txt|{Convert.ToHexString(MD5.HashData(list))}|{list.Length}", version[2]);
        Assert.Equal("", version[3]);

        var lines = Encoding.UTF8.GetString(list).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Three bundles plus dep.all; the video and the localization file are not listed.
        Assert.Equal(4, lines.Length);
        foreach (var line in lines)
        {
            using var entry = JsonDocument.Parse(line);
            var fn = entry.RootElement.GetProperty("fn").GetString()!;
            var bytes = File.ReadAllBytes(Path.Combine(_temp["cdn/Formal/Android/Zadu/Res"], fn));
            Assert.Equal(Convert.ToHexString(MD5.HashData(bytes)), entry.RootElement.GetProperty("md").GetString());
            Assert.Equal(bytes.Length, entry.RootElement.GetProperty("size").GetInt32());
        }
        Assert.Contains(lines, l => l.Contains("\"fn\":\"dep.all\""));
    }

    [Fact]
    public void A_changed_source_builds_the_next_version_over_the_same_tree_in_one_command()
    {
        WriteSource();
        Assert.Equal(0, Run("--source", Source, "--cdn", _temp["cdn"], "--version", "1.0.0.1"));
        var before = File.ReadAllText(_temp["cdn/Formal/Android/Zadu/UpdateInfo.txt"]);
        _temp.Write("src/Assets/UI/My Icon.png", "another icon");

        Assert.Equal(0, Run("--source", Source, "--cdn", _temp["cdn"], "--version", "1.0.0.2"));

        var tree = _temp["cdn/Formal/Android/Zadu"];
        var list = File.ReadAllBytes(Path.Combine(tree, "UpdateInfo.txt"));
        var version = File.ReadAllText(Path.Combine(tree, "VersionInfo.txt")).Split('\n');
        Assert.Equal("1.0.0.2", version[0]);
        Assert.Equal($"UpdateInfo.txt|{Convert.ToHexString(MD5.HashData(list))}|{list.Length}", version[2]);
        // The new icon text changes its bundle's digest, so the list must differ from the first
        // build's. The loop below then proves that the files under Res were replaced along with
        // it.
        Assert.NotEqual(before, Encoding.UTF8.GetString(list));
        foreach (var line in Encoding.UTF8.GetString(list).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            using var entry = JsonDocument.Parse(line);
            var bytes = File.ReadAllBytes(Path.Combine(tree, "Res", entry.RootElement.GetProperty("fn").GetString()!));
            Assert.Equal(Convert.ToHexString(MD5.HashData(bytes)), entry.RootElement.GetProperty("md").GetString());
        }
        Assert.False(File.Exists(_temp["cdn/UpdateInfo.txt"]));
    }

    [Fact]
    public void The_same_source_builds_the_same_bytes()
    {
        WriteSource();
        Assert.Equal(0, Run("--source", Source, "--cdn", _temp["one"]));
        Assert.Equal(0, Run("--source", Source, "--cdn", _temp["two"]));
        // Comparing this small file is enough: it holds the digest of the list, which in turn
        // holds the digest of each listed file, so a differing byte in any of them would show
        // here.
        Assert.Equal(File.ReadAllBytes(_temp["one/Formal/Android/Zadu/VersionInfo.txt"]), File.ReadAllBytes(_temp["two/Formal/Android/Zadu/VersionInfo.txt"]));
    }

    [Fact]
    public void Build_writes_the_app_package_with_the_packaged_folder_under_assets()
    {
        WriteSource();
        Assert.Equal(0, Run("--source", Source, "--app-package", _temp["app.apk"]));
        var names = EntryNames(File.ReadAllBytes(_temp["app.apk"]));
        Assert.Contains("assets/AssetBundles/dep.all", names);
        Assert.Contains("assets/AssetBundles/fbf7947fb25415eb7f02a5206744eb4e6f298e4f.ab", names);
        Assert.Contains("assets/VideoFiles.txt", names);
        Assert.Contains("assets/Videos/intro.mp4", names);
    }

    /// <summary>
    /// Each row holds a label shown when the output check fails, the manifest text and extra
    /// arguments. The version rows use an empty bundle list, so the version is what is under test:
    /// "1.0.0" has three parts instead of four, and "1.0.0.-1" has four but one is signed.
    /// </summary>
    public static TheoryData<string, string, string[]> Faults => new()
    {
        { "unknown asset", """{"bundles":[{"assets":["Assets/None.png"]}]}""", [] },
        { "asset in two bundles", """{"bundles":[{"assets":["Assets/UI/Main.png"]},{"assets":["Assets/UI/Main.png"]}]}""", [] },
        { "dependency that is no bundle", """{"bundles":[{"assets":["Assets/UI/Main.prefab","Assets/UI/Main.png"],"dependencies":["Assets/UI/Main.png"]}]}""", [] },
        { "bundle without assets", """{"bundles":[{"assets":[]}]}""", [] },
        { "manifest not json", "{", [] },
        { "bad version", """{"bundles":[]}""", ["--version", "1.0.0"] },
        { "version with a sign", """{"bundles":[]}""", ["--version", "1.0.0.-1"] },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_source_fails_with_a_message_and_writes_nothing(string fault, string manifest, string[] extra)
    {
        WriteSource();
        _temp.Write("src/bundles.json", manifest);
        var error = new StringWriter();
        var saved = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.Equal(1, Run(["--source", Source, "--packaged", _temp["pkg"], .. extra]));
        }
        finally
        {
            // Restored even when the assertion fails, because the writer belongs to the whole
            // process and later tests would otherwise write into this one.
            Console.SetError(saved);
        }
        Assert.StartsWith("build failed: ", error.ToString());
        Assert.False(Directory.Exists(_temp["pkg"]), fault);
    }

    [Theory]
    [InlineData("--packaged", "pkg")]
    [InlineData("--app-package", "app.apk")]
    public void A_name_the_text_table_cannot_carry_fails_the_build_before_anything_is_written(string option, string output)
    {
        // A line break is a legal file-name character here, but it would split a line of the text layout.
        if (OperatingSystem.IsWindows()) return;
        WriteSource();
        _temp.Write("src/Assets/UI/two\nlines.png", "x");
        var error = new StringWriter();
        var saved = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.Equal(1, Run("--source", Source, option, _temp[output], "--layout", "Text"));
        }
        finally
        {
            Console.SetError(saved);
        }
        Assert.StartsWith("build failed: dep.all (Text): ", error.ToString());
        // Each row uses one of the two outputs; checking both lets one assertion serve either row.
        Assert.False(Directory.Exists(_temp["pkg"]) || File.Exists(_temp["app.apk"]));
        // The binary layout carries the same name.
        Assert.Equal(0, Run("--source", Source, option, _temp[output]));
    }

    [Fact]
    public void Outputs_inside_the_source_and_builds_without_outputs_are_refused()
    {
        WriteSource();
        // Called directly because the entry point reports such failures as exit code 1, which
        // would hide the exception type. The three cases are an output inside the source, no
        // output at all and a missing source folder.
        Assert.Throws<ContentSourceException>(() => ContentBuild.Run(new ContentBuildOptions { Source = Source, Packaged = Path.Combine(Source, "out") }));
        Assert.Throws<ContentSourceException>(() => ContentBuild.Run(new ContentBuildOptions { Source = Source }));
        Assert.Throws<ContentSourceException>(() => ContentBuild.Run(new ContentBuildOptions { Source = _temp["missing"], Cdn = _temp["cdn"] }));
    }

    [Fact]
    public void Videos_in_sub_folders_and_keys_shared_by_two_paths_are_refused()
    {
        WriteSource();
        _temp.Write("src/Videos/sub/clip.mp4", "x");
        Assert.Throws<ContentSourceException>(() => ContentSource.Read(Source));
        // The clip must go first, or the next refusal could come from it instead of the key clash.
        // Keys are lower-cased paths with dots for slashes, so both prefab paths give
        // assets.ui.main.prefab.
        File.Delete(_temp["src/Videos/sub/clip.mp4"]);
        _temp.Write("src/Assets/ui/main.PREFAB", "same key as Assets/UI/Main.prefab");
        Assert.Throws<ContentSourceException>(() => ContentSource.Read(Source));
    }
}
