using System.Text;
using Engine.Settings;

/// <summary>
/// Finds the current process's main window on Windows: its own top-level window whose class is
/// <see cref="TargetWindowsName"/>. Offered to the game's logic.
/// </summary>
/// <remarks>
/// The search runs synchronously on the calling thread; the enumeration callback runs on it too. Elsewhere than
/// on Windows every declared function, and so <see cref="GetProcessWnd"/>, raises <see cref="DllNotFoundException"/>.
/// </remarks>
public class WindowsHelper
{
    /// <summary>The class name of the launcher window's main window when the setting gives none.</summary>
    public const string DefaultTargetWindowsName = "GLFW30";

    /// <summary>The setting that names the window class to look for.</summary>
    public const string TargetWindowsNameSetting = "Desktop:TargetWindowsName";

    private const int ClassNameCapacity = 256;

    private static IntPtr ptrWnd;

    /// <summary>The window class that <see cref="GetProcessWnd"/> looks for; read once from the settings.</summary>
    public static readonly string TargetWindowsName = AppSettings.Get(TargetWindowsNameSetting, DefaultTargetWindowsName);

    // Kept in a field so the native side's callback pointer stays valid for as long as the process runs.
    private static readonly WNDENUMPROC s_onWindowEnum = OnWindowEnum;

    /// <summary>Enumeration callback: true goes on, false stops.</summary>
    public delegate bool WNDENUMPROC(IntPtr hwnd, uint lParam);

    public WindowsHelper() { }

    /// <summary>The seam the functions go through; tests put a table of windows here.</summary>
    internal static IWindowsApi Api { get; set; } = new NativeWindowsApi();

    public static bool EnumWindows(WNDENUMPROC lpEnumFunc, uint lParam) => Api.EnumWindows(lpEnumFunc, lParam);
    public static IntPtr GetParent(IntPtr hWnd) => Api.GetParent(hWnd);
    public static uint GetWindowThreadProcessId(IntPtr hWnd, ref uint lpdwProcessId) => Api.GetWindowThreadProcessId(hWnd, ref lpdwProcessId);
    public static int GetWindowTextLength(IntPtr hWnd) => Api.GetWindowTextLength(hWnd);
    public static int GetWindowText(IntPtr hWnd, StringBuilder text, int nMaxCount) => Api.GetWindowText(hWnd, text, nMaxCount);
    public static int MessageBox(IntPtr handle, string message, string title, int type) => Api.MessageBox(handle, message, title, type);
    public static void SetLastError(uint dwErrCode) => Api.SetLastError(dwErrCode);
    public static IntPtr FindWindow(string? lpClassName, string? lpWindowName) => Api.FindWindow(lpClassName, lpWindowName);
    public static int GetClassName(IntPtr hWnd, StringBuilder lpClassName, int nMaxCount) => Api.GetClassName(hWnd, lpClassName, nMaxCount);

    /// <summary>The current process's main window, or 0 when there is none or the enumeration failed.</summary>
    public static IntPtr GetProcessWnd()
    {
        var processId = (uint)Environment.ProcessId;
        if (EnumWindows(s_onWindowEnum, processId)) return IntPtr.Zero;
        // A stop by the callback leaves the last error at 0; a failed enumeration leaves it set.
        if (Api.LastError != 0) return IntPtr.Zero;
        return ptrWnd;
    }

    private static bool OnWindowEnum(IntPtr hwnd, uint lParam)
    {
        if (GetParent(hwnd) != IntPtr.Zero) return true;
        uint processId = 0;
        GetWindowThreadProcessId(hwnd, ref processId);
        if (processId != lParam) return true;
        var className = new StringBuilder(ClassNameCapacity);
        if (GetClassName(hwnd, className, ClassNameCapacity) == 0) return true;
        if (!string.Equals(className.ToString(), TargetWindowsName, StringComparison.Ordinal)) return true;
        ptrWnd = hwnd;
        if (hwnd == IntPtr.Zero) return true;
        SetLastError(0);
        return false;
    }
}
