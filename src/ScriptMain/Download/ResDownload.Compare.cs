using System.Globalization;
using Engine.Diagnostics;
using Engine.Platform;

// The comparison of the downloaded update list with the installed one.
public partial class ResDownload
{
    private const string ResKeyPrefix = "/Res/";

    /// <summary>Reads the list at <paramref name="path"/> into <paramref name="dic"/>; true when the whole list was read.</summary>
    /// <remarks>A refused line ends the read with a console error; the records before it stay.</remarks>
    private bool ReadResUpdateInfo(string path, Dictionary<string, ResFileInfo_Main> dic)
    {
        var entries = new List<UpdateListEntry>();
        var ok = UpdateListReader.Read(path, PathConfig.Instance.PersistenPath, entries, out var error);
        var persistent = App.PersistentDataPath;
        // The addresses are plain concatenations, so the base and the timestamp of this read are taken once.
        var cdnBase = URLConfig.Instance.GetURLCDN("");
        var stamp = DownloadHelper.AddTimestampToUrl("");
        foreach (var entry in entries)
        {
            var name = ResKeyPrefix + entry.Fn;
            dic[name] = new ResFileInfo_Main
            {
                md5 = entry.Md,
                name = name,
                localfile = persistent + name,
                fileUrl = cdnBase + name + stamp,
                size = entry.Size,
            };
        }
        if (error != null) ConsoleLog.Error(error);
        return ok;
    }

    private void NewCompaireUpdateInfo(bool bSucc)
    {
        var local = new Dictionary<string, ResFileInfo_Main>(StringComparer.Ordinal);
        var remote = new Dictionary<string, ResFileInfo_Main>(StringComparer.Ordinal);
        var listName = PathConfig.Instance.UpdateInfoFileName;
        ReadResUpdateInfo(PathConfig.Instance.PersistenPath + listName, local);
        if (!ReadResUpdateInfo(PathConfig.Instance.DownLoadCachePath + listName, remote))
        {
            UpdateFinish(UpdateResult.LoadRomoteFailListError);
            return;
        }

        m_lstNewUpdateFiles.Clear();
        foreach (var record in remote.Values)
        {
            // An unchanged entry whose file is gone is fetched again, so success never leaves content missing.
            if (local.TryGetValue(record.name, out var installed)
                && string.Equals(installed.md5, record.md5, StringComparison.Ordinal)
                && File.Exists(record.localfile))
                continue;
            m_lstNewUpdateFiles.Add(record);
        }
        LogCounts("#1", remote.Count, local.Count);
        if (m_lstNewUpdateFiles.Count == 0)
        {
            OnDownloadRes(true);
            return;
        }

        m_lstNewDownloadFiles.Clear();
        m_fDownloadSize = 0;
        foreach (var record in m_lstNewUpdateFiles)
        {
            if (!Utils.CheckFileMd5(record.localfile, record.md5))
            {
                m_lstNewDownloadFiles.Add(record);
                m_fDownloadSize += record.size;
            }
        }
        m_fDownloadSize *= 1f / 1024f;
        LogCounts("#2", remote.Count, local.Count);
        if (m_lstNewDownloadFiles.Count > 0)
            AskDownload();
        else
            OnDownloadRes(true);
    }

    private void LogCounts(string mark, int remoteCount, int localCount) =>
        ConsoleLog.Info(string.Format(CultureInfo.InvariantCulture,
            mark + " dicRemoteInfo.count={0} dicLocalInfo.count={1} m_lstNewUpdateFiles.count={2}",
            remoteCount, localCount, m_lstNewUpdateFiles.Count));
}
