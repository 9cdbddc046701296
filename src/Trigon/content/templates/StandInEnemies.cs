using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// The stand-in enemy catalogue, one shared list at every spawn point: 17 small enemies, 10
/// bosses and 8 halo enemies. Each crosses the field in a straight line and leaves it, so every
/// wave ends on its own; the real roster replaces them.
/// </summary>
public static class StandInEnemies
{
    public const int SmallCount = 17;
    public const int BossCount = 10;
    public const int HaloCount = 8;

    public static readonly Template?[] Small = Build(SmallCount, i => new Template($"enemy{i}", o => o
        .Tagged("enem")
        .With<Sprite>(s => { s.SpriteId = "drone"; s.Color = Hue(i / (float)SmallCount); s.Order = 10; })
        .With<CircleCollider>(c => c.Radius = 0.4f)
        .With<enemyHealth>(h => h.pcurhealth = 2)
        .Shootable(Explosions.Enemy, points: 1, ramDamage: 2)
        .With<CrossField>(m => m.Speed = 2.4f + (0.05f * i))));

    public static readonly Template?[] Bosses = Build(BossCount, i => new Template($"boss{i}", o => o
        .Tagged("enem")
        .Scaled(0.7f + (0.04f * i), 0.7f + (0.04f * i))
        .With<Sprite>(s => { s.SpriteId = "boss-core"; s.Color = Hue(0.05f + (i / (float)BossCount)); s.Order = 11; })
        .With<CircleCollider>(c => c.Radius = 1.2f)
        .With<enemyHealth>(h => h.pcurhealth = 30)
        .Shootable(Explosions.Boss, points: 20, ramDamage: 10)
        .With<CrossField>(m => m.Speed = 1.4f)));

    public static readonly Template?[] Halo = Build(HaloCount, i => new Template($"halo{i}", o => o
        .Tagged("enem")
        .With<Sprite>(s => { s.SpriteId = "halo-ring"; s.Color = Rgba.Lerp(BasicArt.Cyan, BasicArt.Magenta, i / (float)(HaloCount - 1)); s.Order = 10; })
        .With<CircleCollider>(c => c.Radius = 0.5f)
        .With<enemyHealth>(h => h.pcurhealth = 2)
        .Shootable(Explosions.Enemy, points: 2, ramDamage: 2)
        .With<CrossField>(m => m.Speed = 2.2f)));

    /// <summary>What makes an enemy shootable: hits, the kill bonus, its explosion and the damage it does when it rams the ship.</summary>
    private static SceneObject Shootable(this SceneObject o, Template explosion, int points, float ramDamage) => o
        .With<pbulletshurtme>()
        .With<IdissapearEnem>(k => k.points = points)
        .With<explode>(e => e.partexplo = explosion)
        .With<enemsHurt>(h => { h.damage = ramDamage; h.explosion = Explosions.Ram; });

    private static Template?[] Build(int count, Func<int, Template> make)
    {
        var list = new Template?[count];
        for (var i = 0; i < count; i++)
        {
            list[i] = make(i);
        }
        return list;
    }

    /// <summary>A bright colour around the colour wheel.</summary>
    public static Rgba Hue(float t)
    {
        t -= MathF.Floor(t);
        var h = t * 6f;
        var x = 1f - MathF.Abs((h % 2f) - 1f);
        var (r, g, b) = (int)h switch
        {
            0 => (1f, x, 0f),
            1 => (x, 1f, 0f),
            2 => (0f, 1f, x),
            3 => (0f, x, 1f),
            4 => (x, 0f, 1f),
            _ => (1f, 0f, x),
        };
        return new Rgba(0.35f + (0.65f * r), 0.35f + (0.65f * g), 0.35f + (0.65f * b), 1f);
    }
}

/// <summary>
/// Carries a stand-in enemy straight across the field: from a side point towards the other side,
/// from above down the screen; gone once it has left the field.
/// </summary>
public sealed class CrossField : Component
{
    public float Speed = 2.4f;
    private Vector2 velocity;

    protected internal override void OnFirstFrame()
    {
        var p = Object.Position;
        velocity = MathF.Abs(p.X) > 5f
            ? new Vector2(-MathF.Sign(p.X) * Speed, -0.3f * Speed)
            : new Vector2(-0.12f * p.X * Speed / 3f, -Speed);
    }

    protected internal override void OnStep()
    {
        if (!Moving)
        {
            return;
        }
        var step = velocity * GameClock.StepLength;
        Object.Translate(new Vector3(step.X, step.Y, 0));
        var p = Object.Position;
        if (p.Y < -6.5f || MathF.Abs(p.X) > 8f)
        {
            Destroy(Object);
        }
    }

    private bool Moving => velocity != Vector2.Zero;
}
