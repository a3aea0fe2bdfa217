using Engine.Diagnostics;
using Engine.Net;
using Engine.Platform;
using Engine.Scene;
using Engine.Storage;

/// <summary>
/// The download queue: fetches files one at a time, verifies each by its MD5 digest, records verified digests in
/// the preferences ledger and reports progress and the outcome from its per-frame handler.
/// </summary>
/// <remarks>
/// <list type="bullet">
/// <item>All of it runs on the main thread: transfers are started there, so the client's events arrive there
/// between frames, and the next file starts from inside the completion handler without waiting for a frame.</item>
/// <item>Bytes go to the staging folder of the persistent data folder (<see cref="StagingFolder"/>), outside the
/// content folder, so no listed name can reach a temporary, and the final rename stays on one filesystem. Each record
/// has its own temporary name there. Only a file whose digest matches replaces <c>localfile</c>. Leftovers of a
/// killed run are removed when the next run starts. The digest is the client's, taken as the bytes were written
/// and flushed, so a file is not read a second time.</item>
/// <item>The ledger never vouches for bytes that are not on disk: a file's entry is dropped and saved before the file
/// is replaced, and written and saved again after. The move and that last save run while the next file is already on
/// its way (its bytes only reach the staging folder), so its transfer and flush overlap them.</item>
/// <item>After <see cref="Pause"/>, a <see cref="ReTry"/> or <see cref="DownloadFile(ResDownload, List{ResFileInfo_Main}, Action{bool}?, Action{int, int, int, int}?)"/>
/// made while the cancelled transfer still winds down starts the next file once it has ended.</item>
/// <item>Callbacks are called only from the per-frame handler, without the lock, each notice once: it leaves its
/// slot before its callback runs, so a callback that throws is not called again.</item>
/// <item>A run that queued a file ends with one completion notice unless it is paused, destroyed, or has no
/// completion callback; an error inside the completion handler ends it with a failure notice.</item>
/// </list>
/// </remarks>
public class DownloadManager_Main : Component
{
    /// <summary>Suffix of the temporary a file is downloaded to before it is verified.</summary>
    internal const string TempSuffix = ".unverified";

    /// <summary>Folder name, under the persistent data folder, of the temporaries.</summary>
    internal const string StagingFolderName = "DownloadStaging";

    /// <summary>Where files are downloaded before they are verified: beside the content folder, never inside it.</summary>
    internal static string StagingFolder => App.PersistentDataPath + "/" + StagingFolderName;

    private const int MAX_RETRY_COUNT = 3;
    /// <summary>Transport errors in a row that end a run; restored by every transfer that finishes without one.</summary>
    private const int TransportBudget = 3;
    private static readonly object m_lockObject = new();

    private Action<bool>? onCompleteFunc;
    private Action<int, int, int, int>? onProgressFunc;
    private Queue<ResFileInfo_Main> fileList = new();
    private Queue<ResFileInfo_Main> completedList = new();
    private ResDownload? m_resdownLoad;
    private FileDownloadClient? client;
    private DownloadNotiData_Main? notiProgressData;
    private DownloadNotiData_Main? notiStatusData;

    public int totalSize;
    public int completedSize;
    public int currBytesReceived;
    public int totalNum;
    public int completedNum;

    private ResFileInfo_Main? currDown;
    private int retryNum = TransportBudget;
    /// <summary>Empty temporaries made ahead for files that have not started yet.</summary>
    private readonly HashSet<string> m_staged = new(StringComparer.Ordinal);
    /// <summary>A start was asked for while a cancelled transfer still wound down.</summary>
    private bool m_startWhenIdle;
    /// <summary>The transfer under way was stopped by <see cref="Withdraw"/>; its completion is only the end of it.</summary>
    private bool m_withdrawn;
    /// <summary>Declared bytes of <see cref="fileList"/> and of <see cref="completedList"/>, kept as records come and go
    /// so a start does not walk both queues (a 100,000-file update would take 10^10 steps).</summary>
    private int m_pendingSize;
    /// <summary>Folders made in this run; forgotten when a transfer fails or the run ends, so a retry makes them again.</summary>
    private readonly HashSet<string> m_madeFolders = new(StringComparer.Ordinal);
    private int m_completedSize;

