namespace Trigon;

/// <summary>
/// The right on-screen button: while held the ship steps 0.08 right per frame, whatever its type
/// and power-ups, and comes back in at the left marker once it reaches the right one.
/// </summary>
public sealed class MoveRight : SideButton
{
    public MoveRight()
        : base(rightwards: true)
    {
    }

    public bool rmove => Held;

    /// <summary>The button is pressed.</summary>
    public void MoveR() => Hold(true);

    /// <summary>The button is let go.</summary>
    public void MoveRnot() => Hold(false);
}
