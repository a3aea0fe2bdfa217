using System.Runtime.InteropServices;
using System.Text;

/// <summary>
/// The real window functions in "user32.dll" and "kernel32.dll". Where these modules do not exist every call
/// raises <see cref="DllNotFoundException"/> to its caller.
/// </summary>
internal sealed class NativeWindowsApi : IWindowsApi
{
    public bool EnumWindows(WindowsHelper.WNDENUMPROC lpEnumFunc, uint lParam) => Native.EnumWindows(lpEnumFunc, lParam);
    public IntPtr GetParent(IntPtr hWnd) => Native.GetParent(hWnd);
    public uint GetWindowThreadProcessId(IntPtr hWnd, ref uint lpdwProcessId) => Native.GetWindowThreadProcessId(hWnd, ref lpdwProcessId);
    public int GetWindowTextLength(IntPtr hWnd) => Native.GetWindowTextLength(hWnd);
    public int GetWindowText(IntPtr hWnd, StringBuilder text, int nMaxCount) => Native.GetWindowText(hWnd, text, nMaxCount);
    public int MessageBox(IntPtr handle, string message, string title, int type) => Native.MessageBox(handle, message, title, type);
    public void SetLastError(uint dwErrCode) => Native.SetLastError(dwErrCode);
    public IntPtr FindWindow(string? lpClassName, string? lpWindowName) => Native.FindWindow(lpClassName, lpWindowName);
    public int GetClassName(IntPtr hWnd, StringBuilder lpClassName, int nMaxCount) => Native.GetClassName(hWnd, lpClassName, nMaxCount);
    public int LastError => Marshal.GetLastPInvokeError();

    private static class Native
    {
        [DllImport("user32.dll", SetLastError = true)]
        [return: MarshalAs(UnmanagedType.Bool)]
        public static extern bool EnumWindows(WindowsHelper.WNDENUMPROC lpEnumFunc, uint lParam);

        [DllImport("user32.dll", SetLastError = true)]
        public static extern IntPtr GetParent(IntPtr hWnd);

        [DllImport("user32.dll")]
        public static extern uint GetWindowThreadProcessId(IntPtr hWnd, ref uint lpdwProcessId);

        [DllImport("user32.dll", EntryPoint = "GetWindowTextLengthA", CharSet = CharSet.Ansi)]
        public static extern int GetWindowTextLength(IntPtr hWnd);

        [DllImport("User32.dll", EntryPoint = "GetWindowTextW", CharSet = CharSet.Unicode)]
        public static extern int GetWindowText(IntPtr hWnd, StringBuilder text, int nMaxCount);

        [DllImport("User32.dll", EntryPoint = "MessageBoxW", CharSet = CharSet.Unicode, SetLastError = true)]
        public static extern int MessageBox(IntPtr handle, string message, string title, int type);

        [DllImport("kernel32.dll")]
        public static extern void SetLastError(uint dwErrCode);

        [DllImport("user32.dll", EntryPoint = "FindWindowA", CharSet = CharSet.Ansi)]
        public static extern IntPtr FindWindow(string? lpClassName, string? lpWindowName);

        [DllImport("user32.dll", EntryPoint = "GetClassNameW", CharSet = CharSet.Unicode, SetLastError = true)]
        public static extern int GetClassName(IntPtr hWnd, StringBuilder lpClassName, int nMaxCount);
    }
}
