using Engine.Localization;
using Engine.Platform;

namespace Engine.Tests.Localization;

/// <summary>
/// Fresh locales, a temporary packaged content folder and the UI culture of the test; all restored afterwards.
/// </summary>
public sealed class LocaleScope : IDisposable
{
    private readonly string _persistent = App.PersistentDataPath;
    private readonly string _cache = App.TemporaryCachePath;
    private readonly string _packaged = App.PackagedContentPath;
    private readonly string _data = App.DataPath;
    private readonly System.Globalization.CultureInfo _ui = System.Globalization.CultureInfo.CurrentUICulture;

    public LocaleScope()
    {
        Dir = Directory.CreateTempSubdirectory("locale").FullName.Replace('\\', '/');
        App.SetFolders(Dir + "/data", Dir + "/cache", Dir + "/pkg");
        Directory.CreateDirectory(Dir + "/pkg/" + LocalePackage.TableFolder);
        LocalePackage.Reset();
    }

    public string Dir { get; }

    public void WriteTable(string name, string json) =>
        File.WriteAllText(Dir + "/pkg/" + LocalePackage.TableFolder + "/" + name + ".json", json);

    public void Dispose()
    {
        LocalePackage.Reset();
        System.Globalization.CultureInfo.CurrentUICulture = _ui;
        if (_persistent.Length > 0) App.SetFolders(_persistent, _cache, _packaged, _data);
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
