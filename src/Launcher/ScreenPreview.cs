using Engine.Diagnostics;
using Engine.Scene;

namespace Launcher;

/// <summary>
/// Stands in for the launch sequence, which is not part of this build: gives the update screen its language
/// manager when the screen's creation did not, and once the locales are ready selects Simplified Chinese and
/// labels the message box from tips 42, 28 and 27, as the language wait does. Then applies the --preview-*
/// state (fraction, tip, message box) through the screen's own display operations.
/// </summary>
/// <remarks>
/// Runs on its own object after the screen's object, so the screen's handlers of a frame come first. It never
/// overwrites a caption that something else has set, so it stays harmless once the launch sequence does this itself.
/// </remarks>
public sealed class ScreenPreview : Component
{
    private UpdateUILogic? _logic;
    private LaunchOptions? _options;
    private bool _applied;

    public bool Applied => _applied;

    public static ScreenPreview Attach(StartupScene scene, LaunchOptions options)
    {
        var bridge = GfxLogicBrige.Instance;
        if (!bridge.LanguageManagerMain.IsAlive())
            bridge.LanguageManagerMain = scene.Screen.GetComponent<LanguageManager_Main>() ?? scene.Screen.AddComponent<LanguageManager_Main>();
        if (!bridge.NewUpdateuiLogic.IsAlive()) bridge.NewUpdateuiLogic = scene.Logic;

        var preview = new SceneObject(scene.Screen.Host, "ScreenPreview").AddComponent<ScreenPreview>();
        preview._logic = scene.Logic;
        preview._options = options;
        return preview;
    }

    protected override void OnFrame()
    {
        if (_applied || _logic == null || _options == null || !_logic.IsAlive()) return;
        var language = GfxLogicBrige.Instance.LanguageManagerMain;
        if (language.IsAlive() && !language!.InitIsDone()) return;
        _applied = true;

        if (language.IsAlive())
        {
            language!.SelectChinese();
            Label(_logic.m_lblMessageTitle, 42);
            Label(_logic.m_lblMessageCancleBtn, 28);
            Label(_logic.m_lblMessageConfirmBtn, 27);
        }
        if (_options.PreviewProgress is { } fraction) _logic.SetProgressTxt(fraction);
        if (_options.PreviewTip is { } tip) _logic.SetProgressTips(tip);
        if (_options.PreviewBox is { } body) _logic.ShowMessageBox(body, null);
        ConsoleLog.Info("update screen ready");
    }

    private static void Label(Engine.Widgets.Label? label, int tip)
    {
        if (label.IsAlive() && label!.Text.Length == 0) label.Text = UpdateTips.GetTipByID(tip);
    }
}
