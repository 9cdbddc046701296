/*
 * Lets shooters fire bare tagged projectiles and reads times, names and rotations from the world.
 * Those projectiles carry nothing but a tag, so they stay where they were fired and pile up, and
 * that lets a rising count or a set of seen objects stand for shots. Timing is seen at the end of
 * a frame, so the ranges have a little slack. Long runs with fixed seeds turn the random delays
 * and draws into figures that can be checked.
 */
using System.Numerics;
using Trigon.Platform;

namespace Trigon.Tests.Enemies;

/// <summary>The timed shooters: when they fire, what, and turned how.</summary>
public sealed class ShooterTests
{
    /// <summary>Times of the shots a lone shooter fires, read off the count of its projectiles.</summary>
    private static List<double> ShotTimes(GameTestWorld game, double seconds)
    {
        // Relies on shots never being removed: the count only grows, and each step up is one shot.
        // Two new shots in one frame add the same time twice.
        var times = new List<double>();
        var seen = 0;
        game.RunWatching(seconds, () =>
        {
            var now = game.World.FindAllWithTag("enbullet").Count;
            for (; seen < now; seen++)
            {
                times.Add(game.Seconds);
            }
        });
        return times;
    }

    [Theory]
    [InlineData("shootDown")]
    [InlineData("shootDownNoTurn")]
    [InlineData("shootBlood")]
    public void RandomShootersFireEveryOnePointFourToFourPointFourSecondsEvenlySpread(string kind)
    {
        using var game = new GameTestWorld(seed: 11);
        var shot = EnemyField.Shot();
        game.Spawn("gunner", o =>
        {
            switch (kind)
            {
                case "shootDown": o.With<shootDown>(s => s.bulletEnem = shot); break;
                case "shootDownNoTurn": o.With<shootDownNoTurn>(s => s.bulletEnem = shot); break;
                default: o.With<shootBlood>(s => s.blood = shot); break;
            }
        });

        var times = ShotTimes(game, 1200);

        var step = 0.02 + 0.02; // counted in steps, seen at the end of a frame
        // The first shot waits out a full random delay too; nothing is fired at the start.
        Assert.InRange(times[0], 1.4, 4.4 + step);
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToArray();
        Assert.All(gaps, g => Assert.InRange(g, 1.4 - step, 4.4 + step));
        // The middle of 1.4 to 4.4 is 2.9. Over 1200 seconds that makes roughly 400 gaps, enough
        // for the average to settle near it.
        Assert.InRange(gaps.Average(), 2.8, 3.0);
        // Evenly spread: each third of the range holds about a third of the gaps.
        var low = gaps.Count(g => g < 2.4) / (double)gaps.Length;
        // The range is 3 seconds wide, so 2.4 and 3.4 cut it into thirds.
        var high = gaps.Count(g => g > 3.4) / (double)gaps.Length;
        Assert.InRange(low, 0.27, 0.4);
        Assert.InRange(high, 0.27, 0.4);
    }

    /// <summary>
    /// The carrier starts at 30 degrees. One kind sends its shots out at a fixed 180, one at a
    /// fixed 0, and the other two at the gunner's own first rotation.
    /// </summary>
    [Theory]
    [InlineData("shootDown", 180f)]
    [InlineData("shootDownNoTurn", 0f)]
    [InlineData("shootBlood", 30f)]
    [InlineData("shootThorns", 30f)]
    public void ShotsLeaveFromTheShooterTurnedByItsKind(string kind, float expected)
    {
        using var game = new GameTestWorld();
        var shot = EnemyField.Shot();
        var parent = game.Spawn("carrier", o => o.Child("gunner", g =>
        {
            g.At(1, -0.5f);
            switch (kind)
            {
                case "shootDown": g.With<shootDown>(s => s.bulletEnem = shot); break;
                case "shootDownNoTurn": g.With<shootDownNoTurn>(s => s.bulletEnem = shot); break;
                case "shootBlood": g.With<shootBlood>(s => s.blood = shot); break;
                default: g.With<shootThorns>(s => s.thorns = new List<Template?> { shot }); break;
            }
        }), new Vector3(2, 3, 0), rotation: 30f);
        var gunner = parent.FindChild("gunner")!;

        // Five seconds is longer than the longest delay of 4.4, so at least one shot exists
        // afterwards.
        game.RunWatching(5, () =>
        {
            // The carrier stops turning once a shot is out. If the shot came at 2 s the carrier
            // would stand near 32 degrees, and a rotation read at that moment would miss the
            // expected 30.
            if (game.World.FindAllWithTag("enbullet").Count == 0)
            {
                // Turned later: the rotation given to shots was fixed on the first frame.
                parent.LocalRotation = 30f + (float)game.Seconds;
            }
        });
        var first = game.World.FindWithTag("enbullet")!;

        Assert.Equal(expected, first.Rotation, 3);
        // The gunner is a child off the carrier's centre, so a shot spawned at the carrier or at
        // the local offset would be too far away.
        Assert.True(Vector3.Distance(gunner.Position, first.Position) < 0.2f, "fired from the gunner's own place");
    }

