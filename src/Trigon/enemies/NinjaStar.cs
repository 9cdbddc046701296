namespace Trigon;

/// <summary>
/// A throwing star: it waits at home, then flies straight at the point where the ship was when
/// it threw itself, turns for home once it is there (or within 0.2 above its height), flies
/// straight home and waits again. The first throw comes 4 to 6 s after it starts counting, every
/// later one 2.5 to 3.5 s after it is back. Each frame it moves <c>speed</c> times the physics
/// step length, so its pace on screen follows the frame rate.
/// </summary>
public sealed class NinjaStar : Component
{
    private readonly float timethrowm = 3f;
    private float timer;
    private SceneObject? player;
    private Vector3 target;
    private float delta;
    private Vector3 dire;
    private readonly float speed = 5f;
    private bool thro;
    private Vector3 backdir;
    private bool goback;
    private bool warned;

    /// <summary>Flying out at the target.</summary>
    public bool Throwing => thro;

    /// <summary>Flying home.</summary>
    public bool GoingHome => goback;

    /// <summary>Where it waits between throws: where it was created.</summary>
    public Vector3 Home => backdir;

    /// <summary>Where the current (or last) throw is aimed.</summary>
    public Vector3 Target => target;

    /// <summary>Aims at the ship's current position and draws the variation of the next wait.</summary>
    public void GetDir()
    {
        if (!FindShip())
        {
            return;
        }
        target = player!.Position;
        var d = target - Object.Position;
        dire = d.LengthSquared() > 0 ? Vector3.Normalize(d) : Vector3.Zero;
        delta = Random.Range(-0.5f, 0.5f);
    }

    /// <summary>While waiting, counts the time; once it is up, throws.</summary>
    public void ThrowMyself()
    {
        if (!thro && !goback)
        {
            timer += DeltaTime;
        }
        if (timer >= timethrowm + delta)
        {
            if (!FindShip())
            {
                return;
            }
            GetDir();
            thro = true;
            goback = false;
            timer = 0;
        }
    }

    /// <summary>Turns for home once at (or within 0.2 above) the target's height.</summary>
    public void goBack()
    {
        if ((double)target.Y + 0.2 >= Object.Position.Y)
        {
            goback = true;
            thro = false;
        }
    }

    /// <summary>Back home exactly: waits again.</summary>
    public void CountAgain()
    {
        var p = Object.Position;
        if (!thro && p.X == backdir.X && p.Y == backdir.Y)
        {
            thro = false;
            goback = false;
        }
    }

    protected internal override void OnCreate()
    {
        backdir = Object.Position;
        player = FindWithTag("Player");
        if (player is not null)
        {
            target = player.Position;
        }
    }

    protected internal override void OnFirstFrame() => delta = Random.Range(1f, 3f);

    protected internal override void OnFrame()
    {
        ThrowMyself();
        goBack();
        CountAgain();
        if (thro)
        {
            MoveTowards(target);
        }
        if (goback)
        {
            MoveTowards(backdir);
        }
    }

    private void MoveTowards(Vector3 to)
    {
        var p = Object.Position;
        var gap = new Vector2(to.X - p.X, to.Y - p.Y);
        var length = gap.Length();
        var most = speed * FixedDeltaTime;
        var next = length <= most || length == 0
            ? new Vector2(to.X, to.Y)
            : new Vector2(p.X, p.Y) + (gap / length * most);
        Object.Position = new Vector3(next, 0);
    }

    /// <summary>
    /// The ship it aims at: the one found at creation, or, once that one is gone (a fresh ship
    /// after a continue), the current one. Without a ship it holds its throw.
    /// </summary>
    private bool FindShip()
    {
        if (player is null || player.IsRemoved)
        {
            player = FindWithTag("Player");
        }
        if (player is null)
        {
            if (!warned)
            {
                warned = true;
                Log.Warning($"NinjaStar on \"{Name}\": no object tagged \"Player\" to throw at; it waits");
            }
            return false;
        }
        return true;
    }
}
