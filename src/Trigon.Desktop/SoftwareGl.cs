using System.Runtime.InteropServices;

namespace Trigon.Desktop;

/// <summary>
/// Settings for a software GL rasteriser, made before the window's GL context exists. By default
/// it starts a thread a core; at this game's picture size the hand-offs between that many threads
/// cost more than they save: four draw a frame of play as fast, with about a third less of the
/// processor (level 9 under Xvfb on 15 cores: 65 % of a core against 95 %). Fewer save a few
/// percent more in play (none: 50 %), but the stress scene then takes 16 to 38 ms a frame
/// against 14.5. A value the player has set is kept; hardware drivers never read it.
/// </summary>
internal static partial class SoftwareGl
{
    private const string Threads = "LP_NUM_THREADS";

    public static void LimitThreads()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Threads) is not null)
        {
            return;
        }
        // The driver reads the C library's environment, which Environment.SetEnvironmentVariable leaves alone.
        _ = SetEnv(Threads, "4", 0);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
