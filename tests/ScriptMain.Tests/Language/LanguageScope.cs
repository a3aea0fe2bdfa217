using System.Globalization;
using Engine;
using Engine.Localization;
using Engine.Platform;
using Engine.Scene;
using TestSupport;

/// <summary>
/// A host with the update screen's object, fresh locales, a temporary packaged content folder holding the shipped
/// "UpdateTips" table (or a given one) and empty preferences; the host state and the bridge's language manager are
/// restored afterwards.
/// </summary>
public sealed class LanguageScope : IDisposable
{
    public static readonly string ShippedTables = Path.Combine(AppContext.BaseDirectory, "Packaged", LocalePackage.TableFolder);

    private readonly LanguageManager_Main? _bridgeManager = GfxLogicBrige.Instance.LanguageManagerMain;
    private readonly HostStateScope _state = new();
    private readonly TempFolder _dir = new("lang");

    public LanguageScope(IEnumerable<Locale>? locales = null, bool initialized = true, string? tipsJson = null)
    {
        App.SetFolders(Dir + "/data", Dir + "/cache", Dir + "/pkg");
        var tables = Dir + "/pkg/" + LocalePackage.TableFolder;
        Directory.CreateDirectory(tables);
        if (tipsJson != null)
            File.WriteAllText(tables + "/UpdateTips.json", tipsJson);
        else
            File.Copy(Path.Combine(ShippedTables, "UpdateTips.json"), tables + "/UpdateTips.json");
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("zh-CN");
        LocalePackage.Reset(locales, initialized);
        Host = new GameHost();
        Screen = new SceneObject(Host, "UpdateUI");
    }

    public string Dir => _dir.Path;
    public GameHost Host { get; }
    public SceneObject Screen { get; }

    public LanguageManager_Main AddManager() => Screen.AddComponent<LanguageManager_Main>();

    /// <summary>An available locale by its table code.</summary>
    public static Locale Locale(string code) => LocalePackage.AvailableLocales.Single(l => l.Code == code);

    public void Dispose()
    {
        Host.Dispose();
        GfxLogicBrige.Instance.LanguageManagerMain = _bridgeManager;
        _state.Dispose();
        _dir.Dispose();
    }
}
