using System.Collections;
using System.Globalization;
using Engine.Diagnostics;
using Engine.Net;
using Engine.Platform;
using Engine.Storage;
using Engine.Tasks;

/// <summary>
/// First-run video extraction: copies every packaged video named in "VideoFiles.txt" into the persistent
/// "/Videos" folder, keeps a copy of the list, records the packaged video version, and hands back to start-up.
/// </summary>
/// <remarks>
/// - Each video is streamed to its own temporary in a staging folder of the persistent data folder, outside
///   "/Videos" so no listed name can reach it, and renamed over the old copy only once complete: memory stays
///   bounded by a buffer and a failed write leaves the old copy in place. Leftovers go when an extraction starts.
/// - A failed list request or a failed write shows the failure box; its OK starts the whole extraction again.
///   A video that cannot be fetched, or whose name would leave "/Videos", is skipped with a line.
/// - Files are copied one after another on the screen's tasks; destroying the screen stops them and cancels the
///   transfer in flight.
/// </remarks>
public partial class UpdateUILogic
{
    private const string VideoStagingFolderName = "VideoStaging";
    private const string StagedVideoSuffix = ".video";

    private TaskHandle? m_ExtractStartTask;
    private FileDownloadClient? m_ExtractClient;

    /// <summary>Continues start-up after the video check: the update run when it is on, else the bundle load.</summary>
    private void ContinueGameAfterUnzip()
    {
        if (m_bOpenUpdate) BeginUpdate();
        else BeginLoadResource();
    }

    private void ShowUnZipUI(string persistVideoPath, string? appVideoVersion)
    {
        if (m_ExtractStartTask is { IsDone: false }) StopTask(m_ExtractStartTask);
        m_ExtractStartTask = StartTask(Guarded(StartExtractResource(persistVideoPath, appVideoVersion),
            e => ExtractFaulted(e, persistVideoPath, appVideoVersion)));
    }

    private IEnumerator StartExtractResource(string persistVideoPath, string? appVideoVersion)
    {
        yield return EndOfFrame.Instance;
        SetProgress(0);
        SetProgressTips("资源解包中(500M，解包过程无需流量)，请稍作等待...");
        StartTask(Guarded(OnExtractResource(persistVideoPath, appVideoVersion), e => ExtractFaulted(e, persistVideoPath, appVideoVersion)));
    }

