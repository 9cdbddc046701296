namespace Trigon;

/// <summary>
/// Fires a thorn every 1.1 s (scaled by <see cref="FireRate"/>), stepping with the physics, each time one drawn at random from
/// <see cref="thorns"/>, turned as the shooter was on its first frame.
/// </summary>
public sealed class shootThorns : Component
{
    public List<Template?> thorns = new();

    private readonly float timeinbet = 1.1f;
    private readonly float deltatib = 0f;
    private float timet;
    private SceneObject? b1;
    private float rotation;
    private int ii;
    private BossEscalation? boss;

    /// <summary>The last thorn fired, while it lasts.</summary>
    public SceneObject? LastShot => b1;

    protected internal override void OnFirstFrame()
    {
        rotation = Object.Rotation;
        boss = FireRate.BossOf(Object);
        if (thorns.Count == 0)
        {
            Log.Warning($"shootThorns on \"{Name}\": the thorn list is empty; it fires nothing");
        }
    }

    protected internal override void OnStep()
    {
        timet += FixedDeltaTime;
        if (timet > (timeinbet + deltatib) * FireRate.Interval(boss))
        {
            if (thorns.Count > 0)
            {
                ii = Random.Range(0, thorns.Count);
                var thorn = thorns[ii];
                if (thorn is not null)
                {
                    b1 = Spawn(thorn, Object.Position, rotation);
                }
            }
            timet = 0;
        }
    }
}
