namespace Trigon;

/// <summary>
/// The side-to-side drift of an item: it swings around its starting x at 4.5 units per second,
/// turning once it is more than <see cref="deltaipx"/> (drawn from 1.5 to 2.5) away.
/// </summary>
public sealed class moveDownItem : Component
{
    public float speedhor = 4.5f;

    public float deltaipx;

    public float ipx;

    public bool left;

    public bool right;

    protected internal override void OnFirstFrame()
    {
        deltaipx = Random.Range(1.5f, 2.5f);
        ipx = Object.Position.X;
        if (Random.Range(0, 2) == 0)
        {
            goLeft();
        }
        else
        {
            goRight();
        }
    }

    protected internal override void OnFrame()
    {
        var step = speedhor * DeltaTime;
        Object.Position += new Vector3(left ? -step : right ? step : 0, 0, 0);
        var x = Object.Position.X;
        if (x > ipx + deltaipx)
        {
            goLeft();
        }
        if (x < ipx - deltaipx)
        {
            goRight();
        }
    }

    public void goLeft()
    {
        left = true;
        right = false;
    }

    public void goRight()
    {
        left = false;
        right = true;
    }
}
