using Engine.Diagnostics;
using Engine.Scene;

namespace Launcher;

/// <summary>
/// Applies the --preview-* state (fraction, tip, message box) through the screen's own display operations once
/// the language wait has labelled the box, so screenshots can show states that need a live update run.
/// </summary>
/// <remarks>Runs on its own object after the screen's object, so the screen's handlers of a frame come first.</remarks>
public sealed class ScreenPreview : Component
{
    private UpdateUILogic? _logic;
    private LaunchOptions? _options;
    private bool _applied;
    private bool _languageSeen;

    public bool Applied => _applied;

    public static ScreenPreview Attach(StartupScene scene, LaunchOptions options)
    {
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
        // The language wait resumes in the task phase of the frame after it first sees the locales ready.
        if (!_languageSeen)
        {
            _languageSeen = true;
            return;
        }
        _applied = true;
        if (_options.PreviewProgress is { } fraction) _logic.SetProgressTxt(fraction);
        if (_options.PreviewTip is { } tip) _logic.SetProgressTips(tip);
        if (_options.PreviewBox is { } body) _logic.ShowMessageBox(body, null);
        ConsoleLog.Info("update screen ready");
    }
}