    protected override void OnCreate()
    {
        fileList = new Queue<ResFileInfo_Main>();
        completedList = new Queue<ResFileInfo_Main>();
        // The temporary is our own already: the client's own sibling and rename would be one more per file.
        client = new FileDownloadClient { WritesInPlace = true };
        client.ProgressChanged += ProgressChanged;
        client.DownloadCompleted += ComplatedHandler;
    }

    /// <summary>Starts a run for one file, unless its ledger entry already matches (then nothing is ever reported).</summary>
    public void DownloadFile(ResDownload resDownload, ResFileInfo_Main fileInfo, Action<bool>? onCompleteFunc, Action<int, int, int, int>? onProgressFunc)
    {
        ArgumentNullException.ThrowIfNull(resDownload);
        ArgumentNullException.ThrowIfNull(fileInfo);
        m_resdownLoad = resDownload;
        Reset();
        RemoveLeftovers();
        if (Utils.CheckFileMd5(fileInfo.localfile, fileInfo.md5))
            return;
        this.onCompleteFunc = onCompleteFunc;
        this.onProgressFunc = onProgressFunc;
        Pend(fileInfo);
        StartOrWait();
    }

    /// <summary>Starts a run for the records of the list whose ledger entry does not match; none left: nothing is ever reported.</summary>
    public void DownloadFile(ResDownload resDownload, List<ResFileInfo_Main> _fileList, Action<bool>? onCompleteFunc, Action<int, int, int, int>? onProgressFunc)
    {
        ArgumentNullException.ThrowIfNull(resDownload);
        ArgumentNullException.ThrowIfNull(_fileList);
        m_resdownLoad = resDownload;
        Reset();
        this.onCompleteFunc = onCompleteFunc;
        this.onProgressFunc = onProgressFunc;
        RemoveLeftovers();
        foreach (var info in _fileList)
        {
            if (!Utils.CheckFileMd5(info.localfile, info.md5))
                Pend(info);
        }
        StartOrWait();
    }

    /// <summary>Transport budget back to 3, both queues emptied; the file in flight, notices and callbacks stay.</summary>
    public void Reset()
    {
        retryNum = TransportBudget;
        fileList.Clear();
        completedList.Clear();
        m_pendingSize = 0;
        m_completedSize = 0;
        m_madeFolders.Clear();
        DropStaged();
    }

    /// <summary>Cancels the transfer in flight and puts its file back at the end of the queue.</summary>
    /// <returns>Whether a file was in flight.</returns>
    public bool Pause()
    {
        if (currDown == null)
            return false;
        DropStaged();
        m_startWhenIdle = false;
        client?.CancelAsync();
        PutBackInFlight();
        return true;
    }

    /// <summary>Transport budget back to 3, then the next pending file starts; the last run's callbacks stay.</summary>
    public void ReTry()
    {
        retryNum = TransportBudget;
        StartOrWait();
    }

    /// <summary>Starts the next file, or, while a cancelled transfer winds down, once it has ended.</summary>
    private void StartOrWait()
    {
        m_startWhenIdle = currDown == null && client != null && client.IsBusy;
        Next();
    }

    public bool IsDownloading() => client != null && currDown != null;

    /// <summary>The client still winds down a transfer (after <see cref="Pause"/> until its cancel is reported).</summary>
    internal bool IsClientBusy => client?.IsBusy ?? false;

    protected override void OnFrame()
    {
        DownloadNotiData_Main? progress;
        lock (m_lockObject)
        {
            progress = notiProgressData;
            notiProgressData = null;
        }
        if (progress != null)
            onProgressFunc?.Invoke(progress.currBytesReceived + progress.completedSize, progress.totalSize, progress.completedNum, progress.totalNum);

        DownloadNotiData_Main? status;
        lock (m_lockObject)
        {
            status = notiStatusData;
            notiStatusData = null;
        }
        if (status != null)
            onCompleteFunc?.Invoke(status.isSucc);
    }

    protected override void OnDestroyed()
    {
        DropStaged();
        if (client != null)
        {
            client.Dispose();
            client = null;
        }
    }