    private IEnumerator OnExtractResource(string persistVideoPath, string? appVideoVersion)
    {
        var persistent = App.PersistentDataPath;
        var targetFolder = persistent + "/Videos";
        var stagingFolder = persistent + "/" + VideoStagingFolderName;
        var packagedBase = FileTools.AppContentPath();
        ConsoleLog.Info("OnExtractResource #1");
        if (!TryWrite("ex1=", () => FolderFlush.CreateFolder(targetFolder), persistVideoPath, appVideoVersion)) yield break;
        StagingArea.RemoveLeftovers(stagingFolder);
        ConsoleLog.Info("OnExtractResource #2");

        var listCopy = persistent + "/" + VideoListFile;
        // A list of names: the small-file cap keeps a damaged or hostile one from filling memory.
        var listRequest = ResDownload.SmallFileRequest(packagedBase + VideoListFile).Send();
        yield return listRequest;
        ConsoleLog.Info("OnExtractResource #2.1");
        if (listRequest.Result != WebRequestResult.Success)
        {
            // Taken as an empty list this would record the version and never try again.
            ExtractFailed("ex1=", "the video list could not be read: " + listRequest.Error, persistVideoPath, appVideoVersion);
            yield break;
        }
        var listBytes = listRequest.Bytes ?? [];
        if (!TryWrite("ex1=", () => AtomicFile.WriteAllBytes(listCopy, listBytes), persistVideoPath, appVideoVersion)) yield break;

        yield return NextFrame.Instance;
        listRequest = null;
        ConsoleLog.Info("OnExtractResource #3");
        yield return EndOfFrame.Instance;

        ConsoleLog.Info("OnExtractResource #4");
        string[] names = [];
        if (!TryWrite("ex1=", () => names = File.ReadAllLines(listCopy), persistVideoPath, appVideoVersion)) yield break;
        int n = names.Length;
        int i = 0;
        ConsoleLog.Info("OnExtractResource #5");

        foreach (var name in names)
        {
            float p = i == n - 1 ? 1.0f : (float)i / n;
            ConsoleLog.Info(string.Format(CultureInfo.CurrentCulture, "deta={0} i={1}", p, i));
            SetProgress(p);
            i++;
            var source = packagedBase + "Videos/" + name;
            var destination = targetFolder + "/" + name;
            ConsoleLog.Info(string.Format(CultureInfo.CurrentCulture, "正在解包文件:>{0} 进度:{1}%", ListedName.Escape(source), (int)(float)(p * 100f)));

            if (ListedName.Problem(name) is { } problem)
            {
                ConsoleLog.Error("OnExtractResource: video name " + ListedName.Quote(name) + " refused, it " + problem);
                yield return NextFrame.Instance;
                yield return EndOfFrame.Instance;
                continue;
            }

            ConsoleLog.Info("OnExtractResource #5.0 file=" + source);
            var staged = StagingArea.TemporaryOf(stagingFolder, destination, StagedVideoSuffix);
            if (!TryWrite("ex3=", () => Directory.CreateDirectory(stagingFolder), persistVideoPath, appVideoVersion)) yield break;

            Exception? error = null;
            var done = false;
            // The staged name is already this video's own temporary: the client writes it in place.
            var client = m_ExtractClient = new FileDownloadClient { WritesInPlace = true };
            client.DownloadCompleted += (_, e) =>
            {
                error = e.Error;
                done = true;
            };
            client.DownloadFileAsync(new Uri(source), staged);
            yield return new WaitUntil(() => done);
            client.Dispose();
            m_ExtractClient = null;

            var errorText = error?.Message ?? "";
            if (error == null)
            {
                ConsoleLog.Info(string.Format(CultureInfo.CurrentCulture, "OnExtractResource #5.1 www error={0} downloadHandler={1}", errorText, destination));
                if (!TryWrite("ex3=", () => File.Move(staged, destination, overwrite: true), persistVideoPath, appVideoVersion))
                {
                    StagingArea.TryDelete(staged);
                    yield break;
                }
                ConsoleLog.Info(string.Format(CultureInfo.CurrentCulture, "OnExtractResource #5.2 www error={0} downloadHandler={1}", errorText, destination));
            }
            else if (IsWriteFailure(error))
            {
                ExtractFailed("ex3=", errorText, persistVideoPath, appVideoVersion);
                yield break;
            }
            else
            {
                ConsoleLog.Info(string.Format(CultureInfo.CurrentCulture, "OnExtractResource #5.3 www error={0} downloadHandler={1}", errorText, destination));
            }
            yield return NextFrame.Instance;
            yield return EndOfFrame.Instance;
        }

        ConsoleLog.Info("OnExtractResource #6");
        yield return new WaitSeconds(0.1f);
        ConsoleLog.Info("OnExtractResource #7");
        // The version vouches for the moves above: their names reach the disk before it does.
        if (!TryWrite("ex3=", () => FolderFlush.Flush(targetFolder), persistVideoPath, appVideoVersion)) yield break;
        FileTools.SaveTextToPersistentDirectory(persistVideoPath, appVideoVersion ?? "");
        ContinueGameAfterUnzip();
        ConsoleLog.Info("OnExtractResource #8");
    }

    /// <summary>Runs a file operation of the extraction; on failure takes the failure path and answers false.</summary>
    private bool TryWrite(string prefix, Action write, string persistVideoPath, string? appVideoVersion)
    {
        try
        {
            write();
            return true;
        }
        catch (Exception ex)
        {
            ExtractFailed(prefix, ex.Message, persistVideoPath, appVideoVersion);
            return false;
        }
    }

    /// <summary>A fault of the extraction's own steps takes the failure path, so its box offers the restart.</summary>
    private void ExtractFaulted(Exception error, string persistVideoPath, string? appVideoVersion)
    {
        ConsoleLog.Exception(error);
        ExtractFailed("ex1=", error.GetType().Name + ": " + error.Message, persistVideoPath, appVideoVersion);
    }

    private void ExtractFailed(string prefix, string message, string persistVideoPath, string? appVideoVersion)
    {
        ConsoleLog.Error(prefix + message);
        ShowMessageBox(m_ExtractWarningTips, () => ShowUnZipUI(persistVideoPath, appVideoVersion));
        NotifyStartupStopped("video extraction failed: " + message);
    }

    // The source side fails with a missing file or entry, a damaged package or a status; the rest is the disk.
    private static bool IsWriteFailure(Exception error) =>
        error is UnauthorizedAccessException
        || (error is IOException && error is not FileNotFoundException && error is not DirectoryNotFoundException);

    partial void StopExtraction()
    {
        m_ExtractClient?.Dispose();
        m_ExtractClient = null;
    }
}
