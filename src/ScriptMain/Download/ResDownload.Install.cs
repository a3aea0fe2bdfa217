using System.Globalization;
using System.IO.Enumeration;
using System.Text;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Storage;

// The second half of a run: the question, the download, the install and the outcome.
public partial class ResDownload
{
    /// <summary>Kilobytes above which a mobile network asks first.</summary>
    private const float MobileDownloadLimitKb = 51200f;

    private const string MobileQuestion = "系统监测当前不在WIFI环境，本次更新需要下载{0:N2}M，是否更新？";

    private void AskDownload()
    {
        m_UILogic.SetProgressTxt(0);
        SetTip(3);
        var reach = App.Reachability;
        ConsoleLog.Info(string.Format(CultureInfo.CurrentCulture, "m_fDownloadSize={0}>={1} network={2}", m_fDownloadSize, 51200, reach));
        if (m_fDownloadSize > MobileDownloadLimitKb && reach == NetworkReach.CarrierData)
        {
            m_UILogic.ShowMessageBox(string.Format(CultureInfo.CurrentCulture, MobileQuestion, m_fDownloadSize / 1024f), BeginDownload);
            return;
        }
        BeginDownload();
    }

    /// <summary>Starts or restarts the download of the files the comparison selected; files already verified are skipped.</summary>
    public void BeginDownload()
    {
        if (IsReplaced) return;
        CurUpdateStep = UpdateStep.DownloadRes;
        DownloadStartTime = HostTime.SinceStart;
        LeftTime = 0;
        TotolDownloadSize = 0;
        AlreadyDownloadSize = 0;
        // The queue starts what the ledger does not vouch for; with nothing left it would start nothing and never
        // report, so the run goes on to the install itself.
        var first = m_lstNewDownloadFiles.Find(r => !Utils.CheckFileMd5(r.localfile, r.md5));
        if (first == null)
        {
            OnDownloadRes(true);
            return;
        }
        RemoveFilesInTheWay();
        if (!TryStartDownload(first.name, () => m_UILogic.DownloadManager!.DownloadFile(this, m_lstNewDownloadFiles,
            EndsInFailureOnFault(OnDownloadRes, UpdateResult.DownloadFail), OnDownloadResouceProgress)))
            UpdateFinish(UpdateResult.DownloadFail);
    }

    /// <summary>
    /// Removes what stands in the way of a listed file, with the ledger entries of what it held: a file where the
    /// file needs a folder, or a folder where the file itself goes. Both belong to an earlier version, since no name
    /// of a list is the folder of another, so the new list names nothing in them and nothing it vouches for is lost.
    /// </summary>
    private void RemoveFilesInTheWay()
    {
        var root = PathConfig.Instance.PersistenPath;
        var isFolder = FoldersAt(root, m_lstNewDownloadFiles);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var seenLookup = seen.GetAlternateLookup<ReadOnlySpan<char>>();
        for (var r = 0; r < m_lstNewDownloadFiles.Count; r++)
        {
            var record = m_lstNewDownloadFiles[r];
            var path = record.localfile;
            // None of them lies in another (no listed name is the folder of another), so the removals below do not
            // change what was found.
            if (isFolder[r])
            {
                ConsoleLog.Warning("removing " + path + ", a folder the list names nothing in, where " + record.name + " is a file");
                RemoveInTheWay(path, isFolder: true);
            }
            for (var end = LastSeparator(path, path.Length - 1); end > root.Length; end = LastSeparator(path, end - 1))
            {
                // A folder seen before had its own folders looked at then; most files share a few folders.
                if (seenLookup.Contains(path.AsSpan(0, end))) break;
                var folder = path[..end];
                seen.Add(folder);
                if (!File.Exists(folder)) continue;
                ConsoleLog.Warning("removing " + folder + ", a file the list no longer names, where " + record.name + " needs a folder");
                RemoveInTheWay(folder, isFolder: false);
            }
        }
    }

    /// <summary>Which records' files are folders, found with one listing per folder of the content folder <paramref name="root"/>.</summary>
    private static bool[] FoldersAt(string root, List<ResFileInfo_Main> records)
    {
        var names = new Utf8NameTable(records.Count);
        var index = new int[records.Count];
        var below = new List<int>();
        var found = new bool[records.Count];
        for (var r = 0; r < records.Count; r++)
        {
            var path = records[r].localfile;
            index[r] = -1;
            if (path.Length <= root.Length + 1 || path[root.Length] != '/' || !path.StartsWith(root, StringComparison.Ordinal)) continue;
            var name = Encoding.UTF8.GetBytes(path, root.Length + 1, path.Length - root.Length - 1);
            if (names.TryAdd(name)) below.Add(names.Count - 1);
            index[r] = names.IndexOf(name);
        }
        var isFolder = new bool[names.Count];
        FolderListing.Check(root, names, below, isFolder, findFolders: true);
        for (var r = 0; r < records.Count; r++)
            found[r] = index[r] >= 0 ? isFolder[index[r]] : Directory.Exists(records[r].localfile);
        return found;
    }

    /// <summary>
    /// Drops the ledger entries of the file or of every file in the folder at <paramref name="path"/>, saved before
    /// any byte goes, then removes it. A failure is a warning: the start of the listed file then fails and says so.
    /// </summary>
    private static void RemoveInTheWay(string path, bool isFolder)
    {
        try
        {
            var dropped = false;
            var files = isFolder ? EntriesBelow(path) : [path];
            foreach (var file in files)
            {
                // Listed names use "/"; only where the system's separator is another does a listing need turning.
                var key = Utils.LedgerKey(Path.DirectorySeparatorChar == '/' ? file : file.Replace(Path.DirectorySeparatorChar, '/'));
                if (!Prefs.HasKey(key)) continue;
                Prefs.DeleteKey(key);
                dropped = true;
            }
            if (dropped) Prefs.Save();
            if (isFolder) Directory.Delete(path, recursive: true);
            else File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ConsoleLog.Warning("could not remove " + path + ": " + ex.Message);
        }
    }

