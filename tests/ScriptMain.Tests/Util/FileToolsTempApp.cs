using System.Reflection;
using Engine.Platform;

namespace ScriptMain.Tests.Util;

/// <summary>
/// Points the application environment at fresh folders in a temp directory and puts the previous
/// folders and platform back when disposed.
/// </summary>
public sealed class FileToolsTempApp : IDisposable
{
    private static readonly string[] s_folderProperties =
        [nameof(App.PersistentDataPath), nameof(App.TemporaryCachePath), nameof(App.PackagedContentPath), nameof(App.DataPath)];

    private readonly string[] _savedFolders;
    private readonly AppPlatform _savedPlatform;

    public FileToolsTempApp(string? dataPath = null)
    {
        _savedFolders = s_folderProperties.Select(p => (string)typeof(App).GetProperty(p)!.GetValue(null)!).ToArray();
        _savedPlatform = App.Platform;
        Root = Directory.CreateTempSubdirectory("utils").FullName.Replace('\\', '/');
        Directory.CreateDirectory(Packaged);
        App.SetFolders(Persistent, Cache, Packaged, dataPath);
    }

    public string Root { get; }
    public string Persistent => Root + "/persistent";
    public string Cache => Root + "/cache";
    public string Packaged => Root + "/packaged";

    public void Dispose()
    {
        for (var i = 0; i < s_folderProperties.Length; i++)
            typeof(App).GetProperty(s_folderProperties[i])!.SetValue(null, _savedFolders[i]);
        App.Platform = _savedPlatform;
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
