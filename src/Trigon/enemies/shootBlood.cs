namespace Trigon;

/// <summary>
/// Fires <see cref="blood"/> from its object at random intervals of 1.4 to 4.4 s, stepping with
/// the physics, turned as the shooter was on its first frame, and plays the object's own particle
/// effect at every shot. The wait is scaled by <see cref="FireRate"/>.
/// </summary>
public sealed class shootBlood : Component
{
    public Template? blood;

    private readonly float timeinbet = 0.9f;
    private float deltatib;
    private float timet;
    private SceneObject? b1;
    private float rotation;
    private ParticleEmitter? PE;
    private BossEscalation? boss;

    /// <summary>The last shot fired, while it lasts.</summary>
    public SceneObject? LastShot => b1;

    protected internal override void OnCreate() => PE = GetComponent<ParticleEmitter>();

    protected internal override void OnFirstFrame()
    {
        deltatib = Random.Range(0.5f, 3.5f);
        rotation = Object.Rotation;
        boss = FireRate.BossOf(Object);
        if (blood is null)
        {
            Log.Warning($"shootBlood on \"{Name}\": no shot template; it fires nothing");
        }
    }

    protected internal override void OnStep()
    {
        timet += FixedDeltaTime;
        if (timet > (timeinbet + deltatib) * FireRate.Interval(boss))
        {
            PE?.Play();
            if (blood is not null)
            {
                b1 = Spawn(blood, Object.Position, rotation);
            }
            timet = 0;
            deltatib = Random.Range(0.5f, 3.5f);
        }
    }
}
