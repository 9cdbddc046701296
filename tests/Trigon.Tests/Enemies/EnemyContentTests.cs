/*
 * Runs shipped enemy content in two kinds of world. Projectiles, bursts and the star are spawned
 * one by one into a bare GameTestWorld, while the gameplay and roster scenes are loaded through
 * GameIn with the full game content. The scene tests then look objects up by name or tag, so
 * renaming a template or marker breaks them. Seeds are fixed for the loaded scenes, which keeps
 * their random choices the same from run to run.
 */
using System.Numerics;
using Trigon.Content;
using Trigon.Platform;
using Trigon.Tests.Fixture;

namespace Trigon.Tests.Enemies;

/// <summary>The enemy projectiles, the markers of the gameplay scene and the roster scene, as the game ships them.</summary>
public sealed class EnemyContentTests
{
    /// <summary>
    /// Computed on each access, so Shots is filled by then although it is declared below. Only
    /// names go to the theory; the test looks the template up again.
    /// </summary>
    public static TheoryData<string> Projectiles => new(Shots.Keys);

    /// <summary>
    /// Keyed by template name, so two projectiles with the same name would throw here and fail the
    /// tests that use the table.
    /// </summary>
    private static readonly Dictionary<string, Template> Shots = new[]
        {
            EnemyShots.Bullet, EnemyShots.AimedShot, EnemyShots.Bomb, EnemyShots.BombDriftLeft, EnemyShots.BombDriftRight,
        }
        .Concat(EnemyShots.Thorns.Select(t => t!))
        .ToDictionary(t => t.Name);

    [Theory]
    [MemberData(nameof(Projectiles))]
    public void EveryProjectileHurtsTheShipAndLeavesTheFieldOnItsOwn(string name)
    {
        using var game = new GameTestWorld();
        // Gives aimed shots something to aim at, six units to the side of where the projectile
        // starts.
        game.Ship(4, -3);
        var shot = game.World.Spawn(Shots[name], new Vector3(-2, 4.5f, 0), 180f);

        Assert.Equal("enbullet", shot.Tag);
        Assert.True(shot.GetComponent<damagePlayer>()!.damage > 0);
        Assert.NotNull(shot.GetComponent<explode>()!.partexplo);
        Assert.NotNull(shot.GetComponent<Collider>());

        // Nothing in the test destroys the shot, so it has to be gone by its own doing within ten
        // seconds of game time.
        game.RunUntil(10);
        Assert.True(shot.IsRemoved, $"{name} still at {shot.Position}");
    }

    [Fact]
    public void ExplosionsGoAwayByThemselves()
    {
        using var game = new GameTestWorld();
        var bursts = new[] { EnemyShots.ShotBurst, EnemyShots.BloodBurst, EnemyShots.BombBlast, EnemyShots.StarBurst }
            .Select(t => game.World.Spawn(t, Vector3.Zero))
            .ToArray();

        // Looks while the particles should still be alive. Without this check, bursts that never
        // emitted anything would pass as well.
        game.RunUntil(0.5);
        Assert.True(game.World.Drawing.Particles.Count > 0);
        game.RunUntil(2);

        Assert.All(bursts, b => Assert.True(b.IsRemoved));
    }

    [Fact]
    public void TheStarsEscortAreItsChildrenAndHoldIt()
    {
        using var game = new GameTestWorld();
        game.Ship(0, -3);
        var escort = new Template("escort", o => o.Tagged("enem"));
        var star = game.World.Spawn(EnemyShots.Star("star", escort, 3, 0.7f), new Vector3(0, 3, 0));

        game.RunUntil(8);

        // After eight seconds the three escorts must still be children at radius 0.7, and the star
        // must not have moved at all, because it is held while they live.
        Assert.Equal(3, star.ChildCount);
        Assert.All(star.Children, c => Assert.Equal(0.7f, Vector3.Distance(c.Position, star.Position), 3));
        Assert.Equal(new Vector3(0, 3, 0), star.Position);
    }

    /// <summary>The game's own world, loaded into a scene, with a quiet log and a throwaway data directory.</summary>
    private static TestGame GameIn(string scene, TempDirectory data, GameLog log, ulong seed)
    {
        // The caller owns the directory and the log. Declaring them before the game matters: using
        // variables are disposed in reverse order, so the game closes before the log and directory
        // it was given.
        var game = TestGame.Builder().GameContent().Seed(seed).DataDirectory(data.Path).Log(log).Build();
        game.Load(scene);
        return game;
    }

