using System.Globalization;
using Engine.Platform;

// Time, number and value helpers.
public partial class Utils
{
    /// <summary>A span of seconds as "hh:mm:ss"; hours do not wrap at 24. Zero and negative spans give "00:00:00".</summary>
    public static string GetTimeDiffFormatString(int timeDiff) => GetTimeDiffFormatString((long)timeDiff);

    /// <summary>A span of seconds as "hh:mm:ss"; hours do not wrap at 24. Zero and negative spans give "00:00:00".</summary>
    public static string GetTimeDiffFormatString(long timeDiff)
    {
        if (timeDiff <= 0)
            return "00:00:00";
        return string.Format(CultureInfo.CurrentCulture, "{0,2:D2}:{1,2:D2}:{2,2:D2}",
            timeDiff / 3600, timeDiff % 3600 / 60, timeDiff % 60);
    }

    /// <summary>The local wall-clock time as "HH:mm".</summary>
    public static string getStrTime()
    {
        var now = WallClock.Now;
        return string.Format(CultureInfo.CurrentCulture, "{0:D2}:{1:D2}", now.Hour, now.Minute);
    }

    /// <summary>
    /// Truncates toward zero; out-of-range values saturate (+infinity gives the largest integer) and a value that
    /// is not a number gives 0.
    /// </summary>
    public static int CastDouble2Int(double d) => int.CreateSaturating(d);

    /// <summary>Truncates toward zero; out-of-range values saturate and a value that is not a number gives 0.</summary>
    public static int CastFloat2Int(float f) => int.CreateSaturating(f);

    /// <summary>The low 32 bits read as a signed integer.</summary>
    public static int CastLong2Int(long l) => unchecked((int)l);

    /// <summary>The integer held by <paramref name="o"/> (an enumeration value counts as its underlying integer); no numeric conversion.</summary>
    public static int CastObject2Int(object? o) => Unbox<int>(o);

    public static long CastObject2Long(object? o) => Unbox<long>(o);

    public static double CastObject2Double(object? o) => Unbox<double>(o);

    public static short CastObject2Short(object? o) => Unbox<short>(o);

    public static float CastObject2Float(object? o) => Unbox<float>(o);

    public static bool CastObject2Bool(object? o) => Unbox<bool>(o);

    public static int OpearateBit(int val1, int val2) => val1 & val2;

    public static long OpearateBit(long val1, long val2) => val1 & val2;

    public static bool OpearteBitBit(bool o1, bool o2) => o1 && o2;

    public static bool OpearteBitBit(bool o1, bool o2, bool o3) => o1 && o2 && o3;

    public static bool OpearteBitBit(bool o1, bool o2, bool o3, bool o4) => o1 && o2 && o3 && o4;

    public static bool OpearteBitBit(bool o1, bool o2, bool o3, bool o4, bool o5) => o1 && o2 && o3 && o4 && o5;

    /// <summary>The number in the format pattern, with the current culture's separators and signs.</summary>
    public static string FloatToStringByFomat(float str, string? fomatStr) => str.ToString(fomatStr, CultureInfo.CurrentCulture);

    public static string IntToStringByFomat(int str, string? fomatStr) => str.ToString(fomatStr, CultureInfo.CurrentCulture);

    public static string DoubleToStringByFomat(double str, string? fomatStr) => str.ToString(fomatStr, CultureInfo.CurrentCulture);

    /// <summary>The absolute value in two's complement: the smallest long comes back unchanged instead of throwing.</summary>
    public static long MathAbs(long value) => value < 0 ? unchecked(-value) : value;

    /// <summary>
    /// Entry <paramref name="eMDId"/> of a table of 32-bit big-endian signed integers (entry k in bytes 4k to 4k + 3);
    /// an entry not wholly inside the array fails with an index error.
    /// </summary>
    public static int GetMissionDataById(byte[] m_MissionData, int eMDId)
    {
        ArgumentNullException.ThrowIfNull(m_MissionData);
        // 64-bit offset: 4 × a large id must not wrap around into the array.
        var offset = 4L * eMDId;
        if (eMDId < 0 || offset + 4 > m_MissionData.Length)
            throw new IndexOutOfRangeException(string.Format(CultureInfo.InvariantCulture,
                "Entry {0} lies outside the mission data of {1} bytes.", eMDId, m_MissionData.Length));
        var k = (int)offset;
        return (m_MissionData[k] << 24) | (m_MissionData[k + 1] << 16) | (m_MissionData[k + 2] << 8) | m_MissionData[k + 3];
    }

    // Unboxing takes only the exact kind (or an enumeration based on it) and refuses every other with an
    // invalid-cast error, so a held int is not silently widened to a long.
    private static T Unbox<T>(object? o) where T : struct
    {
        ArgumentNullException.ThrowIfNull(o);
        return (T)o;
    }
}
