using Trigon.Platform;

namespace Trigon.Content;

/// <summary>How enemies go up: a burst of sparks in the enemy's own colour, larger and longer for bosses.</summary>
public static class EnemyExplosions
{
    private static readonly Dictionary<(Rgba, bool), Template> Made = new();

    /// <summary>The explosion of an enemy drawn in <paramref name="colour"/>; one shared template per colour and size.</summary>
    public static Template For(Rgba colour, bool boss = false)
    {
        lock (Made)
        {
            if (!Made.TryGetValue((colour, boss), out var t))
            {
                t = boss ? Blast("bossBlast", 90, 0.8f, 6.5f, 0.42f, 1.6f, colour) : Blast("enemyBlast", 26, 0.6f, 4f, 0.26f, 0.9f, colour);
                Made[(colour, boss)] = t;
            }
            return t;
        }
    }

    private static Template Blast(string name, int count, float speedMin, float speedMax, float size, float life, Rgba colour) => new(name, o => o
        .With<ParticleEmitter>(p =>
        {
            p.PlayOnFirstFrame = true;
            p.Count = count;
            p.SpeedMin = speedMin;
            p.SpeedMax = speedMax;
            p.LifeMin = life * 0.4f;
            p.LifeMax = life;
            p.SizeStart = size;
            p.ColorStart = Rgba.Lerp(Rgba.White, colour, 0.3f);
            p.ColorEnd = colour.WithAlpha(0f);
        })
        .With<DestroyMePart>(d => d.timeDie = life + 0.2f));
}
