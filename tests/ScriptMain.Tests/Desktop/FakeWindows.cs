using System.Text;

namespace ScriptMain.Tests.Desktop;

/// <summary>
/// A table of windows behind the window-function seam, in enumeration order. Keeps a per-instance last error the
/// way the real functions leave it: cleared at the start of an enumeration, set by a failed class-name read.
/// </summary>
internal sealed class FakeWindows : IWindowsApi
{
    public const int InvalidHandle = 1400;

    private int _threadError;
    private int _captured;

    public List<FakeWindow> Windows { get; } = [];

    /// <summary>When set, the enumeration fails with this error after the given number of windows.</summary>
    public (int AfterWindows, int Error)? Failure { get; set; }

    public bool EnumWindows(WindowsHelper.WNDENUMPROC lpEnumFunc, uint lParam)
    {
        _threadError = 0;
        var visited = 0;
        foreach (var w in Windows.ToArray())
        {
            if (Failure is { } f && visited == f.AfterWindows) return Capture(false, f.Error);
            visited++;
            if (!lpEnumFunc(w.Handle, lParam)) return Capture(false, _threadError);
        }
        if (Failure is { } late && visited == late.AfterWindows) return Capture(false, late.Error);
        return Capture(true, _threadError);
    }

    private bool Capture(bool result, int error)
    {
        _threadError = error;
        _captured = error;
        return result;
    }

    private FakeWindow? Find(IntPtr hWnd) => Windows.FirstOrDefault(w => w.Handle == hWnd);

    public IntPtr GetParent(IntPtr hWnd)
    {
        _captured = _threadError;
        return Find(hWnd)?.Parent ?? IntPtr.Zero;
    }

    public uint GetWindowThreadProcessId(IntPtr hWnd, ref uint lpdwProcessId)
    {
        lpdwProcessId = Find(hWnd)?.ProcessId ?? 0;
        return 1;
    }

    public int GetClassName(IntPtr hWnd, StringBuilder lpClassName, int nMaxCount)
    {
        if (Find(hWnd)?.ClassName is not { } name)
        {
            _threadError = _captured = InvalidHandle;
            return 0;
        }
        // The buffer holds nMaxCount characters including the terminator.
        var text = name.Length >= nMaxCount ? name[..(nMaxCount - 1)] : name;
        lpClassName.Clear().Append(text);
        _captured = _threadError;
        return text.Length;
    }

    public void SetLastError(uint dwErrCode) => _threadError = (int)dwErrCode;

    public int LastError => _captured;

    public int GetWindowTextLength(IntPtr hWnd) => 0;
    public int GetWindowText(IntPtr hWnd, StringBuilder text, int nMaxCount) => 0;
    public int MessageBox(IntPtr handle, string message, string title, int type) => 0;
    public IntPtr FindWindow(string? lpClassName, string? lpWindowName) => IntPtr.Zero;
}
