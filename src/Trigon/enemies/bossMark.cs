namespace Trigon;

/// <summary>
/// Marks a boss, for the health bar and the warning banner: its title and the health it started
/// with. The live bosses of a world are kept in <see cref="LiveIn"/>, oldest first.
/// </summary>
public sealed class bossMark : Component
{

    public string Title = "BOSS";

    public float MaxHealth;

    public enemyHealth? Health { get; private set; }

    /// <summary>Its phases and enrage, when it has them.</summary>
    public BossEscalation? Escalation { get; private set; }

    /// <summary>Counts up with every boss made in the world, so a newcomer is told from one already seen.</summary>
    public long Serial { get; private set; }

    /// <summary>The bosses in the world's scene now, in the order they came.</summary>
    public static IReadOnlyList<bossMark> LiveIn(World world) => PlayState.Of(world).Bosses;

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
        var state = PlayState.Of(World);
        Serial = ++state.BossesMade;
        state.Bosses.Add(this);
    }

    private float lastHealth = float.NaN;

    protected internal override void OnFrame()
    {
        var now = Health?.pcurhealth ?? 0f;
        if (now < lastHealth)
        {
            RunRecord.Of(World).BossHit();
        }
        lastHealth = now;
    }

    protected internal override void OnRemove()
    {
        // By reference and by hand: the list's own Remove asks for the type's default comparer,
        // which is made on its first use, in the middle of play.
        var bosses = PlayState.Of(World).Bosses;
        for (var i = bosses.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(bosses[i], this))
            {
                bosses.RemoveAt(i);
                return;
            }
        }
    }
}
