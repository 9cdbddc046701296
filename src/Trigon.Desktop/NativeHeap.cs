using System.Runtime.InteropServices;

namespace Trigon.Desktop;

/// <summary>
/// The C library's heap, set up for a long windowed run (Linux with glibc; elsewhere nothing).
/// <list type="bullet">
/// <item>Every thread that allocates while another holds the main heap gets a heap of its own (up
/// to eight per core); the software GL driver's rasteriser threads each took one, and memory
/// freed in them was kept there. Two heaps serve the game's few threads.</item>
/// <item>The driver takes a 1 MiB block now and then while it draws (about one a minute in
/// level 9) and gives it back later. glibc serves such a block from the main heap once larger
/// blocks have been freed (it raises its threshold for mapping a block of its own to the largest
/// size freed so far); by the time the next one is asked for, small allocations sit in the hole
/// the last one left, so the heap grew by about 1 MiB at a time and never shrank: most of the
/// creep of a long windowed run. With the threshold fixed, every block of 128 KiB or more is
/// mapped on its own and unmapped when it is freed.</item>
/// </list>
/// </summary>
internal static class NativeHeap
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD in glibc's malloc.h
    private const int ArenaMax = -8; // M_ARENA_MAX

    /// <summary>Blocks of this size or more get their own mapping (glibc's own starting value).</summary>
    public const int OwnMappingBytes = 128 * 1024;

    /// <summary>Sets the heap's policy; call first thing, before the window's threads exist.</summary>
    public static void CapArenas()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            _ = Mallopt(ArenaMax, 2);
            _ = Mallopt(MmapThreshold, OwnMappingBytes); // a value set here also stops glibc moving it
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // another C library: it keeps its own policy
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int Mallopt(int param, int value);
}
