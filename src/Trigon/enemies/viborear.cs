namespace Trigon;

/// <summary>
/// Glides from waypoint to waypoint (the objects tagged "viborear", gathered at creation), closing
/// a fixed share of the remaining distance per second, and picks another waypoint every 2.5 to
/// 3.5 s. The first waypoint of the list is never picked; the same one may come twice in a row.
/// </summary>
public sealed class viborear : Component
{
    /// <summary>The waypoints, in the order the tag lookup gave them.</summary>
    public List<SceneObject> vibos = new();

    /// <summary>Share of the remaining distance closed per second.</summary>
    public float speed = 1f;

    private Vector3 destiny;
    private Vector3 dirtogo;
    private int sta;
    private readonly float timegoselse = 3f;
    private float timergelse;
    private float deltaelse;
    private bool stalled;

    /// <summary>Picks the next waypoint, from index 1 to the last.</summary>
    public void changeSta() => sta = Random.Range(1, vibos.Count);

    /// <summary>Aims at the current waypoint.</summary>
    public void getDirection()
    {
        destiny = vibos[sta].Position;
        dirtogo = destiny - Object.Position;
    }

    /// <summary>Draws a new variation of the time between picks.</summary>
    public void delta() => deltaelse = Random.Range(-0.5f, 0.5f);

    protected internal override void OnCreate()
    {
        foreach (var o in FindAllWithTag("viborear"))
        {
            vibos.Add(o);
        }
    }

    protected internal override void OnFirstFrame()
    {
        if (vibos.Count < 2)
        {
            stalled = true;
            Log.Warning($"viborear on \"{Name}\": needs at least two objects tagged \"viborear\", found {vibos.Count}; it stands still");
            return;
        }
        changeSta();
        getDirection();
        delta();
    }

    protected internal override void OnFrame()
    {
        if (stalled)
        {
            return;
        }
        timergelse += DeltaTime;
        getDirection();
        Object.Position += dirtogo * speed * DeltaTime;
        if (timergelse > timegoselse + deltaelse)
        {
            changeSta();
            timergelse = 0;
            getDirection();
            delta();
        }
    }
}
