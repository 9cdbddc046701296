#pragma warning disable CS8981 // the lower-case name is the one scenes, templates and stored files use

namespace Trigon;

/// <summary>What has been completed; stored in the progress file and never cleared.</summary>
public static class structfull
{
    /// <summary>Campaign level 8 cleared, or the halo challenge finished.</summary>
    public static bool hist;

    /// <summary>The boss challenge won.</summary>
    public static bool boss;
}
