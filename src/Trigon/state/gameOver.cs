namespace Trigon;

/// <summary>
/// The static part of the game-over screen; its behaviour is in modes/gameOver.cs.
/// </summary>
public sealed partial class gameOver : Component
{
    /// <summary>
    /// True when the next ship the ship spawner creates must be set up from scratch. Continue,
    /// restart and the title's start set it; the spawner clears it after setting a ship up.
    /// </summary>
    public static bool iscont = true;
}
