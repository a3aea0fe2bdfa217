using System.Collections;
using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Text;
using Engine.Diagnostics;
using Engine.Net;
using Engine.Settings;

// The start of a run: the local, packaged and remote versions, and the download of the update list.
public partial class ResDownload
{
    private const string DefaultVersion = "1.0.0.0";

    /// <summary>The version task while it runs, so a run that is replaced can stop it.</summary>
    internal Engine.Tasks.TaskHandle? VersionTask { get; set; }

    /// <summary>Set by the screen's update start on the run it replaces: its late callbacks and actions change nothing.</summary>
    internal bool IsReplaced { get; set; }

    /// <summary>The version task has come to its decision (<see cref="OnCheckVersion"/>); a fault after it is not a version failure.</summary>
    private bool m_versionDecided;

    /// <summary>The setting that caps the version files, named in the error of one that is larger.</summary>
    internal const string SmallFileCapName = "Host:MaxSmallFileBytes";

    /// <summary>
    /// A new task for the version check; it does nothing until the host runs it. A fault inside it ends the run as
    /// a version failure (or, after the decision, as a stop) with an error line, so start-up never waits on a
    /// task that is gone.
    /// </summary>
    public IEnumerator CheckResVersion() => UpdateUILogic.Guarded(VersionSteps(), VersionTaskFailed);

