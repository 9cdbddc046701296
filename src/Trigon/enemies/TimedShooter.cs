namespace Trigon;

/// <summary>
/// What the timed down-shooters share: <see cref="bulletEnem"/> fired from the object at random
/// intervals of 1.4 to 4.4 s (0.9 s plus 0.5 to 3.5 s drawn anew after each shot), stepping with
/// the physics, each shot at the shooter's fixed rotation; the wait scaled by <see cref="FireRate"/>.
/// </summary>
public abstract class TimedShooter : Component
{
    public Template? bulletEnem;

    private readonly float timeinbet = 0.9f;
    private readonly float turn;
    private float deltatib;
    private float timet;
    private SceneObject? b1;
    private float rotation;
    private BossEscalation? boss;

    protected TimedShooter(float turn) => this.turn = turn;

    /// <summary>The last shot fired, while it lasts.</summary>
    public SceneObject? LastShot => b1;

    protected internal override void OnFirstFrame()
    {
        deltatib = Random.Range(0.5f, 3.5f);
        rotation = turn;
        boss = FireRate.BossOf(Object);
        if (bulletEnem is null)
        {
            Log.Warning($"{GetType().Name} on \"{Name}\": no bullet template; it fires nothing");
        }
    }

    protected internal override void OnStep()
    {
        timet += FixedDeltaTime;
        if (timet > (timeinbet + deltatib) * FireRate.Interval(boss))
        {
            if (bulletEnem is not null)
            {
                b1 = Spawn(bulletEnem, Object.Position, rotation);
            }
            timet = 0;
            deltatib = Random.Range(0.5f, 3.5f);
        }
    }
}
