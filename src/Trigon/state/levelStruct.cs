namespace Trigon;

/// <summary>
/// The level index, and (in levels/levelStruct.cs) the component that spawns the level director
/// standing at that index. 0 to 7 are campaign levels 1 to 8, 8 the boss challenge, 9 endurance,
/// 10 the halo challenge.
/// </summary>
public sealed partial class levelStruct : Component
{
    /// <summary>Which level or mode is being played.</summary>
    public static int level;
}
