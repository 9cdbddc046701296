namespace Trigon;

/// <summary>
/// Marks a boss, for the health bar and the warning banner: its title and the health it started
/// with. The live bosses are kept in <see cref="Live"/>, oldest first.
/// </summary>
public sealed class bossMark : Component
{
    private static readonly List<bossMark> live = new();

    public string Title = "BOSS";

    public float MaxHealth;

    public enemyHealth? Health { get; private set; }

    /// <summary>Its phases and enrage, when it has them.</summary>
    public BossEscalation? Escalation { get; private set; }

    private static long made;

    /// <summary>Counts up with every boss made, so a newcomer is told from one already seen.</summary>
    public long Serial { get; private set; }

    /// <summary>The bosses in the scene now, in the order they came.</summary>
    public static IReadOnlyList<bossMark> Live => live;

    /// <summary>Health left as a share of the start, 0 to 1.</summary>
    public float Share => Health is null || MaxHealth <= 0 ? 0f : Math.Clamp(Health.pcurhealth / MaxHealth, 0f, 1f);

    protected internal override void OnCreate()
    {
        Health = GetComponent<enemyHealth>();
        Escalation = GetComponent<BossEscalation>();
        if (MaxHealth <= 0)
        {
            MaxHealth = Health?.pcurhealth ?? 0f;
        }
        Serial = ++made;
        live.Add(this);
    }

    private float lastHealth = float.NaN;

    protected internal override void OnFrame()
    {
        var now = Health?.pcurhealth ?? 0f;
        if (now < lastHealth)
        {
            RunRecord.BossHit();
        }
        lastHealth = now;
    }

    protected internal override void OnRemove() => live.Remove(this);

    /// <summary>Forgets the bosses of a world that was dropped without removing them (a new run in the same process).</summary>
    internal static void ForgetAll() => live.Clear();
}
