using System.Buffers;
using System.Globalization;
using System.Text;
using Engine.Diagnostics;
using Engine.Platform;

// The comparison of the downloaded update list with the installed one.
public partial class ResDownload
{
    private const string ResKeyPrefix = "/Res/";

    /// <summary>Reads the list at <paramref name="path"/> into <paramref name="list"/>; true when the whole list was read.</summary>
    /// <remarks>A refused line ends the read with a console error; the entries before it stay.</remarks>
    private static bool ReadResUpdateInfo(string path, Utf8NameTable list)
    {
        var ok = UpdateListReader.Read(path, PathConfig.Instance.PersistenPath, list, out var error);
        if (error != null) ConsoleLog.Error(error);
        return ok;
    }

    /// <remarks>
    /// Both lists stay in their compact form: a record is made only for an entry that is new, changed, or whose
    /// file is gone. The files of unchanged entries, and of changed ones the ledger vouches for, are looked for
    /// with one listing per folder.
    /// </remarks>
    private void NewCompaireUpdateInfo(bool bSucc)
    {
        var listName = PathConfig.Instance.UpdateInfoFileName;
        var local = new Utf8NameTable();
        var remote = new Utf8NameTable();
        ReadResUpdateInfo(PathConfig.Instance.PersistenPath + listName, local);
        if (!ReadResUpdateInfo(PathConfig.Instance.DownLoadCachePath + listName, remote))
        {
            UpdateFinish(UpdateResult.LoadRomoteFailListError);
            return;
        }
        var records = new Records(remote);

        // Unchanged entries and those the ledger vouches for: their files are looked for; the others are fetched.
        var unchanged = new bool[remote.Count];
        var vouched = new bool[remote.Count];
        var wanted = new List<int>();
        for (var i = 0; i < remote.Count; i++)
        {
            var installed = local.IndexOf(remote.Name(i));
            if (installed >= 0 && local.Value(installed).SequenceEqual(remote.Value(i)))
                unchanged[i] = true;
            else
                vouched[i] = Utils.LedgerVouches(records[i].localfile, records[i].md5);
            if (unchanged[i] || vouched[i]) wanted.Add(i);
        }
        var exists = new bool[remote.Count];
        FolderListing.Check(PathConfig.Instance.PersistenPath, remote, wanted, exists);

        m_lstNewUpdateFiles.Clear();
        m_lstNewDownloadFiles.Clear();
        m_fDownloadSize = 0;
        for (var i = 0; i < remote.Count; i++)
        {
            // An unchanged entry whose file is gone is fetched again, so success never leaves content missing.
            if (unchanged[i] && exists[i]) continue;
            var record = records[i];
            m_lstNewUpdateFiles.Add(record);
            // What the ledger check of the file gives: an entry that vouches for it, and the file there.
            if (vouched[i] && exists[i]) continue;
            m_lstNewDownloadFiles.Add(record);
            m_fDownloadSize += record.size;
        }
        LogCounts("#1", remote.Count, local.Count);
        if (m_lstNewUpdateFiles.Count == 0)
        {
            OnDownloadRes(true);
            return;
        }

        m_fDownloadSize *= 1f / 1024f;
        LogCounts("#2", remote.Count, local.Count);
        if (m_lstNewDownloadFiles.Count > 0)
            AskDownload();
        else
            OnDownloadRes(true);
    }

    /// <summary>The download records of a list's entries, each made when first asked for.</summary>
    private sealed class Records(Utf8NameTable list)
    {
        private readonly ResFileInfo_Main?[] _made = new ResFileInfo_Main?[list.Count];
        private readonly string _persistent = App.PersistentDataPath;
        // The addresses are plain concatenations, so the base and the timestamp of this read are taken once.
        private readonly string _cdnBase = URLConfig.Instance.GetURLCDN("");
        private readonly string _stamp = DownloadHelper.AddTimestampToUrl("");

        public ResFileInfo_Main this[int index] => _made[index] ??= Make(index);

        private ResFileInfo_Main Make(int index)
        {
            var fn = list.Name(index);
            var chars = ArrayPool<char>.Shared.Rent(Encoding.UTF8.GetMaxCharCount(fn.Length));
            try
            {
                var name = string.Concat(ResKeyPrefix, chars.AsSpan(0, Encoding.UTF8.GetChars(fn, chars)));
                return new ResFileInfo_Main
                {
                    md5 = Encoding.UTF8.GetString(list.Value(index)),
                    name = name,
                    localfile = _persistent + name,
                    fileUrl = _cdnBase + name + _stamp,
                    size = list.Number(index),
                };
            }
            finally
            {
                ArrayPool<char>.Shared.Return(chars);
            }
        }
    }

    private void LogCounts(string mark, int remoteCount, int localCount) =>
        ConsoleLog.Info(string.Format(CultureInfo.InvariantCulture,
            mark + " dicRemoteInfo.count={0} dicLocalInfo.count={1} m_lstNewUpdateFiles.count={2}",
            remoteCount, localCount, m_lstNewUpdateFiles.Count));
}
