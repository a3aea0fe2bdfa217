using System.Collections;
using System.Globalization;
using Engine.Diagnostics;
using Engine.Net;

// The start of a run: the local, packaged and remote versions, and the download of the update list.
public partial class ResDownload
{
    private const string DefaultVersion = "1.0.0.0";

    /// <summary>The version task while it runs, so a run that is replaced can stop it.</summary>
    internal Engine.Tasks.TaskHandle? VersionTask { get; set; }

    /// <summary>A run that the screen no longer holds: its late callbacks and actions change nothing.</summary>
    private bool IsReplaced => m_UILogic != null && !ReferenceEquals(m_UILogic.CurrentUpdateRun, this);

    /// <summary>A new task for the version check; it does nothing until the host runs it.</summary>
    public IEnumerator CheckResVersion()
    {
        SetTip(0);
        m_UILogic.SetProgressTxt(0.5f);

        var localPath = PathConfig.Instance.LocalVersionFilePath;
        if (File.Exists(localPath))
            m_stringLocalVersion = UsableVersion(FirstLine(Utils.GetFileString(localPath)), localPath);
        var packagedUrl = PathConfig.Instance.GetAppDataURL(PathConfig.Instance.VersionFileName);
        var packaged = WebRequest.Get(packagedUrl).Send();
        yield return packaged;

        if (string.IsNullOrEmpty(packaged.Error))
            m_stringAppVersion = UsableVersion(FirstLine(packaged.Text ?? ""), packagedUrl);
        ConsoleLog.Info("stringlocalversion " + m_stringLocalVersion + ", stringappversion " + m_stringAppVersion);

        if (IsNewResVersion(m_stringLocalVersion, m_stringAppVersion) || IsNewDllVersion(m_stringLocalVersion, m_stringAppVersion))
        {
            try
            {
                Utils.DeleteFolder(PathConfig.Instance.PersistenPath);
                m_stringLocalVersion = m_stringAppVersion;
                // The cleared folder now stands for the packaged content: record that version, so a run that is
                // stopped before its install does not clear the files it has verified again at the next start.
                WriteLocalVersion(m_stringAppVersion.Trim());
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The packaged content must not run on top of half-removed newer content: stop with the retry box.
                ConsoleLog.Error("could not clear the persistent content folder " + PathConfig.Instance.PersistenPath + ": " + ex.Message);
                OnCheckVersion(false);
                yield break;
            }
        }
        m_UILogic.SetProgressTxt(1.0f);

        WebRequest? remote = null;
        yield return m_UILogic.StartTask(DownloadHelper.GetCDNWWW(PathConfig.Instance.VersionFileName, www => remote = www, true));

        if (remote == null) yield break;
        if (!string.IsNullOrEmpty(remote.Error))
        {
            OnCheckVersion(false);
            ConsoleLog.Error(remote.Error);
            yield break;
        }
        var body = remote.Text ?? "";
        var lines = body.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        ConsoleLog.Info("content=" + ClipBody(body) + " strVec.len=" + lines.Length.ToString(CultureInfo.InvariantCulture));
        var outcome = false;
        if (lines.Length < 4)
        {
            ConsoleLog.Error("remote version file: " + lines.Length.ToString(CultureInfo.InvariantCulture) + " parts split at line feeds, at least 4 are needed");
        }
        else
        {
            if (!IsVersionText(lines[0]))
            {
                ConsoleLog.Error("remote version file: the version " + ListedName.Quote(lines[0], 64) + " is not a version of 32-bit integers");
            }
            else
            {
                m_stringRemoteVersion = lines[0];
                m_remoteUpdateInfo = new ResFileInfo_Main();
                outcome = FetchUpdateFileInfo(lines[2]);
            }
        }
        OnCheckVersion(outcome);
    }

