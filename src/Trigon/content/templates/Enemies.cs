using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// The enemy catalogue, one shared list at every spawn point: 17 small enemies, 10 bosses and 8
/// halo enemies, by index. Every enemy enters from its spawn point to a station in the field
/// (<see cref="EnemyEntry"/>) and then patrols, loops or glides there until it is shot down, or
/// it dives out of the bottom of the field; none can hide where the ship's shots cannot reach.
/// The enemies level 1 asks for are slow, frail and fire slow shots; those that only later levels
/// ask for take more hits and throw more at the ship. Each boss attacks in two or more ways, and
/// escalates when it is not beaten quickly (<see cref="BossEscalation"/>).
/// </summary>
public static class Enemies
{
    public const int SmallCount = 17;
    public const int BossCount = 10;
    public const int HaloCount = 8;

    /// <summary>What each entry is, for the gallery: index, name, caption.</summary>
    public static readonly (string Name, string Caption)[] SmallInfo =
    {
        ("carrier", "patrols the width, drops drifting bombs"),
        ("lancer", "patrols sideways, fires down"),
        ("thorn cannon", "sweeps a lane, sprays thorns"),
        ("orbiter", "circles an ellipse, fires down"),
        ("swarm", "breaks into 3 to 6 mixed pieces"),
        ("star nest", "escorts guard a star; it flies once they fall"),
        ("glider", "glides between waypoints, aimed shots"),
        ("climber", "rides up and down, fires down"),
        ("looper", "loops a heart curve, fires down"),
        ("diver", "spins down through the field"),
        ("saucer", "bobs up and down, slow shots"),
        ("drone", "bobs in the upper field, unarmed"),
        ("butterfly", "traces wings, slow shots"),
        ("elevator", "rides its own lane, slow shots"),
        ("bee", "four-lobed flight, drifting bombs"),
        ("warden", "turning shield, aimed shots"),
        ("splitter", "circles, splits in three when shot"),
    };

    public static readonly (string Name, string Caption)[] BossInfo =
    {
        ("twin gun", "patrols the width: shots and thorns"),
        ("wanderer", "roams waypoints: aimed shots and bombs"),
        ("warden of one", "bobs at the centre: slow shots and bombs"),
        ("pillar", "rides high and low: shots and aimed shots"),
        ("sweeper", "sweeps a lane: thorns and shots"),
        ("hoverer", "glides up and down: aimed shots and bombs"),
        ("hive queen", "four-lobed flight: thorns and shots"),
        ("heart engine", "heart loop: aimed shots, thorns, turning guns"),
        ("bomber", "patrols the width: two bomb bays and shots"),
        ("the overseer", "ellipse behind shields: everything at once"),
    };

    public static readonly (string Name, string Caption)[] HaloInfo =
    {
        ("halo orbit", "ellipse, aimed shots"),
        ("halo lancer", "patrols sideways, thorns"),
        ("halo glider", "waypoints, shots"),
        ("halo climber", "rides up and down, aimed shots"),
        ("halo bobber", "bobs, thorns"),
        ("halo heart", "heart loop, shots and bombs"),
        ("halo bee", "four-lobed flight, aimed shots"),
        ("halo wings", "traces wings, thorns"),
    };

    // ---- projectiles of the easy enemies -----------------------------------------------------

    /// <summary>A slow shot (3 units a second) for the enemies a new pilot meets first.</summary>
    public static readonly Template SlowBullet = Template.Pool("slowBullet", o => o
        .EnemyShot("enemy-shot", 0.1f, EnemyShots.ShotBurst, fired: false)
        .With<basicMoveDown>(m => m.speed = -0.06f));

    // ---- the catalogue ----------------------------------------------------------------------

    public static readonly Template?[] Small = BuildSmall();

    public static readonly Template?[] Bosses = BuildBosses();

    public static readonly Template?[] Halo = BuildHalo();

