using System.Numerics;
using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// A drawing load test: 3,000 bullets streaming up the screen and 1,000 glowing shapes bouncing
/// around it, each with a collider, all moving every physics step.
/// </summary>
public static class StressScene
{
    public const int Bullets = 3000;
    public const int Shapes = 1000;

    public static readonly Scene Scene = new("stress", Lay);

    private static readonly string[] ShapeArt = { "orb", "diamond", "triangle-mark", "spark" };

    private static void Lay(SceneLayout scene)
    {
        var rng = new GameRandom(11);
        for (var i = 0; i < Bullets; i++)
        {
            var x = rng.Range(-4.7f, 4.7f);
            var y = rng.Range(-6.5f, 6.5f);
            var speed = rng.Range(4f, 9f);
            scene.Add("sbullet", o => o
                .Tagged("pbullet")
                .At(x, y)
                .With<Sprite>(s => { s.SpriteId = "bullet"; s.Order = 1; })
                .With<CircleCollider>(c => c.Radius = 0.08f)
                .With<StreamUp>(m => m.Speed = speed));
        }
        for (var i = 0; i < Shapes; i++)
        {
            var x = rng.Range(-4.5f, 4.5f);
            var y = rng.Range(-6.2f, 6.2f);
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
        if (p.Y > 6.8f)
        {
            p.Y -= 13.6f;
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
        if (p.X is > 4.6f or < -4.6f)
        {
            Velocity.X = -Velocity.X;
        }
        if (p.Y is > 6.2f or < -6.2f)
        {
            Velocity.Y = -Velocity.Y;
        }
        Object.LocalPosition = p;
        Object.LocalRotation += 90f * GameClock.StepLength;
    }

    protected internal override void OnContactBegin(Collider other) => Hits++;
}
