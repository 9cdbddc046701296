#pragma warning disable CS8981 // the lower-case name is the one scenes, templates and stored files use

namespace Trigon;

/// <summary>
/// Which ship types are unlocked (the triangle needs no flag). Stored in the progress file;
/// during play a flag only goes from false to true.
/// </summary>
public static class shipstruct
{
    /// <summary>The stingray.</summary>
    public static bool sg;

    /// <summary>The modified stingray.</summary>
    public static bool sgm;

    /// <summary>The V-ship.</summary>
    public static bool vs;

    /// <summary>The modified V-ship.</summary>
    public static bool vsm;
}