    private static Template?[] BuildSmall()
    {
        var c = EnemyArt.SmallColours;
        // Made once: a template made in a build would be a new one (and a new pool) at every spawn.
        var shards = new[] { Shard(0, c[16]), Shard(1, c[16]), Shard(2, c[16]) };
        return new Template?[]
        {
            // 0 carrier: the dropper reads the patrol two levels up (carrier > arm > bay).
            SmallOne(0, 4, 3, o => o
                .With<moveHori>()
                .Child("arm", arm => arm.At(0, -0.2f).Child("bay", bay => bay.At(0, -0.15f)
                    .With<dropBomb>(d => { d.bomb = EnemyShots.Bomb; d.time2drop = 3.5f; })))),
            // 1 lancer
            SmallOne(1, 2, 2, o => o
                .With<moveHori>()
                .With<movHorizwPar>()
                .With<shootDown>(s => s.bulletEnem = SlowBullet)),
            // 2 thorn cannon
            SmallOne(2, 6, 5, o => o
                .With<moveHorCanon>()
                .With<rotatemeHori>()
                .With<shootThorns>(s => s.thorns = EnemyShots.Thorns)),
            // 3 orbiter
            SmallOne(3, 4, 3, o => o
                .With<ellipticalMove>(m => { m.xaxis = 2.2f; m.yaxis = 0.7f; m.timedo = 5f; })
                .With<shootDownNoTurn>(s => s.bulletEnem = EnemyShots.Bullet), stationY: 3.6f),
            // 4 swarm: a carrier that breaks into a formation at its station.
            Carrier("swarm", Formation(c[4]), 3.2f),
            // 5 star nest: a carrier that leaves a star and its escort at its station.
            Carrier("starNest", EscortedStar(c[5]), 3.8f),
            // 6 glider
            SmallOne(6, 5, 4, o => o
                .With<viborear>(v => v.speed = 1.1f)
                .With<ParticleEmitter>(EnemyShots.MuzzleFlash)
                .With<shootBlood>(s => s.blood = EnemyShots.AimedShot)),
            // 7 climber
            SmallOne(7, 3, 3, o => o
                .With<moveVertHor>()
                .With<shootDown>(s => s.bulletEnem = EnemyShots.Bullet)),
            // 8 looper
            SmallOne(8, 5, 4, o => o
                .With<cardioid>(m => { m.xaxis = 1.6f; m.timedo = 6f; })
                .With<RotateMe>(r => r.speedr = 90f)
                .With<shootDown>(s => s.bulletEnem = EnemyShots.Bullet), stationY: 1.6f),
            // 9 diver: crosses the field downwards and leaves it at the bottom.
            SmallOne(9, 2, 2, o => o
                .With<basicMoveDown>(m => { m.speed = -0.024f; m.howshort = -6; })
                .With<spinRound>(r => r.speedr = 140f)),
            // 10 saucer
            SmallOne(10, 2, 2, o => o
                .With<ufitodownup>(u => u.speed = 1.4f)
                .With<shootDown>(s => s.bulletEnem = SlowBullet)),
            // 11 drone
            SmallOne(11, 2, 1, o => o
                .With<MoveVertSark>()
                .With<spinRound>(r => r.speedr = 60f)),
            // 12 butterfly
            SmallOne(12, 3, 3, o => o
                .With<butterfly>(m => m.timedo = 36f)
                .With<keepLookingDown>()
                .With<shootDown>(s => s.bulletEnem = SlowBullet), stationY: 1.6f, xShare: 0.3f, sideX: 1.5f),
            // 13 elevator: rides the lane its own container brings along.
            Lane(c[13]),
            // 14 bee
            SmallOne(14, 3, 3, o => o
                .With<bee>(m => { m.f1 = 2; m.f2 = 1; m.timedo = 9f; })
                .With<dropbombhori>(d => { d.bomb = EnemyShots.Bomb; d.time2drop = 4.5f; }), stationY: 3.4f, xShare: 0.6f),
            // 15 warden
            SmallOne(15, 5, 5, o => o
                .With<moveHorCanon>()
                .With<ParticleEmitter>(EnemyShots.MuzzleFlash)
                .With<shootBlood>(s => s.blood = EnemyShots.AimedShot)
                .Child("shieldPivot", p => p.With<spinRound>(r => r.speedr = 110f)
                    .Child("shield", s => Shield(s, 0, -0.75f))), stationY: 3f),
            // 16 splitter
            SmallOne(16, 5, 4, o => o
                .With<ellipticalMove>(m => { m.xaxis = 1.6f; m.yaxis = 0.6f; m.timedo = 4f; })
                .With<shootDown>(s => s.bulletEnem = EnemyShots.Bullet)
                .With<soundhitenem>()
                .With<pentagonExplode>(p => { p.leaves1 = shards[0]; p.leaves2 = shards[1]; p.leaves3 = shards[2]; }), stationY: 3f),
        };
    }

