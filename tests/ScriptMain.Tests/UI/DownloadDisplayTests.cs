/*
 * Checks how the update screen draws download progress. A test puts a ResDownload with fixed
 * figures into CurrentUpdateRun and runs a frame; in the DownloadRes step that frame works out the
 * bar, the percent text and the tip line from the run and the selected language. In another step
 * the frame leaves all three as they were. FormatDownloadTip, which fills the translated format,
 * is also called directly to test its edge cases.
 */
using System.Globalization;
using Engine.Diagnostics;
using Engine.Localization;

namespace ScriptMain.Tests.UI;

public class DownloadDisplayTests
{
    /// <summary>
    /// Bytes in a megabyte (1024 * 1024). The sizes of a run are in bytes and are divided for
    /// display, while the speed is already in MB/s and is shown as given.
    /// </summary>
    private const float Mb = 1048576f;

    /// <summary>
    /// Makes a run that is in the download step but does not show it; the caller still has to
    /// assign it to CurrentUpdateRun before the next frame.
    /// </summary>
    private static ResDownload Downloading(UpdateUILogic screen, float already, float total, float speed, float left) => new(screen)
    {
        CurUpdateStep = UpdateStep.DownloadRes,
        AlreadyDownloadSize = already,
        TotolDownloadSize = total,
        DownloadSpeed = speed,
        LeftTime = left,
    };

    /// <summary>
    /// The time left is in seconds and turns into minutes only above 60: 90 shows as 1.5 minutes,
    /// exactly 60 stays in seconds. Both infinities show the text for an unknown time, but NaN is
    /// not infinite and is printed as a number of seconds.
    /// </summary>
    [Theory]
    [InlineData(90f, "已下载3.00MB/12.00MB 速度1.25MB/s 剩余1.5分钟")]
    [InlineData(60f, "已下载3.00MB/12.00MB 速度1.25MB/s 剩余60秒")]
    [InlineData(59.5f, "已下载3.00MB/12.00MB 速度1.25MB/s 剩余59.5秒")]
    [InlineData(float.PositiveInfinity, "已下载3.00MB/12.00MB 速度1.25MB/s 剩余未知")]
    [InlineData(float.NegativeInfinity, "已下载3.00MB/12.00MB 速度1.25MB/s 剩余未知")]
    [InlineData(float.NaN, "已下载3.00MB/12.00MB 速度1.25MB/s 剩余NaN秒")]
    public void Each_frame_of_the_download_step_shows_the_fraction_and_the_figures(float left, string tip)
    {
        using var s = new ScreenScene();
        s.Logic.CurrentUpdateRun = Downloading(s.Logic, 3 * Mb, 12 * Mb, 1.25f, left);
        s.Host.RunFrame();
        // 3 / 12 is 0.25, which a float holds exactly, so no tolerance is needed.
        Assert.Equal(0.25f, s.Bar.FillAmount);
        Assert.Equal("25%", s.Percent.Text);
        Assert.Equal(tip, s.Tips.Text);
    }

    [Fact]
    public void Nothing_to_download_yet_shows_an_empty_bar()
    {
        using var s = new ScreenScene();
        // The bar starts half full, so the zero below must come from the frame itself. With a
        // total of 0 a plain division would be 0 / 0, which is NaN, so the empty total has to be
        // handled on its own.
        s.Logic.SetProgressTxt(0.5f);
        s.Logic.CurrentUpdateRun = Downloading(s.Logic, 0, 0, 0, 0);
        s.Host.RunFrame();
        Assert.Equal(0f, s.Bar.FillAmount);
        Assert.Equal("0%", s.Percent.Text);
    }

    [Fact]
    public void Outside_the_download_step_the_bar_and_tip_line_are_left_alone()
    {
        using var s = new ScreenScene();
        s.Host.RunFrame();
        // No run has been assigned yet, so the next frame must not overwrite these two values set
        // by hand.
        s.Logic.SetProgressTxt(0.1f);
        s.Logic.SetProgressTips("idle");
        s.Host.RunFrame();
        Assert.Equal(("10%", "idle"), (s.Percent.Text, s.Tips.Text));

        var run = Downloading(s.Logic, 6 * Mb, 12 * Mb, 2, 10);
        s.Logic.CurrentUpdateRun = run;
        s.Host.RunFrame();
        Assert.Equal("50%", s.Percent.Text);

        run.CurUpdateStep = UpdateStep.ReTryDownLoadRes;
        // 9 of 12 MB would show as 75% if the frame still drew the run; since the step has
        // changed, the bar has to stay at the 50% drawn before.
        run.AlreadyDownloadSize = 9 * Mb;
        s.Logic.SetProgressTips("retry");
        s.Host.RunFrame();
        Assert.Equal(("50%", "retry", 0.5f), (s.Percent.Text, s.Tips.Text, s.Bar.FillAmount));
    }

    [Fact]
    public void A_language_change_shows_at_the_next_frame()
    {
        using var s = new ScreenScene();
        s.Logic.CurrentUpdateRun = Downloading(s.Logic, 3 * Mb, 12 * Mb, 1.5f, 120);
        s.Host.RunFrame();
        Assert.StartsWith("已下载", s.Tips.Text);

        // The run is not touched, so the new text can come only from the frame reading the format
        // of the selected language again. The 120 seconds left become 2 minutes.
        s.Language.SelectEnglish();
        s.Host.RunFrame();
        Assert.Equal("3.0 of 12.0 MB at 1.5 MB/s, 2 left min", s.Tips.Text);
    }

