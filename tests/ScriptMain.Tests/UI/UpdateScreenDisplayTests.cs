/*
 * Drives the update screen's display operations on a ScreenScene built without the launch
 * sequence, and reads the results back from its widgets. Each test builds and disposes its own
 * scene, because the scene swaps process-wide state such as the app folders and the bridge's
 * language manager. The progress tests follow a fraction to the bar and the percentage label. The
 * message box tests follow the action given to ShowMessageBox until OnClickOk runs it or
 * OnClickCancle leaves it alone.
 */
using Engine.Platform;

namespace ScriptMain.Tests.UI;

public class UpdateScreenDisplayTests
{
    /// <summary>
    /// The bar takes the fraction unchanged, except that NaN becomes 0. The label truncates and is
    /// capped at 100 only from above: 0.999 gives 99%, 1.5 gives 100%, -0.2 gives -20%, and
    /// negative infinity ends at int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "0%")]
    [InlineData(0.45f, 0.45f, "45%")]
    [InlineData(0.999f, 0.999f, "99%")]
    [InlineData(1f, 1f, "100%")]
    [InlineData(1.5f, 1.5f, "100%")]
    [InlineData(-0.2f, -0.2f, "-20%")]
    [InlineData(float.NaN, 0f, "0%")]
    [InlineData(float.PositiveInfinity, float.PositiveInfinity, "100%")]
    [InlineData(float.NegativeInfinity, float.NegativeInfinity, "-2147483648%")]
    public void Progress_sets_the_bar_and_a_truncated_capped_percentage(float fraction, float bar, string text)
    {
        // Both entry points must give the same result; a fresh scene per pass keeps the second
        // from passing on values the first left behind.
        foreach (var viaSetProgress in new[] { false, true })
        {
            using var s = new ScreenScene();
            if (viaSetProgress) s.Logic.SetProgress(fraction);
            else s.Logic.SetProgressTxt(fraction);
            Assert.Equal(bar, s.Bar.FillAmount);
            Assert.Equal(text, s.Percent.Text);
        }
    }

    [Fact]
    public void Progress_without_a_bar_still_shows_the_percentage()
    {
        using var s = new ScreenScene();
        s.Logic.ProgressSlider = null;
        s.Logic.SetProgressTxt(0.3f);
        Assert.Equal("30%", s.Percent.Text);
        Assert.Equal(0f, s.Bar.FillAmount);
        s.Logic.ProgressSlider = s.Bar;
        s.Logic.SetProgressTxt(0.5f);
        Assert.Equal(0.5f, s.Bar.FillAmount);
    }

    [Fact]
    public void Tip_line_shows_the_latest_text()
    {
        using var s = new ScreenScene();
        s.Logic.SetProgressTips("正在检查更新");
        s.Logic.SetProgressTips("下载中");
        Assert.Equal("下载中", s.Tips.Text);
    }

    [Fact]
    public void Message_box_shows_body_keeps_title_and_captions_and_keeps_only_the_last_action()
    {
        using var s = new ScreenScene();
        s.Title.Text = "提示";
        s.CancelCaption.Text = "取消";
        s.OkCaption.Text = "确定";
        var runs = new List<string>();
        // The second call replaces the first action instead of queueing behind it, so a single OK
        // runs only "second".
        s.Logic.ShowMessageBox("first", () => runs.Add("first"));
        s.Logic.ShowMessageBox("second", () => runs.Add("second"));

        Assert.True(s.Box.ActiveSelf);
        Assert.Equal("second", s.Body.Text);
        Assert.Equal(("提示", "取消", "确定"), (s.Title.Text, s.CancelCaption.Text, s.OkCaption.Text));

        s.Logic.OnClickOk();
        Assert.Equal(["second"], runs);
        Assert.False(s.Box.ActiveSelf);
    }

    [Fact]
    public void Ok_without_an_action_only_hides_the_box()
    {
        using var s = new ScreenScene();
        s.Logic.ShowMessageBox("body", null);
        s.Logic.OnClickOk();
        Assert.False(s.Box.ActiveSelf);
        Assert.Equal("body", s.Body.Text);
    }

    [Fact]
    public void Ok_hides_the_box_before_its_action_which_stays_set()
    {
        using var s = new ScreenScene();
        var shownDuringAction = new List<bool>();
        s.Logic.ShowMessageBox("retry?", () => shownDuringAction.Add(s.Box.ActiveSelf));

        s.Logic.OnClickOk();
        // Shown by hand, not through ShowMessageBox, so the second OK can only run the action
        // stored earlier.
        s.Box.SetActive(true);
        s.Logic.OnClickOk();

        Assert.Equal([false, false], shownDuringAction);
        Assert.False(s.Box.ActiveSelf);
    }

    [Fact]
    public void An_ok_action_that_shows_a_new_box_leaves_that_box_shown()
    {
        using var s = new ScreenScene();
        int retries = 0;
        // Works only because OK hides the box before running the action; hiding afterwards would
        // close the box that Retry has just opened.
        void Retry()
        {
            retries++;
            s.Logic.ShowMessageBox("failed again " + retries, Retry);
        }
        s.Logic.ShowMessageBox("failed", Retry);

        s.Logic.OnClickOk();
        Assert.True(s.Box.ActiveSelf);
        Assert.Equal("failed again 1", s.Body.Text);
        s.Logic.OnClickOk();
        Assert.Equal(2, retries);
        Assert.True(s.Box.ActiveSelf);
    }

    [Fact]
    public void Cancel_asks_the_app_to_quit_and_nothing_else()
    {
        using var s = new ScreenScene();
        bool ran = false;
        s.Logic.ShowMessageBox("quit?", () => ran = true);
        // The flag is process-wide, so it must be clear beforehand for the later check to prove
        // anything.
        Assert.False(App.QuitRequested);
        s.Logic.OnClickCancle();
        Assert.True(App.QuitRequested);
        Assert.False(ran);
        Assert.True(s.Box.ActiveSelf);
    }
}