    private static Template?[] BuildBosses()
    {
        return new Template?[]
        {
            // 0 twin gun
            Boss(0, 18, 20, o => o
                .With<moveHori>()
                .With<shootThorns>(s => s.thorns = EnemyShots.Thorns)
                .Child("gunL", g => g.At(-0.8f, -0.6f).With<shootDown>(s => s.bulletEnem = EnemyShots.Bullet))
                .Child("gunR", g => g.At(0.8f, -0.6f).With<shootDown>(s => s.bulletEnem = EnemyShots.Bullet)), stationY: 3.6f),
            // 1 wanderer: two copies come out together and part on their own random ways.
            Boss(1, 22, 25, o => o
                .With<viborear>(v => v.speed = 0.6f)
                .With<ParticleEmitter>(EnemyShots.MuzzleFlash)
                .With<shootBlood>(s => s.blood = EnemyShots.AimedShot)
                .With<dropbombhori>(d => { d.bomb = EnemyShots.BombDriftLeft; d.time2drop = 4f; })
                .Child("bay", b => b.With<dropbombhori>(d => { d.bomb = EnemyShots.BombDriftRight; d.time2drop = 4f; }))),
            // 2 warden of one: the first boss, slow and at the centre.
            Boss(2, 10, 10, o => o
                .With<MoveVertSark>()
                .With<dropbombhori>(d => { d.bomb = EnemyShots.Bomb; d.time2drop = 5f; })
                .Child("gunL", g => g.At(-0.6f, -0.7f).With<shootDownNoTurn>(s => s.bulletEnem = SlowBullet))
                .Child("gunR", g => g.At(0.6f, -0.7f).With<shootDownNoTurn>(s => s.bulletEnem = SlowBullet))),
            // 3 pillar
            Boss(3, 20, 20, o => o
                .With<moveVertHor>()
                .With<shootDown>(s => s.bulletEnem = EnemyShots.Bullet)
                .With<ParticleEmitter>(EnemyShots.MuzzleFlash)
                .With<shootBlood>(s => s.blood = EnemyShots.AimedShot)),
            // 4 sweeper
            Boss(4, 22, 22, o => o
                .With<moveHorCanon>()
                .With<rotatemeHori>()
                .With<shootThorns>(s => s.thorns = EnemyShots.Thorns)
                .With<shootDown>(s => s.bulletEnem = EnemyShots.Bullet), stationY: 3.8f),
            // 5 hoverer
            Boss(5, 22, 22, o => o
                .With<ufitodownup>(u => u.speed = 0.9f)
                .With<ParticleEmitter>(EnemyShots.MuzzleFlash)
                .With<shootBlood>(s => s.blood = EnemyShots.AimedShot)
                .With<dropbombhori>(d => { d.bomb = EnemyShots.BombDriftRight; d.time2drop = 3.5f; })),
            // 6 hive queen
            Boss(6, 24, 25, o => o
                .With<bee>(m => { m.f1 = 3; m.f2 = 1; m.timedo = 12f; })
                .With<shootThorns>(s => s.thorns = EnemyShots.Thorns)
                .With<shootDown>(s => s.bulletEnem = EnemyShots.Bullet), stationY: 3.2f),
            // 7 heart engine
            Boss(7, 38, 40, o => o
                .With<cardioid>(m => { m.xaxis = 1.7f; m.timedo = 9f; })
                .With<ParticleEmitter>(EnemyShots.MuzzleFlash)
                .With<shootBlood>(s => s.blood = EnemyShots.AimedShot)
                .With<shootThorns>(s => s.thorns = EnemyShots.Thorns)
                .Child("ring", r => r.With<RotateMe>(m => m.speedr = 45f)
                    .Child("gunA", g => g.At(1.2f, 0).With<shootDownNoTurn>(s => s.bulletEnem = EnemyShots.Bullet))
                    .Child("gunB", g => g.At(-1.2f, 0).With<shootDownNoTurn>(s => s.bulletEnem = EnemyShots.Bullet))), stationY: 2f),
            // 8 bomber: each bay reads the boss's own patrol two levels up.
            Boss(8, 20, 20, o => o
                .With<moveHori>()
                .With<shootDown>(s => s.bulletEnem = EnemyShots.Bullet)
                .Child("armL", a => a.At(-0.9f, -0.4f).Child("bay", b => b.With<dropBomb>(d => { d.bomb = EnemyShots.Bomb; d.time2drop = 3f; })))
                .Child("armR", a => a.At(0.9f, -0.4f).Child("bay", b => b.With<dropBomb>(d => { d.bomb = EnemyShots.Bomb; d.time2drop = 3f; }))), stationY: 3.8f),
            // 9 the overseer: the campaign's last boss.
            Boss(9, 60, 60, o => o
                .With<ellipticalMove>(m => { m.xaxis = 2.4f; m.yaxis = 0.7f; m.timedo = 10f; })
                .With<ParticleEmitter>(EnemyShots.MuzzleFlash)
                .With<shootBlood>(s => s.blood = EnemyShots.AimedShot)
                .With<shootThorns>(s => s.thorns = EnemyShots.Thorns)
                .With<shootDown>(s => s.bulletEnem = EnemyShots.Bullet)
                .With<dropbombhori>(d => { d.bomb = EnemyShots.Bomb; d.time2drop = 3f; })
                .Child("shieldPivot", p => p.With<spinRound>(r => r.speedr = 70f)
                    .Child("shieldA", s => Shield(s, 0, -1.9f))
                    .Child("shieldB", s => Shield(s, 0, 1.9f))), stationY: 3.2f),
        };
    }

