/*
 * Gives a locale test its own folders and package state, and lets it write tables where
 * LocalePackage looks for them.
 */
using Engine.Localization;
using Engine.Platform;
using TestSupport;

namespace Engine.Tests.Localization;

/// <summary>
/// Fresh locales and a temporary packaged content folder; the host state is restored afterwards.
/// </summary>
public sealed class LocaleScope : IDisposable
{
    private readonly HostStateScope _state = new();
    private readonly TempFolder _dir = new("locale");

    public LocaleScope()
    {
        // The host state is already saved at this point, since field initialisers run before the
        // constructor body.
        App.SetFolders(Dir + "/data", Dir + "/cache", Dir + "/pkg");
        Directory.CreateDirectory(Dir + "/pkg/" + LocalePackage.TableFolder);
        LocalePackage.Reset();
    }

    public string Dir => _dir.Path;

    public void WriteTable(string name, string json) =>
        File.WriteAllText(Dir + "/pkg/" + LocalePackage.TableFolder + "/" + name + ".json", json);

    public void Dispose()
    {
        _state.Dispose();
        _dir.Dispose();
    }
}
