/*
 * Builds the start-up scene on a host inside the test process and drives it by running frames and
 * feeding pointer positions. Folders, preferences, the quit flag and the GfxLogicBrige singleton
 * are shared by the whole process, so each test sets up its own folder and puts the earlier state
 * back on dispose. Tests that need the captions first run frames until the language wait has set
 * them, then call the screen's logic and read the result from the widgets.
 */
using System.Numerics;
using Engine;
using Engine.Localization;
using Engine.Platform;
using Engine.Storage;
using Engine.Widgets;

namespace Launcher.Tests;

/// <summary>The start-up scene headless: the same widgets as in the window, clicked through the pointer.</summary>
public sealed class StartupSceneTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "startup-scene-" + Guid.NewGuid().ToString("N"));
    private readonly HostStateScope _state = new();
    private readonly GameHost _host;
    private readonly StartupScene _scene;
    private readonly WidgetPointer _pointer = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the singleton's values
    /// from before the scene was built.
    /// </summary>
    private readonly LanguageManager_Main? _bridgeLanguage = GfxLogicBrige.Instance.LanguageManagerMain;
    private readonly UpdateUILogic? _bridgeScreen = GfxLogicBrige.Instance.NewUpdateuiLogic;

    public StartupSceneTests()
    {
        var tables = Path.Combine(_dir, "packaged", LocalePackage.TableFolder);
        Directory.CreateDirectory(tables);
        // The table supplies the captions that LabelledBox waits for, so it must be in place
        // before frames run.
        File.WriteAllText(Path.Combine(tables, "UpdateTips.json"), LauncherProcess.Table);
        // The folders are process-wide and have to point at this test's directory before the host
        // and scene are built.
        App.SetFolders(Path.Combine(_dir, "persistent"), Path.Combine(_dir, "cache"), Path.Combine(_dir, "packaged"));
        LocalePackage.Reset();
        _host = new GameHost();
        // The update stays off: these tests are about the screen, and no address outside loopback is asked.
        _scene = StartupScene.Build(_host, 800, 600, openUpdate: false);
    }

    public void Dispose()
    {
        // The host goes first, while its folders still exist. The finally block restores the
        // shared state even if that throws, so that one failing test does not disturb the next.
        try { _host.Dispose(); }
        finally
        {
            GfxLogicBrige.Instance.LanguageManagerMain = _bridgeLanguage;
            GfxLogicBrige.Instance.NewUpdateuiLogic = _bridgeScreen;
            _state.Dispose();
            try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Clicks aim at the middle of a widget; one at (100, 40) sized 80 by 20 gives (140, 50).
    /// </summary>
    private static Vector2 Centre(Widget w) => w.TopLeft + w.Size / 2;

    /// <summary>Runs frames until the language wait has labelled the box.</summary>
    private void LabelledBox() =>
        Assert.True(_host.RunUntil(() => _scene.MessageTitle.Text == "提示", TimeSpan.FromSeconds(10)), "the box was never labelled");

    [Fact]
    public void The_screen_gets_its_widgets_and_the_box_starts_hidden()
    {
        var logic = _scene.Logic;
        Assert.Same(_scene.ProgressBar, logic.m_ProgressSlider);
        Assert.Same(_scene.ProgressText, logic.m_LblProgress);
        Assert.Same(_scene.TipsText, logic.m_LblTips);
        Assert.Same(_scene.MessageBox, logic.m_MessageBox);
        Assert.Same(_scene.MessageBody, logic.m_lblMessageTips);
        Assert.Same(_scene.MessageTitle, logic.m_lblMessageTitle);
        Assert.Same(_scene.CancelCaption, logic.m_lblMessageCancleBtn);
        Assert.Same(_scene.OkCaption, logic.m_lblMessageConfirmBtn);
        Assert.Same(_scene.Splash, logic.m_SplashBg);
        Assert.False(_scene.MessageBox.ActiveSelf);
        // The hidden box takes its children out of the draw order too, so the OK button is absent
        // although only the box was checked as inactive.
        Assert.DoesNotContain(_scene.OkButton, WidgetTree.InDrawOrder(_host.Scene));
        Assert.Equal("0%", _scene.ProgressText.Text);
    }

    [Fact]
    public void The_language_wait_labels_the_box_in_chinese_and_the_display_operations_show_on_the_widgets()
    {
        LabelledBox();
        Assert.Equal(("提示", "取消", "确定"), (_scene.MessageTitle.Text, _scene.CancelCaption.Text, _scene.OkCaption.Text));
        // The language chosen during the wait is also stored as a preference.
        Assert.Equal(1, Prefs.GetInt("CurrentLanguage"));
        _scene.Logic.SetProgressTxt(0.45f);
        _scene.Logic.SetProgressTips("下载中");
        _scene.Logic.ShowMessageBox("是否下载？", null);
        // One progress value feeds two widgets: 0.45 is the bar's fill amount and, as a
        // percentage, the text "45%".
        Assert.Equal((0.45f, "45%", "下载中"), (_scene.ProgressBar.FillAmount, _scene.ProgressText.Text, _scene.TipsText.Text));
        Assert.True(_scene.MessageBox.ActiveSelf);
        Assert.Equal("是否下载？", _scene.MessageBody.Text);
    }

    [Fact]
    public void Clicking_ok_runs_the_action_and_hides_the_box()
    {
        LabelledBox();
        int runs = 0;
        _scene.Logic.ShowMessageBox("retry?", () => runs++);
        // A frame runs with the box showing before the pointer is used on it.
        _host.RunFrame();

        _pointer.ClickAt(_host.Scene, Centre(_scene.OkButton));
        Assert.Equal(1, runs);
        Assert.False(_scene.MessageBox.ActiveSelf);

        // Hidden, the box takes no clicks.
        _pointer.ClickAt(_host.Scene, Centre(_scene.OkButton));
        // The count stays at 1, so the second click at the same place did not reach the action
        // again.
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Clicking_cancel_quits()
    {
        LabelledBox();
        _scene.Logic.ShowMessageBox("quit?", null);
        _pointer.ClickAt(_host.Scene, Centre(_scene.CancelButton));
        // Cancel raises a process-wide quit request; the test host itself keeps running.
        Assert.True(App.QuitRequested);
    }

    [Fact]
    public void A_press_released_outside_the_button_is_no_click()
    {
        LabelledBox();
        int runs = 0;
        _scene.Logic.ShowMessageBox("retry?", () => runs++);
        // Press and release are sent as separate updates, because a click needs both on the same
        // button.
        _pointer.Update(_host.Scene, Centre(_scene.OkButton), down: true);
        Assert.True(_scene.OkButton.IsPressed);
        _pointer.Update(_host.Scene, Centre(_scene.CancelButton), down: false);
        // Pressing OK and releasing over Cancel triggers neither: the action has not run, no quit
        // is requested and the box stays open.
        Assert.Equal(0, runs);
        Assert.False(App.QuitRequested);
        Assert.True(_scene.MessageBox.ActiveSelf);
    }
}
