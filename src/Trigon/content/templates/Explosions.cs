using Trigon.Platform;

namespace Trigon.Content;

/// <summary>Explosion effects: a burst of sparks, a quick flash and a bang, gone after a second.</summary>
public static class Explosions
{
    public static readonly AudioClip SmallBang = Sounds.ExplosionSmall;
    public static readonly AudioClip BigBang = Sounds.ExplosionLarge;

    /// <summary>A bullet's impact at full level: the player hears each hit land over the music.</summary>
    public const float ImpactVolume = 1f;

    /// <summary>A bullet's impact: a few sparks of the bullet's colour.</summary>
    public static Template Impact(string name, Rgba color) => Template.Pool(name, o => o
        .With<ParticleEmitter>(p =>
        {
            p.PlayOnFirstFrame = true;
            p.Count = 6;
            p.SpeedMin = 0.8f;
            p.SpeedMax = 2.2f;
            p.LifeMin = 0.12f;
            p.LifeMax = 0.28f;
            p.SizeStart = 0.18f;
            p.ColorStart = Rgba.White;
            p.ColorEnd = color.WithAlpha(0f);
        })
        .With<AudioSource>(a => { a.Clip = Sounds.Hit; a.PlayOnFirstFrame = true; a.Volume = ImpactVolume; })
        .With<DestroyMePart>(d => d.timeDie = 0.5f));

    /// <summary>A kill's bang: with its sound's peak, a little over the music.</summary>
    public const float BurstVolume = 0.85f;

    /// <summary>An enemy going up: coloured sparks, white shards and a flash.</summary>
    public static Template Burst(string name, Rgba color, float size = 1f, AudioClip? sound = null, bool flash = true) => Template.Pool(name, o => o
        .With<Sprite>(s => { s.SpriteId = "blast-flash"; s.Color = color.WithAlpha(flash ? 0.9f : 0f); s.Order = 30; s.Size = new Vector2(size, size); s.Visible = flash; })
        .With<FlashOut>(f => { f.Life = 0.25f; f.Grow = 2.2f * size; })
        .With<ParticleEmitter>(p =>
        {
            p.PlayOnFirstFrame = true;
            p.Count = (int)(26 * size);
            p.SpeedMin = 1.2f * size;
            p.SpeedMax = 5.5f * size;
            p.LifeMin = 0.3f;
            p.LifeMax = 0.8f;
            p.SizeStart = 0.32f;
            p.ColorStart = Rgba.White;
            p.ColorEnd = color.WithAlpha(0f);
        })
        .Child("shards", c => c.With<ParticleEmitter>(p =>
        {
            p.SpriteId = "shard";
            p.PlayOnFirstFrame = true;
            p.Count = (int)(10 * size);
            p.SpeedMin = 2f * size;
            p.SpeedMax = 7f * size;
            p.LifeMin = 0.4f;
            p.LifeMax = 0.9f;
            p.SizeStart = 0.22f;
            p.SizeEnd = 0.08f;
            p.ColorStart = color;
            p.ColorEnd = color.WithAlpha(0f);
            p.Drag = 0.15f;
        }))
        .With<AudioSource>(a => { a.Clip = sound ?? SmallBang; a.PlayOnFirstFrame = true; a.Volume = BurstVolume; })
        .With<DestroyMePart>(d => d.timeDie = 1.2f));

    /// <summary>Set off by an enemy ramming the ship.</summary>
    public static readonly Template Ram = Burst("ram-explosion", Rgba.FromHex(0xFF5040), 0.8f);

    /// <summary>The ship going up: a large burst with a flash and the big bang.</summary>
    public static readonly Template ShipDeath = Burst("ship-death", Rgba.FromHex(0xFFB070), 2.6f, BigBang);

    /// <summary>The same with reduced flashes: no flash, fewer and smaller sparks.</summary>
    public static readonly Template ShipDeathSoft = Burst("ship-death-soft", Rgba.FromHex(0xFFB070), 1.5f, BigBang, flash: false);

    /// <summary>The ship's wreck, burning: set off at death and every tenth of a second while destroyed.</summary>
    public static Template Ship(Rgba color) => Template.Pool("ship-explosion", o => o
        .With<ParticleEmitter>(p =>
        {
            p.PlayOnFirstFrame = true;
            p.Count = 18;
            p.SpeedMin = 0.6f;
            p.SpeedMax = 3.2f;
            p.LifeMin = 0.3f;
            p.LifeMax = 0.9f;
            p.SizeStart = 0.4f;
            p.ColorStart = new Rgba(1f, 0.95f, 0.7f, 1f);
            p.ColorEnd = color.WithAlpha(0f);
        })
        .With<DestroyMePart>(d => d.timeDie = 1f));
}

/// <summary>A flash that grows and fades out over <see cref="Life"/> seconds of frame time.</summary>
public sealed class FlashOut : Component
{
    public float Life = 0.25f;
    public float Grow = 2f;
    private float age;
    private float alpha;
    private Vector2 size;
    private Sprite? sprite;

    protected internal override void OnCreate()
    {
        sprite = GetComponent<Sprite>();
        alpha = sprite?.Color.a ?? 1f;
        size = sprite?.Size ?? Vector2.One;
    }

    protected internal override void OnFrame()
    {
        if (sprite is null || age >= Life)
        {
            return;
        }
        age += DeltaTime;
        var t = Math.Clamp(age / Life, 0f, 1f);
        sprite.Color.a = alpha * (1f - t);
        sprite.Size = size * (1f + ((Grow - 1f) * t));
        if (t >= 1f)
        {
            sprite.Visible = false;
        }
    }
}
