#pragma warning disable CS8981 // the lower-case name is the one scenes, templates and stored files use

namespace Trigon;

/// <summary>Which extra game modes are unlocked; stored in the progress file and never cleared.</summary>
public static class gmstruct
{
    /// <summary>Endurance.</summary>
    public static bool endur;

    /// <summary>The boss challenge.</summary>
    public static bool bossch;
}