    private void Next()
    {
        lock (m_lockObject)
        {
            if (client == null || client.IsBusy || fileList.Count == 0)
                return;
            // Same figures as summing both queues now; sizes wrap as 32-bit sums do.
            completedSize = m_completedSize;
            totalSize = unchecked(m_pendingSize + m_completedSize);
            completedNum = completedList.Count;
            totalNum = fileList.Count + completedNum;

            currDown = fileList.Dequeue();
            m_pendingSize = unchecked(m_pendingSize - currDown.size);
            try
            {
                // The parent folder is made here rather than guessed from the path, so a file named without an
                // extension is never taken for a folder.
                EnsureFolder(Path.GetDirectoryName(currDown.localfile));
                ConsoleLog.Info("fileUrl=" + currDown.fileUrl);
                EnsureFolder(StagingFolder);
                StageAhead(currDown);
                // Its request then goes out while this file is flushed to disk. Not when a wrong digest here would end
                // the run: the request would be in vain.
                client.ExpectNext(currDown.retryCounter < MAX_RETRY_COUNT && fileList.TryPeek(out var following)
                    && Uri.TryCreate(following.fileUrl, UriKind.Absolute, out var next) ? next : null);
                // A size of 0 or less declares nothing (a list's "size" that was no integer): the setting caps the
                // transfer and the digest decides.
                client.DownloadFileAsync(new Uri(currDown.fileUrl, UriKind.Absolute), TemporaryOf(currDown),
                    currDown.size > 0 ? currDown.size : null);
            }
            catch
            {
                // Nothing is in flight: the record waits at the back instead of being lost to the next start.
                PutBackInFlight();
                throw;
            }
        }
    }

    private void ProgressChanged(object? sender, DownloadProgressEventArgs e)
    {
        if (onProgressFunc == null)
            return;
        lock (m_lockObject)
        {
            // A notice still waiting for its frame may be of the file before: it takes this file's totals too,
            // or this file's bytes would be added to the counts of the last one.
            notiProgressData ??= new DownloadNotiData_Main();
            notiProgressData.totalSize = totalSize;
            notiProgressData.completedSize = completedSize;
            notiProgressData.totalNum = totalNum;
            notiProgressData.completedNum = completedNum;
            notiProgressData.currBytesReceived = unchecked((int)e.BytesReceived);
        }
    }

    private void ComplatedHandler(object? sender, DownloadCompletedEventArgs e)
    {
        try
        {
            if (m_withdrawn)
            {
                // The transfer stopped because the file before it could not be put in place: it may have finished
                // before the cancel reached it, but the run has ended, so its outcome changes nothing.
                m_withdrawn = false;
                if (m_startWhenIdle)
                {
                    m_startWhenIdle = false;
                    Next();
                }
            }
            else if (e.Error == null && !e.Cancelled)
                OnTransferFinished(e.Md5);
            else if (e.Error != null)
                OnTransportError(e.Error);
            else if (m_startWhenIdle)
            {
                m_startWhenIdle = false;
                Next();
            }
        }
        catch (Exception ex)
        {
            // Verification or the next start failed: the record waits in the queue and the run ends in its retry box.
            lock (m_lockObject)
            {
                ConsoleLog.Error("download queue stopped: " + (currDown?.name ?? "(no file)") + " e: " + ex);
                if (currDown != null)
                {
                    // A ledger save that failed after the next file had started: that transfer is stopped too.
                    client?.CancelAsync();
                    PutBackInFlight();
                }
                EndWithFailure();
            }
        }
    }

    /// <summary>The transfer ended without error: the file is installed, or sent back, or the run gives up on it.</summary>
    private void OnTransferFinished(byte[]? md5)
    {
        retryNum = TransportBudget;
        var file = currDown;
        if (file != null)
        {
            var temporary = TemporaryOf(file);
            if (Verify(file, temporary, md5, out var digest))
            {
                Install(file, temporary, digest);
                ReportSuccessWhenDone();
                return;
            }
            TryDelete(temporary);
            if (!RequeueMismatch(file))
                return;
        }
        Next();
        ReportSuccessWhenDone();
    }

    /// <summary>Takes the digest of the bytes written (read back only when the client has none) and compares it.</summary>
    private static bool Verify(ResFileInfo_Main file, string temporary, byte[]? md5, out string digest)
    {
        digest = md5 != null ? Utils.Md5Text(md5) : Utils.GetMD5Hash(temporary);
        ConsoleLog.Info("fromWebMd5=" + digest + " oldMd5=" + file.md5 + " fileName=" + file.name);
        return string.Equals(digest, file.md5, StringComparison.Ordinal);
    }

