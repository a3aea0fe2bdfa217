using System.Diagnostics;
using System.Globalization;
using Engine.Diagnostics;

/// <summary>
/// The probe the benchmark puts into the launcher's own process (DOTNET_STARTUP_HOOKS): it watches the log and
/// reports, on standard error, the time and the bytes allocated from the moment the update list's digest was
/// found right to the moment the first content transfer starts (its address logged; the raw start timestamp goes
/// along, so the benchmark can measure to the request's arrival at its server too), and the peak resident memory
/// at both. In a start
/// without an update it reports the peak when the update check ends. The launcher itself is unchanged.
/// </summary>
/// <remarks>Only types of the launcher's own assemblies are used here: the probe runs inside its process.</remarks>
internal static class StartupHook
{
    /// <summary>Prefix of the probe's one report line.</summary>
    internal const string ReportPrefix = "update-list-bench ";

    private static long s_start;
    private static long s_allocated;
    private static long s_threadAllocated;
    private static long s_peakBefore;
    private static int s_gcBefore;
    private static bool s_reported;
    // Milliseconds to the comparison's two count lines, and the bytes allocated by then.
    private static string s_marks = "";

    public static void Initialize() => ConsoleLog.MessageLogged += OnLog;

    private static void OnLog(string message, string stackTrace, LogKind kind)
    {
        if (s_reported) return;
        if (s_start == 0 && message.StartsWith("fromWebMd5=", StringComparison.Ordinal)
                         && message.EndsWith("fileName=/UpdateInfo.txt", StringComparison.Ordinal))
        {
            s_peakBefore = PeakKb();
            s_gcBefore = GC.CollectionCount(0);
            s_allocated = GC.GetTotalAllocatedBytes(precise: true);
            s_threadAllocated = GC.GetAllocatedBytesForCurrentThread();
            s_start = Stopwatch.GetTimestamp();
            return;
        }
        if (s_start != 0 && message.Length > 3 && message[0] == '#' && message[2] == ' ')
        {
            s_marks += FormattableString.Invariant(
                $" ms_to_{message[1]}={Stopwatch.GetElapsedTime(s_start).TotalMilliseconds:F2} allocated_to_{message[1]}={GC.GetTotalAllocatedBytes(precise: true) - s_allocated} main_thread_to_{message[1]}={GC.GetAllocatedBytesForCurrentThread() - s_threadAllocated}");
            return;
        }
        if (s_start != 0 && message.StartsWith("fileUrl=", StringComparison.Ordinal) && message.Contains("/Res/", StringComparison.Ordinal))
        {
            var elapsed = Stopwatch.GetElapsedTime(s_start);
            var allocated = GC.GetTotalAllocatedBytes(precise: true) - s_allocated;
            Report(FormattableString.Invariant(
                $"ms={elapsed.TotalMilliseconds:F2} start={s_start} allocated={allocated} peak_before_kb={s_peakBefore} peak_kb={PeakKb()} gc0={GC.CollectionCount(0) - s_gcBefore}") + s_marks);
            return;
        }
        if (s_start == 0 && message.StartsWith("UpdateFinish=", StringComparison.Ordinal))
            Report("finish=" + message["UpdateFinish=".Length..] + " peak_kb=" + PeakKb().ToString(CultureInfo.InvariantCulture));
    }

    private static void Report(string line)
    {
        s_reported = true;
        Console.Error.WriteLine(ReportPrefix + line);
        Console.Error.Flush();
    }

    /// <summary>Peak resident set (VmHWM) of this process in KB, 0 where /proc is not there.</summary>
    private static long PeakKb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
            }
        }
        catch (IOException) { }
        return 0;
    }
}
