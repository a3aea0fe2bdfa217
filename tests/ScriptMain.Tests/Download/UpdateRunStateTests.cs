/// <summary>
/// Pins what an update run holds before its first step, and the numbers behind the step and result
/// names. The nested Run derives from ResDownload to read inherited members and is never started,
/// so these tests need no server and no frame loop.
/// </summary>
public sealed class UpdateRunStateTests
{
    private sealed class Run(UpdateUILogic screen) : ResDownload(screen)
    {
        public string[] Versions => [m_stringLocalVersion, m_stringAppVersion, m_stringRemoteVersion];
        public int Files => m_lstNewDownloadFiles.Count + m_lstNewUpdateFiles.Count;
        public ResFileInfo_Main? RemoteList => m_remoteUpdateInfo;
        public float KilobytesToLoad => m_fDownloadSize;
        public float StartTime => DownloadStartTime;
        public static float BytesPerMegabyte => mUnit;
    }

    [Fact]
    public void A_new_run_starts_at_no_step_with_default_versions_and_no_figures()
    {
        var run = new Run(new UpdateUILogic());

        Assert.Equal(UpdateStep.NONE, run.CurUpdateStep);
        // The three versions are, in order, local, packaged app and remote. With equal defaults, a
        // run that finds no version file counts as 1.0.0.0.
        Assert.Equal(["1.0.0.0", "1.0.0.0", "1.0.0.0"], run.Versions);
        Assert.Equal(0, run.Files);
        Assert.Null(run.RemoteList);
        Assert.Equal([0f, 0f, 0f, 0f, 0f, 0f], [run.TotolDownloadSize, run.AlreadyDownloadSize, run.DownloadSpeed, run.LeftTime, run.StartTime, run.KilobytesToLoad]);
        Assert.Equal(1048576f, Run.BytesPerMegabyte);
    }

    [Fact]
    public void Steps_and_results_keep_their_numbers()
    {
        // Casting 0 to 11 and printing each name catches a member that is moved, renamed or
        // removed, but not one appended as number 12.
        Assert.Equal(
            ["NONE", "CheckVersion", "GetUpdateInfoFile", "CompareRes", "AskIsDonwload", "DownloadRes", "DownloadResMd5NotMatch",
             "ReTryDownLoadRes", "CheckRes", "CopyRes", "CleanCache", "FINISH"],
            Enumerable.Range(0, 12).Select(i => ((UpdateStep)i).ToString()));
        Assert.Equal(
            ["NONE", "Success", "GetVersionFail", "GetUpdateInfoFileFail", "DownloadInComplete", "DownloadFail", "CopyDataFileFail",
             "GenerateVersionFileFail", "GenerateFileListFail", "CleanCacheFail", "LoadRomoteFailListError"],
            Enumerable.Range(0, 11).Select(i => ((UpdateResult)i).ToString()));
    }
}
