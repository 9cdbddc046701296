using System.Numerics;

namespace Trigon.Platform;

/// <summary>
/// A particle effect: <see cref="Play"/> throws a burst of short-lived glowing sparks from the
/// object's position. Particles are not scene objects; the world's particle field moves them in
/// frame time (so they freeze with the time scale) and the backend draws them.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public string SpriteId = "spark";
    public int Count = 24;
    public float SpeedMin = 1f;
    public float SpeedMax = 4f;
    public float LifeMin = 0.3f;
    public float LifeMax = 0.8f;
    public float SizeStart = 0.35f;
    public float SizeEnd = 0.05f;
    public Rgba ColorStart = new(1f, 0.9f, 0.5f, 1f);
    public Rgba ColorEnd = new(1f, 0.2f, 0.1f, 0f);
    /// <summary>Slows the sparks: the share of speed kept per second.</summary>
    public float Drag = 0.3f;
    public bool PlayOnFirstFrame;

    protected internal override void OnFirstFrame()
    {
        if (PlayOnFirstFrame)
        {
            Play();
        }
    }

    public void Play()
    {
        var w = World;
        var p = Object.Position;
        var art = w.Art.IndexOf(SpriteId);
        var rng = w.Effects;
        for (var i = 0; i < Count; i++)
        {
            var angle = rng.Range(0f, MathF.Tau);
            var speed = rng.Range(SpeedMin, SpeedMax);
            var (s, c) = DetMath.SinCos(angle);
            w.Drawing.Particles.Emit(new Vector2(p.X, p.Y), new Vector2(c * speed, s * speed), rng.Range(LifeMin, LifeMax), this, art);
        }
    }
}

/// <summary>The live particles of a world, in a fixed-size ring (the oldest are dropped when full).</summary>
public sealed class ParticleField
{
    public const int Capacity = 8192;
    private readonly Particle[] items = new Particle[Capacity];

    public int Count { get; private set; }

    public ReadOnlySpan<Particle> Live => items.AsSpan(0, Count);

    internal void Emit(Vector2 at, Vector2 velocity, float life, ParticleEmitter from, int art)
    {
        var slot = Count < Capacity ? Count++ : 0;
        items[slot] = new Particle
        {
            Position = at,
            Velocity = velocity,
            Life = life,
            Age = 0,
            SizeStart = from.SizeStart,
            SizeEnd = from.SizeEnd,
            ColorStart = from.ColorStart,
            ColorEnd = from.ColorEnd,
            Drag = from.Drag,
            ArtIndex = art,
        };
    }

    internal void Advance(float dt)
    {
        if (dt <= 0)
        {
            return;
        }
        var i = 0;
        while (i < Count)
        {
            ref var p = ref items[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                items[i] = items[--Count];
                continue;
            }
            p.Position += p.Velocity * dt;
            p.Velocity *= DetMath.Pow(p.Drag, dt);
            i++;
        }
    }

    public void Clear() => Count = 0;
}

public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Life;
    public float Age;
    public float SizeStart;
    public float SizeEnd;
    public Rgba ColorStart;
    public Rgba ColorEnd;
    public float Drag;
    public int ArtIndex;

    public readonly float T => Life <= 0 ? 1 : Age / Life;
    public readonly float Size => SizeStart + ((SizeEnd - SizeStart) * T);
    public readonly Rgba Color => Rgba.Lerp(ColorStart, ColorEnd, T);
}
