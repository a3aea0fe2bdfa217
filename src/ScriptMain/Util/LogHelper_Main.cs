using System.Globalization;
using System.Text;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Settings;

/// <summary>
/// The encrypted log file "log.txt" in the persistent data folder: one Base64 AES line per entry of local time,
/// a blank and the message.
/// </summary>
/// <remarks>
/// - The path and the key are fixed at the first use of the class. The key comes from the setting "Log:Key";
///   it is checked there once, and is never logged.
/// - A writer that starts at offset 0 (new or empty file) writes the UTF-8 byte-order mark with its first flush.
/// - Every entry is flushed before <see cref="Print"/> returns. One lock orders entries from several threads
///   and keeps <see cref="Init"/> and <see cref="Close"/> from racing them.
/// </remarks>
public class LogHelper_Main
{
    private static FileStream? m_fileStream;
    private static StreamWriter? m_writer;
    private static StreamReader? m_reader;
    private static string m_filePath = LogFilePath();
    private static string pwd = ReadKey();

    internal const string KeySetting = "Log:Key";
    internal const string DefaultKey = "Hq4mWzT8cRb2NpLe";
    private const long MaxLengthAtOpen = 512000;
    private const string TimeFormat = "yyyy-MM-dd HH:mm:ss";
    private static readonly object s_gate = new();

    /// <summary>Opens the log for writing (appending, or anew when it is over 512000 bytes) or for reading; errors are logged.</summary>
    public static void Init(bool isWrite)
    {
        lock (s_gate)
        {
            try
            {
                // A second call must not leak or keep writing through what the first one opened.
                CloseLocked();
                if (isWrite) OpenForWriting();
                else OpenForReading();
            }
            catch (Exception e)
            {
                ConsoleLog.Error(e.ToString());
            }
        }
    }

    /// <summary>Appends one entry when the log is open for writing; any failure loses that entry silently.</summary>
    public static void Print(string message)
    {
        lock (s_gate)
        {
            if (m_writer == null) return;
            try
            {
                // Invariant culture: the time separator must be ":" whatever the device's culture.
                var text = WallClock.Now.ToString(TimeFormat, CultureInfo.InvariantCulture) + " " + message;
                m_writer.WriteLine(AESUtility.AesEncrypt(text, pwd));
                m_writer.Flush();
            }
            catch
            {
            }
        }
    }

    /// <summary>Does nothing.</summary>
    public static void PrintLoginLog(string message)
    {
    }

    /// <summary>Closes writer, reader and file; every one is closed and cleared, then the first error is passed on.</summary>
    public static void Close()
    {
        lock (s_gate) CloseLocked();
    }

    /// <summary>Closes the log and reads path and key again from the current environment (tests).</summary>
    internal static void ReadSettings()
    {
        lock (s_gate)
        {
            CloseLocked();
            m_filePath = LogFilePath();
            pwd = ReadKey();
        }
    }

    private static void OpenForWriting()
    {
        FileStream stream;
        if (File.Exists(m_filePath))
        {
            if (new FileInfo(m_filePath).Length > MaxLengthAtOpen)
            {
                File.Delete(m_filePath);
                stream = new FileStream(m_filePath, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            }
            else
            {
                stream = new FileStream(m_filePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            }
        }
        else
        {
            stream = new FileStream(m_filePath, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
        }
        m_fileStream = stream;
        m_writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
    }

    private static void OpenForReading()
    {
        if (!File.Exists(m_filePath)) return;
        var stream = new FileStream(m_filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        m_fileStream = stream;
        m_reader = new StreamReader(stream, Encoding.UTF8);
    }

    private static void CloseLocked()
    {
        Exception? first = null;
        void Dispose(IDisposable? item)
        {
            try { item?.Dispose(); }
            catch (Exception e) { first ??= e; }
        }
        var writer = m_writer;
        m_writer = null;
        Dispose(writer);
        var reader = m_reader;
        m_reader = null;
        Dispose(reader);
        var stream = m_fileStream;
        m_fileStream = null;
        Dispose(stream);
        if (first != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
    }

    private static string LogFilePath() => App.PersistentDataPath + "/log.txt";

    // Runs from the static initialiser, so it must not throw: a failing settings read falls back to the default.
    private static string ReadKey()
    {
        string key;
        try
        {
            key = AppSettings.Get(KeySetting, DefaultKey);
        }
        catch (Exception e)
        {
            key = DefaultKey;
            try { ConsoleLog.Warning("log key setting " + KeySetting + " could not be read (" + e.GetType().Name + "); the default key is used"); } catch { }
        }
        if (Encoding.UTF8.GetByteCount(key) != 16)
        {
            // Not replaced by the default: entries would then be readable with a key the owner chose not to use.
            ConsoleLog.Warning("log key setting " + KeySetting + " is not 16 bytes in UTF-8; the encrypted log writes no entries");
        }
        return key;
    }
}