    [Fact]
    public void TheGameplaySceneHasEveryMarkerInsideTheFieldAboveTheShip()
    {
        using var data = new TempDirectory();
        using var log = new GameLog(null, toConsole: false);
        using var game = GameIn(GameplayScene.Name, data, log, seed: 3);
        var world = game.World;
        {

            foreach (var name in new[] { "enemLimR", "enemLimL", "upcross", "downcross", "upCxx", "downCxx", "leftbar", "rightbar", "upL", "downL", "vib0", "vib4" })
            {
                var marker = world.Find(name);
                // Checked before the position is read, so a missing marker fails with its name and
                // not with a null reference.
                Assert.True(marker is not null, $"no marker \"{name}\"");
                Assert.InRange(marker.Position.X, -6f, 6f);
                Assert.InRange(marker.Position.Y, -2.5f, 5f);
            }
            // Left and right must differ strictly; two markers at the same x would fail.
            Assert.True(world.Find("enemLimL")!.Position.X < world.Find("enemLimR")!.Position.X);
            Assert.True(world.Find("leftbar")!.Position.X < world.Find("rightbar")!.Position.X);
            foreach (var (up, down) in new[] { ("upcross", "downcross"), ("upCxx", "downCxx"), ("upL", "downL"), ("vib0", "vib4") })
            {
                Assert.True(world.Find(up)!.Position.Y > world.Find(down)!.Position.Y, $"{up} should be above {down}");
            }
            var waypoints = world.FindAllWithTag("viborear");
            // The waypoint glide never picks the first waypoint, so three is the least that leaves
            // it two to move between.
            Assert.True(waypoints.Count >= 3);
            foreach (var w in waypoints)
            {
                Assert.InRange(w.Position.X, -6f, 6f);
                Assert.InRange(w.Position.Y, -2.5f, 5f);
            }
        }
    }

    [Fact]
    public void TheRosterSceneRunsEveryPatternAndWeaponCleanly()
    {
        using var data = new TempDirectory();
        using var log = new GameLog(null, toConsole: false);
        using var game = GameIn(RosterDemo.Name, data, log, seed: 5);
        var world = game.World;
        {
            // Demos are found by their template's name. The "!" only quiets the compiler; the next
            // line is what catches a demo missing from the scene.
            var demos = RosterDemo.Demos.Select(d => world.Find(d.Template.Name)!).ToArray();
            Assert.All(demos, Assert.NotNull);
            var starts = demos.Select(d => d.Position).ToArray();
            var fired = new HashSet<string>();
            var starThrown = false;
            var star = world.Find("ninjaStar")!.GetComponent<NinjaStar>()!;
            // 2400 frames, which is 40 seconds at 60 frames a second.
            for (var frame = 0; frame < 60 * 40; frame++)
            {
                world.Tick();
                // Names are gathered after each frame because shots leave the field and would be
                // missing from a single look at the end.
                foreach (var shot in world.FindAllWithTag("enbullet"))
                {
                    fired.Add(shot.Name);
                }
                // Throwing is true only during the outward flight, so it is latched here.
                starThrown |= star.Throwing;
            }

            Assert.Equal(0, log.WarningCount);
            Assert.Equal(0, log.ErrorCount);
            // Every demo has moved away from its start, except three: the formation's holder (it
            // builds pieces and stays), the lane (its climber moves), and the star (home between throws).
            for (var i = 0; i < demos.Length; i++)
            {
                if (demos[i].Name is not ("formation" or "lane" or "ninjaStar"))
                {
                    Assert.True(Vector3.Distance(demos[i].Position, starts[i]) > 0.05f, $"{demos[i].Name} did not move");
                }
            }
            Assert.True(Vector3.Distance(world.Find("climber")!.Position, new Vector3(-5.3f, 2f, 0)) > 0.05f, "the lane's climber did not move");
            // The first set must be contained in the second; other projectile names may turn up
            // too. The star's own name is in it, so the star has to be found under the projectile
            // tag.
            Assert.Superset(new HashSet<string> { "enemyBullet", "bloodShot", "enemyBomb", "enemyBombL", "thorn", "thornL", "thornR", "ninjaStar" }, fired);
            Assert.True(starThrown, "the star should be released and thrown");
        }
    }
}
