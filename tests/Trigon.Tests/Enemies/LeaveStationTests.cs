/*
 * Checks that enemies carrying leaveStation give up their station in time, first on single spawned
 * enemies and then over a whole level. The single-enemy tests spawn into the fixture's
 * GameTestWorld and step it to game times chosen around the Stay they set. The level test builds a
 * second game that writes to the fixture's log, and times how long the director keeps each stage.
 * Score, lives and level are static, so the constructor and Dispose both reset them around a test.
 */
using System.Numerics;
using Trigon.Content;
using Content = Trigon.Content;
using Trigon.Platform;
using Trigon.Tests.Fixture;

namespace Trigon.Tests.Enemies;

/// <summary>Enemies that hold their station too long fly off, so no wave can hold a level up for ever.</summary>
public sealed class LeaveStationTests : IDisposable
{
    private readonly GameTestWorld game;

    public LeaveStationTests()
    {
        GameSession.ResetProcessState();
        game = new GameTestWorld();
    }

    public void Dispose()
    {
        game.Dispose();
        GameSession.ResetProcessState();
    }

    [Theory]
    [InlineData(0f, 3f, 0f, 1f)]      // in the middle: out at the top
    [InlineData(4.6f, 3.4f, 1f, 0f)]  // near an edge: out by that side
    [InlineData(-4.6f, 2.2f, -1f, 0f)]
    public void AnEnemyHeldPastItsStayStopsItsPatternKeepsItsGunsAndLeavesByTheNearestEdge(float x, float y, float dx, float dy)
    {
        var enemy = game.Spawn("holder", o => o
            .Tagged("enem")
            .With<enemyHealth>(h => h.pcurhealth = 5)
            .With<IdissapearEnem>(k => k.points = 3)
            .With<spinRound>(r => r.speedr = 90f)
            .With<shootDown>(s => s.bulletEnem = EnemyField.Shot())
            .With<leaveStation>(l => l.Stay = 2f), new Vector3(x, y, 0));
        var leave = enemy.GetComponent<leaveStation>()!;

        // Stay is 2 s, so 1.9 s and 2.2 s bracket the moment of leaving, and the exact position
        // check shows that nothing drifts before it.
        game.RunUntil(1.9);
        Assert.False(leave.Leaving);
        Assert.Equal(new Vector3(x, y, 0), enemy.Position);

        game.RunUntil(2.2);
        Assert.True(leave.Leaving);
        Assert.False(enemy.GetComponent<spinRound>()!.Enabled);
        Assert.True(enemy.GetComponent<shootDown>()!.Enabled);
        var moved = enemy.Position - new Vector3(x, y, 0);
        // With dx 0 the sign test allows no sideways movement, while the side exits, with dy 0,
        // leave the vertical part unchecked. From x = -4.6 the enemy must have a negative X
        // offset.
        Assert.True(MathF.Sign(moved.X) == dx && (dy == 0 || moved.Y > 0), $"moved {moved}");

        game.RunUntil(6);
        Assert.True(enemy.IsRemoved);
        Assert.Equal(0, playerStruct.gscore); // flying off is no kill
    }

    [Fact]
    public void AnEnemyStillOnItsWayInDoesNotCountItsStay()
    {
        // The way from 6.2 down to -4.5 is 10.7 units, too long for this speed to finish in 3 s.
        // Those 3 s exceed the 1 s Stay, so held would not still be 0 if the approach counted.
        var enemy = game.Spawn("comer", o => o
            .Tagged("enem")
            .With<enemyHealth>(h => h.pcurhealth = 5)
            .With<EnemyEntry>(e => { e.StationY = -4.5f; e.Speed = 0.5f; })
            .With<leaveStation>(l => l.Stay = 1f), new Vector3(0, 6.2f, 0));
        var entry = enemy.GetComponent<EnemyEntry>()!;
        game.RunUntil(3);
        Assert.False(entry.Arrived);
        Assert.Equal(0f, enemy.GetComponent<leaveStation>()!.held);
    }

    /// <summary>
    /// Level 1 with nobody to shoot: every wave still ends within its enemies' stay, their way in
    /// and their way out, and the level finishes.
    /// </summary>
    [Fact]
    public void A_level_nobody_shoots_at_still_moves_on_wave_after_wave_and_ends()
    {
        using var level = TestGame.Builder()
            .GameContent()
            .Seed(3)
            .Log(game.Log)
            .Records(() =>
            {
                levelStruct.level = 0; // no ship chosen: none comes, nothing is shot down
                playerStruct.lives = 3; // and no game over either
            })
            .Build();
        var world = level.World;
        level.Load(GameplayScene.Name);
        var director = LevelDirector.ActiveIn(world)!;
        var waveStarted = world.Time.GameTime;
        var lastStage = director.stage;
        var longest = 0.0;
        var longestStage = 0f;
        level.RunUntil(() => levelStruct.level != 0, 36_000, "level 1 to end", () =>
        {
            if (director.stage != lastStage)
            {
                var wait = world.Time.GameTime - waveStarted;
                // The stage has just changed, so lastStage is the one that ended and picks the
                // limit: BossStay from stage 7 on, SmallStay before, plus 8 s for flying in and
                // out.
                var bound = (lastStage >= 7 ? Content.Enemies.BossStay : Content.Enemies.SmallStay) + 8;
                Assert.True(wait <= bound, $"stage {lastStage} waited {wait:F1} s");
                if (wait > longest)
                {
                    (longest, longestStage) = (wait, lastStage);
                }
                lastStage = director.stage;
                waveStarted = world.Time.GameTime;
            }
        });
        Assert.Equal(1, levelStruct.level);
        // The upper bounds alone would also pass if enemies left at once, so one stage must have
        // outlasted SmallStay.
        Assert.True(longest > Content.Enemies.SmallStay, $"longest wait {longest:F1} s at stage {longestStage}: the enemies did not hold their station");
        Assert.Equal(0, playerStruct.gscore);
    }
}
