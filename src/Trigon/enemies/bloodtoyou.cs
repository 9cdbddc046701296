namespace Trigon;

/// <summary>
/// An aimed shot: on its first frame it draws a flight time of 0.5 to 1.5 s and takes the
/// velocity that brings it, in a straight line at constant speed, to where the ship is then.
/// It does not follow the ship afterwards, and is removed 0.1 s after it passes below
/// <see cref="howshort"/>. With no ship in the scene it falls straight down to the ship's line.
/// </summary>
public sealed class bloodtoyou : Component
{
    /// <summary>Where the ship's line is taken to be when there is no ship to aim at.</summary>
    private const float ShipLineY = -3f;

    private readonly int howshort = -5;
    private SceneObject? playerSpot;
    private float vx;
    private float vy;
    private float t;
    private Vector3 mp;

    /// <summary>A sideways term of the aim only: the shot lands -0.5 a t² off the ship, since nothing accelerates it in flight.</summary>
    public float a;

    /// <summary>Velocity in world units per second, once aimed.</summary>
    public Vector2 Velocity => new(vx, vy);

    /// <summary>Sets and returns the sideways speed that covers the distance to the ship in <paramref name="time"/> seconds.</summary>
    public float veloX(float time)
    {
        vx = ((Target.X - mp.X) - (0.5f * a * time * time)) / time;
        return vx;
    }

    /// <summary>Sets and returns the vertical speed that covers the distance to the ship in <paramref name="time"/> seconds.</summary>
    public float veloY(float time)
    {
        vy = (Target.Y - mp.Y) / time;
        return vy;
    }

    private Vector3 Target => playerSpot is not null ? playerSpot.Position : new Vector3(mp.X, ShipLineY, 0);

    protected internal override void OnCreate()
    {
        playerSpot = FindWithTag("Player");
        mp = Object.Position;
    }

    protected internal override void OnFirstFrame()
    {
        if (playerSpot is null)
        {
            Log.Warning($"bloodtoyou on \"{Name}\": no object tagged \"Player\" to aim at; it falls straight down");
        }
        t = Random.Range(0.5f, 1.5f);
        veloX(t);
        veloY(t);
    }

    protected internal override void OnFrame()
    {
        Object.Position += Vector3.UnitY * (vy * DeltaTime);
        Object.Position += Vector3.UnitX * (vx * DeltaTime);
        if (Object.Position.Y < howshort)
        {
            Destroy(Object, 0.1f);
        }
    }
}
