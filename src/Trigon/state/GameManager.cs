namespace Trigon;

/// <summary>
/// The static part of the keep-alive <c>GameManager</c>; its behaviour is in levels/GameManager.cs.
/// </summary>
public sealed partial class GameManager : Component
{
    /// <summary>The one <c>GameManager</c> kept across scene loads; empty until the first registers.</summary>
    public static GameManager? instance;

    /// <summary>
    /// Count of level changes made by <c>LevelChanger</c>, starting at 1 and never reset; colour
    /// inversion that depends on the level turns on once it passes 4.
    /// </summary>
    public static int level = 1;
}
