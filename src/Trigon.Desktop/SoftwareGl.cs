namespace Trigon.Desktop;

/// <summary>
/// Settings for a software GL rasteriser, made before the window's GL context exists. By default
/// it starts a thread a core; at this game's picture size the hand-offs between that many threads
/// cost more than they save: four draw a frame of play as fast, with about a third less of the
/// processor (level 9 under Xvfb on 15 cores: 65 % of a core against 95 %). Fewer save a few
/// percent more in play (none: 50 %), but the stress scene then takes 16 to 38 ms a frame
/// against 14.5. A value the player has set is kept; hardware drivers never read it.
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