    /// <summary>
    /// Every entry below <paramref name="folder"/> but its folders, links included; a linked folder is not entered,
    /// as the removal does not follow it either, so a link to a folder above cannot make the walk endless.
    /// </summary>
    private static IEnumerable<string> EntriesBelow(string folder) =>
        new FileSystemEnumerable<string>(folder, (ref FileSystemEntry entry) => entry.ToFullPath(),
            new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = false })
        {
            ShouldIncludePredicate = (ref FileSystemEntry entry) => !entry.IsDirectory || IsLink(entry),
            ShouldRecursePredicate = (ref FileSystemEntry entry) => !IsLink(entry),
        };

    private static bool IsLink(in FileSystemEntry entry) => (entry.Attributes & FileAttributes.ReparsePoint) != 0;

    private static readonly char[] Separators = [Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar];

    private static int LastSeparator(string path, int from) => from < 0 ? -1 : path.LastIndexOfAny(Separators, from);

    private void OnDownloadResouceProgress(int loadedSize, int totalSize, int completedNum, int totalFileNum)
    {
        if (IsReplaced) return;
        TotolDownloadSize = totalSize;
        AlreadyDownloadSize = loadedSize;
        DownloadSpeed = (loadedSize / mUnit) / (HostTime.SinceStart - DownloadStartTime);
        LeftTime = ((totalSize - loadedSize) / mUnit) / DownloadSpeed;
    }

    private void OnDownloadRes(bool bSucc)
    {
        if (IsReplaced) return;
        if (!bSucc)
        {
            UpdateFinish(CurUpdateStep == UpdateStep.DownloadResMd5NotMatch ? UpdateResult.DownloadInComplete : UpdateResult.DownloadFail);
            return;
        }
        m_UILogic.SetProgressTxt(0.9f);
        SetTip(5);
        CopyResToPersistenPath();
    }

    /// <summary>
    /// Installs the downloaded list, then the version. Each is written whole to a temporary sibling and renamed, the
    /// version last: a crash between the two leaves the old version, and the next run repeats the install.
    /// </summary>
    private void CopyResToPersistenPath()
    {
        CurUpdateStep = UpdateStep.CopyRes;
        try
        {
            var listName = PathConfig.Instance.UpdateInfoFileName;
            var list = File.ReadAllBytes(PathConfig.Instance.DownLoadCachePath + listName);
            FolderFlush.CreateFolder(PathConfig.Instance.PersistenPath);
            AtomicFile.WriteAllBytes(PathConfig.Instance.PersistenPath + listName, list);
            WriteLocalVersion(m_stringRemoteVersion);
        }
        catch (Exception ex)
        {
            ConsoleLog.Error("CopyResToPersistenPath    " + ex.Message);
            UpdateFinish(UpdateResult.CopyDataFileFail);
            return;
        }
        DeleteCacheFiles();
    }

    private static readonly UTF8Encoding s_utf8NoMark = new(false);

    /// <summary>The local version file holds the version text alone, written whole or not at all.</summary>
    private static void WriteLocalVersion(string version)
    {
        var path = PathConfig.Instance.LocalVersionFilePath;
        FolderFlush.CreateFolder(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllBytes(path, s_utf8NoMark.GetBytes(version));
    }

    private void DeleteCacheFiles()
    {
        try
        {
            Utils.DeleteFolder(PathConfig.Instance.DownLoadCachePath);
        }
        catch (Exception ex)
        {
            ConsoleLog.Error("could not remove the download cache " + PathConfig.Instance.DownLoadCachePath + ": " + ex.Message);
            UpdateFinish(UpdateResult.CleanCacheFail);
            return;
        }
        CurUpdateStep = UpdateStep.FINISH;
        UpdateFinish(UpdateResult.Success);
    }

    private void UpdateFinish(UpdateResult result)
    {
        m_finishCount++;
        ConsoleLog.Info("UpdateFinish=" + result);
        string shown;
        switch (result)
        {
            case UpdateResult.GetVersionFail or UpdateResult.GetUpdateInfoFileFail or UpdateResult.LoadRomoteFailListError:
                if (CurUpdateStep == UpdateStep.DownloadResMd5NotMatch)
                {
                    SetTip(37);
                    shown = Box(38, m_UILogic.BeginUpdate);
                }
                else
                {
                    shown = Box(33, m_UILogic.BeginUpdate);
                }
                break;
            case UpdateResult.DownloadInComplete:
                SetTip(36);
                CurUpdateStep = UpdateStep.ReTryDownLoadRes;
                shown = Box(35, BeginDownload);
                break;
            case UpdateResult.DownloadFail:
                SetTip(13);
                CurUpdateStep = UpdateStep.ReTryDownLoadRes;
                shown = Box(33, BeginDownload);
                break;
            case UpdateResult.Success:
                m_UILogic.BeginLoadResource();
                return;
            default:
                shown = UpdateTips.GetUpdateErrorTip(result);
                m_UILogic.SetProgressTips(shown);
                break;
        }
        // Start-up waits on the box (or stops at the tip) from here; scripted runs learn why.
        m_UILogic.NotifyStartupStopped("update stopped: " + result + ": " + shown);
    }

    /// <summary>Shows the box with tip <paramref name="tipId"/> and <paramref name="onOk"/>; returns the text shown.</summary>
    private string Box(int tipId, Action onOk)
    {
        var text = UpdateTips.GetTipByID(tipId);
        m_UILogic.ShowMessageBox(text, onOk);
        return text;
    }
}
