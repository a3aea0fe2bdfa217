using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Localization;
using Engine.Platform;
using Engine.Scene;
using Engine.Widgets;
using TestSupport;

namespace ScriptMain.Tests.UI;

/// <summary>
/// A headless host with the update screen and its widgets, the launcher texts in a real string table file and
/// a language manager in the bridge. Restores the process-wide state it touches when disposed.
/// </summary>
public sealed class ScreenScene : IDisposable
{
    public const string ZhTable = """
        {
          "zh": { "10": "已下载{0:F2}MB/{1:F2}MB 速度{2:F2}MB/s 剩余{3}", "39": "分钟", "40": "秒", "41": "未知",
                  "42": "提示", "28": "取消", "27": "确定" },
          "en": { "10": "{0:F1} of {1:F1} MB at {2} MB/s, {3} left", "39": " min", "40": " s", "41": "unknown" }
        }
        """;

    private readonly HostStateScope _state = new();
    private readonly TempFolder _dir = new("screen-tests-");
    private readonly LanguageManager_Main? _bridgeLanguage;
    private readonly UpdateUILogic? _bridgeScreen;

    /// <param name="table">The launcher texts.</param>
    /// <param name="startUp">
    /// Whether the screen runs its launch sequence from its first frame, as in the launcher. Without it the screen is
    /// only the display and the operations the update run and the tests call; nothing starts by itself.
    /// </param>
    public ScreenScene(string table = ZhTable, bool startUp = false)
    {
        var packaged = _dir["packaged"];
        Directory.CreateDirectory(Path.Combine(packaged, LocalePackage.TableFolder));
        File.WriteAllText(Path.Combine(packaged, LocalePackage.TableFolder, "UpdateTips.json"), table);
        App.SetFolders(_dir["persistent"], _dir["cache"], packaged);
        LocalePackage.Reset(initialized: true);
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

        var bridge = GfxLogicBrige.Instance;
        _bridgeLanguage = bridge.LanguageManagerMain;
        _bridgeScreen = bridge.NewUpdateuiLogic;

        Host = new GameHost();
        new SceneObject(Host, "GameApp");
        var screen = new SceneObject(Host, "UpdateUI");
        Splash = Add<Image>(screen, "SplashBg");
        Bar = Add<FilledImage>(screen, "ProgressBar");
        Percent = Add<Label>(screen, "ProgressText");
        Tips = Add<Label>(screen, "TipsText");
        Box = new SceneObject(Host, "MessageBox", screen);
        Body = Add<Label>(Box, "Body");
        Title = Add<Label>(Box, "Title");
        CancelCaption = Add<Label>(Box, "CancelCaption");
        OkCaption = Add<Label>(Box, "OkCaption");
        Box.SetActive(false);

        Logic = startUp ? screen.AddComponent<UpdateUILogic>() : screen.AddComponent<ScreenWithoutStartUp>();
        Logic.m_ProgressSlider = Bar;
        Logic.m_LblProgress = Percent;
        Logic.m_LblTips = Tips;
        Logic.m_MessageBox = Box;
        Logic.m_lblMessageTips = Body;
        Logic.m_lblMessageTitle = Title;
        Logic.m_lblMessageCancleBtn = CancelCaption;
        Logic.m_lblMessageConfirmBtn = OkCaption;
        Logic.m_SplashBg = Splash;
        Screen = screen;

        Language = screen.GetComponent<LanguageManager_Main>() ?? screen.AddComponent<LanguageManager_Main>();
        bridge.LanguageManagerMain = Language;
        Language.SelectChinese();
    }

    public GameHost Host { get; }
    public SceneObject Screen { get; }
    public UpdateUILogic Logic { get; }
    public LanguageManager_Main Language { get; }
    public Image Splash { get; }
    public FilledImage Bar { get; }
    public Label Percent { get; }
    public Label Tips { get; }
    public SceneObject Box { get; }
    public Label Body { get; }
    public Label Title { get; }
    public Label CancelCaption { get; }
    public Label OkCaption { get; }

    private T Add<T>(SceneObject parent, string name) where T : Widget, new()
    {
        var widget = new SceneObject(Host, name, parent).AddComponent<T>();
        widget.Size = new Vector2(100, 20);
        return widget;
    }

    public void Dispose()
    {
        try { Host.Dispose(); }
        finally
        {
            var bridge = GfxLogicBrige.Instance;
            bridge.LanguageManagerMain = _bridgeLanguage;
            bridge.NewUpdateuiLogic = _bridgeScreen;
            _state.Dispose();
            _dir.Dispose();
        }
    }
}

/// <summary>The update screen with its first-frame handler, and so the launch sequence, left out.</summary>
public sealed class ScreenWithoutStartUp : UpdateUILogic
{
    protected override void OnFirstFrame() { }
}
