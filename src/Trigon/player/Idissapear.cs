namespace Trigon;

/// <summary>
/// The burning wreck: while the ship's health is at or below 0 its explosion effect goes off again
/// and again, at most once every <see cref="interval"/> seconds of game time, so a ship destroyed
/// for good (also while the game is frozen) does not pile up effects.
/// </summary>
public sealed class Idissapear : Component
{
    public float interval = 0.1f;

    private explode? boom;
    private double last = double.NegativeInfinity;

    protected internal override void OnCreate() => boom = GetComponent<explode>();

    protected internal override void OnFrame()
    {
        if (playerStruct.phealth > 0 || boom is null)
        {
            return;
        }
        var now = Time.GameTime;
        if (now - last < interval - 1e-6)
        {
            return;
        }
        last = now;
        boom.ExplodeH();
    }
}