    /// <summary>
    /// Puts a verified file in place and records it. Entry out before the bytes change, in again after: a kill in
    /// between leaves no entry, never a wrong one. The removal is on disk before the move; the new entry goes to
    /// disk with a later flush (when the run ends at the latest), since losing it to a power cut costs only a
    /// second download of a file that is whole. The next file starts first, so its file is opened and its body
    /// read while this one is moved, and its flush overlaps the last save; not when the next is this file again (a
    /// run started anew while it was in flight): its start would empty the temporary this one is moved from.
    /// </summary>
    private void Install(ResFileInfo_Main file, string temporary, string digest)
    {
        if (Prefs.HasKey(file.name))
        {
            Prefs.DeleteKey(file.name);
            Prefs.Save();
        }
        completedList.Enqueue(file);
        m_completedSize = unchecked(m_completedSize + file.size);
        currDown = null;
        if (fileList.TryPeek(out var following) && string.Equals(following.localfile, file.localfile, StringComparison.Ordinal))
        {
            PutInPlace(file, temporary, digest);
            Next();
            return;
        }
        try
        {
            Next();
        }
        finally
        {
            PutInPlace(file, temporary, digest);
        }
    }

    /// <summary>Moves a verified file over its destination, then writes its ledger entry; a failure of either withdraws it.</summary>
    private void PutInPlace(ResFileInfo_Main file, string temporary, string digest)
    {
        var folder = Path.GetDirectoryName(file.localfile);
        try
        {
            EnsureFolder(folder);
            try
            {
                File.Move(temporary, file.localfile, overwrite: true);
            }
            catch (DirectoryNotFoundException) when (!string.IsNullOrEmpty(folder))
            {
                // Removed since this run made it.
                m_madeFolders.Clear();
                EnsureFolder(folder);
                File.Move(temporary, file.localfile, overwrite: true);
            }
            // The new name reaches the disk before the entry that vouches for it can.
            FolderFlush.Flush(folder!);
            Prefs.SetString(file.name, digest);
            Prefs.Save(flushToDisk: false);
        }
        catch
        {
            // A save that failed too: the transfer started after this file must not go on behind the failure.
            Withdraw(file);
            throw;
        }
    }

    /// <summary>
    /// A verified file that could not be put in place is not completed after all: the transfer started after it
    /// stops and waits at the back, and the file is the one in flight again, for the failure path to name and
    /// send back.
    /// </summary>
    private void Withdraw(ResFileInfo_Main file)
    {
        lock (m_lockObject)
        {
            if (currDown != null)
            {
                m_withdrawn = true;
                client?.CancelAsync();
                PutBackInFlight();
            }
            // It was the last one added.
            var completed = completedList.ToArray();
            if (completed.Length > 0 && ReferenceEquals(completed[^1], file))
            {
                completedList = new Queue<ResFileInfo_Main>(completed[..^1]);
                m_completedSize = unchecked(m_completedSize - file.size);
            }
            currDown = file;
        }
    }

    /// <summary>A digest mismatch: the file goes to the back for one more download, or the run gives up on it.</summary>
    /// <returns>Whether the queue goes on.</returns>
    private bool RequeueMismatch(ResFileInfo_Main file)
    {
        lock (m_lockObject)
        {
            ConsoleLog.Info("retry  download");
            if (file.retryCounter >= MAX_RETRY_COUNT)
            {
                GiveUp();
                return false;
            }
            file.retryCounter++;
            PutBackInFlight();
            return true;
        }
    }

    /// <summary>The file in flight failed its last digest check: the run ends and marks why.</summary>
    private void GiveUp()
    {
        lock (m_lockObject)
        {
            if (m_resdownLoad != null)
                m_resdownLoad.CurUpdateStep = UpdateStep.DownloadResMd5NotMatch;
            EndWithFailure();
            ConsoleLog.Info("currDown.retryCounter >= MAX_RETRY_COUNT");
            // Kept at the back, so a retry cannot report success while this file is missing.
            PutBackInFlight();
        }
    }

