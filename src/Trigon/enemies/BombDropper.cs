namespace Trigon;

/// <summary>
/// What the bomb droppers share: <see cref="bomb"/> dropped every <see cref="time2drop"/> ± 2 s of
/// frame time (the offset drawn anew after each bomb), each bomb given a random extra drift speed
/// of 0 to 0.01 through its <see cref="bombmomentumMov"/>; the wait is scaled by <see cref="FireRate"/>. A bomb template without one is a
/// mistake in the template: that bomb is taken back and the dropper stops, with a warning.
/// </summary>
public abstract class BombDropper : Component
{
    public Template? bomb;

    private SceneObject? bomb1;
    private float randtime;

    /// <summary>Mean seconds between bombs.</summary>
    public float time2drop = 4f;

    private float timer;
    private BossEscalation? boss;

    /// <summary>The last bomb dropped, while it lasts.</summary>
    public SceneObject? LastBomb => bomb1;

    protected internal override void OnFirstFrame()
    {
        randtime = Random.Range(-2f, 2f);
        boss = FireRate.BossOf(Object);
        if (bomb is null)
        {
            Log.Warning($"{GetType().Name} on \"{Name}\": no bomb template; it drops nothing");
        }
    }

    /// <summary>Counts the frame; when a bomb is due, drops it and returns its drift, else null.</summary>
    protected bombmomentumMov? Tick(Template bomb)
    {
        timer += DeltaTime;
        if (timer < (time2drop + randtime) * FireRate.Interval(boss))
        {
            return null;
        }
        bomb1 = Spawn(bomb, Object.Position, Object.Rotation);
        var drift = bomb1.GetComponent<bombmomentumMov>();
        if (drift is null)
        {
            Destroy(bomb1);
            bomb1 = null;
            Enabled = false;
            Log.Warning($"{GetType().Name} on \"{Name}\": bomb \"{bomb.Name}\" has no bombmomentumMov; it drops nothing");
            return null;
        }
        drift.randspeed = Random.Range(0f, 0.01f);
        timer = 0;
        randtime = Random.Range(-2f, 2f);
        return drift;
    }
}
