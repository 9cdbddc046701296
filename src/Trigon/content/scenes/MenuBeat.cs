using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// The menus' slow clock: their stars and marks move together on one frame in every
/// <see cref="Frames"/> and stand still in between, so a menu screen changes twice a second
/// instead of sixty and the window has nothing to draw the rest of the time.
/// </summary>
public static class MenuBeat
{
    /// <summary>Frames from one step to the next (30: two steps a second).</summary>
    public const int Frames = 30;

    /// <summary>Whether this frame is a step (every frame when <paramref name="frames"/> is 1 or less).</summary>
    public static bool Now(World world, int frames) => frames <= 1 || world.Time.Frame % frames == 0;
}
