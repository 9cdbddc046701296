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
        GameSession.ResetProcessState();
        game = new GameTestWorld();
    }

    public void Dispose()
    {
        game.Dispose();
        GameSession.ResetProcessState();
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
    public void AKilledEnemyScoresOnceExplodesOnceAndIsRemoved()
    {
        var enemy = Enemy(1f, points: 3);
        game.RunUntil(2.5);
        Bullet(2f);
        game.RunUntil(() => enemy.IsRemoved, 90, "the shot enemy to be removed");

        Assert.InRange(game.Seconds, 2.5, 2.6);
        Assert.Equal(1, Count("boom"));
        // 3 / about 2.53 s * 100, added in one frame only.
        Assert.InRange(playerStruct.gscore, 116, 119);
        Assert.Equal(playerStruct.gscore, enemy.GetComponent<IdissapearEnem>()!.scored);
    }

    [Theory]
    // Slower kills score less, as ever.
    [InlineData(1, 0.5f, 0f, 200)]
    [InlineData(1, 2f, 0f, 50)]
    [InlineData(1, 101f, 0f, 0)]
    // Single precision, truncated: 1 / (1/60 s) * 100 comes out a hair under 6000.
    [InlineData(2, 1f / 60f, 0f, 11999)]
    [InlineData(1, 0f, 0f, 5999)]                 // a frame without time counts as one frame
    [InlineData(1000000, 0f, 0f, int.MaxValue)]   // held at the top, not wrapped round
    // With a floor: a kill quicker than the floor scores the floor's bonus, a slower one its own.
    [InlineData(2, 1f / 60f, 3f, 66)]
    [InlineData(2, 2.9f, 3f, 66)]
    [InlineData(2, 4f, 3f, 50)]
    public void KillBonusFallsWithTheTimeAliveDownFromItsFloor(int points, float seconds, float floor, int bonus)
    {
        Assert.Equal(bonus, IdissapearEnem.KillBonus(points, seconds, floor));
    }

    [Theory]
    // Starting health, the floor it gives (1 s plus 1 s a point), and the most a 3-point kill can then score.
    [InlineData(1f, 2f, 150)]
    [InlineData(4f, 5f, 60)]
    [InlineData(60f, 61f, 4)]
    [InlineData(-3f, 1f, 300)]   // dead on arrival still counts a second
    public void TheFloorGrowsWithTheHealthAnEnemyStartsWith(float health, float floor, int best)
    {
        Assert.Equal(floor, IdissapearEnem.MinSeconds(health));
        Assert.Equal(best, IdissapearEnem.KillBonus(3, 0f, IdissapearEnem.MinSeconds(health)));
    }

    [Fact]
    public void NoEnemyOfTheCatalogueKilledInItsFirstFrameScoresMoreThanAFewOrdinaryKills()
    {
        // An ordinary kill: a 3-point enemy shot down 8 s after it appeared scores 37.
        var ordinary = IdissapearEnem.KillBonus(3, 8f);
        var templates = Trigon.Content.Enemies.Small.Concat(Trigon.Content.Enemies.Bosses).Concat(Trigon.Content.Enemies.Halo)
            .Where(t => t is not null).Select(t => t!).ToList();
        var kills = new List<IdissapearEnem>();
        foreach (var t in templates)
        {
            var o = game.World.Spawn(t, new Vector3(0, 2, 0));
            kills.Clear();
            Collect(o, kills);
            foreach (var k in kills)
            {
                k.PH!.pcurhealth = -100; // a bomb on the spawn point
            }
            game.Tick(2);
            Assert.All(kills, k => Assert.InRange(k.scored, 1, 4 * ordinary));
        }
    }

    private static void Collect(SceneObject o, List<IdissapearEnem> into)
    {
        if (o.GetComponent<IdissapearEnem>() is { } k)
        {
            into.Add(k);
        }
        for (var i = 0; i < o.ChildCount; i++)
        {
            Collect(o.GetChild(i), into);
        }
    }

    [Fact]
    public void AKillWhileTheGameIsFrozenScoresAFiniteBonusAndTheScoreNeverWrapsRound()
    {
        game.World.Time.TimeScale = 0;
        game.Tick();
        playerStruct.gscore = int.MaxValue - 10;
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
    public void AShieldBurstsBulletsStrikesASparkAtEachAndTakesNoDamage()
    {
        var spark = new Template("spark", _ => { });
        var shield = game.Spawn("shield", o => o
            .With<CircleCollider>(c => c.Radius = 0.5f)
            .With<enemyHealth>(h => h.pcurhealth = 5)
            .With<iblockbullets>(b => b.spark = spark));
        var bullet = Bullet(1f, x: 0.3f);
        game.Tick(2);
        Assert.Equal(1, Count("impact"));
        Assert.True(bullet.RemovalPending);
        var sparks = game.World.Objects.Where(o => o.Name == "spark").ToList();
        Assert.Single(sparks);
        Assert.Equal(0.3f, sparks[0].Position.X, 3); // where the shot met the shield
        Bullet(1f, x: -0.3f);
        game.Tick(2);

        Assert.True(bullet.IsRemoved);
        Assert.Equal(2, Count("spark"));
        Assert.Equal(5f, shield.GetComponent<enemyHealth>()!.pcurhealth);
    }

    [Fact]
    public void EveryShieldOfTheCatalogueStrikesASpark()
    {
        var shields = 0;
        foreach (var t in Trigon.Content.Enemies.Small.Concat(Trigon.Content.Enemies.Bosses).Where(t => t is not null))
        {
            var blockers = new List<iblockbullets>();
            Blockers(t!.Build(), blockers);
            Assert.All(blockers, b => Assert.NotNull(b.spark));
            shields += blockers.Count;
        }
        Assert.True(shields >= 3);
    }

    private static void Blockers(SceneObject o, List<iblockbullets> into)
    {
        if (o.GetComponent<iblockbullets>() is { } b)
        {
            into.Add(b);
        }
        for (var i = 0; i < o.ChildCount; i++)
        {
            Blockers(o.GetChild(i), into);
        }
    }

    [Fact]
    public void APentagonSplitsIntoItsThreePiecesWhereItDies()
    {
        var leaf = new Template("leaf", _ => { });
        game.Spawn("pentagon", o => o.Tagged("enem")
            .With<enemyHealth>(h => h.pcurhealth = 0)
            .With<pentagonExplode>(p => { p.leaves1 = leaf; p.leaves2 = leaf; p.leaves3 = leaf; }), new Vector3(2, 1, 0));
        game.Tick(3); // still there for a frame after it died: it splits once all the same

        var leaves = game.World.Objects.Where(o => o.Name == "leaf").ToList();
        Assert.Equal(3, leaves.Count);
        Assert.All(leaves, l => Assert.Equal(new Vector3(2, 1, 0), l.Position));
    }
}
