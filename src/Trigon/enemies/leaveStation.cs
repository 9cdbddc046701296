using Trigon.Content;

namespace Trigon;

/// <summary>
/// An enemy does not hold the field for ever: <see cref="Stay"/> seconds after it reached its
/// station (or after its first frame, for pieces that need no entry) it stops its pattern, keeps
/// firing, and flies off by the nearest edge, at the top or the side; once outside the field it
/// is gone, without a kill bonus. So a wave the ship cannot finish still ends, and the level goes on.
/// </summary>
public sealed class leaveStation : Component
{
    /// <summary>Seconds at the station before it leaves.</summary>
    public float Stay = 12f;

    /// <summary>World units a second on the way out.</summary>
    public float Speed = 3.5f;

    /// <summary>Seconds held at the station so far.</summary>
    public float held;

    public bool Leaving { get; private set; }

    /// <summary>Beyond these the enemy is out of the field.</summary>
    public const float OutX = 7.2f;
    public const float OutY = 6.9f;

    private EnemyEntry? entry;
    private enemyHealth? health;
    private Vector3 heading;

    protected internal override void OnCreate()
    {
        entry = GetComponent<EnemyEntry>() ?? Object.Parent?.GetComponent<EnemyEntry>();
        health = GetComponent<enemyHealth>();
        // Each kind of component is sorted once, when a copy is made: leaving looks it up and
        // allocates nothing.
        var components = Object.Components;
        for (var i = 0; i < components.Count; i++)
        {
            _ = Moves(components[i]);
        }
    }

    protected internal override void OnFrame()
    {
        if ((entry is not null && !entry.Arrived) || (health is not null && health.pcurhealth <= 0))
        {
            return;
        }
        if (!Leaving)
        {
            held += DeltaTime;
            if (held >= Stay)
            {
                Leave();
            }
            return;
        }
        var p = Object.Position + (heading * (Speed * DeltaTime));
        Object.Position = p;
        if (MathF.Abs(p.X) > OutX || p.Y > OutY || p.Y < -OutY)
        {
            Destroy(Object);
        }
    }

    /// <summary>Stops the enemy's own pattern (its guns go on) and turns it to the nearest edge.</summary>
    public void Leave()
    {
        if (Leaving)
        {
            return;
        }
        Leaving = true;
        var components = Object.Components;
        for (var i = 0; i < components.Count; i++) // by index: the list's interface would box an enumerator
        {
            var c = components[i];
            if (c != this && Moves(c))
            {
                c.Enabled = false;
            }
        }
        var p = Object.Position;
        heading = MathF.Abs(p.X) > 3.5f ? new Vector3(MathF.Sign(p.X), 0.35f, 0) : new Vector3(0, 1, 0);
        heading = Vector3.Normalize(heading);
    }

    /// <summary>A pattern of the enemy's own: what is not its body, its hits or its guns.</summary>
    private bool Moves(Component c)
    {
        var kinds = World.PerWorld<PatternKinds>().ByType;
        if (!kinds.TryGetValue(c.GetType(), out var moves))
        {
            moves = IsPattern(c);
            kinds[c.GetType()] = moves;
        }
        return moves;
    }

    /// <summary>Which kinds of component are an enemy's own pattern, sorted once a world.</summary>
    private sealed class PatternKinds
    {
        public readonly Dictionary<Type, bool> ByType = new(64);
    }

    private static bool IsPattern(Component c) =>
        c is not (enemyHealth or pbulletshurtme or IdissapearEnem or explode or pentagonExplode or iblockbullets
            or enemsHurt or TimedShooter or BombDropper or shootThorns or shootBlood or EnemyEntry or BossEscalation)
        && c.GetType().Namespace == "Trigon";
}