    private static Template?[] BuildHalo()
    {
        return new Template?[]
        {
            HaloOne(0, 5, o => o
                .With<ellipticalMove>(m => { m.xaxis = 1.8f; m.yaxis = 0.8f; m.timedo = 4f; })
                .With<ParticleEmitter>(EnemyShots.MuzzleFlash)
                .With<shootBlood>(s => s.blood = EnemyShots.AimedShot), stationY: 3.4f),
            HaloOne(1, 4, o => o
                .With<moveHori>()
                .With<shootThorns>(s => s.thorns = EnemyShots.Thorns)),
            HaloOne(2, 4, o => o
                .With<viborear>(v => v.speed = 1.4f)
                .With<shootDown>(s => s.bulletEnem = EnemyShots.Bullet)),
            HaloOne(3, 4, o => o
                .With<moveVertHor>()
                .With<ParticleEmitter>(EnemyShots.MuzzleFlash)
                .With<shootBlood>(s => s.blood = EnemyShots.AimedShot)),
            HaloOne(4, 5, o => o
                .With<ufitodownup>(u => u.speed = 1.8f)
                .With<decideOrient>()
                .With<shootThorns>(s => s.thorns = EnemyShots.Thorns)),
            HaloOne(5, 10, o => o
                .With<lorentz>(m => { m.xaxis = 1.6f; m.timedo = 7f; })
                .With<shootDown>(s => s.bulletEnem = EnemyShots.Bullet)
                .With<dropbombhori>(d => { d.bomb = EnemyShots.BombDriftLeft; d.time2drop = 3f; }), stationY: 1.8f, scale: 1.5f),
            HaloOne(6, 6, o => o
                .With<bee>(m => { m.f1 = 2; m.f2 = 1; m.timedo = 7f; })
                .With<ParticleEmitter>(EnemyShots.MuzzleFlash)
                .With<shootBlood>(s => s.blood = EnemyShots.AimedShot), stationY: 3.2f),
            HaloOne(7, 6, o => o
                .With<butterfly>(m => m.timedo = 40f)
                .With<keepLookingDown>()
                .With<shootThorns>(s => s.thorns = EnemyShots.Thorns), stationY: 1.6f, xShare: 0.3f, sideX: 1.5f),
        };
    }

