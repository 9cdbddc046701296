/*
 * Follows the star through its cycle: held while it has children, released, thrown at the ship,
 * flown home and thrown again. NinjastarActivated watches the escorts and NinjaStar does the
 * flying, so NinjaStar is disabled until the release. The tests make the ship before the star,
 * then read Throwing, GoingHome and Target frame by frame. With no escorts in the setup the star
 * is free from the start, which lets the flight tests skip the holding part.
 */
using System.Numerics;
using Trigon.Platform;

namespace Trigon.Tests.Enemies;

/// <summary>The throwing star: held by its escort, then thrown at the ship and home again, over and over.</summary>
public sealed class StarTests
{
    /// <summary>
    /// Two escorts sit at x -0.5 and 0.5, just above the star. They are plain children, and
    /// destroying them is how a test plays their death.
    /// </summary>
    private static SceneObject Star(GameTestWorld game, float x, float y, int escorts) =>
        game.Spawn("star", o =>
        {
            o.With<spinRound>(s => s.speedr = 90f).With<NinjaStar>().With<NinjastarActivated>();
            for (var i = 0; i < escorts; i++)
            {
                o.Child($"escort{i}", c => c.At(i - 0.5f, 0.6f));
            }
        }, new Vector3(x, y, 0));

    /// <summary>The star's state each frame: 'h' held or waiting at home, 'o' flying out, 'b' flying back.</summary>
    private static char State(NinjaStar s) => s.Throwing ? 'o' : s.GoingHome ? 'b' : 'h';

    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(3UL)]
    public void HeldWhileAnEscortLivesThenFirstThrowFourToSixSecondsAfterTheLastGoes(ulong seed)
    {
        using var game = new GameTestWorld(seed: seed);
        game.Ship(0, -3);
        var star = Star(game, 0, 2, escorts: 2);
        var ns = star.GetComponent<NinjaStar>()!;
        var spin = star.GetComponent<spinRound>()!;

        game.RunUntil(1);
        game.World.Destroy(star.GetChild(0));
        // Eleven seconds with one escort left, longer than the longest wait of 6 seconds, so only
        // the remaining escort can be holding the star back.
        game.RunUntil(12);

        Assert.False(star.GetComponent<NinjastarActivated>()!.Released);
        Assert.False(ns.Enabled);
        Assert.Equal(new Vector3(0, 2, 0), star.Position);
        Assert.Equal(90f, spin.speedr);

        // The first escort is gone from the child list by now, so index 0 is the second one.
        game.World.Destroy(star.GetChild(0));
        var releasedBy = game.Seconds + (1 / 60.0);
        var thrownAt = double.NaN;
        game.RunWatching(20, () =>
        {
            // NaN means no throw has been seen yet, so only the first one is kept although the
            // star may throw again within the run.
            if (double.IsNaN(thrownAt) && ns.Throwing)
            {
                thrownAt = game.Seconds;
            }
        });

        // The spin speeds up from 90 to 300 with the release.
        Assert.Equal(300f, spin.speedr);
        Assert.InRange(thrownAt - releasedBy, 4.0, 6.0 + (3 / 60.0));
    }

    [Fact]
    public void ThrownStraightDownItTurnsForHomeAfterAbout48FramesAndComesBackExactly()
    {
        using var game = new GameTestWorld(seed: 6);
        game.Ship(0, -3);
        var star = Star(game, 0, 2, escorts: 0);
        var ns = star.GetComponent<NinjaStar>()!;

        var states = new System.Text.StringBuilder();
        var outSteps = new List<float>();
        var lastY = star.Position.Y;
        // The slowest cycle fits: 6 s to the first throw, about 1.6 s out and back, then 3.5 s at
        // home make 11.1 s until the second throw.
        game.RunWatching(12, () =>
        {
            var state = State(ns);
            if (state == 'o')
            {
                outSteps.Add(lastY - star.Position.Y);
            }
            states.Append(state);
            lastY = star.Position.Y;
        });
        var timeline = states.ToString();

        var firstOut = timeline.IndexOf('o');
        var firstBack = timeline.IndexOf('b');
        // Each search starts where the one before it ended, so the indexes follow the order of the
        // cycle: out, back, home, out again.
        var homeAgain = timeline.IndexOf('h', firstBack);
        var secondOut = timeline.IndexOf('o', homeAgain);
        // The ship is 5 units below and the star turns within 0.2 of it: 4.8 units at 0.1 a frame
        // is 48 frames.
        Assert.InRange(firstBack - firstOut, 47, 49);
        Assert.All(outSteps.Skip(1).SkipLast(1), d => Assert.Equal(0.1f, d, 4)); // speed × step length, per frame
        Assert.InRange(homeAgain - firstBack, 47, 50); // the same way back
        // The wait between throws is 2.5 to 3.5 seconds, shorter than the 4 to 6 before the first
        // one.
        Assert.InRange((secondOut - homeAgain) / 60.0, 2.5, 3.5 + (2 / 60.0));
        // Must match Home exactly in x and y; z is overwritten, so it is not compared. The
        // position is read after the last frame, so the seed has to give waits that have the star
        // home again by then.
        Assert.Equal(ns.Home, star.Position with { Z = ns.Home.Z });
    }

    [Fact]
    public void ItFliesToWhereTheShipWasWhenThrownNotWhereItGoes()
    {
        using var game = new GameTestWorld(seed: 8);
        var ship = game.Ship(3, -3);
        var star = Star(game, 0, 2, escorts: 0);
        var ns = star.GetComponent<NinjaStar>()!;

        game.RunUntil(() => ns.Throwing, 600, "the star to be thrown");
        // Moved only after the throw, so a star that kept following the ship would be pulled to
        // the left.
        ship.Position = new Vector3(-4, -3, 0);
        var lowest = star.Position;
        game.RunUntil(() => ns.GoingHome, 600, "the star to turn for home", () =>
        {
            if (!ns.GoingHome)
            {
                lowest = star.Position; // the frame that turns it already moves it home a step
            }
        });

        Assert.Equal(new Vector3(3, -3, 0), ns.Target);
        // Within 0.2 above the ship's old height, on the straight line from home to it.
        Assert.InRange(lowest.Y, -3f, -2.8f);
        // The line runs from (0, 2) to (3, -3), which is 3 across for 5 down. At y = -2.8 that
        // puts x at 2.88.
        Assert.Equal(3f * (2f - lowest.Y) / 5f, lowest.X, 2);
        Assert.Equal(0f, lowest.Z);
    }

    [Fact]
    public void AfterAContinueItThrowsAtTheFreshShip()
    {
        using var game = new GameTestWorld(seed: 4);
        var old = game.Ship(3, -3);
        var star = Star(game, 0, 2, escorts: 0);
        var ns = star.GetComponent<NinjaStar>()!;

        // The star gets two frames with the old ship and one with none before the new ship comes.
        // Holding on to the first ship it found would make it miss the new one.
        game.Tick(2);
        game.World.Destroy(old);
        game.Tick();
        game.Ship(-2, -3);
        game.RunUntil(() => ns.Throwing, 600, "the star to be thrown");

        Assert.Equal(new Vector3(-2, -3, 0), ns.Target);
    }

    [Fact]
    public void WithoutAShipItWaitsAtHome()
    {
        using var game = new GameTestWorld();
        var star = Star(game, 0, 2, escorts: 0);

        game.RunUntil(15);

        // Fifteen seconds is far beyond the longest first wait, so the star stays because it has
        // no target, and it warns only once about that.
        Assert.Equal(new Vector3(0, 2, 0), star.Position);
        Assert.Equal(1, game.Warnings());
    }
}
