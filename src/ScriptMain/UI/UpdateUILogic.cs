using System.Globalization;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Scene;
using Engine.Widgets;

/// <summary>
/// The update screen: progress bar with its percentage, the tip line and the message box, plus the launch
/// sequence, which lives in the other partial files. This file is the display side.
/// </summary>
/// <remarks>
/// Widgets are scene values, set after construction by the scene builder. Only the bar is optional by design;
/// a missing or destroyed label or box is skipped too (host null test), so a damaged scene never stops the loop.
/// Everything here runs on the main thread: the display operations are called from the update run's callbacks,
/// from the launch tasks and from the button handlers.
/// </remarks>
public partial class UpdateUILogic : Component
{
    public bool m_bOpenUpdate = true;
    public FilledImage? m_ProgressSlider;
    public Label? m_LblProgress;
    public Label? m_LblTips;
    public SceneObject? m_MessageBox;
    public Label? m_lblMessageTips;
    public Label? m_lblMessageTitle;
    public Label? m_lblMessageCancleBtn;
    public Label? m_lblMessageConfirmBtn;
    public Image? m_SplashBg;

    private ResDownload? m_ResDownload = null;
    private DownloadManager_Main? m_DownloadMgr;
    private const string m_ExtractWarningTips = "解包失败，请检查设备存储空间是否充裕？";
    private Action? m_MBOnclickOK;

    /// <summary>The current update run, which the per-frame download display reads (set by the update start and by tests).</summary>
    internal ResDownload? CurrentUpdateRun
    {
        get => m_ResDownload;
        set => m_ResDownload = value;
    }

    /// <summary>The download queue on the screen's own object, the same one the bridge holds.</summary>
    public DownloadManager_Main? DownloadManager => m_DownloadMgr;

    public FilledImage? ProgressSlider
    {
        get => m_ProgressSlider;
        set => m_ProgressSlider = value;
    }

    /// <summary>
    /// Shows a fraction on the bar and as a whole percentage: NaN counts as 0; the bar gets the value as is
    /// (it clamps only for drawing); the label shows value*100 in single precision truncated toward zero,
    /// capped at 100 and not below (an infinite fraction saturates: +inf shows 100%).
    /// </summary>
    public void SetProgressTxt(float fProgress)
    {
        if (float.IsNaN(fProgress)) fProgress = 0f;
        if (m_ProgressSlider.IsAlive()) m_ProgressSlider!.FillAmount = fProgress;
        float scaled = (float)(fProgress * 100f);
        int percent = Math.Min((int)scaled, 100); // float-to-int conversion saturates, so infinities stay defined
        if (m_LblProgress.IsAlive())
            m_LblProgress!.Text = percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    public void SetProgress(float fProgress) => SetProgressTxt(fProgress);

    public void SetProgressTips(string strTips)
    {
        if (m_LblTips.IsAlive()) m_LblTips!.Text = strTips;
    }

    /// <summary>Sets the body, shows the box and makes <paramref name="action"/> the OK action; title and captions stay.</summary>
    public void ShowMessageBox(string strTips, Action? action)
    {
        if (m_lblMessageTips.IsAlive()) m_lblMessageTips!.Text = strTips;
        if (m_MessageBox.IsAlive()) m_MessageBox!.SetActive(true);
        m_MBOnclickOK = action;
    }

    /// <summary>
    /// OK: hides the box first, then runs the OK action, so an action that shows a new box (a retry that fails
    /// again) leaves that box on screen. The action stays set until the next <see cref="ShowMessageBox"/>.
    /// </summary>
    public void OnClickOk()
    {
        if (m_MessageBox.IsAlive()) m_MessageBox!.SetActive(false);
        m_MBOnclickOK?.Invoke();
    }

    public void OnClickCancle()
    {
        App.Quit();
    }

    /// <summary>While the run downloads: the fraction on the bar and the figures in the tip line (tip 10).</summary>
    protected override void OnFrame()
    {
        var run = m_ResDownload;
        if (run == null || run.CurUpdateStep != UpdateStep.DownloadRes) return;

        float already = run.AlreadyDownloadSize;
        float total = run.TotolDownloadSize;
        SetProgress(already / total);

        float left = run.LeftTime;
        bool minutes = left > 60f;
        float shown = minutes ? left / 60f : left;
        string unit = GetTip(minutes ? 39 : 40);
        string format = GetTip(10);
        string? infinite = float.IsInfinity(shown) ? GetTip(41) : null;
        SetProgressTips(FormatDownloadTip(format, already / 1048576f, total / 1048576f, run.DownloadSpeed, shown, unit, infinite));
    }

    private static string? s_badFormatLogged;

    /// <summary>
    /// Tip 10 as a composite format over the megabytes done and in total, the speed and the time left; with
    /// <paramref name="infiniteText"/> (an infinite time) that text is item 3 and no unit follows, otherwise
    /// the unit is appended with no separator. Numbers follow the current culture; an item written without a
    /// format specifier shows at most two decimals. A format that does not parse is shown as it stands
    /// (logged once) rather than failing every frame.
    /// </summary>
    internal static string FormatDownloadTip(string format, float alreadyMb, float totalMb, float speed, float time, string unit, string? infiniteText)
    {
        var culture = CultureInfo.CurrentCulture;
        object item3 = infiniteText != null ? infiniteText : new TipNumber(time);
        string text;
        try
        {
            text = string.Format(culture, format, new TipNumber(alreadyMb), new TipNumber(totalMb), new TipNumber(speed), item3);
        }
        catch (FormatException ex)
        {
            if (!string.Equals(s_badFormatLogged, format, StringComparison.Ordinal))
            {
                s_badFormatLogged = format;
                ConsoleLog.Error("download tip format is not valid (" + ex.Message + "): " + format);
            }
            text = format;
        }
        return infiniteText != null ? text : text + unit;
    }

    /// <summary>A real number in a tip: the item's specifier when it has one, else up to two decimals.</summary>
    private readonly struct TipNumber(float value) : IFormattable
    {
        public string ToString(string? format, IFormatProvider? formatProvider) =>
            value.ToString(string.IsNullOrEmpty(format) ? "0.##" : format, formatProvider);

        public override string ToString() => ToString(null, CultureInfo.CurrentCulture);
    }

    private static string GetTip(int id) => UpdateTips.GetTipByID(id);

    protected override void OnDestroyed()
    {
        ConsoleLog.Info("UpdateUILogic OnDestroy ");
        StopAllTasks();
        StopExtraction();
        m_LblProgress = null;
        m_LblTips = null;
        m_MessageBox = null;
        m_lblMessageTips = null;
        m_DownloadMgr = null;
        m_lblMessageTitle = null;
        m_lblMessageCancleBtn = null;
        m_lblMessageConfirmBtn = null;
        var bridge = GfxLogicBrige.Instance;
        if (bridge.LanguageManagerMain.IsAlive()) bridge.LanguageManagerMain = null;
    }
}
