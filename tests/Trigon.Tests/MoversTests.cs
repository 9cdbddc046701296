/*
 * Checks basicMoveUp and basicMoveDown by spawning a "shot" in a GameTestWorld and running the
 * clock. The movers add their speed to Y once per fixed step, 50 steps a second, and have the
 * object removed shortly after it passes 5 or -5. The tests cover the delay before removal, the
 * exact bound and the independence from rotation.
 */
using System.Numerics;
using Trigon.Platform;

namespace Trigon.Tests;

/// <summary>The straight movers of the projectiles.</summary>
public sealed class MoversTests
{
    /// <summary>
    /// The speed is a signed distance per step, so the "down" mover is given a negative value too.
    /// </summary>
    private static Action<SceneObject> Mover(string mover, float speed) => mover switch
    {
        "up" => o => o.With<basicMoveUp>(m => m.speed = speed),
        "down" => o => o.With<basicMoveDown>(m => m.speed = speed),
        _ => throw new ArgumentOutOfRangeException(nameof(mover)),
    };

    [Theory]
    [InlineData("up", 4.9f, 0.05f)]
    [InlineData("up", 3.0f, 0.3f)]
    [InlineData("down", -4.9f, -0.05f)]
    [InlineData("down", -3.0f, -0.3f)]
    public void RemovedATenthOfASecondAfterPassingTheBoundStillMoving(string mover, float startY, float speed)
    {
        using var game = new GameTestWorld();
        var o = game.Spawn("shot", Mover(mover, speed), new Vector3(0, startY, 0));

        // Minus one means not crossed yet, so the time and height of the first frame beyond the
        // bound are recorded once.
        double crossedAt = -1;
        var crossedY = 0f;
        var lastY = 0f;
        game.RunUntil(() => o.IsRemoved, 300, $"the {mover} mover to be removed past the bound", () =>
        {
            if (crossedAt < 0 && Math.Abs(o.Position.Y) > 5f)
            {
                crossedAt = game.Seconds;
                crossedY = o.Position.Y;
            }
            if (!o.IsRemoved)
            {
                lastY = o.Position.Y; // where it was in the frame before its removal
            }
        });

        Assert.InRange(game.Seconds - crossedAt, 0.09, 0.12);
        // A tenth of a second is about five steps of 0.02 s; asking for more than three steps
        // beyond the crossing proves the object kept moving while it waited for removal.
        Assert.True(Math.Abs(lastY) > Math.Abs(crossedY) + Math.Abs(speed) * 3, $"stopped at {lastY} after crossing at {crossedY}");
    }

    [Theory]
    [InlineData("up", 5f)]
    [InlineData("down", -5f)]
    public void StandingExactlyOnTheBoundIsNotRemoved(string mover, float y)
    {
        using var game = new GameTestWorld();
        // Speed 0 holds the object at exactly 5 or -5, which shows that the bound itself still
        // counts as inside.
        var o = game.Spawn("shot", Mover(mover, 0f), new Vector3(0, y, 0));

        game.RunUntil(2);

        Assert.False(o.IsRemoved);
        Assert.False(o.RemovalPending);
    }

    [Theory]
    [InlineData("up", 0.05f, 90f)]
    [InlineData("up", 0.05f, 180f)]
    [InlineData("down", -0.05f, -45f)]
    [InlineData("down", -0.05f, 135f)]
    public void RotatedObjectStillMovesStraightAlongTheScreen(string mover, float speed, float rotation)
    {
        using var game = new GameTestWorld();
        var o = game.Spawn("shot", Mover(mover, speed), new Vector3(1, 0, 0), rotation);

        game.RunUntil(1);

        var steps = game.World.Time.Steps;
        Assert.Equal(50, steps);
        Assert.Equal(1f, o.Position.X, 5);
        // At 0.05 per step, 50 steps give Y = 2.5 whatever the rotation.
        Assert.Equal(steps * speed, o.Position.Y, 3);
    }
}
