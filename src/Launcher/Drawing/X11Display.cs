using System.Runtime.InteropServices;

namespace Launcher.Drawing;

/// <summary>Checks, before the window opens, that the X display named by DISPLAY can be reached.</summary>
internal static class X11Display
{
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>Throws <see cref="InvalidOperationException"/> with the reason when no window can come up.</summary>
    public static void EnsureReachable()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return;
            throw new InvalidOperationException("no display (DISPLAY is not set)");
        }
        IntPtr display;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
        }
        catch (DllNotFoundException)
        {
            throw new InvalidOperationException("the X11 client library (libX11.so.6) is not installed");
        }
        if (display == IntPtr.Zero) throw new InvalidOperationException($"the display {name} cannot be reached");
        XCloseDisplay(display);
    }
}
