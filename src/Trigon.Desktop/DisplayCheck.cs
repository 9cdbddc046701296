using System.Runtime.InteropServices;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>
/// Whether a window can be opened at all, asked before trying: the window library crashes the
/// process when there is no display instead of failing.
/// <para>The connection the check made stays open until the window has its own
/// (<see cref="Release"/>): an X server left with no client resets itself, which takes it 30 ms
/// or more (it rebuilds its keyboard maps), and the window's connection would wait for that. A
/// desktop always has other clients; a bare server, as under xvfb-run, does not.</para>
/// </summary>
internal static class DisplayCheck
{
    public const string NoDisplay = "no display: set DISPLAY or use --headless";

    private static IntPtr held;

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

    /// <summary>Closes the check's connection to the X server, if it holds one (after the window opened, or when none will).</summary>
    public static void Release()
    {
        var display = Interlocked.Exchange(ref held, IntPtr.Zero);
        if (display != IntPtr.Zero)
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>Connects to the X server DISPLAY names and holds the connection; true when the X library is missing (the window will tell).</summary>
    private static bool CanReachX()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return false;
            }
            Release();
            held = display;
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
