using Trigon.Platform;

namespace Trigon.Content;

/// <summary>How enemies go up: the common burst in the enemy's own colour, larger and louder for bosses.</summary>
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
                t = boss ? Explosions.Burst("bossBlast", colour, 2.2f, Explosions.BigBang) : Explosions.Burst("enemyBlast", colour);
                Made[(colour, boss)] = t;
            }
            return t;
        }
    }
}