    private IEnumerator VersionSteps()
    {
        SetTip(0);
        m_UILogic.SetProgressTxt(0.5f);

        var localPath = PathConfig.Instance.LocalVersionFilePath;
        if (File.Exists(localPath))
            m_stringLocalVersion = ReadSmallFile(localPath) is { } localText
                ? UsableVersion(FirstLine(localText), localPath)
                : TooLargeVersion(localPath);
        var packagedUrl = PathConfig.Instance.GetAppDataURL(PathConfig.Instance.VersionFileName);
        var packaged = SmallFileRequest(packagedUrl).Send();
        yield return packaged;

        if (string.IsNullOrEmpty(packaged.Error))
            m_stringAppVersion = UsableVersion(FirstLine(packaged.Text ?? ""), packagedUrl);
        ConsoleLog.Info("stringlocalversion " + m_stringLocalVersion + ", stringappversion " + m_stringAppVersion);

        if (IsNewResVersion(m_stringLocalVersion, m_stringAppVersion) || IsNewDllVersion(m_stringLocalVersion, m_stringAppVersion))
        {
            try
            {
                Utils.DeleteFolder(PathConfig.Instance.PersistenPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The packaged content must not run on top of half-removed newer content: stop with the retry box.
                ConsoleLog.Error("could not clear the persistent content folder " + PathConfig.Instance.PersistenPath + ": " + ex.Message);
                OnCheckVersion(false);
                yield break;
            }
            m_stringLocalVersion = m_stringAppVersion;
            try
            {
                // The cleared folder now stands for the packaged content: record that version, so a run that is
                // stopped before its install does not clear the files it has verified again at the next start.
                WriteLocalVersion(m_stringAppVersion.Trim());
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                ConsoleLog.Error("could not write the local version file " + PathConfig.Instance.LocalVersionFilePath + ": " + ex.Message);
                OnCheckVersion(false);
                yield break;
            }
        }
        m_UILogic.SetProgressTxt(1.0f);

        WebRequest? remote = null;
        Exception? fetchFault = null;
        // A nested task's fault would end this one past the guard; it is caught there and raised here instead.
        yield return UpdateUILogic.Guarded(DownloadHelper.GetCDNWWW(PathConfig.Instance.VersionFileName, www => remote = www, true,
            SmallFileRequest), e => fetchFault = e);
        if (fetchFault != null) ExceptionDispatchInfo.Throw(fetchFault);

        if (remote == null) yield break;
        if (!string.IsNullOrEmpty(remote.Error))
        {
            OnCheckVersion(false);
            ConsoleLog.Error(remote.Error);
            yield break;
        }
        var body = remote.Text ?? "";
        // Element count and the two elements used are taken from the body in place: no split copy of it all.
        var count = body.AsSpan().Count('\n') + 1;
        ConsoleLog.Info("content=" + ClipBody(body) + " strVec.len=" + count.ToString(CultureInfo.InvariantCulture));
        var outcome = false;
        if (count < 4)
        {
            ConsoleLog.Error("remote version file: " + count.ToString(CultureInfo.InvariantCulture) + " parts split at line feeds, at least 4 are needed");
        }
        else
        {
            var version = Element(body, 0);
            if (VersionProblem(version) is { } problem)
            {
                ConsoleLog.Error("remote version file: the version " + ListedName.Quote(version, 64) + " " + problem);
            }
            else
            {
                m_stringRemoteVersion = version;
                m_remoteUpdateInfo = new ResFileInfo_Main();
                outcome = FetchUpdateFileInfo(Element(body, 2));
            }
        }
        OnCheckVersion(outcome);
    }

    private void VersionTaskFailed(Exception error)
    {
        ConsoleLog.Error("the version check stopped: " + error.GetType().Name + ": " + error.Message);
        ConsoleLog.Exception(error);
        if (IsReplaced) return;
        if (!m_versionDecided)
        {
            OnCheckVersion(false);
            return;
        }
        m_UILogic.NotifyStartupStopped("update stopped: " + error.GetType().Name + ": " + error.Message);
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
        m_versionDecided = true;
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
            if (!TryStartDownload(record.name, () => m_UILogic.DownloadManager!.DownloadFile(this, record,
                    EndsInFailureOnFault(OnDownloadUpdateInfoFile, UpdateResult.LoadRomoteFailListError), OnDownloadUpdateInfoProgress)))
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

    /// <summary>The text up to its first line feed, without the carriage return of a CRLF line end.</summary>
    private static string FirstLine(string text)
    {
        var end = text.IndexOf('\n');
        var line = end < 0 ? text : text[..end];
        return line.EndsWith('\r') ? line[..^1] : line;
    }

    /// <summary>Element <paramref name="index"/> of <paramref name="text"/> split at line feeds, its carriage returns removed; the text has that many.</summary>
    private static string Element(string text, int index)
    {
        var rest = text.AsSpan();
        for (var i = 0; i < index; i++) rest = rest[(rest.IndexOf('\n') + 1)..];
        var end = rest.IndexOf('\n');
        var element = end < 0 ? rest : rest[..end];
        return element.Contains('\r') ? element.ToString().Replace("\r", "", StringComparison.Ordinal) : element.ToString();
    }

    /// <summary>A GET of a version file (or another file of a few lines) under the small-file cap.</summary>
    internal static WebRequest SmallFileRequest(string url) =>
        WebRequest.Get(url).WithBodyLimit(AppSettings.Host.MaxSmallFileBytes, SmallFileCapName);

    /// <summary>
    /// The text of a small local file, byte-order marks read as <see cref="Utils.GetFileString"/> reads them, or
    /// null when it is larger than the small-file cap; a file that cannot be read is empty text.
    /// </summary>
    private static string? ReadSmallFile(string path)
    {
        var cap = (int)Math.Min(AppSettings.Host.MaxSmallFileBytes, Array.MaxLength - 1);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > cap) return null;
            var bytes = new byte[(int)stream.Length + 1];
            var read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            // It grew while read.
            if (read > cap) return null;
            using var reader = new StreamReader(new MemoryStream(bytes, 0, read), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    private static string TooLargeVersion(string file)
    {
        ConsoleLog.Warning("version file " + file + " is larger than " + SmallFileCapName + " ("
                           + AppSettings.Host.MaxSmallFileBytes.ToString(CultureInfo.InvariantCulture) + " bytes); counted as " + DefaultVersion);
        return DefaultVersion;
    }

    /// <summary>The version text when it is usable, else the default with one warning naming the file.</summary>
    private static string UsableVersion(string text, string file)
    {
        if (VersionProblem(text) is not { } problem) return text;
        ConsoleLog.Warning("version file " + file + ": " + ListedName.Quote(text, 64) + " " + problem + "; counted as " + DefaultVersion);
        return DefaultVersion;
    }

    /// <summary>Numbers of a version that are compared; any after them are not read.</summary>
    private const int VersionNumbers = 4;

    /// <summary>
    /// Why <paramref name="text"/> is no usable version, or null: a control character (tabs and line breaks
    /// included, though the number parser would pass over them), or one of its first four numbers that is no 32-bit
    /// integer. A version with fewer numbers is usable; a missing one is never greater.
    /// </summary>
    private static string? VersionProblem(string text)
    {
        foreach (var c in text)
        {
            // The number parser would pass over some of them, and the version lands in files and the bridge.
            if (char.IsControl(c)) return "holds a control character";
        }
        var parts = text.Split('.', VersionNumbers + 1);
        for (var i = 0; i < Math.Min(parts.Length, VersionNumbers); i++)
        {
            if (!TryNumber(parts[i], out _)) return "is not a version of 32-bit integers";
        }
        return null;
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
