using Trigon.Platform;

namespace Trigon.Content;

/// <summary>The ships' bullets, one colour per ship, and the bomb.</summary>
public static class PlayerShots
{
    public static readonly AudioClip BombSound = Sounds.Bomb;

    /// <summary>The bullet's sound at full level: the player's own gun is heard over the music.</summary>
    public const float ShotVolume = 1f;

    /// <summary>A bullet that flies straight up carrying the ship's damage; the gun sets its speed and damage.</summary>
    public static Template Bullet(string name, Rgba color)
    {
        var tint = Rgba.Lerp(color, Rgba.White, 0.35f);
        var impact = Explosions.Impact(name + "-impact", color);
        return Template.Pool(name, o => o
            .Shot("pbullet", "pshot", 15, new Vector2(0.14f, 0.4f), tint)
            .Hits(impact, Sounds.Shot, ShotVolume)
            .With<basicMoveUp>());
    }

    /// <summary>The bomb: a shock ring that grows from the ship, hurting enemies and clearing their shots.</summary>
    public static readonly Template Bomb = Template.Pool("bomb", o => o
        .Tagged("pbomb")
        .With<Sprite>(s => { s.SpriteId = "bomb-ring"; s.Color = Rgba.FromHex(0xFFD27A); s.Order = 28; })
        .With<CircleCollider>(c => c.Radius = 1f)
        .With<bombBlast>()
        .With<ParticleEmitter>(p =>
        {
            p.PlayOnFirstFrame = true;
            p.Count = 60;
            p.SpeedMin = 4f;
            p.SpeedMax = 9f;
            p.LifeMin = 0.4f;
            p.LifeMax = 0.8f;
            p.SizeStart = 0.35f;
            p.ColorStart = Rgba.White;
            p.ColorEnd = BasicArt.Amber.WithAlpha(0f);
            p.Drag = 0.2f;
        })
        .With<AudioSource>(a => { a.Clip = BombSound; a.PlayOnFirstFrame = true; }));
}
