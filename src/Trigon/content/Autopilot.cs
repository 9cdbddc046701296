using System.Numerics;
using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// A player made of code, for unattended runs: it holds "mleft" and "mright" to keep the ship
/// under the nearest enemy and out of the way of what falls on it, and throws a bomb when
/// something is about to hit. It reads only what a player sees (positions of tagged objects)
/// and speaks only through the input state, so a run with it is as deterministic as any other.
/// </summary>
public sealed class Autopilot : IInputSource
{
    private const float Reach = 5.4f;          // keeps away from the wrap-around bounds
    private const float Lane = 0.25f;          // candidate positions this far apart
    private const float Slack = 0.12f;         // close enough to the chosen x
    private const int BombCooldownFrames = 90;

    // Sized for a crowded screen from the start, so a wave larger than any before does not grow them mid-run.
    private const int Room = 512;
    // What it has seen, by object and life: a pooled object that comes back is a new sighting.
    private readonly Dictionary<Sighting, Vector2> lastSeen = new(Room);
    private readonly Dictionary<Sighting, Vector2> seenNow = new(Room);
    private readonly Dictionary<Sighting, Vector2> enemyVelocity = new(Room);
    private readonly Dictionary<Sighting, (float Min, float Max)> patrols = new(Room);
    private readonly List<Sighting> gone = new(Room);
    private readonly List<Threat> threats = new(Room);
    private readonly List<Target> targets = new(Room);
    private readonly IInputSource? inner;
    private long lastBomb = -BombCooldownFrames;
    private bool bombHeld;

    /// <param name="inner">Input that still comes through (e.g. a script for the menus), or null.</param>
    public Autopilot(IInputSource? inner = null) => this.inner = inner;

    /// <summary>Where the pilot wants the ship, for summaries and tests.</summary>
    public float TargetX { get; private set; }

    public void Sample(InputState state, World world) => Sample(state, world, move: true);

    /// <summary>
    /// One frame of the pilot. Without <paramref name="move"/> it only watches (what moves where,
    /// and the bomb, which it throws from what it sees) and leaves the ship's buttons as they are:
    /// how it moves depends on what it has seen, never on how it moved before, so a frame it only
    /// watched changes none of its later choices.
    /// </summary>
    internal void Sample(InputState state, World world, bool move)
    {
        inner?.Sample(state, world);
        Runs.RunSession.Of(world)?.NoteAutopilot(); // a run it flies is marked assisted
        if (bombHeld)
        {
            state.UiEvents.Add(new UiEvent(UiEventKind.NamedUp, default, "bomb"));
            bombHeld = false;
        }
        var ship = world.FindWithTag("Player");
        if (ship is null)
        {
            state.SetButton("mleft", false);
            state.SetButton("mright", false);
            return;
        }
        var me = new Vector2(ship.Position.X, ship.Position.Y);

        seenNow.Clear();
        enemyVelocity.Clear();
        threats.Clear();
        var threatNear = false;
        Collect(world, "enbullet", me, 1f, 5f, ref threatNear);
        Collect(world, "playerBomb", me, 1f, 5f, ref threatNear);
        // Enemies patrol and loop far more often than they dive: only one near the line is a threat.
        Collect(world, "enem", me, 0.6f, 2.2f, ref threatNear);
        if (patrols.Count > 64)
        {
            gone.Clear();
            foreach (var (o, _) in patrols) // not the Keys view: that is an object of its own, made on first use
            {
                if (o.Object.IsRemoved || o.Object.Serial != o.Serial)
                {
                    gone.Add(o);
                }
            }
            foreach (var o in gone)
            {
                patrols.Remove(o);
            }
        }
        lastSeen.Clear();
        foreach (var (o, p) in seenNow)
        {
            lastSeen[o] = p;
        }

        if (move)
        {
            Move(state, world, me);
        }

        var frame = world.Time.Frame;
        if (threatNear && frame - lastBomb >= BombCooldownFrames)
        {
            lastBomb = frame;
            bombHeld = true;
            state.UiEvents.Add(new UiEvent(UiEventKind.NamedDown, default, "bomb"));
        }
    }

