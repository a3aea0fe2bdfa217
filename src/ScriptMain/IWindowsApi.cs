using System.Text;

/// <summary>
/// The window functions of the operating system that <see cref="WindowsHelper"/> declares, behind one seam so its
/// window search runs against a table of windows in tests.
/// </summary>
/// <remarks>
/// <see cref="LastError"/> is the thread's last error code as the most recent call that captures it left it
/// (<c>EnumWindows</c>, <c>GetParent</c>, <c>MessageBox</c>, <c>GetClassName</c>).
/// </remarks>
internal interface IWindowsApi
{
    bool EnumWindows(WindowsHelper.WNDENUMPROC lpEnumFunc, uint lParam);
    IntPtr GetParent(IntPtr hWnd);
    uint GetWindowThreadProcessId(IntPtr hWnd, ref uint lpdwProcessId);
    int GetWindowTextLength(IntPtr hWnd);
    int GetWindowText(IntPtr hWnd, StringBuilder text, int nMaxCount);
    int MessageBox(IntPtr handle, string message, string title, int type);
    void SetLastError(uint dwErrCode);
    IntPtr FindWindow(string? lpClassName, string? lpWindowName);
    int GetClassName(IntPtr hWnd, StringBuilder lpClassName, int nMaxCount);
    int LastError { get; }
}
