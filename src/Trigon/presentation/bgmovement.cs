namespace Trigon;

/// <summary>
/// A slow drift for a background picture, a fixed step a frame (so it goes on while the game is
/// frozen): it wanders inside x -0.3..0.3 and y -1.3..1.3, turning when it passes a bound.
/// </summary>
public sealed class bgmovement : Component
{
    /// <summary>World units a frame, sideways and up or down.</summary>
    public readonly float horspeed = 0.0005f;

    public readonly float vertspeed = 0.0005f;

    public bool left = true;

    public bool up;

    protected internal override void OnFrame()
    {
        if (PauseMenu.Holds(World))
        {
            return; // the picture under the pause stands still
        }
        var p = Object.LocalPosition;
        if (p.Y < -1.3f)
        {
            up = true;
        }
        if (p.Y > 1.3f)
        {
            up = false;
        }
        if (p.X > 0.3f)
        {
            left = true;
        }
        if (p.X < -0.3f)
        {
            left = false;
        }
        p.X += left ? -horspeed : horspeed;
        p.Y += up ? vertspeed : -vertspeed;
        Object.LocalPosition = p;
    }
}
