// The start of a content-update run.
public partial class UpdateUILogic
{
    /// <summary>
    /// Starts a fresh update run bound to this screen; its version check runs at once up to its first wait. A run
    /// that this replaces is stopped: its task ends and its late callbacks and box actions change nothing.
    /// </summary>
    public void BeginUpdate()
    {
        if (m_ResDownload is { } previous)
        {
            previous.IsReplaced = true;
            if (previous.VersionTask != null) StopTask(previous.VersionTask);
        }
        var run = new ResDownload(this);
        m_ResDownload = run;
        run.VersionTask = StartTask(run.CheckResVersion());
    }

    /// <summary>Uses <paramref name="manager"/> as the screen's download queue when the screen was built without one.</summary>
    internal void UseDownloadManager(DownloadManager_Main manager) => m_DownloadMgr ??= manager;
}
