using System.Text;
using Engine.Diagnostics;

namespace LogModuel.Log;

/// <summary>
/// Three-level front end over the host console log, for the launcher and the game's logic.
/// </summary>
/// <remarks>
/// Stateless: entries go to the console log on the caller's thread. <see cref="Log"/> has the shape of the
/// console's message event; registering it there is safe because the event does not re-enter itself, so the
/// entry it writes back reaches the sinks once and raises nothing further.
/// </remarks>
public partial class LogModule
{
    /// <summary>Offered to the game's logic; the logger itself neither sets nor calls it.</summary>
    public static OnOutputLog? onOutputLog;

    /// <summary>One console entry of the level's kind; an unknown level writes nothing.</summary>
    /// <param name="_showInConsole">Has no effect: every entry goes to the console.</param>
    public static void WriteLog(string msg, LOG_TYPE type, bool _showInConsole)
    {
        switch (type)
        {
            case LOG_TYPE.DEGUG_LOG:
                ConsoleLog.Info(msg);
                break;
            case LOG_TYPE.WARNING_LOG:
                ConsoleLog.Warning(msg);
                break;
            case LOG_TYPE.ERROR_LOG:
                ConsoleLog.Error(msg);
                break;
        }
    }

    public static void DebugLog(string msg) => WriteLog(msg, LOG_TYPE.DEGUG_LOG, false);

    public static void WarningLog(string msg) => WriteLog(msg, LOG_TYPE.WARNING_LOG, false);

    public static void ErrorLog(string msg) => WriteLog(msg, LOG_TYPE.ERROR_LOG, false);

    /// <summary>Composite format filled from <paramref name="areges"/>; with no values the text is logged as it stands.</summary>
    public static void DebugLog(string fort, params object?[] areges) => WriteLog(Compose(fort, areges), LOG_TYPE.DEGUG_LOG, false);

    public static void WarningLog(string fort, params object?[] areges) => WriteLog(Compose(fort, areges), LOG_TYPE.WARNING_LOG, false);

    public static void ErrorLog(string fort, params object?[] areges) => WriteLog(Compose(fort, areges), LOG_TYPE.ERROR_LOG, false);

    /// <summary>Adapter for the console's message event: error, warning and information map to the three levels.</summary>
    public static void Log(string logString, string stackTrace, LogKind type)
    {
        switch (type)
        {
            case LogKind.Error:
                WriteLog(logString, LOG_TYPE.ERROR_LOG, false);
                break;
            case LogKind.Warning:
                WriteLog(logString, LOG_TYPE.WARNING_LOG, false);
                break;
            case LogKind.Info:
                WriteLog(logString, LOG_TYPE.DEGUG_LOG, false);
                break;
        }
    }

    /// <summary>Decimal byte values from <paramref name="nStartIndex"/> up to, not including, the end index <paramref name="nCount"/>.</summary>
    public static string ByteToString(byte[] byteData, int nStartIndex, int nCount)
    {
        if (nStartIndex < 0) return "";
        ArgumentNullException.ThrowIfNull(byteData);
        if (nStartIndex >= byteData.Length || nStartIndex >= nCount) return "";
        var end = Math.Min(nCount, byteData.Length);
        var sb = new StringBuilder((end - nStartIndex) * 3);
        for (var i = nStartIndex; i < end; i++)
            sb.Append(byteData[i]);
        return sb.ToString();
    }

    private static string Compose(string fort, object?[] areges)
    {
        ArgumentNullException.ThrowIfNull(areges);
        return areges.Length == 0 ? fort : string.Format(fort, areges);
    }
}