    /// <summary>Holds the button towards the best lane: near the enemies it will meet, away from what falls.</summary>
    private void Move(InputState state, World world, Vector2 me)
    {
        FindTargets(world, me);
        var best = float.NegativeInfinity;
        var chosen = me.X;
        for (var x = -Reach; x <= Reach + 0.001f; x += Lane)
        {
            var score = -0.03f * MathF.Abs(x - me.X); // moving costs a little, less than the pull of a far enemy
            score += Attraction(x);
            foreach (var t in threats)
            {
                score -= t.Weight * (Near(t.X, x) + Near(t.LandX, x));
            }
            if (score > best + 1e-4f)
            {
                best = score;
                chosen = x;
            }
        }

        TargetX = chosen;
        state.SetButton("mleft", chosen < me.X - Slack);
        state.SetButton("mright", chosen > me.X + Slack);
    }

    /// <summary>
    /// Enemies above pull the ship under them, the lowest (nearest) the most: under where each will
    /// be when a shot fired now reaches its height, so moving targets are met, not chased.
    /// </summary>
    private float Attraction(float x)
    {
        var pull = 0f;
        foreach (var t in targets)
        {
            var dx = MathF.Abs(t.MeetX - x);
            pull = MathF.Max(pull, (1f / (1f + (dx * dx * 4f))) * t.Weight);
        }
        return pull;
    }

    /// <summary>The enemies that pull, with where each will be met and how hard it pulls: the same for every lane, so found once a frame.</summary>
    private void FindTargets(World world, Vector2 me)
    {
        targets.Clear();
        var shotPerFrame = MathF.Max(playerStruct.speedb, 0.02f) * (1f / 60f) / GameClock.StepLength;
        foreach (var e in world.FindAllWithTag("enem"))
        {
            var p = e.Position;
            var dy = p.Y - me.Y;
            if (dy < 1.2f || p.Y > 5.2f || MathF.Abs(p.X) > 6.2f)
            {
                continue;
            }
            targets.Add(new Target(Meet(e, p.X, dy / shotPerFrame), 3f / (2f + dy)));
        }
    }

    private readonly record struct Target(float MeetX, float Weight);

    /// <summary>
    /// Where an enemy will be across the screen <paramref name="frames"/> frames from now, going on
    /// as it moves and turning back at the ends of the stretch it has been seen to patrol.
    /// </summary>
    private float Meet(SceneObject enemy, float x, float frames)
    {
        var e = new Sighting(enemy);
        if (!enemyVelocity.TryGetValue(e, out var v))
        {
            return x;
        }
        var ahead = x + (v.X * frames);
        if (!patrols.TryGetValue(e, out var span) || span.Max - span.Min < 1f)
        {
            return Math.Clamp(ahead, -Reach, Reach);
        }
        var length = span.Max - span.Min;
        var u = (ahead - span.Min) % (2f * length);
        if (u < 0)
        {
            u += 2f * length;
        }
        return span.Min + (u > length ? (2f * length) - u : u);
    }

    private static float Near(float at, float x)
    {
        var dx = MathF.Abs(at - x);
        return dx < 0.9f ? (1f - (dx / 0.9f)) * 4f : 0f;
    }

    /// <summary>
    /// Notes what carries the tag above the ship and will reach its line soon: where it is,
    /// where it will cross the line (from how it moved since the last frame), and how soon.
    /// </summary>
    private void Collect(World world, string tag, Vector2 me, float weight, float reach, ref bool threatNear)
    {
        foreach (var o in world.FindAllWithTag(tag))
        {
            var p3 = o.Position;
            var p = new Vector2(p3.X, p3.Y);
            var seen = new Sighting(o);
            seenNow[seen] = p;
            var v = lastSeen.TryGetValue(seen, out var before) ? p - before : Vector2.Zero; // per frame
            if (tag == "enem")
            {
                enemyVelocity[seen] = v;
                patrols[seen] = patrols.TryGetValue(seen, out var span) ? (MathF.Min(span.Min, p.X), MathF.Max(span.Max, p.X)) : (p.X, p.X);
            }
            var dy = p.Y - me.Y;
            if (dy < -0.6f || dy > reach)
            {
                continue;
            }
            var frames = v.Y < -0.001f ? MathF.Min(dy / -v.Y, 120f) : 30f;
            frames = MathF.Max(frames, 0f);
            var soon = 1f / (1f + (frames / 20f));
            threats.Add(new Threat(p.X, p.X + (v.X * frames), weight * soon));
            if (MathF.Abs(p.X - me.X) < 0.6f && dy is > -0.3f and < 1.1f)
            {
                threatNear = true;
            }
        }
    }

    private readonly record struct Threat(float X, float LandX, float Weight);
}

/// <summary>One life of an object: the object and its serial number then.</summary>
internal readonly record struct Sighting(SceneObject Object, long Serial)
{
    public Sighting(SceneObject o)
        : this(o, o.Serial)
    {
    }
}
