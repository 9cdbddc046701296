using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// What enemies throw at the ship, and the bursts those things make when they hit it. Everything
/// that hurts the ship on contact is tagged "enbullet", carries its damage and an explosion, and
/// leaves the field at the bottom on its own.
/// </summary>
public static class EnemyShots
{
    // ---- explosions -------------------------------------------------------------------------

    /// <summary>The small pop of a shot or thorn on the ship.</summary>
    public static readonly Template ShotBurst = Burst("shotBurst", 10, 0.6f, 2.2f, 0.18f, EnemyShotArt.ShotRed);

    /// <summary>The pop of an aimed shot.</summary>
    public static readonly Template BloodBurst = Burst("bloodBurst", 14, 0.8f, 2.8f, 0.22f, EnemyShotArt.BloodRed);

    /// <summary>A bomb going off: bigger and slower.</summary>
    public static readonly Template BombBlast = Burst("bombBlast", 28, 1f, 4.2f, 0.34f, EnemyShotArt.BombOrange);

    /// <summary>Sparks of a throwing star striking.</summary>
    public static readonly Template StarBurst = Burst("starBurst", 18, 1.2f, 3.6f, 0.2f, EnemyShotArt.StarSilver);

    /// <summary>A shot striking a shield: a white flash and orange sparks, colours no ship uses.</summary>
    public static readonly Template ShieldSpark = Template.Pool("shieldSpark", o => o
        .With<Sprite>(s => { s.SpriteId = "blast-flash"; s.Color = new Rgba(1f, 0.62f, 0.25f, 0.95f); s.Order = 31; s.Size = new Vector2(0.8f, 0.8f); })
        .With<FlashOut>(f => { f.Life = 0.2f; f.Grow = 2f; })
        .With<ParticleEmitter>(p =>
        {
            p.PlayOnFirstFrame = true;
            p.Count = 12;
            p.SpeedMin = 1.5f;
            p.SpeedMax = 4.5f;
            p.LifeMin = 0.15f;
            p.LifeMax = 0.35f;
            p.SizeStart = 0.24f;
            p.ColorStart = Rgba.White;
            p.ColorEnd = new Rgba(1f, 0.45f, 0.1f, 0f);
        })
        .With<AudioSource>(a => { a.Clip = Sounds.Hit; a.PlayOnFirstFrame = true; a.Volume = 0.35f; })
        .With<DestroyMePart>(d => d.timeDie = 0.4f));

    /// <summary>The flash at the muzzle of an aimed shooter (played by <see cref="shootBlood"/> on its own object).</summary>
    public static void MuzzleFlash(ParticleEmitter p)
    {
        p.Count = 8;
        p.SpeedMin = 0.4f;
        p.SpeedMax = 1.6f;
        p.LifeMin = 0.15f;
        p.LifeMax = 0.35f;
        p.SizeStart = 0.2f;
        p.ColorStart = EnemyShotArt.BloodRed;
        p.ColorEnd = EnemyShotArt.BloodRed.WithAlpha(0f);
    }

    // ---- projectiles ------------------------------------------------------------------------

    /// <summary>The plain enemy shot: straight down at 4 units a second.</summary>
    public static readonly Template Bullet = Template.Pool("enemyBullet", o => o
        .EnemyShot("enemy-shot", 0.1f, ShotBurst)
        .With<basicMoveDown>(m => m.speed = -0.08f));

    /// <summary>The aimed shot: flies in a straight line to where the ship was.</summary>
    public static readonly Template AimedShot = Template.Pool("bloodShot", o => o
        .EnemyShot("blood-shot", 0.12f, BloodBurst)
        .With<bloodtoyou>());

    /// <summary>The carrier's bomb: falls at 2 units a second; the dropper gives it its sideways drift.</summary>
    public static readonly Template Bomb = BombOf("enemyBomb", 0);

    /// <summary>Bombs that keep a drift of their own (for droppers that do not read a carrier).</summary>
    public static readonly Template BombDriftLeft = BombOf("enemyBombL", 1);

    public static readonly Template BombDriftRight = BombOf("enemyBombR", 2);

    /// <summary>Three thorns: one straight down, one slanting left, one slanting right.</summary>
    public static readonly List<Template?> Thorns = new()
    {
        ThornOf("thorn", 0),
        ThornOf("thornL", 1),
        ThornOf("thornR", 2),
    };

    /// <summary>
    /// A throwing star held by an escort of <paramref name="escorts"/> copies of
    /// <paramref name="escort"/>, set round it at <paramref name="radius"/> as its children; the
    /// star spins them round itself until the last is gone, then throws itself at the ship.
    /// </summary>
    public static Template Star(string name, Template escort, int escorts, float radius) => Template.Pool(name, o =>
    {
        o.EnemyShot("ninja-star", 0.32f, StarBurst, fired: false, order: 13)
            .With<spinRound>(r => r.speedr = 90f)
            .With<NinjaStar>()
            .With<NinjastarActivated>();
        for (var i = 0; i < escorts; i++)
        {
            var angle = (MathF.Tau * i / escorts) + (MathF.PI / 2);
            var piece = escort.Build();
            piece.LocalPosition = new Vector3(DetMath.Cos(angle) * radius, DetMath.Sin(angle) * radius, 0);
            o.AddChild(piece);
        }
    });

    // ---- builders ---------------------------------------------------------------------------

    private static Template BombOf(string name, int drift) => Template.Pool(name, o => o
        .EnemyShot("enemy-bomb", 0.2f, BombBlast)
        .With<bombmomentumMov>(m => m.dir = drift)
        .With<basicMoveDown>(m => m.speed = -0.04f));

    private static Template ThornOf(string name, int drift) => Template.Pool(name, o => o
        .EnemyShot("thorn", 0.09f, ShotBurst)
        .With<bombmomentumMov>(m => m.dir = drift)
        .With<basicMoveDown>(m => m.speed = -0.07f));

    private static Template Burst(string name, int count, float speedMin, float speedMax, float size, Rgba colour) => Template.Pool(name, o => o
        .With<ParticleEmitter>(p =>
        {
            p.PlayOnFirstFrame = true;
            p.Count = count;
            p.SpeedMin = speedMin;
            p.SpeedMax = speedMax;
            p.SizeStart = size;
            p.ColorStart = Rgba.Lerp(Rgba.White, colour, 0.4f);
            p.ColorEnd = colour.WithAlpha(0f);
        })
        .With<AudioSource>(a => { a.Clip = Sounds.PlayerHit; a.PlayOnFirstFrame = true; a.Volume = 0.7f; })
        .With<DestroyMePart>(d => d.timeDie = 1f));
}
