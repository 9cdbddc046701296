namespace Trigon;

/// <summary>
/// Drops <see cref="bomb"/> every 2 to 6 s of frame time (<see cref="time2drop"/> ± 2 s); each
/// bomb keeps the drift direction of its template and gets a random extra drift speed.
/// </summary>
public sealed class dropbombhori : Component
{
    public Template? bomb;

    private SceneObject? bomb1;
    private float randtime;

    /// <summary>Mean seconds between bombs.</summary>
    public float time2drop = 4f;

    private float timer;

    /// <summary>The last bomb dropped, while it lasts.</summary>
    public SceneObject? LastBomb => bomb1;

    protected internal override void OnFirstFrame()
    {
        randtime = Random.Range(-2f, 2f);
        if (bomb is null)
        {
            Log.Warning($"dropbombhori on \"{Name}\": no bomb template; it drops nothing");
        }
    }

    protected internal override void OnFrame()
    {
        if (bomb is null)
        {
            return;
        }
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
                Log.Warning($"dropbombhori on \"{Name}\": bomb \"{bomb.Name}\" has no bombmomentumMov; it drops nothing");
                return;
            }
            drift.randspeed = Random.Range(0f, 0.01f);
            timer = 0;
            randtime = Random.Range(-2f, 2f);
        }
    }
}
