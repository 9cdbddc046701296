namespace Trigon;

/// <summary>
/// Fires <see cref="TimedShooter.bulletEnem"/> from its object at random intervals of 1.4 to
/// 4.4 s, stepping with the physics; each shot is turned a half turn, so it faces down the screen.
/// </summary>
public sealed class shootDown : TimedShooter
{
    public shootDown()
        : base(180f)
    {
    }
}
