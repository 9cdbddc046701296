namespace Trigon;

/// <summary>
/// Drops <see cref="bomb"/> every 2 to 6 s of frame time (<see cref="time2drop"/> ± 2 s). The
/// dropper sits two levels below its carrier, whose <see cref="moveHori"/> direction it reads
/// every frame and gives to each bomb's <see cref="bombmomentumMov"/>, so the bomb drifts the
/// way the carrier was moving when it fell. Without such a carrier it drops nothing.
/// </summary>
public sealed class dropBomb : Component
{
    private int dir;

    public Template? bomb;

    private SceneObject? bomb1;
    private float randtime;

    /// <summary>Mean seconds between bombs.</summary>
    public float time2drop = 4f;

    private float timer;
    private bool warned;

    /// <summary>The last bomb dropped, while it lasts.</summary>
    public SceneObject? LastBomb => bomb1;

    protected internal override void OnFirstFrame()
    {
        randtime = Random.Range(-2f, 2f);
        if (bomb is null)
        {
            Log.Warning($"dropBomb on \"{Name}\": no bomb template; it drops nothing");
        }
    }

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
        timer += DeltaTime;
        if (timer >= time2drop + randtime)
        {
            bomb1 = Spawn(bomb, Object.Position, Object.Rotation);
            var drift = bomb1.GetComponent<bombmomentumMov>();
            if (drift is null)
            {
                Destroy(bomb1);
                bomb1 = null;
                Enabled = false;
                Log.Warning($"dropBomb on \"{Name}\": bomb \"{bomb.Name}\" has no bombmomentumMov; it drops nothing");
                return;
            }
            drift.dir = dir;
            drift.randspeed = Random.Range(0f, 0.01f);
            timer = 0;
            randtime = Random.Range(-2f, 2f);
        }
    }
}
