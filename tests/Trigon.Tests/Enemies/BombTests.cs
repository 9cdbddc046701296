/*
 * Checks when droppers release bombs and which way those bombs drift. dropBomb takes its direction
 * from a moveHori two levels above it and hands it to the bomb at release, while dropbombhori
 * leaves the direction set in the template. Carrier builds the three-level hierarchy, and Bombs
 * finds what was dropped by its tag. For both carrier and bomb, dir 2 is right and 1 is left, so 3
 * - dir reverses it.
 */
using System.Numerics;
using Trigon.Platform;

namespace Trigon.Tests.Enemies;

/// <summary>Bomb droppers and the sideways drift of their bombs.</summary>
public sealed class BombTests
{
    /// <summary>
    /// Needs the tag for Bombs to find it and bombmomentumMov to hold the direction handed over.
    /// </summary>
    private static readonly Template Bomb = new("bomb", o => o.Tagged("enbullet").With<bombmomentumMov>());

    /// <summary>A carrier patrolling far between its markers, an arm below it and the dropper below that.</summary>
    private static (moveHori Carrier, SceneObject Bay) Carrier(GameTestWorld game, Template bomb)
    {
        // Far enough out that the carrier, at about 2.5 units a second, does not turn by itself
        // during the 27 s of the drift test.
        game.Marker("enemLimL", -500, 0);
        game.Marker("enemLimR", 500, 0);
        // The bay ends up at height 4 - 0.3 - 0.2 = 3.5.
        var carrier = game.Spawn("carrier", o => o
            .With<moveHori>()
            .Child("arm", arm => arm.At(0, -0.3f).Child("bay", bay => bay.At(0, -0.2f).With<dropBomb>(d => d.bomb = bomb))),
            new Vector3(0, 4, 0));
        return (carrier.GetComponent<moveHori>()!, carrier.FindChild("arm")!.FindChild("bay")!);
    }

    /// <summary>
    /// Returns a new list per call, so an earlier result keeps its count while more bombs fall. The
    /// drift test relies on the oldest bomb coming first and the newest last.
    /// </summary>
    private static List<SceneObject> Bombs(GameTestWorld game)
    {
        var list = new List<SceneObject>();
        foreach (var b in game.World.FindAllWithTag("enbullet"))
        {
            list.Add(b);
        }
        return list;
    }

    [Theory]
    [InlineData(2, 1f)]
    [InlineData(1, -1f)]
    public void BombsDriftTheWayTheCarrierMovesWhenTheyFall(int dir, float sign)
    {
        using var game = new GameTestWorld(seed: 9);
        var (carrier, bay) = Carrier(game, Bomb);
        carrier.dir = dir;

        var droppedAt = Vector3.Zero;
        game.RunWatching(7, () =>
        {
            // Zero can stand for "not recorded" because the bay hangs at height 3.5.
            if (droppedAt == Vector3.Zero && Bombs(game).Count > 0)
            {
                droppedAt = bay.Position;
            }
        });
        var bombs = Bombs(game);
        Assert.NotEmpty(bombs);
        var first = bombs[0];
        Assert.Equal(droppedAt.Y, first.Position.Y, 4); // dropped from the bay
        var before = first.Position.X;
        carrier.dir = 3 - dir; // turning now does not turn the bombs already falling
        game.Tick(10);

        // Multiplying by the sign lets one range serve both directions: 0.02 a frame plus a random
        // 0 to 0.01.
        var perFrame = (first.Position.X - before) / 10f * sign;
        Assert.InRange(perFrame, 0.02f - 1e-5f, 0.03f + 1e-5f);
        Assert.Equal(dir, first.GetComponent<bombmomentumMov>()!.dir);

        // The next bomb takes the new direction.
        var count = bombs.Count;
        game.RunWatching(20, () => { });
        var later = Bombs(game);
        // Without a new bomb, the last one in the list would still be one that fell before the
        // turn.
        Assert.True(later.Count > count);
        Assert.Equal(3 - dir, later[^1].GetComponent<bombmomentumMov>()!.dir);
    }

