using System.Numerics;
using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// A drawing load test: 3,000 bullets streaming up the screen and 1,000 glowing shapes bouncing
/// around it, each with a collider, all moving every physics step, with explosion sparks and a
/// HUD strip over them as in play. Seen through the gameplay camera, so the sprites have their
/// in-play size. The world's stress scale (<see cref="PlayState.StressScale"/>, the
/// --stress-scale option) multiplies the counts on the same screen, for measuring contacts and
/// drawing under density.
/// </summary>
public static class StressScene
{
    public const int Bullets = 3000;
    public const int Shapes = 1000;

    /// <summary>The largest stress scale: how many times <see cref="Bullets"/> and <see cref="Shapes"/> the scene holds at most.</summary>
    public const int MaxScale = 64;

    /// <summary>The HUD strip: an opaque bar in <see cref="StripColor"/>, drawn after the sparks.</summary>
    public static readonly Rgba StripColor = new(1f, 0f, 1f, 1f);

    public const float StripX = 360;
    public const float StripY = 40;
    public const float StripWidth = 300;
    public const float StripHeight = 40;

    public static readonly Scene Scene = new("stress", Lay) { Camera = GameplayScene.View };

    private static readonly string[] ShapeArt = { "orb", "diamond", "triangle-mark", "spark" };

    private static void Lay(SceneLayout scene)
    {
        var rng = new GameRandom(11);
        var times = Math.Clamp(PlayState.Of(scene.World).StressScale, 1, MaxScale);
        for (var i = 0; i < Bullets * times; i++)
        {
            var x = rng.Range(-5.9f, 5.9f);
            var y = rng.Range(-8.3f, 8.3f);
            var speed = rng.Range(4f, 9f);
            scene.Add("sbullet", o => o
                .Tagged("pbullet")
                .At(x, y)
                .With<Sprite>(s => { s.SpriteId = "bullet"; s.Order = 1; })
                .With<CircleCollider>(c => c.Radius = 0.08f)
                .With<StreamUp>(m => m.Speed = speed));
        }
        for (var i = 0; i < Shapes * times; i++)
        {
            var x = rng.Range(-5.7f, 5.7f);
            var y = rng.Range(-7.8f, 7.8f);
            var v = new Vector2(rng.Range(-2f, 2f), rng.Range(-2f, 2f));
            var art = ShapeArt[i % ShapeArt.Length];
            var scale = rng.Range(0.5f, 1.1f);
            scene.Add("sshape", o => o
                .Tagged("enem")
                .At(x, y)
                .Scaled(scale, scale)
                .With<Sprite>(s => { s.SpriteId = art; s.Order = 2; s.Material.SetInt(Material.InversionParameter, (i % 50) == 0 ? 1 : 0); })
                .With<CircleCollider>(c => c.Radius = 0.3f)
                .With<Bounce>(b => b.Velocity = v));
        }
        for (var i = 0; i < 2; i++)
        {
            // A few sparks only: enough for the switch to additive blending and back that every
            // frame of play with an explosion in it makes, without adding to the measured load.
            scene.Add("sparks", o => o
                .At(i == 0 ? -3f : 3f, i == 0 ? 3f : -3f)
                .With<ParticleEmitter>(e => e.Count = 12)
                .With<Fountain>());
        }
        var hud = scene.Add("stresshud", o => o.With<Canvas>(c => c.SortOrder = 10));
        MenuLook.Image(hud, "strip", "veil", StripX, StripY, StripWidth, StripHeight, StripColor);
    }
}

/// <summary>Sets off its emitter every tenth of a second of game time.</summary>
public sealed class Fountain : Component
{
    private float wait;

    protected internal override void OnFrame()
    {
        wait -= DeltaTime;
        if (wait <= 0)
        {
            wait += 0.1f;
            GetComponent<ParticleEmitter>()?.Play();
        }
    }
}

/// <summary>Moves straight up a fixed speed per physics step and wraps to the bottom.</summary>
public sealed class StreamUp : Component
{
    public float Speed = 6f;

    protected internal override void OnStep()
    {
        var p = Object.LocalPosition;
        p.Y += Speed * GameClock.StepLength;
        if (p.Y > 8.4f)
        {
            p.Y -= 16.8f;
        }
        Object.LocalPosition = p;
    }
}

/// <summary>Bounces inside the screen, per physics step, and spins; counts the bullets it meets.</summary>
public sealed class Bounce : Component
{
    public Vector2 Velocity;
    public int Hits;

    protected internal override void OnStep()
    {
        var p = Object.LocalPosition;
        p.X += Velocity.X * GameClock.StepLength;
        p.Y += Velocity.Y * GameClock.StepLength;
        if (p.X is > 5.8f or < -5.8f)
        {
            Velocity.X = -Velocity.X;
        }
        if (p.Y is > 7.8f or < -7.8f)
        {
            Velocity.Y = -Velocity.Y;
        }
        Object.LocalPosition = p;
        Object.LocalRotation += 90f * GameClock.StepLength;
    }

    protected internal override void OnContactBegin(Collider other) => Hits++;
}
