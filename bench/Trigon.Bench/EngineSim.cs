using System.Numerics;
using Trigon.Platform;

namespace Trigon.Bench;

/// <summary>Moves its object every physics step by the shared motion rule.</summary>
internal sealed class Drift : Component
{
    public float Vx;
    public float Vy;

    protected internal override void OnStep()
    {
        var o = Object;
        var p = o.LocalPosition;
        Field.Move(ref p.X, ref Vx, Field.HalfWidth);
        Field.Move(ref p.Y, ref Vy, Field.HalfHeight);
        o.LocalPosition = p;
    }
}

/// <summary>Counts the contacts its object begins, so the contact system has someone to tell.</summary>
internal sealed class Toucher : Component
{
    public long Hits;

    protected internal override void OnContactBegin(Collider other) => Hits++;
}

/// <summary>The per-frame tag search: finds every body and sums their positions.</summary>
internal sealed class Census : Component
{
    public double Sum;
    public int Seen;

    protected internal override void OnFrame()
    {
        var bodies = FindAllWithTag(EngineSim.BodyTag);
        var sum = 0.0;
        for (var i = 0; i < bodies.Count; i++)
        {
            var p = bodies[i].Position;
            sum += p.X + p.Y;
        }
        Sum += sum;
        Seen = bodies.Count;
    }
}

/// <summary>
/// The engine side of the simulation benchmark: a world of moving, colliding, tagged bodies whose
/// lists have been churned (spawned and removed in random order) before anything is measured.
/// </summary>
internal sealed class EngineSim
{
    public const string BodyTag = "body";

    private readonly Template plain;
    private readonly Template listening;
    private readonly Census census;
    private readonly float radius;
    private readonly double handlerShare;

    public EngineSim(int count, float radius, float? cellSize, double handlerShare, int seed)
    {
        this.radius = radius;
        this.handlerShare = handlerShare;
        World = new World(new WorldOptions { Seed = (ulong)seed });
        World.Contacts.CellSize = cellSize; // null: the engine's own, from the colliders' sizes
        plain = new Template("body", o => o.Tagged(BodyTag).With<Drift>().With<CircleCollider>());
        listening = new Template("body", o => o.Tagged(BodyTag).With<Drift>().With<CircleCollider>().With<Toucher>());
        census = World.Spawn(new Template("census", o => o.With<Census>()), Vector3.Zero).GetComponent<Census>()!;
        Count = count;
        Rng = new Random(seed);
    }

    public World World { get; }

    public int Count { get; }

    private Random Rng { get; }

    public int Bodies => census.Seen;

    /// <summary>The census's sum of positions since the last <see cref="ResetChecksum"/>.</summary>
    public double Checksum => census.Sum;

    public void ResetChecksum() => census.Sum = 0;

    /// <summary>
    /// Fills the world, then for <paramref name="frames"/> frames removes a random tenth of the bodies
    /// and spawns as many new ones, so the object, collider and tag lists end up in an order that has
    /// nothing to do with creation (or memory) order. Ends at exactly <see cref="Count"/> bodies.
    /// </summary>
    public void Churn(int frames)
    {
        for (var i = 0; i < Count; i++)
        {
            SpawnOne();
        }
        World.Tick();
        var victims = new HashSet<SceneObject>();
        var batch = Math.Max(1, Count / 10);
        for (var f = 0; f < frames; f++)
        {
            var all = World.FindAllWithTag(BodyTag);
            victims.Clear();
            while (victims.Count < batch)
            {
                victims.Add(all[Rng.Next(all.Count)]);
            }
            foreach (var v in victims)
            {
                World.Destroy(v);
            }
            for (var i = 0; i < batch; i++)
            {
                SpawnOne();
            }
            World.Tick(); // removals take effect at the end of this frame
        }
        World.Tick();
        if (World.FindAllWithTag(BodyTag).Count != Count)
        {
            throw new InvalidOperationException($"churn ended at {World.FindAllWithTag(BodyTag).Count} bodies, not {Count}");
        }
    }

    private void SpawnOne()
    {
        var seed = BodySeed.Random(Rng, radius, handlerShare);
        var o = World.Spawn(seed.Handler ? listening : plain, new Vector3(seed.X, seed.Y, 0));
        var drift = o.GetComponent<Drift>()!;
        drift.Vx = seed.Vx;
        drift.Vy = seed.Vy;
        o.GetComponent<CircleCollider>()!.Radius = seed.Radius;
    }

    /// <summary>The bodies' current state, in tag-list order, for the flat copy.</summary>
    public BodySeed[] Snapshot()
    {
        var all = World.FindAllWithTag(BodyTag);
        var seeds = new BodySeed[all.Count];
        for (var i = 0; i < all.Count; i++)
        {
            var o = all[i];
            var drift = o.GetComponent<Drift>()!;
            seeds[i] = new BodySeed(o.LocalPosition.X, o.LocalPosition.Y, drift.Vx, drift.Vy,
                o.GetComponent<CircleCollider>()!.Radius, o.GetComponent<Toucher>() is not null);
        }
        return seeds;
    }

    /// <summary>Runs frames and returns the overlapping pairs summed over the steps they ran.</summary>
    public long Run(int frames)
    {
        var overlaps = 0L;
        var contacts = World.Contacts;
        var clock = World.Time;
        for (var f = 0; f < frames; f++)
        {
            var before = clock.Steps;
            World.Tick();
            if (clock.Steps != before)
            {
                overlaps += contacts.LastOverlaps;
            }
        }
        return overlaps;
    }
}