    /// <summary>The transfer failed: the file waits at the back and one unit of the transport budget is spent.</summary>
    private void OnTransportError(Exception error)
    {
        ConsoleLog.Info(error.ToString());
        m_madeFolders.Clear();
        PutBackInFlight();
        retryNum--;
        if (retryNum < 1)
        {
            EndWithFailure();
            return;
        }
        Next();
    }

    /// <summary>
    /// Makes a folder once per run: most files of an update share a few folders. A folder made here is flushed into
    /// its parent, as the ledger will vouch for files below it.
    /// </summary>
    private void EnsureFolder(string? folder)
    {
        if (string.IsNullOrEmpty(folder) || m_madeFolders.Contains(folder))
            return;
        FolderFlush.CreateFolder(folder);
        m_madeFolders.Add(folder);
    }

    /// <summary>Puts the file in flight, if any, at the back of the pending queue.</summary>
    private void PutBackInFlight()
    {
        lock (m_lockObject)
        {
            if (currDown == null)
                return;
            Pend(currDown);
            currDown = null;
        }
    }

    /// <summary>Puts a record at the back of the pending queue.</summary>
    private void Pend(ResFileInfo_Main info)
    {
        fileList.Enqueue(info);
        m_pendingSize = unchecked(m_pendingSize + info.size);
    }

    /// <summary>Raises the failure notice; nothing more starts, so the temporaries made ahead go.</summary>
    private void EndWithFailure()
    {
        lock (m_lockObject)
            notiStatusData = new DownloadNotiData_Main { isSucc = false };
        m_madeFolders.Clear();
        DropStaged();
        // Idle now: a request sent ahead for the next file is not held open until a retry.
        if (client is { IsBusy: false }) client.CancelAsync();
        // The entries of the files verified before the failure go to disk now, not at some later save.
        try { Prefs.Save(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ConsoleLog.Warning("download ledger not saved: " + ex.Message);
        }
    }

    private void ReportSuccessWhenDone()
    {
        if (currDown == null && onCompleteFunc != null)
        {
            // The run's ledger entries are on disk before it counts as done and the install vouches for it.
            Prefs.Save();
            lock (m_lockObject)
                notiStatusData = new DownloadNotiData_Main { isSucc = true };
        }
    }

    /// <summary>Temporaries made ahead, at most, when the one of the file about to start is missing.</summary>
    private const int StageAheadCount = 64;

    /// <summary>
    /// Makes the empty temporaries of this file and the next ones in the queue. Right after a flush to disk,
    /// making a file waits for the filesystem's journal about as long as a whole small download takes; made in a
    /// batch, only the first one waits.
    /// </summary>
    private void StageAhead(ResFileInfo_Main first)
    {
        var path = TemporaryOf(first);
        if (m_staged.Remove(path) || File.Exists(path))
            return;
        try
        {
            Touch(path);
            foreach (var info in fileList.Take(StageAheadCount - 1))
            {
                var ahead = TemporaryOf(info);
                if (m_staged.Add(ahead))
                    Touch(ahead);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a head start: the transfer makes its file itself and reports what goes wrong.
        }

        static void Touch(string file) =>
            File.OpenHandle(file, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete).Dispose();
    }

    /// <summary>Removes the temporaries made ahead for files that did not start: the queue stops here.</summary>
    private void DropStaged()
    {
        foreach (var path in m_staged)
            TryDelete(path);
        m_staged.Clear();
    }


    /// <summary>The record's own temporary: a name derived from its destination, so no two records share one.</summary>
    internal static string TemporaryOf(ResFileInfo_Main info) =>
        StagingArea.TemporaryOf(StagingFolder, info.localfile, TempSuffix);

    /// <summary>Removes what earlier runs left in the staging folder; the temporary of the file in flight stays.</summary>
    private void RemoveLeftovers()
    {
        var busy = currDown != null || (client?.IsBusy ?? false);
        var inFlight = currDown != null ? TemporaryOf(currDown) : null;
        // While a transfer winds down its file may still be open; it is removed by the next run.
        StagingArea.RemoveLeftovers(StagingFolder,
            path => busy && (inFlight == null || path.StartsWith(inFlight, StringComparison.Ordinal)));
    }

    private static void TryDelete(string path) => StagingArea.TryDelete(path);
}
