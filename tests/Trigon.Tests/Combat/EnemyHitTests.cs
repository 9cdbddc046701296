using System.Numerics;
using Trigon.Platform;

namespace Trigon.Tests.Combat;

/// <summary>Player bullets against enemies and shields; the kill bonus, the explosion and the removal.</summary>
public sealed class EnemyHitTests : IDisposable
{
    private readonly GameTestWorld game;
    private readonly Template impact = new("impact", _ => { });
    private readonly Template boom = new("boom", _ => { });

    public EnemyHitTests()
    {
        GameRecords.ResetForTests();
        game = new GameTestWorld();
    }

    public void Dispose()
    {
        game.Dispose();
        GameRecords.ResetForTests();
    }

    private SceneObject Enemy(float health, string tag = "enem", int points = 1, float radius = 0.5f) => game.Spawn("enemy", o => o
        .Tagged(tag)
        .With<CircleCollider>(c => c.Radius = radius)
        .With<enemyHealth>(h => h.pcurhealth = health)
        .With<pbulletshurtme>()
        .With<IdissapearEnem>(k => k.points = points)
        .With<explode>(e => e.partexplo = boom));

    private SceneObject Bullet(float damage, float x = 0) => game.Spawn("bullet", o => o
        .Tagged("pbullet")
        .With<BoxCollider>(b => b.Size = new Vector2(0.1f, 0.3f))
        .With<damagePlayer>(d => d.damage = damage)
        .With<explode>(e => e.partexplo = impact), new Vector3(x, 0, 0));

    private int Count(string name) => game.World.Objects.Count(o => o.Name == name);

    private void Hit(SceneObject enemy, float damage, int times)
    {
        for (var i = 0; i < times; i++)
        {
            Bullet(damage);
            game.Tick(3);
        }
    }

    [Theory]
    [InlineData(1f, 4, 1f)]
    [InlineData(1f, 5, 0f)]          // exactly 0 is dead
    [InlineData(0.45f, 11, 0.05f)]   // a V-ship's shots
    [InlineData(0.45f, 12, -0.4f)]
    public void EachBulletTakesItsDamageOffTheEnemy(float damage, int hits, float left)
    {
        var enemy = Enemy(5f);
        var health = enemy.GetComponent<enemyHealth>()!;
        // Kept alive for the count: the kill itself is below.
        enemy.Tag = "target";
        Hit(enemy, damage, hits);

        Assert.Equal(left, health.pcurhealth, 4);
        Assert.True(health.hit);
        Assert.Equal(hits, Count("impact"));
        Assert.Equal(0, game.World.FindAllWithTag("pbullet").Count); // every bullet gone
    }

    [Fact]
    public void TwoBulletsEnteringInTheSameStepBothCount()
    {
        var enemy = Enemy(5f);
        Bullet(1f, -0.1f);
        Bullet(1f, 0.1f);
        game.Tick(3);

        Assert.Equal(3f, enemy.GetComponent<enemyHealth>()!.pcurhealth);
    }

    /// <summary>
    /// The ship's own shot (0.4 tall) from y = -4 against one of the smallest enemies (radius 0.08)
    /// at y = 0: however far the shot moves in a step, power-ups having no limit, it hits once.
    /// </summary>
    [Theory]
    // Unswept, a shot stands on the enemy only at a y within 0.28 of it: from y = -4 every one of
    // these speeds but the first steps over that stretch.
    [InlineData(0.05f, 0f, true)]
    [InlineData(0.9f, 0f, true)]   // at -0.4, then 0.5
    [InlineData(1.5f, 0f, true)]   // at -1, then 0.5
    [InlineData(2.5f, 0f, true)]
    [InlineData(6f, 0f, true)]     // from below the ship's line to past the enemy in the first step
    [InlineData(25f, 0f, true)]
    [InlineData(2.5f, 0.3f, false)] // passing beside it
    public void AShotHitsTheSmallEnemyItFliesThroughHoweverFastItIs(float speed, float x, bool hit)
    {
        var enemy = Enemy(10f, tag: "target", radius: 0.08f);
        var shot = game.World.Spawn(Content.PlayerShots.Bullet("shot", Rgba.White), new Vector3(x, -4, 0));
        shot.GetComponent<basicMoveUp>()!.speed = speed;
        shot.GetComponent<damagePlayer>()!.damage = 1.5f;
        shot.GetComponent<explode>()!.partexplo = impact;

        game.RunUntil(2.5);

        Assert.Equal(hit ? 8.5f : 10f, enemy.GetComponent<enemyHealth>()!.pcurhealth);
        Assert.Equal(hit ? 1 : 0, Count("impact"));
        Assert.True(shot.IsRemoved); // burst on the enemy, or gone off the top
    }

