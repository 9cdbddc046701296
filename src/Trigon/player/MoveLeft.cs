namespace Trigon;

/// <summary>
/// The left on-screen button: while held the ship steps 0.08 left per frame, whatever its type
/// and power-ups, and comes back in at the right marker once it reaches the left one.
/// </summary>
public sealed class MoveLeft : SideButton
{
    public MoveLeft()
        : base(rightwards: false)
    {
    }

    public bool lmove => Held;

    /// <summary>The button is pressed.</summary>
    public void MoveL() => Hold(true);

    /// <summary>The button is let go.</summary>
    public void MoveLnot() => Hold(false);
}
