using Engine;
using Engine.Platform;
using TestSupport;

namespace ScriptMain.Tests.Util;

/// <summary>
/// Points the application environment at fresh folders in a temp directory; the whole host state (folders,
/// platform, settings, clocks, preferences, ...) is put back when disposed.
/// </summary>
public sealed class FileToolsTempApp : IDisposable
{
    private readonly HostStateScope _state = new();
    private readonly TempFolder _dir = new("utils");

    public FileToolsTempApp(string? dataPath = null)
    {
        Directory.CreateDirectory(Packaged);
        App.SetFolders(Persistent, Cache, Packaged, dataPath);
    }

    public string Root => _dir.Path;
    public string Persistent => Root + "/persistent";
    public string Cache => Root + "/cache";
    public string Packaged => Root + "/packaged";

    public void Dispose()
    {
        _state.Dispose();
        _dir.Dispose();
    }
}
