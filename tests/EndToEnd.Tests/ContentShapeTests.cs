using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>
/// Versions whose lists would strand a device if installed blindly, with the launcher executable against
/// <c>ContentTool serve</c>: a name under the installed list's own, a folder that becomes a file, a file that becomes
/// a folder and a file again. Each is refused or installed, and the good version after it installs byte for byte,
/// with a ledger true to the bytes on disk.
/// </summary>
public class ContentShapeTests
{
    private const string Bad = "bad";

    // Each story is a run of versions on a fresh device, each version the CDN's bundles plus these files
    // ("path:length:seed"); Bad marks a version the device must refuse.
    public static TheoryData<string, string[]> Stories => new()
    {
        { "a name under the installed list", ["", Bad + " UpdateInfo.txt/x:100:1", "data/new.bin:300:2"] },
        { "folder to file", ["data/lvl0/a.bin:500:1 data/lvl0/sub/b.bin:600:2", "data/lvl0:700:3", "data/lvl0:800:4 data/more.bin:90:5"] },
        { "file to folder to file", ["data/lvl0:700:3", "data/lvl0/a.bin:500:1", "data/lvl0:700:3", "data/lvl0:900:6"] },
    };

    [Theory]
    [MemberData(nameof(Stories))]
    public void A_version_that_changes_the_shape_of_the_content_leaves_a_device_that_takes_the_next_one(string story, string[] versions)
    {
        using var site = new UpdateSite();
        using var cdn = new CdnServer(site.CdnRoot);
        var tree = new Tree(site.CdnTree);
        var device = site.Device;
        var list = Path.Combine(device.ContentFolder, "UpdateInfo.txt");

        for (var i = 0; i < versions.Length; i++)
        {
            var refused = versions[i].StartsWith(Bad, StringComparison.Ordinal);
            var version = "1.0.0." + (i + 3);
            var installedList = File.Exists(list) ? File.ReadAllBytes(list) : null;
            var installedVersion = File.Exists(Path.Combine(device.Persistent, "VersionInfo.txt"))
                ? File.ReadAllText(Path.Combine(device.Persistent, "VersionInfo.txt")) : null;
            tree.Publish(version, versions[i].Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(f => f != Bad));

            var (code, log) = device.Run("--Cdn:Primary=" + cdn.Url);

            var step = $"{story}, version {version}: ";
            if (refused)
            {
                Assert.True(code == 3, step + log);
                Assert.Contains("UpdateFinish=LoadRomoteFailListError", log);
                Assert.Contains("lies under the installed update list", log);
                Assert.True(File.Exists(list), step + "the installed list is gone");
                Assert.Equal(installedList, File.ReadAllBytes(list));
                Assert.Equal(installedVersion, File.ReadAllText(Path.Combine(device.Persistent, "VersionInfo.txt")));
            }
            else
            {
                Assert.True(code == 0, step + log);
                Assert.Contains("UpdateFinish=Success", log);
                Assert.Contains("GameLaunch.HotUpdateStart: game edition 2, content " + version, log);
                site.AssertInstalled();
                Assert.Equal(version, File.ReadAllText(Path.Combine(device.Persistent, "VersionInfo.txt")));
            }
            DeviceState.AssertLedgerMatchesDisk(device);
        }
    }

    /// <summary>The CDN tree of the site: its bundles stay, the files of a story come and go with each version.</summary>
    private sealed class Tree
    {
        private readonly string _root;
        private readonly string _res;
        private readonly string _bundleList;
        private readonly HashSet<string> _bundles;
        private readonly string[] _versionLines;

        public Tree(string root)
        {
            _root = root;
            _res = Path.Combine(root, "Res");
            _bundleList = File.ReadAllText(Path.Combine(root, "UpdateInfo.txt"));
            _bundles = Directory.EnumerateFiles(_res, "*", SearchOption.AllDirectories).ToHashSet(StringComparer.Ordinal);
            _versionLines = File.ReadAllText(Path.Combine(root, "VersionInfo.txt")).Split('\n');
        }

        /// <summary>Serves the bundles and <paramref name="files"/> ("path:length:seed") as <paramref name="version"/>.</summary>
        public void Publish(string version, IEnumerable<string> files)
        {
            foreach (var file in Directory.EnumerateFiles(_res, "*", SearchOption.AllDirectories).Where(f => !_bundles.Contains(f)).ToList())
                File.Delete(file);
            foreach (var folder in Directory.EnumerateDirectories(_res, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length).ToList())
                if (!Directory.EnumerateFileSystemEntries(folder).Any()) Directory.Delete(folder);

            var list = new StringBuilder(_bundleList);
            foreach (var spec in files)
            {
                var parts = spec.Split(':');
                var bytes = new byte[int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)];
                new Random(int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture)).NextBytes(bytes);
                var path = Path.Combine(_res, parts[0]);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
                list.Append(JsonSerializer.Serialize(new { fn = parts[0], md = Convert.ToHexString(MD5.HashData(bytes)), size = bytes.Length })).Append('\n');
            }
            var listBytes = new UTF8Encoding(false).GetBytes(list.ToString());
            File.WriteAllBytes(Path.Combine(_root, "UpdateInfo.txt"), listBytes);
            var lines = (string[])_versionLines.Clone();
            lines[0] = version;
            lines[2] = $"UpdateInfo.txt|{Convert.ToHexString(MD5.HashData(listBytes))}|{listBytes.Length}";
            File.WriteAllText(Path.Combine(_root, "VersionInfo.txt"), string.Join('\n', lines));
        }
    }
}
