using System.Runtime.InteropServices;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>
/// Whether a window can be opened at all, asked before trying: the window library crashes the
/// process when there is no display instead of failing.
/// </summary>
internal static class DisplayCheck
{
    public const string NoDisplay = "no display: set DISPLAY or use --headless";

    /// <summary>Null when there seems to be a display; otherwise the one line that says there is none.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null; // Windows and macOS always have a desktop to open a window on
        }
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? NoDisplay : null;
        }
        return CanReachX() ? null : $"no display: the X display {TextEcho.Quote(x)} cannot be reached; set DISPLAY or use --headless";
    }

    /// <summary>Connects to the X server DISPLAY names and lets go again; true when the X library is missing (the window will tell).</summary>
    private static bool CanReachX()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return false;
            }
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