    [Fact]
    public void Numbers_follow_the_current_culture()
    {
        using var s = new ScreenScene();
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        s.Logic.CurrentUpdateRun = Downloading(s.Logic, 3 * Mb, 12 * Mb, 1.25f, 90);
        s.Host.RunFrame();
        Assert.Equal("已下载3,00MB/12,00MB 速度1,25MB/s 剩余1,5分钟", s.Tips.Text);
    }

    /// <summary>
    /// Items 0 to 3 are the loaded size, the total, the speed and the time, and the unit is
    /// appended at the very end. 1.2345 shows as 1.23 unless the item has its own specifier, as F1
    /// gives 1.2. Item 4 does not exist and "{0" is not closed, so both formats are shown unfilled,
    /// still with the unit.
    /// </summary>
    [Theory]
    [InlineData("{0}/{1} {2} {3}", 1.5f, "1.23/4 0.5 1.5s")]
    [InlineData("{3:F3}|{0,6:F1}", 2f, "2.000|   1.2s")]
    [InlineData("{0}{3}", float.PositiveInfinity, "1.23-")]
    [InlineData("{0} {4}", 1f, "{0} {4}s")]
    [InlineData("{0", 1f, "{0s")]
    public void Tip_format_honours_items_and_specifiers_and_shows_a_broken_format_as_is(string format, float time, string expected)
    {
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        using var log = ConsoleLog.Capture();
        try
        {
            // The replacement text is given only for an infinite time. It takes the place of the
            // number and the unit is then left out, as in "1.23-".
            var infinite = float.IsInfinity(time) ? "-" : null;
            Assert.Equal(expected, UpdateUILogic.FormatDownloadTip(format, 1.2345f, 4f, 0.5f, time, "s", infinite));
        }
        finally
        {
            CultureInfo.CurrentCulture = old;
        }
    }

    [Theory]
    [InlineData("zh", "正在下载资源 3.00MB/12.00MB，1.25MB/s，剩余时间 1.5分钟")]
    [InlineData("zh-TW", "正在下載資源 3.00MB/12.00MB，1.25MB/s，剩餘時間 1.5分鐘")]
    [InlineData("en", "Downloading 3.00 MB / 12.00 MB, 1.25 MB/s, time left 1.5 min")]
    [InlineData("ja", "リソースをダウンロード中 3.00MB/12.00MB、1.25MB/s、残り時間 1.5分")]
    [InlineData("ko", "리소스 다운로드 중 3.00MB/12.00MB, 1.25MB/s, 남은 시간 1.5분")]
    [InlineData("ru", "Загрузка 3.00 МБ / 12.00 МБ, 1.25 МБ/с, осталось 1.5 мин")]
    public void The_shipped_launcher_texts_format_in_every_language(string code, string expected)
    {
        // The table from the samples folder replaces the scene's default one, so the texts checked
        // are those in that folder.
        using var s = new ScreenScene(SampleTable());
        LocalePackage.SelectedLocale = LocalePackage.AvailableLocales.Single(l => l.Code == code);
        using var log = ConsoleLog.Capture();
        s.Logic.CurrentUpdateRun = Downloading(s.Logic, 3 * Mb, 12 * Mb, 1.25f, 90);
        s.Host.RunFrame();
        Assert.Equal(expected, s.Tips.Text);
        Assert.Empty(log.Messages(LogKind.Error));
    }

    private static string SampleTable()
    {
        // Walks up from the test output folder until a parent holds the samples folder, so the
        // depth of the build output does not matter. Above the root Parent is null, which ends the
        // loop and leads to the exception that names what was sought.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var table = Path.Combine(dir.FullName, "samples", "Content", LocalePackage.TableFolder, "UpdateTips.json");
            if (File.Exists(table)) return File.ReadAllText(table);
        }
        throw new FileNotFoundException("samples/Content/Localization/UpdateTips.json not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Destruction_logs_stops_tasks_drops_widgets_and_empties_the_language_manager()
    {
        using var s = new ScreenScene();
        using var log = ConsoleLog.Capture();
        int steps = 0;
        // An endless task that counts its own steps, so a count that stands still shows that the
        // task has stopped.
        System.Collections.IEnumerator Count()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        s.Logic.StartTask(Count());
        s.Host.RunFrame();
        int before = steps;

        s.Screen.Destroy();
        s.Host.RunFrames(2);

        Assert.Contains("UpdateUILogic OnDestroy ", log.Messages(LogKind.Info));
        Assert.Equal(before, steps);
        Assert.All(new object?[] { s.Logic.m_LblProgress, s.Logic.m_LblTips, s.Logic.m_MessageBox, s.Logic.m_lblMessageTips,
            s.Logic.m_lblMessageTitle, s.Logic.m_lblMessageCancleBtn, s.Logic.m_lblMessageConfirmBtn, s.Logic.DownloadManager }, Assert.Null);
        // The progress bar is the one widget reference checked here that outlives the destruction.
        Assert.Same(s.Bar, s.Logic.m_ProgressSlider);
        Assert.Null(GfxLogicBrige.Instance.LanguageManagerMain);
        // The bridge lets go of the language manager, but the selected locale belongs to
        // LocalePackage and stays.
        Assert.NotNull(LocalePackage.SelectedLocale);
    }
}
