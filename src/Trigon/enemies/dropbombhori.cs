namespace Trigon;

/// <summary>
/// Drops <see cref="BombDropper.bomb"/> every 2 to 6 s of frame time (time2drop ± 2 s); each
/// bomb keeps the drift direction of its template and gets a random extra drift speed.
/// </summary>
public sealed class dropbombhori : BombDropper
{
    protected internal override void OnFrame()
    {
        if (bomb is not null)
        {
            Tick(bomb);
        }
    }
}
