namespace Trigon;

/// <summary>
/// A boss fight that ends. A boss goes through three phases and an enrage before it gives up:
/// its second phase comes when it falls below two thirds of its health, or after
/// <see cref="Phase2At"/> seconds at its station, whichever is first; its third below one third,
/// or after <see cref="Phase3At"/>; it is enraged after <see cref="EnrageAt"/> (faster fire, a red
/// body and a countdown on the boss bar) and flies off unbeaten at its <see cref="leaveStation"/>'s
/// time, paying nothing, with a banner that says it escaped. At <see cref="Phase2At"/>,
/// <see cref="Phase3At"/> and the enrage, a boss still there calls in two escorts
/// (<see cref="escorts"/>, one template for each step) from the top of the field: a new wave to
/// fight, so a fight that stalls never goes quiet for long, while one that goes well is not crowded.
/// </summary>
public sealed class BossEscalation : Component
{
    public const float Phase2At = 14f;
    public const float Phase3At = 28f;
    public const float EnrageAt = 42f;

    /// <summary>Times the wait between its shots when enraged.</summary>
    public const float EnragedInterval = 0.7f;

    /// <summary>Where the escorts come in, either side of the centre, above the field.</summary>
    public const float EscortX = 3f;
    public const float EscortY = 6.5f;

    /// <summary>The small enemy that comes in twice at the second phase, the third and the enrage.</summary>
    public Template?[] escorts = Array.Empty<Template?>();

    /// <summary>The red of an enraged boss.</summary>
    public static readonly Rgba EnragedTint = new(1f, 0.35f, 0.3f, 1f);

    /// <summary>1, 2 or 3.</summary>
    public int Phase { get; private set; } = 1;

    public bool Enraged { get; private set; }

    /// <summary>True once it flew off unbeaten.</summary>
    public bool Escaped { get; private set; }

    /// <summary>Times the wait between its guns' shots: 1 until it is enraged.</summary>
    public float FireInterval => Enraged ? EnragedInterval : 1f;

    /// <summary>Whole seconds left before it flies off, while enraged.</summary>
    public int SecondsLeft => leave is null ? 0 : (int)MathF.Ceiling(MathF.Max(0f, leave.Stay - leave.held));

    /// <summary>The boss bar's title while enraged: "NAME  ESCAPES IN ", the seconds after it.</summary>
    public string CountdownPrefix { get; private set; } = "";

    /// <summary>Bumped at every phase, enrage and escape of any boss of <paramref name="world"/>, with <see cref="NoticeText"/>: the boss bar's banner follows it.</summary>
    public static long NoticeSerial(World world) => PlayState.Of(world).BossNotices;

    public static string NoticeText(World world) => PlayState.Of(world).BossNoticeText;

    private leaveStation? leave;
    private bossMark? mark;
    private Sprite? body;
    private string phase2Text = "", phase3Text = "", enrageText = "", escapeText = "";
    private int escortCalls;

    protected internal override void OnCreate()
    {
        leave = GetComponent<leaveStation>();
        mark = GetComponent<bossMark>();
        body = GetComponent<Sprite>();
        var title = mark?.Title ?? "BOSS";
        // Made once here: none of them is built in a frame of the fight.
        phase2Text = title + ": PHASE 2";
        phase3Text = title + ": PHASE 3";
        enrageText = title + " IS ENRAGED";
        escapeText = title + " ESCAPED";
        CountdownPrefix = title + "  ESCAPES IN ";
    }

    protected internal override void OnFrame()
    {
        if (leave is null || Escaped)
        {
            return;
        }
        if (leave.Leaving)
        {
            Escaped = true;
            Notice(escapeText);
            return;
        }
        var share = mark?.Share ?? 1f;
        if (mark?.Health is { pcurhealth: <= 0 })
        {
            return;
        }
        var held = leave.held;
        var due = share < 1f / 3f || held >= Phase3At ? 3 : share < 2f / 3f || held >= Phase2At ? 2 : 1;
        while (Phase < due)
        {
            Phase++;
            Notice(Phase == 2 ? phase2Text : phase3Text);
        }
        // The escorts keep the clock: a fight that goes well is not crowded, one that stalls is.
        var calls = held >= Phase3At ? 2 : held >= Phase2At ? 1 : 0;
        while (escortCalls < calls)
        {
            CallEscorts(escortCalls++);
        }
        if (!Enraged && held >= EnrageAt)
        {
            Enraged = true;
            if (body is not null)
            {
                body.Color = EnragedTint;
            }
            Notice(enrageText);
            CallEscorts(2);
        }
    }

    /// <summary>Two escorts from the top, either side: a wave of its own.</summary>
    private void CallEscorts(int step)
    {
        if ((uint)step >= (uint)escorts.Length || escorts[step] is not { } escort)
        {
            return;
        }
        // They hold their station no longer than the boss holds its own: they leave together.
        var stay = MathF.Max(4f, leave!.Stay - leave.held);
        foreach (var x in (ReadOnlySpan<float>)[-EscortX, EscortX])
        {
            if (Spawn(escort, new Vector3(x, EscortY, 0), 0f).GetComponent<leaveStation>() is { } away)
            {
                away.Stay = MathF.Min(away.Stay, stay);
            }
        }
        RunRecord.Of(World).Wave();
    }

    private void Notice(string text)
    {
        var state = PlayState.Of(World);
        state.BossNoticeText = text;
        state.BossNotices++;
        if (Log.DebugEnabled)
        {
            Log.Debug($"boss: {text} at frame {World.Time.Frame}"); // built only when traced: play allocates nothing
        }
    }
}

/// <summary>How often enemy guns fire: the difficulty's factor, times the boss's own when the gun is on a boss.</summary>
public static class FireRate
{
    /// <summary>The factor on a gun's wait between shots (1 on NORMAL outside a boss's third phase).</summary>
    public static float Interval(BossEscalation? boss) =>
        boss is null ? Difficulty.Row.ShotInterval : Difficulty.Row.ShotInterval * boss.FireInterval;

    /// <summary>The boss a gun belongs to: its own object's or an ancestor's escalation, or null.</summary>
    public static BossEscalation? BossOf(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p.GetComponent<BossEscalation>() is { } b)
            {
                return b;
            }
        }
        return null;
    }
}
