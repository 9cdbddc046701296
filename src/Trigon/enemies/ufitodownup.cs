namespace Trigon;

/// <summary>
/// Glides up and down between the heights of the scene markers "vib0" (up) and "vib4" (down),
/// closing a fixed share of the remaining distance per second, and switches target every
/// 2.25 to 2.75 s (the first switch after 2 to 3 s). It heads for "vib4" first.
/// </summary>
public sealed class ufitodownup : Component
{
    private SceneObject? up;
    private SceneObject? down;
    private float timer;
    private readonly float timech = 2.5f;
    private float deltatime;
    private bool upi;
    private Vector3 destiny;
    private Vector3 togo;

    /// <summary>Share of the remaining distance closed per second.</summary>
    public float speed = 4f;

    /// <summary>Turns round now and draws a new switching delay; the timer runs on.</summary>
    public void ChangeUp()
    {
        upi = !upi;
        deltatime = Random.Range(-0.25f, 0.25f);
    }

    protected internal override void OnCreate()
    {
        up = Find("vib0");
        down = Find("vib4");
        if (up is null || down is null)
        {
            Log.Warning($"ufitodownup on \"{Name}\": marker \"vib0\" or \"vib4\" is missing; it stands still");
        }
    }

    protected internal override void OnFirstFrame() => deltatime = Random.Range(-0.5f, 0.5f);

    protected internal override void OnFrame()
    {
        if (up is null || down is null)
        {
            return;
        }
        var p = Object.Position;
        destiny = new Vector3(p.X, upi ? up.Position.Y : down.Position.Y, 0);
        togo = destiny - p;
        timer += DeltaTime;
        Object.Position = p + (togo * speed * DeltaTime);
        if (timer > timech + deltatime)
        {
            deltatime = Random.Range(-0.25f, 0.25f);
            timer = 0;
            upi = !upi;
        }
    }
}
