namespace Trigon;

/// <summary>
/// The ship chosen for the next run: each ship-select handler sets its own flag and clears the
/// other four, so after a choice exactly one is true. While none is true no ship is spawned.
/// The screen handlers are written elsewhere as the rest of this class.
/// </summary>
public sealed partial class shipChooser : Component
{
    public static bool triangle;
    public static bool vshape;
    public static bool sgray;
    public static bool vshapemod;
    public static bool sgraymod;
}
