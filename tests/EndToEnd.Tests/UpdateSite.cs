using System.Security.Cryptography;

namespace EndToEnd.Tests;

/// <summary>
/// The update story's setting: an app whose packaged content is version 1.0.0.1 (game edition 1), a CDN tree of
/// version 1.0.0.2 built from a changed source (game edition 2, a changed and an added data file), and one device.
/// </summary>
public sealed class UpdateSite : IDisposable
{
    public const string PackagedVersion = "1.0.0.1";
    public const string CdnVersion = "1.0.0.2";

    private readonly TempFolder _temp = new();

    /// <param name="packagedVersion">Version of the app's packaged content.</param>
    public UpdateSite(Action<DemoContent>? newer = null, string packagedVersion = PackagedVersion)
    {
        Packaged = _temp.Sub("packaged");
        CdnRoot = _temp.Sub("cdn");
        new DemoContent(_temp.Sub("source-1"), Solution.Game).Build("--packaged", Packaged, "--version", packagedVersion);
        var v2 = new DemoContent(_temp.Sub("source-2"), Solution.NewGame)
            .SetText("Assets/Data/levels.json", "{\"levels\":[1,2,3,4]}")
            .SetText("Assets/Data/events.json", "{\"events\":[\"festival\"]}");
        newer?.Invoke(v2);
        v2.Build("--cdn", CdnRoot, "--version", CdnVersion);
        Device = new LauncherRun(_temp.Sub("device")) { Packaged = Packaged };
    }

    public string Packaged { get; }
    public string CdnRoot { get; }
    public string CdnTree => DemoContent.TreeOf(CdnRoot);
    public LauncherRun Device { get; }

    public string Sub(string name) => _temp.Sub(name);

    /// <summary>The CDN's content files, by the name the update list gives them ("fn").</summary>
    public Dictionary<string, byte[]> CdnFiles()
    {
        var res = Path.Combine(CdnTree, "Res");
        return Directory.EnumerateFiles(res, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(res, f).Replace('\\', '/'), File.ReadAllBytes, StringComparer.Ordinal);
    }

    /// <summary>A further device with the same packaged content.</summary>
    public LauncherRun NewDevice(string name) => new(_temp.Sub(name)) { Packaged = Packaged };

    /// <summary>Asserts that the device's content folder holds every CDN file byte for byte, the installed list and no temporary.</summary>
    public void AssertInstalled(LauncherRun? device = null)
    {
        var Device = device ?? this.Device;
        foreach (var (name, bytes) in CdnFiles())
        {
            var local = Path.Combine(Device.ContentFolder, name);
            Assert.True(File.Exists(local), "not installed: " + name);
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(local)), "installed bytes differ from the CDN: " + name);
        }
        Assert.Equal(File.ReadAllBytes(Path.Combine(CdnTree, "UpdateInfo.txt")), File.ReadAllBytes(Path.Combine(Device.ContentFolder, "UpdateInfo.txt")));
        DeviceState.AssertNoTemporary(Device, CdnFiles().Keys);
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public void Dispose() => _temp.Dispose();
}