    [Fact]
    public void BombsFallEveryTwoToSixSeconds()
    {
        using var game = new GameTestWorld(seed: 21);
        Carrier(game, Bomb);

        var times = new List<double>();
        game.RunWatching(600, () =>
        {
            // Adds one time per bomb, even if two appear in one frame. It counts bombs present in
            // the world, so it depends on none being removed during the run.
            while (times.Count < game.World.FindAllWithTag("enbullet").Count)
            {
                times.Add(game.Seconds);
            }
        });

        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToArray();
        Assert.InRange(times[0], 2 - 0.02, 6 + 0.02);
        Assert.All(gaps, g => Assert.InRange(g, 2 - 0.02, 6 + 0.02));
        // Evenly spread gaps of 2 to 6 s average 4. The run yields about 150 of them, and the
        // fixed seed keeps the average repeatable.
        Assert.InRange(gaps.Average(), 3.8, 4.2);
    }

    [Fact]
    public void ADropperWithoutACarrierTwoLevelsUpDropsNothing()
    {
        using var game = new GameTestWorld();
        // With its markers present the patrol has nothing to warn about, so the one warning comes
        // from the dropper.
        game.Marker("enemLimL", -5, 0);
        game.Marker("enemLimR", 5, 0);
        // The patrol one level up only: not the carrier the dropper looks for.
        game.Spawn("arm", o => o.With<moveHori>().Child("bay", b => b.With<dropBomb>(d => d.bomb = Bomb)));

        game.RunUntil(20);

        Assert.Empty(Bombs(game));
        Assert.Equal(1, game.Warnings());
    }

    [Fact]
    public void ABombWithoutDriftIsNotDroppedAndTheDropperStops()
    {
        using var game = new GameTestWorld();
        Carrier(game, EnemyField.Shot("inert"));

        game.RunUntil(20);

        Assert.Empty(Bombs(game));
        // A dropper that kept trying would come round at least three times in 20 s and warn again.
        Assert.Equal(1, game.Warnings());
    }

    [Theory]
    [InlineData(1, -1f)]
    [InlineData(2, 1f)]
    [InlineData(0, 0f)]
    public void ASideDropperKeepsTheTemplatesDriftAndAddsARandomSpeed(int templateDir, float sign)
    {
        using var game = new GameTestWorld(seed: 2);
        var bomb = new Template("bomb", o => o.Tagged("enbullet").With<bombmomentumMov>(m => m.dir = templateDir));
        game.Spawn("dropper", o => o.With<dropbombhori>(d => d.bomb = bomb));

        game.RunWatching(7, () => { });
        var first = Bombs(game)[0];
        var before = first.Position.X;
        game.Tick(10);

        var drift = first.GetComponent<bombmomentumMov>()!;
        Assert.Equal(templateDir, drift.dir);
        Assert.InRange(drift.randspeed, 0f, 0.01f);
        // With dir 2 and a random speed of 0.005, ten frames give 0.025 * 10 = 0.25 to the right.
        Assert.Equal(sign * (0.02f + drift.randspeed) * 10f, first.Position.X - before, 4);
    }

    [Fact]
    public void DriftFollowsTheBombsOwnRightAxisInFixedStepsPerFrame()
    {
        using var game = new GameTestWorld();
        var bomb = game.Spawn("bomb", o => o.With<bombmomentumMov>(m => { m.dir = 2; m.randspeed = 0.01f; }), rotation: 90f);

        game.World.Time.TimeScale = 0.5f;
        game.Tick(20);

        // Turned by 90 degrees, the bomb's right axis points up, so the drift shows in y only: 20
        // frames * 0.03 = 0.6. Scaling by time would halve that to 0.3.
        Assert.Equal(0f, bomb.Position.X, 4);
        Assert.Equal(0.6f, bomb.Position.Y, 4);
    }
}
