using System.Runtime.InteropServices;

namespace Trigon.Desktop;

/// <summary>
/// The C library's heap. On Linux with glibc every thread that allocates while another holds the
/// main heap gets a heap of its own (up to eight per core); the software GL driver's rasteriser
/// threads each take one, and memory freed in them is kept there, so a long windowed run grew by
/// about half a MiB a minute with nothing live growing. Two heaps serve the game's few threads.
/// </summary>
internal static class NativeHeap
{
    private const int ArenaMax = -8; // M_ARENA_MAX in glibc's malloc.h

    /// <summary>Caps the number of heaps; call first thing, before the window's threads exist.</summary>
    public static void CapArenas()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            _ = Mallopt(ArenaMax, 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // another C library: it keeps its own policy
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int Mallopt(int param, int value);
}
