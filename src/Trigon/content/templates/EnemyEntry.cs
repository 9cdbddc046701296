using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// Brings an enemy from its spawn point, outside the field, to its station inside it, and only
/// then lets it start its patterns and weapons: everything of the enemy's own tree that moves or
/// fires is held (disabled) at creation and woken on arrival, so curves take their centre at the
/// station and nothing fires from off screen. A side spawn stops just inside its edge at its own
/// height (kept between 2.2 and 4.4, well above the ship); a top spawn drops to <see cref="StationY"/>. With <see cref="Release"/> set, the
/// enemy is only a carrier: on arrival it puts that template at the station and goes.
/// </summary>
public sealed class EnemyEntry : Component
{
    /// <summary>Parts that belong to being an enemy (health, hits, explosions): never held.</summary>
    private static readonly HashSet<string> Kept = new(StringComparer.Ordinal)
    {
        "enemyHealth", "pbulletshurtme", "IdissapearEnem", "explode", "pentagonExplode",
        "iblockbullets", "enemsHurt", "damagePlayer", "soundhitenem", "leaveStation", "bossMark",
    };

    /// <summary>World units per second on the way in.</summary>
    public float Speed = 3.2f;

    /// <summary>Height a top spawn stops at.</summary>
    public float StationY = 3.4f;

    /// <summary>How far in from the centre a side spawn stops.</summary>
    public float SideX = 4.6f;

    /// <summary>Share of its spawn x that a top spawn keeps (0 gathers on the centre line).</summary>
    public float XShare = 1f;

    /// <summary>Put at the station on arrival in place of this object, or null.</summary>
    public Template? Release;

    private readonly List<Component> held = new();
    private Vector3 station;
    private bool arrived;

    /// <summary>Where this enemy stops, for tests and the gallery.</summary>
    public Vector3 Station => station;

    public bool Arrived => arrived;

    protected internal override void OnCreate()
    {
        var p = Object.Position;
        station = MathF.Abs(p.X) > 6f
            ? new Vector3(MathF.Sign(p.X) * SideX, Math.Clamp(p.Y, 2.2f, 4.4f), p.Z)
            : p.Y > 5f ? new Vector3(p.X * XShare, StationY, p.Z) : p;
        Hold(Object);
    }

    protected internal override void OnStep()
    {
        if (arrived)
        {
            return;
        }
        var p = Object.Position;
        var to = station - p;
        var reach = Speed * FixedDeltaTime;
        if (to.LengthSquared() > reach * reach)
        {
            Object.Position = p + (Vector3.Normalize(to) * reach);
            return;
        }
        Object.Position = station;
        arrived = true;
        if (Release is not null)
        {
            Spawn(Release, station, Object.Rotation);
            Destroy(Object, 0.05f);
            return;
        }
        foreach (var c in held)
        {
            c.Enabled = true;
        }
        held.Clear();
    }

    private void Hold(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++) // by index: the list's interface would box an enumerator
        {
            var c = components[i];
            if (c == this || !c.Enabled || c.GetType().Namespace != "Trigon" || Kept.Contains(c.GetType().Name))
            {
                continue;
            }
            c.Enabled = false;
            held.Add(c);
        }
        for (var i = 0; i < o.ChildCount; i++)
        {
            Hold(o.GetChild(i));
        }
    }
}

/// <summary>An enemy's lane (a container of markers and one enemy): goes once no enemy is left in it.</summary>
public sealed class LaneCleanup : Component
{
    protected internal override void OnFrame()
    {
        for (var i = 0; i < Object.ChildCount; i++)
        {
            if (Object.GetChild(i).CompareTag("enem"))
            {
                return;
            }
        }
        Destroy(Object);
    }
}

/// <summary>Removes a thrown star <see cref="Delay"/> seconds after its last escort is gone, so stars do not pile up.</summary>
public sealed class LeaveWhenAlone : Component
{
    public float Delay = 14f;
    private bool leaving;

    protected internal override void OnFrame()
    {
        if (!leaving && Object.ChildCount == 0)
        {
            leaving = true;
            Destroy(Object, Delay);
        }
    }
}
