namespace Trigon.Desktop;

/// <summary>
/// Settings for a software GL rasteriser, made before the window's GL context exists. By default
/// it starts a thread a core; at this game's picture size the hand-offs between that many threads
/// cost more than they save: four draw a frame of play as fast, with about a fifth less of the
/// processor. A value the player has set is kept; hardware drivers never read it.
/// </summary>
internal static class SoftwareGl
{
    public static void LimitThreads()
    {
        if (OperatingSystem.IsLinux())
        {
            NativeEnvironment.SetDefault("LP_NUM_THREADS", "4");
        }
    }
}
