using System.Collections;
using System.Globalization;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Scene;
using Engine.Tasks;
using GameFramework;

/// <summary>
/// The start of the launch sequence: the screen's creation and first-frame handlers, which wire the launcher's
/// components into the bridge, and the language wait, which labels the message box and decides whether the
/// packaged videos are unpacked before start-up goes on.
/// </summary>
/// <remarks>
/// The language wait runs as a task of the screen, so destroying the screen stops it. Both roads out of it
/// (with or without the video extraction) end in <see cref="ContinueGameAfterUnzip"/>.
/// </remarks>
public partial class UpdateUILogic
{
    private const string VideoVersionFile = "VideoVersion.txt";
    private const string VideoListFile = "VideoFiles.txt";

    protected override void OnCreate()
    {
        LogHelper_Main.Init(true);
        ConsoleLog.Info("UpdateUILogic awake #1");
        var gameApp = SceneObject.Host.Scene.Find("GameApp");

        m_DownloadMgr = SceneObject.AddComponent<DownloadManager_Main>();
        var bridge = GfxLogicBrige.Instance;
        bridge.LanguageManagerMain = SceneObject.AddComponent<LanguageManager_Main>();
        bridge.NewUpdateuiLogic = this;
        bridge.DownloadManager = m_DownloadMgr;

        if (!gameApp.IsAlive())
        {
            // Start-up still runs up to the bundle load, which then stops with its own error line.
            ConsoleLog.Error("UpdateUILogic: the scene has no active object \"GameApp\"; no bundle manager is added");
            return;
        }
        bridge.ABManager = gameApp!.AddComponent<AssetBundleManager>();
        ConsoleLog.Info("UpdateUILogic awake #4");
    }

    protected override void OnFirstFrame()
    {
        App.BackgroundLoadingPriority = LoadingPriority.High;
        InitLanguage();
    }

    private void InitLanguage()
    {
        if (m_SplashBg.IsAlive()) m_SplashBg!.SceneObject.SetActive(false);
        StartTask(Guarded(WaitForLanguageInit(), LaunchTaskFailed));
    }

    private IEnumerator WaitForLanguageInit()
    {
        yield return new WaitUntil(() => GfxLogicBrige.Instance.LanguageManagerMain is { } language
                                         && language.IsAlive() && language.InitIsDone());
        GfxLogicBrige.Instance.LanguageManagerMain!.SelectChinese();

        // Before any video check, so every box shown later has its title and captions.
        if (m_lblMessageTitle.IsAlive()) m_lblMessageTitle!.Text = UpdateTips.GetTipByID(42);
        if (m_lblMessageCancleBtn.IsAlive()) m_lblMessageCancleBtn!.Text = UpdateTips.GetTipByID(28);
        if (m_lblMessageConfirmBtn.IsAlive()) m_lblMessageConfirmBtn!.Text = UpdateTips.GetTipByID(27);

        if (App.Platform != AppPlatform.Android)
        {
            ContinueGameAfterUnzip();
            yield break;
        }
        if (!FileTools.StreamAssetExists(VideoListFile))
        {
            ConsoleLog.Info("WaitForLanguageInit #2");
            ContinueGameAfterUnzip();
            yield break;
        }

        var storedPath = string.Format(CultureInfo.InvariantCulture, "{0}{1}VideoVersion.txt", App.PersistentDataPath, Path.DirectorySeparatorChar);
        var appVideoVersion = FileTools.GetTextForStreamingAssets(VideoVersionFile);
        ConsoleLog.Info("WaitForLanguageInit #3");
        if (!File.Exists(storedPath))
        {
            ConsoleLog.Info("WaitForLanguageInit #9");
            ShowUnZipUI(VideoVersionFile, appVideoVersion);
            ConsoleLog.Info("WaitForLanguageInit #10");
            yield break;
        }

        ConsoleLog.Info("WaitForLanguageInit #4");
        var persistVideoVersion = FileTools.GetTextForPersistentDirectory(VideoVersionFile);
        ConsoleLog.Info("appVideoVersion=" + appVideoVersion + " persistVideoVersion=" + persistVideoVersion);
        if (persistVideoVersion != null && appVideoVersion != null && string.Equals(persistVideoVersion, appVideoVersion, StringComparison.Ordinal))
        {
            ConsoleLog.Info("WaitForLanguageInit #7");
            ContinueGameAfterUnzip();
            ConsoleLog.Info("WaitForLanguageInit #8");
            yield break;
        }
        ConsoleLog.Info("WaitForLanguageInit #5");
        ShowUnZipUI(VideoVersionFile, appVideoVersion);
        ConsoleLog.Info("WaitForLanguageInit #6");
    }

    /// <summary>A fault in the language wait: start-up cannot go on, so it stops with an error line.</summary>
    private void LaunchTaskFailed(Exception error)
    {
        var reason = "start-up stopped in the language wait: " + error.GetType().Name + ": " + error.Message;
        ConsoleLog.Error(reason);
        ConsoleLog.Exception(error);
        NotifyStartupStopped(reason);
    }

    /// <summary>
    /// Ends the screen: destroys its own object with the download queue and the language manager on it. Offered to
    /// the game's logic by name; nothing in the launcher calls it. Both arguments are ignored.
    /// </summary>
    private void OpenUIOnCall_UILoginInfo(bool bSync, List<object?>? vParam)
    {
        SceneObject.Destroy();
    }
}
