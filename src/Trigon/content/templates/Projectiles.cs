using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// What every shot is made of, the ship's and the enemies': <see cref="Shot(SceneObject, string, string, int, float)"/>
/// puts on its tag, its picture and its body, then <see cref="Hits"/> the damage of a hit, the
/// sound it is fired with and the burst it leaves where it hits. What moves it goes on after.
/// </summary>
internal static class Projectiles
{
    /// <summary>The enemies' shots: with their sound's peak, a little over the music, so danger is heard as well as seen.</summary>
    public const float EnemyShotVolume = 0.85f;

    /// <summary>Tag, picture and a round body of <paramref name="radius"/>.</summary>
    public static SceneObject Shot(this SceneObject o, string tag, string sprite, int order, float radius)
    {
        Look(o, tag, sprite, order);
        o.Add<CircleCollider>().Radius = radius;
        return o;
    }

    /// <summary>Tag, picture (tinted) and a box-shaped body of <paramref name="box"/>, for a long shot.</summary>
    public static SceneObject Shot(this SceneObject o, string tag, string sprite, int order, Vector2 box, Rgba tint)
    {
        Look(o, tag, sprite, order).Color = tint;
        o.Add<BoxCollider>().Size = box;
        return o;
    }

    /// <summary>An enemy's shot: "enbullet", one point of damage, the enemy shot's sound when <paramref name="fired"/>.</summary>
    public static SceneObject EnemyShot(this SceneObject o, string sprite, float radius, Template burst, bool fired = true, int order = 14) => o
        .Shot("enbullet", sprite, order, radius)
        .Hits(burst, fired ? Sounds.EnemyShot : null, EnemyShotVolume);

    /// <summary>The damage of a hit, the sound it is fired with (none for null) and the burst where it hits.</summary>
    public static SceneObject Hits(this SceneObject o, Template burst, AudioClip? sound, float volume, float damage = 1f)
    {
        o.Add<damagePlayer>().damage = damage;
        if (sound is not null)
        {
            var a = o.Add<AudioSource>();
            a.Clip = sound;
            a.PlayOnFirstFrame = true;
            a.Volume = volume;
        }
        o.Add<explode>().partexplo = burst;
        return o;
    }

    private static Sprite Look(SceneObject o, string tag, string sprite, int order)
    {
        o.Tagged(tag);
        var look = o.Add<Sprite>();
        look.SpriteId = sprite;
        look.Order = order;
        return look;
    }
}
