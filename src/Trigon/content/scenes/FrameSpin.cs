using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// Turns its object a fixed step every frame, whatever the time scale; or, with a
/// <see cref="Beat"/>, a larger step on the menus' beat only.
/// </summary>
public sealed class FrameSpin : Component
{
    public float DegreesPerFrame = 1f;

    /// <summary>Frames between turns (1: every frame); each turn is <see cref="DegreesPerStep"/>.</summary>
    public int Beat = 1;

    public float DegreesPerStep = 2f;

    protected internal override void OnFrame()
    {
        if (Beat <= 1)
        {
            Object.Rotate(DegreesPerFrame);
        }
        else if (MenuBeat.Now(World, Beat))
        {
            Object.Rotate(DegreesPerStep);
        }
    }
}