    [Fact]
    public void AKilledEnemyScoresExplodesAndIsRemoved()
    {
        var enemy = Enemy(1f, points: 3);
        game.RunUntil(0.5);
        Bullet(2f);
        while (!enemy.IsRemoved && game.Seconds < 2)
        {
            game.Tick();
        }

        Assert.True(enemy.IsRemoved);
        Assert.InRange(game.Seconds, 0.5, 0.6);
        // About 3 / 0.53 s * 100 in each frame the dead enemy is still there, at least one.
        var frames = Count("boom");
        Assert.InRange(frames, 1, 2);
        Assert.InRange(playerStruct.gscore, frames * 520, frames * 600);
    }

    [Theory]
    [InlineData(1, 0.5f, 200)]
    [InlineData(1, 2f, 50)]
    [InlineData(1, 101f, 0)]
    // Single precision, truncated: 1 / (1/60 s) * 100 comes out a hair under 6000.
    [InlineData(2, 1f / 60f, 11999)]          // killed in its very first frame
    [InlineData(1, 0f, 5999)]                 // a frame without time counts as one frame
    [InlineData(1000000, 0f, int.MaxValue)]   // held at the top, not wrapped round
    public void KillBonusFallsWithTheTimeAliveAndStaysFinite(int points, float seconds, int bonus)
    {
        Assert.Equal(bonus, IdissapearEnem.KillBonus(points, seconds));
    }

    [Fact]
    public void AKillWhileTheGameIsFrozenScoresAsOneFrameAndTheScoreNeverWrapsRound()
    {
        game.World.Time.TimeScale = 0;
        game.Tick();
        playerStruct.gscore = int.MaxValue - 1000;
        Enemy(-1f, points: 1);  // dead on its first frame, which takes no time

        game.Tick(5);

        Assert.Equal(int.MaxValue, playerStruct.gscore);
    }

    [Fact]
    public void OnlyEnemiesAreRemovedByTheirHealth()
    {
        var enemy = Enemy(-1f);
        var box = Enemy(-1f, tag: "item");
        game.Tick(3);

        Assert.True(enemy.IsRemoved);
        Assert.False(box.IsRemoved);
    }

    [Fact]
    public void AShieldBurstsBulletsAndTakesNoDamage()
    {
        var shield = game.Spawn("shield", o => o
            .With<CircleCollider>(c => c.Radius = 0.5f)
            .With<enemyHealth>(h => h.pcurhealth = 5)
            .With<iblockbullets>());
        var bullet = Bullet(1f);
        game.Tick(2);
        Assert.Equal(1, Count("impact"));
        Assert.True(bullet.RemovalPending);
        game.Tick(2);

        Assert.True(bullet.IsRemoved);
        Assert.Equal(5f, shield.GetComponent<enemyHealth>()!.pcurhealth);
    }

    [Fact]
    public void APentagonSplitsIntoItsThreePiecesWhereItDies()
    {
        var leaf = new Template("leaf", _ => { });
        game.Spawn("pentagon", o => o.Tagged("enem")
            .With<enemyHealth>(h => h.pcurhealth = 0)
            .With<pentagonExplode>(p => { p.leaves1 = leaf; p.leaves2 = leaf; p.leaves3 = leaf; }), new Vector3(2, 1, 0));
        game.Tick();

        var leaves = game.World.Objects.Where(o => o.Name == "leaf").ToList();
        Assert.True(leaves.Count % 3 == 0 && leaves.Count >= 3);
        Assert.All(leaves, l => Assert.Equal(new Vector3(2, 1, 0), l.Position));
    }
}
