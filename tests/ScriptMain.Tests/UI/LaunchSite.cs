using ContentTool.Build;
using Engine.Diagnostics;
using Engine.Platform;

namespace ScriptMain.Tests.UI;

/// <summary>
/// The update screen with packaged content made by the content tool: a plain packaged folder on the desktop, or
/// an app package reached through jar:file:// on Android. The update is off, so start-up goes from the video check
/// straight to the bundle load. Captures the console log; the scene restores the host state when disposed.
/// </summary>
public sealed class LaunchSite : IDisposable
{
    public const string Table = """
        { "zh": { "26": "正在加载资源", "42": "提示", "28": "取消", "27": "确定" } }
        """;

    private readonly LogCapture _log;

    public LaunchSite(bool android, Action<PackagedContentBuilder>? content = null)
    {
        Scene = new ScreenScene(Table, startUp: true);
        Scene.Logic.m_bOpenUpdate = false;
        Root = Path.GetDirectoryName(App.PersistentDataPath)!;
        var package = new PackagedContentBuilder(android ? Root + "/package-source" : App.PackagedContentPath);
        content?.Invoke(package);
        if (android)
        {
            package.AddFile("Localization/UpdateTips.json", System.Text.Encoding.UTF8.GetBytes(Table));
            AppPackage = Root + "/app.apk";
            package.WriteAppPackage(AppPackage);
            App.SetFolders(App.PersistentDataPath, App.TemporaryCachePath, "jar:file://" + AppPackage + "!/assets", AppPackage);
            App.Platform = AppPlatform.Android;
        }
        else
        {
            package.Build();
            App.Platform = AppPlatform.LinuxDesktop;
        }
        _log = ConsoleLog.Capture();
    }

    public ScreenScene Scene { get; }
    public string Root { get; }
    public string? AppPackage { get; }
    public string Persistent => App.PersistentDataPath;

    /// <summary>Information lines that start with one of the prefixes, in order.</summary>
    public List<string> Lines(params string[] prefixes) =>
        _log.Entries.Where(e => e.Kind == LogKind.Info && prefixes.Any(p => e.Message.StartsWith(p, StringComparison.Ordinal)))
            .Select(e => e.Message).ToList();

    public IReadOnlyList<string> Errors => _log.Messages(LogKind.Error);

    /// <summary>Start-up has reached the bundle load (the update is off).</summary>
    public bool AtBundleLoad => Scene.Tips.Text == "正在加载资源";

    public bool RunUntil(Func<bool> condition) => Scene.Host.RunUntil(condition, TimeSpan.FromSeconds(20));

    public void Dispose()
    {
        _log.Dispose();
        Scene.Dispose();
    }
}
