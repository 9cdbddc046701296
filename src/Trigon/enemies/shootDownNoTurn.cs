namespace Trigon;

/// <summary>
/// Fires <see cref="TimedShooter.bulletEnem"/> from its object at random intervals of 1.4 to
/// 4.4 s, stepping with the physics; the shots keep the template's own (unturned) orientation.
/// </summary>
public sealed class shootDownNoTurn : TimedShooter
{
    public shootDownNoTurn()
        : base(0f)
    {
    }
}