    [Fact]
    public void ThornsComeEveryOnePointOneSecondsEachDrawnFromTheList()
    {
        using var game = new GameTestWorld(seed: 4);
        var names = new[] { "thornA", "thornB", "thornC" };
        var list = names.Select(n => (Template?)EnemyField.Shot(n)).ToList();
        game.Spawn("bush", o => o.With<shootThorns>(s => s.thorns = list));

        var fired = new List<(double At, string Name)>();
        var seen = new HashSet<SceneObject>();
        game.RunWatching(66.5, () =>
        {
            foreach (var t in game.World.FindAllWithTag("enbullet"))
            {
                // Add returns false for a shot already known, so each is recorded once, in the
                // frame it first appears.
                if (seen.Add(t))
                {
                    fired.Add((game.Seconds, t.Name));
                }
            }
        });

        Assert.InRange(fired.Count, 59, 60); // 66.5 s over 1.1 s (or one step more)
        var gaps = fired.Zip(fired.Skip(1), (a, b) => b.At - a.At);
        Assert.All(gaps, g => Assert.InRange(g, 1.1, 1.14));
        // About 60 draws from three names give some 20 each.
        Assert.All(names, n => Assert.InRange(fired.Count(f => f.Name == n), 10, 30));
        // The same thorn must come twice running at least once, which rules out going through the
        // list in turn.
        Assert.Contains(fired.Zip(fired.Skip(1)), p => p.First.Name == p.Second.Name);
    }

    [Fact]
    public void ShootersWithoutSomethingToFireStayQuietAfterOneWarning()
    {
        using var game = new GameTestWorld();
        game.Spawn("a", o => o.With<shootThorns>());
        game.Spawn("b", o => o.With<shootDown>());
        game.Spawn("c", o => o.With<shootBlood>());
        game.Spawn("d", o => o.With<shootThorns>(s => s.thorns = new List<Template?> { null }));

        // Several times the longest delay, so a warning given at each missed shot would push the
        // count up.
        game.RunUntil(20);

        // Just the four shooters are in the world, so nothing was fired.
        Assert.Equal(4, game.World.ObjectCount);
        Assert.Equal(3, game.Warnings());
    }

    [Fact]
    public void TheBloodShooterFlashesItsOwnEffectAtEveryShot()
    {
        // The particles live 0.05 seconds, about three frames, while shots are at least 1.4
        // seconds apart. Each flash has died out before the next, so the particle count rises once
        // per shot.
        using var game = new GameTestWorld();
        game.Spawn("gunner", o => o
            .With<ParticleEmitter>(p => { p.Count = 5; p.LifeMin = 0.05f; p.LifeMax = 0.05f; })
            .With<shootBlood>(s => s.blood = EnemyField.Shot()));

        var flashes = 0;
        var shots = 0;
        var lastCount = 0;
        game.RunWatching(30, () =>
        {
            var now = game.World.Drawing.Particles.Count;
            // Only a rise counts as a flash; the fall when the particles die is ignored.
            if (now > lastCount)
            {
                flashes++;
            }
            lastCount = now;
            shots = game.World.FindAllWithTag("enbullet").Count;
        });

        Assert.Equal(shots, flashes);
        // Even at the longest delay, 30 / 4.4 gives six shots. This also stops the comparison
        // above from passing at zero.
        Assert.True(shots >= 6);
    }
}