    /// <summary>Reads the list descriptor "name|MD5|size"; false (nothing changed) with fewer than 3 fields or a size that is no 32-bit integer.</summary>
    protected bool FetchUpdateFileInfo(string lineInfo)
    {
        var fields = lineInfo.Split('|');
        if (fields.Length < 3)
        {
            ConsoleLog.Error("remote version file: the update list descriptor " + ListedName.Quote(lineInfo, 64) + " has fewer than 3 fields");
            return false;
        }
        if (!int.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var size))
        {
            ConsoleLog.Error("remote version file: the update list size " + ListedName.Quote(fields[2], 64) + " is not a 32-bit integer");
            return false;
        }
        var info = m_remoteUpdateInfo!;
        info.name = fields[0];
        info.md5 = fields[1];
        info.size = size;
        return true;
    }

    /// <summary>Whether number <paramref name="nIdx"/> of <paramref name="newVersion"/> is greater; false when either lacks it or it is no integer.</summary>
    private static bool VersionCheck(string oldVersion, string newVersion, int nIdx)
    {
        var olds = oldVersion.Split('.');
        var news = newVersion.Split('.');
        if (nIdx >= olds.Length || nIdx >= news.Length) return false;
        return TryNumber(news[nIdx], out var newNumber) && TryNumber(olds[nIdx], out var oldNumber) && newNumber > oldNumber;
    }

    private static bool IsNewResVersion(string oldVersion, string newVersion) => VersionCheck(oldVersion, newVersion, 3);

    private static bool IsNewDllVersion(string oldVersion, string newVersion) =>
        VersionCheck(oldVersion, newVersion, 2) || VersionCheck(oldVersion, newVersion, 1) || VersionCheck(oldVersion, newVersion, 0);

    private void OnCheckVersion(bool bSucc)
    {
        if (IsReplaced) return;
        if (!bSucc)
        {
            UpdateFinish(UpdateResult.GetVersionFail);
            return;
        }
        if (IsNewDllVersion(m_stringLocalVersion, m_stringRemoteVersion) || IsNewResVersion(m_stringLocalVersion, m_stringRemoteVersion))
        {
            GfxLogicBrige.Instance.GameVersion = m_stringRemoteVersion;
            var record = MakeDownloadUpdateFileInfo();
            m_UILogic.SetProgress(0);
            ConsoleLog.Info("is on download updateinfo.txt");
            if (!TryStartDownload(record.name, () => m_UILogic.DownloadManager!.DownloadFile(this, record, OnDownloadUpdateInfoFile, OnDownloadUpdateInfoProgress)))
                UpdateFinish(UpdateResult.GetUpdateInfoFileFail);
            return;
        }
        GfxLogicBrige.Instance.GameVersion = m_stringLocalVersion;
        UpdateFinish(UpdateResult.Success);
    }

    private ResFileInfo_Main MakeDownloadUpdateFileInfo()
    {
        SetTip(34);
        var listName = PathConfig.Instance.UpdateInfoFileName;
        return new ResFileInfo_Main
        {
            name = listName,
            fileUrl = URLConfig.Instance.GetURLCDN(DownloadHelper.AddTimestampToUrl(listName)),
            localfile = PathConfig.Instance.DownLoadCachePath + listName,
            md5 = m_remoteUpdateInfo!.md5,
            size = m_remoteUpdateInfo.size,
            retryCounter = 0,
        };
    }

    private void OnDownloadUpdateInfoProgress(int loadedSize, int totalSize, int completedNum, int totalFileNum)
    {
        if (IsReplaced) return;
        m_UILogic.SetProgress((float)loadedSize / totalSize);
        m_UILogic.SetProgressTips(FormatTip(31,
            (loadedSize / 1024).ToString(CultureInfo.InvariantCulture), (totalSize / 1024).ToString(CultureInfo.InvariantCulture)));
    }

    private static string? s_badTipFormatLogged;

    /// <summary>Tip <paramref name="id"/> formatted with <paramref name="args"/>; a format that does not parse is shown as written and logged once, rather than failing at every notice.</summary>
    private static string FormatTip(int id, params object[] args)
    {
        var format = UpdateTips.GetTipByID(id);
        try
        {
            return string.Format(CultureInfo.CurrentCulture, format, args);
        }
        catch (FormatException ex)
        {
            if (!string.Equals(s_badTipFormatLogged, format, StringComparison.Ordinal))
            {
                s_badTipFormatLogged = format;
                ConsoleLog.Error("tip " + id.ToString(CultureInfo.InvariantCulture) + " format is not valid (" + ex.Message + "): " + format);
            }
            return format;
        }
    }

    /// <summary>
    /// Runs <paramref name="start"/>, the queue's start of a run; a transfer that cannot be started (a folder that
    /// cannot be made, an address that does not parse) is logged naming <paramref name="name"/> and gives false.
    /// </summary>
    private static bool TryStartDownload(string name, Action start)
    {
        try
        {
            start();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or UriFormatException or ArgumentException)
        {
            ConsoleLog.Error("could not start the download of " + name + ": " + ex.Message);
            return false;
        }
    }

    private void OnDownloadUpdateInfoFile(bool bSucc)
    {
        if (IsReplaced) return;
        if (!bSucc)
        {
            UpdateFinish(UpdateResult.GetUpdateInfoFileFail);
            return;
        }
        CurUpdateStep = UpdateStep.CompareRes;
        NewCompaireUpdateInfo(true);
    }

    private void SetTip(int id) => m_UILogic.SetProgressTips(UpdateTips.GetTipByID(id));

    private static string FirstLine(string text)
    {
        var end = text.IndexOf('\n');
        return end < 0 ? text : text[..end];
    }

    /// <summary>The version text when all its numbers are 32-bit integers, else the default with one warning naming the file.</summary>
    private static string UsableVersion(string text, string file)
    {
        if (IsVersionText(text)) return text;
        ConsoleLog.Warning("version file " + file + ": " + ListedName.Quote(text, 64) + " is not a version of 32-bit integers; counted as " + DefaultVersion);
        return DefaultVersion;
    }

    private static bool IsVersionText(string text)
    {
        foreach (var part in text.Split('.'))
        {
            if (!TryNumber(part, out _)) return false;
        }
        return true;
    }

    private static bool TryNumber(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>Longest part of the remote version file quoted in the log, in characters.</summary>
    internal const int MaxLoggedBody = 4096;

    /// <summary>The body as logged: whole when short, else its start and its full length, so a huge body makes no huge line.</summary>
    private static string ClipBody(string body)
    {
        if (body.Length <= MaxLoggedBody) return body;
        var cut = char.IsHighSurrogate(body[MaxLoggedBody - 1]) ? MaxLoggedBody - 1 : MaxLoggedBody;
        return body[..cut] + "… (" + body.Length.ToString(CultureInfo.InvariantCulture) + " characters in all)";
    }

}