    /// <summary>What a boss still there calls in after 14 s, 28 s and at its enrage: unarmed drones twice, then frail saucers with slow shots.</summary>
    public static readonly Template?[] Escorts = { Small[11], Small[11], Small[10] };

    /// <summary>Seconds a small enemy holds its station before it flies off.</summary>
    public const float SmallStay = 16f;

    /// <summary>Seconds a boss holds its station before it flies off.</summary>
    public const float BossStay = 54f;

    // ---- builders ---------------------------------------------------------------------------

    /// <summary>The parts every enemy has: tag, picture, body, health, explosion.</summary>
    public static SceneObject Body(SceneObject o, string art, Rgba colour, float health, int points, float radius, bool boss = false)
    {
        // Set after adding rather than in lambdas: lambdas over this method's arguments would be
        // made anew at every spawn, and a pooled enemy's rebuild makes nothing.
        o.Tagged("enem");
        var look = o.Add<Sprite>();
        look.SpriteId = art;
        look.Order = boss ? 11 : 10;
        o.Add<CircleCollider>().Radius = radius;
        o.Add<enemyHealth>().pcurhealth = health;
        o.Add<pbulletshurtme>();
        o.Add<IdissapearEnem>().points = points;
        o.Add<explode>().partexplo = EnemyExplosions.For(colour, boss);
        var hurts = o.Add<enemsHurt>();
        hurts.damage = boss ? 3 : 1;
        hurts.explosion = EnemyShots.ShotBurst;
        o.Add<leaveStation>().Stay = boss ? BossStay : SmallStay;
        return o;
    }

    /// <summary>The way in to the enemy's station (set directly: see <see cref="Body"/>).</summary>
    private static void Entry(SceneObject o, float stationY, float xShare, float sideX)
    {
        var entry = o.Add<EnemyEntry>();
        entry.StationY = stationY;
        entry.XShare = xShare;
        entry.SideX = sideX;
    }

    private static Template SmallOne(int i, float health, int points, Action<SceneObject> build, float stationY = 3.4f, float xShare = 1f, float sideX = 4.6f) =>
        Template.Pool($"enemy{i}", o =>
        {
            Body(o, EnemyArt.SmallId(i), EnemyArt.SmallColours[i], health, points, 0.4f);
            Entry(o, stationY, xShare, sideX);
            build(o);
        });

    private static Template Boss(int i, float health, int points, Action<SceneObject> build, float stationY = 3.4f) =>
        new($"boss{i}", o =>
        {
            var size = 2.2f + (0.12f * i);
            Body(o, EnemyArt.BossId(i), EnemyArt.BossColours[i], health, points, size * 0.4f, boss: true);
            o.With<EnemyEntry>(e => { e.StationY = stationY; e.Speed = 2f; })
                .With<bossMark>(m => m.Title = BossInfo[i].Name.ToUpperInvariant())
                .With<BossEscalation>(e => e.escorts = Escorts);
            build(o);
        });

    private static Template HaloOne(int i, float health, Action<SceneObject> build, float stationY = 3.4f, float xShare = 1f, float scale = 1f, float sideX = 4.6f) =>
        Template.Pool($"halo{i}", o =>
        {
            Body(o, EnemyArt.HaloId(i), EnemyArt.HaloColours[i], health, 4, 0.48f);
            o.Scaled(scale, scale);
            Entry(o, stationY, xShare, sideX);
            build(o);
        });

    /// <summary>Something that only brings <paramref name="release"/> into the field and leaves it at its station.</summary>
    private static Template Carrier(string name, Template release, float stationY) => Template.Pool(name, o => o
        .Tagged("enem")
        .With<Sprite>(s => { s.SpriteId = "spark"; s.Order = 9; })
        .With<EnemyEntry>(e => { e.StationY = stationY; e.Release = release; e.Speed = 4f; }));

    /// <summary>A shield plate: shots from below that meet it are stopped; it takes no damage.</summary>
    private static void Shield(SceneObject s, float x, float y) => s
        .At(x, y)
        .With<Sprite>(p => { p.SpriteId = "shield-plate"; p.Order = 12; })
        .With<BoxCollider>(b => b.Size = new Vector2(0.9f, 0.3f))
        .With<iblockbullets>(b => b.spark = EnemyShots.ShieldSpark);

