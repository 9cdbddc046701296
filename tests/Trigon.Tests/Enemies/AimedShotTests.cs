using System.Numerics;
using Trigon.Platform;

namespace Trigon.Tests.Enemies;

/// <summary>The aimed shot that flies in a straight line to where the ship was.</summary>
public sealed class AimedShotTests
{
    private static SceneObject Shot(GameTestWorld game, float x, float y, float a = 0) =>
        game.Spawn("blood", o => o.With<bloodtoyou>(b => b.a = a), new Vector3(x, y, 0));

    [Fact]
    public void WithAOneSecondFlightItMovesAtTwoAndMinusSevenAndPassesTheShip()
    {
        using var game = new GameTestWorld();
        game.Ship(2, -3);
        var shot = Shot(game, 0, 4);
        var aim = shot.GetComponent<bloodtoyou>()!;

        Assert.Equal(2f, aim.veloX(1f), 5);
        Assert.Equal(-7f, aim.veloY(1f), 5);
        Assert.Equal(new Vector2(2, -7), aim.Velocity);
    }

    [Theory]
    [InlineData(1UL, 2f, -3f)]
    [InlineData(2UL, -4f, -3f)]
    [InlineData(3UL, 0.5f, -2f)]
    [InlineData(4UL, 5f, -3f)]
    public void ItFliesStraightThroughWhereTheShipWasOnItsFirstFrameAndNotAfter(ulong seed, float shipX, float shipY)
    {
        using var game = new GameTestWorld(seed: seed);
        var ship = game.Ship(0, 0);
        var shot = Shot(game, 0, 4);
        ship.Position = new Vector3(shipX, shipY, 0); // where it is on the shot's first frame

        game.Tick();
        ship.Position = new Vector3(-shipX, 1, 0); // moving afterwards changes nothing
        var v = shot.GetComponent<bloodtoyou>()!.Velocity;
        var distance = new Vector2(shipX, shipY - 4);
        var flight = distance.Y / v.Y;

        Assert.InRange(flight, 0.5f, 1.5f);
        Assert.Equal(distance.X / flight, v.X, 3);

        // In flight: a straight line at that velocity, crossing the ship's height at its x.
        var crossedAt = float.NaN;
        var last = shot.Position;
        game.RunWatching(3, () =>
        {
            var p = shot.Position;
            if (!shot.IsRemoved && float.IsNaN(crossedAt) && p.Y <= shipY)
            {
                var k = (shipY - last.Y) / (p.Y - last.Y);
                crossedAt = last.X + (k * (p.X - last.X));
            }
            last = p;
        });
        Assert.Equal(shipX, crossedAt, 2);
    }

    [Fact]
    public void TheSidewaysTermShiftsTheAimWithoutBendingTheFlight()
    {
        using var game = new GameTestWorld();
        game.Ship(2, -3);
        var shot = Shot(game, 0, 4, a: 2f);
        var aim = shot.GetComponent<bloodtoyou>()!;

        // -0.5 a t² off the ship: (2 - 1) over one second.
        Assert.Equal(1f, aim.veloX(1f), 5);
    }

    [Fact]
    public void RemovedATenthOfASecondAfterPassingBelowTheField()
    {
        using var game = new GameTestWorld();
        game.Ship(0, -8);
        var shot = Shot(game, 0, -4.5f);

        var framesBelow = 0;
        game.RunUntil(() => shot.IsRemoved, 300, "the shot to be removed below the field", () =>
        {
            if (shot.Position.Y < -5)
            {
                framesBelow++;
            }
        });

        // Removal is due 0.1 s after the end of the first frame below, and it keeps flying until then.
        Assert.InRange(framesBelow, 6, 8);
    }

    [Fact]
    public void WithoutAShipItFallsStraightDownAndLeaves()
    {
        using var game = new GameTestWorld();
        var shot = Shot(game, 1, 4);

        game.RunUntil(4);

        Assert.True(shot.IsRemoved);
        Assert.Equal(1f, shot.Position.X, 4);
        Assert.Equal(1, game.Warnings());
    }
}
