using System.Security.Cryptography;
using Engine.Storage;

namespace EndToEnd.Tests;

/// <summary>What must hold on a device however a run ended: the ledger is true to the disk, nothing stray is left.</summary>
public static class DeviceState
{
    public const string LedgerPrefix = "/Res/";

    public static IReadOnlyDictionary<string, object> Ledger(LauncherRun device) => Prefs.ReadSaved(device.PrefsPath);

    /// <summary>Every ledger entry of a content file, as the device has it saved now, names the MD5 of the bytes on disk.</summary>
    public static void AssertLedgerMatchesDisk(LauncherRun device) => AssertLedgerMatchesDisk(Ledger(device), device);

    /// <summary>Every ledger entry of a content file names the MD5 of the bytes on disk.</summary>
    public static void AssertLedgerMatchesDisk(IReadOnlyDictionary<string, object> ledger, LauncherRun device)
    {
        foreach (var (key, value) in ledger)
        {
            if (!key.StartsWith(LedgerPrefix, StringComparison.Ordinal)) continue;
            var file = device.Persistent + key;
            Assert.True(File.Exists(file), $"the ledger vouches for {key}, which is not on disk");
            Assert.Equal(value as string, Convert.ToHexString(MD5.HashData(File.ReadAllBytes(file))));
        }
    }

    /// <summary>The content folder holds only listed names and the installed list.</summary>
    public static void AssertNoTemporary(LauncherRun device, IEnumerable<string> listed)
    {
        if (!Directory.Exists(device.ContentFolder)) return;
        var names = listed.Append("UpdateInfo.txt").ToHashSet(StringComparer.Ordinal);
        var strays = Directory.EnumerateFiles(device.ContentFolder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(device.ContentFolder, f).Replace('\\', '/'))
            .Where(n => !names.Contains(n)).ToList();
        Assert.True(strays.Count == 0, "left in the content folder: " + string.Join(", ", strays));
    }
}
