namespace Trigon;

/// <summary>
/// The sideways drift of a dropped bomb: a fixed step along its own right axis every frame,
/// <see cref="dir"/> 2 to the right, 1 to the left, anything else none. The dropper sets both
/// public fields right after spawning; the fall itself comes from another mover on the bomb.
/// </summary>
public sealed class bombmomentumMov : Component
{
    private readonly float speed = 0.02f;

    public int dir;

    /// <summary>Extra step per frame on top of the base 0.02.</summary>
    public float randspeed;

    protected internal override void OnFrame()
    {
        var step = new Vector3(Object.Right * (speed + randspeed), 0);
        if (dir == 2)
        {
            Object.Position += step;
        }
        else if (dir == 1)
        {
            Object.Position -= step;
        }
    }
}
