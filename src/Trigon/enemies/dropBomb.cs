namespace Trigon;

/// <summary>
/// Drops <see cref="BombDropper.bomb"/> every 2 to 6 s of frame time (time2drop ± 2 s). The
/// dropper sits two levels below its carrier, whose <see cref="moveHori"/> direction it reads
/// every frame and gives to each bomb's <see cref="bombmomentumMov"/>, so the bomb drifts the
/// way the carrier was moving when it fell. Without such a carrier it drops nothing.
/// </summary>
public sealed class dropBomb : BombDropper
{
    private int dir;
    private bool warned;

    protected internal override void OnFrame()
    {
        var carrier = Object.Parent?.Parent?.GetComponent<moveHori>();
        if (carrier is null || bomb is null)
        {
            if (carrier is null && !warned)
            {
                warned = true;
                Log.Warning($"dropBomb on \"{Name}\": no moveHori two levels up; it drops nothing");
            }
            return;
        }
        dir = carrier.dir;
        if (Tick(bomb) is { } drift)
        {
            drift.dir = dir;
        }
    }
}