    /// <summary>
    /// The swarm's six pieces, each flying its own way, and five places round its centre. The
    /// pieces' templates are made once, here, not in the build: a template made by every build
    /// would start a pool of its own at every swarm, and none would ever be used again.
    /// </summary>
    private static Template Formation(Rgba colour)
    {
        Template?[] pieces =
        [
            Piece(0, colour, p => p.With<moveHori>()),
            Piece(1, colour, p => p.With<MoveVertSark>()),
            Piece(2, colour, p => p.With<bee>(m => { m.f1 = 1; m.f2 = 1; m.timedo = 6f; })),
            Piece(3, colour, p => p.With<ellipticalMove>(m => { m.xaxis = 0.8f; m.yaxis = 0.5f; m.timedo = 3f; })),
            Piece(4, colour, p => p.With<basicMoveDown>(m => { m.speed = -0.03f; m.howshort = -6; })),
            Piece(5, colour, p => p.With<ufitodownup>(u => u.speed = 1.2f)),
        ];
        return new("swarmCore", o =>
        {
            var spots = new List<SceneObject>();
            foreach (var (x, y) in new[] { (-1.2f, 0f), (1.2f, 0f), (0f, 0.6f), (-0.6f, -0.6f), (0.6f, -0.6f) })
            {
                var spot = new SceneObject("spot").At(x, y);
                o.AddChild(spot);
                spots.Add(spot);
            }
            o.With<mutantFormation>(f => { f.gos = new List<Template?>(pieces); f.pos = spots; })
                .With<DestroyMePart>(d => d.timeDie = 1f);
        });
    }

    private static Template Piece(int i, Rgba colour, Action<SceneObject> move) => Template.Pool($"swarmPiece{i}", o =>
    {
        Body(o, EnemyArt.SmallId(4), colour, 1.5f, 1, 0.32f);
        o.Scaled(0.7f, 0.7f).With<decideOrient>().With<shootDownNoTurn>(s => s.bulletEnem = SlowBullet);
        move(o);
    });

    /// <summary>A throwing star held by four escorts round it; once they are gone it throws itself at the ship.</summary>
    private static Template EscortedStar(Rgba colour) => Template.Pool("ninjaStar", o =>
    {
        o.EnemyShot("ninja-star", 0.32f, EnemyShots.StarBurst, fired: false, order: 13)
            .With<spinRound>(r => r.speedr = 25f)
            .With<NinjaStar>()
            .With<NinjastarActivated>()
            .With<LeaveWhenAlone>();
        for (var k = 0; k < 4; k++)
        {
            var angle = MathF.Tau * k / 4;
            var escort = new SceneObject("escort").At(DetMath.Cos(angle) * 1.1f, DetMath.Sin(angle) * 1.1f);
            Body(escort, EnemyArt.SmallId(5), colour, 2f, 2, 0.36f);
            o.AddChild(escort);
        }
    });

    /// <summary>A splitter's shard: falls away from where it split, drifting left, straight or right, and leaves the field.</summary>
    private static Template Shard(int drift, Rgba colour) => Template.Pool($"shard{drift}", o =>
    {
        Body(o, EnemyArt.SmallId(16), colour, 1f, 1, 0.26f);
        o.Scaled(0.45f, 0.45f)
            .With<bombmomentumMov>(m => m.dir = drift)
            .With<basicMoveDown>(m => { m.speed = -0.035f; m.howshort = -6; })
            .With<RotateMe>(r => r.speedr = 200f);
    });

    /// <summary>The elevator and the lane it rides: markers above and below it, carried in as one.</summary>
    private static Template Lane(Rgba colour) => Template.Pool("elevatorLane", o =>
    {
        o.With<EnemyEntry>().With<LaneCleanup>()
            .Child("upcross", c => c.At(0, 1.1f))
            .Child("downcross", c => c.At(0, -1.3f))
            .Child("elevator", e =>
            {
                Body(e, EnemyArt.SmallId(13), colour, 2f, 2, 0.4f);
                e.With<moveVert>().With<shootDownNoTurn>(s => s.bulletEnem = SlowBullet);
            });
    });
}
