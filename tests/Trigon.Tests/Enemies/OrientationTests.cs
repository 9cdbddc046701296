/*
 * Puts each turning component on a bare object, runs a known time and compares the rotation or
 * scale. The checks use the world rotation, which matters where a parent is turned as well. Two
 * tests combine components, so that a spin works against the one being tested and shows whether
 * that one acts on one frame or keeps acting.
 */
using System.Numerics;
using Trigon.Platform;

namespace Trigon.Tests.Enemies;

/// <summary>Spinning, righting, facing down and random mirroring.</summary>
public sealed class OrientationTests
{
    [Theory]
    [InlineData("spinRound", 200f, 200f)]
    [InlineData("spinRound", -90f, -90f)]
    [InlineData("RotateMe", 500f, 500f)]
    public void SpinnersTurnTheirRatePerSecond(string kind, float rate, float afterOneSecond)
    {
        using var game = new GameTestWorld();
        var o = game.Spawn("e", x =>
        {
            if (kind == "spinRound")
            {
                x.With<spinRound>(s => s.speedr = rate);
            }
            else
            {
                x.With<RotateMe>(s => s.speedr = rate);
            }
        }, rotation: 10f);

        game.RunUntil(1);

        // The rotation is not wrapped at 360: a rate of 500 from 10 degrees has to read 510, and
        // -90 has to read -80.
        Assert.Equal(10f + afterOneSecond, o.Rotation, 1);
    }

    [Fact]
    public void FacingDownUndoesEveryOtherTurn()
    {
        using var game = new GameTestWorld();
        // The RotateMe keeps turning the object, so 180 after 17 frames shows the turn is
        // corrected again and again.
        var o = game.Spawn("e", x => x.With<RotateMe>().With<keepLookingDown>(), rotation: 30f);

        game.Tick(17);

        Assert.Equal(180f, o.Rotation, 3);
        Assert.Equal(-1f, o.Up.Y, 4);
    }

    [Fact]
    public void RightingSetsTheWorldRotationToZeroOnTheFirstFrameOnly()
    {
        using var game = new GameTestWorld();
        var parent = game.Spawn("p", x => x.Child("e", c => c.With<rotatemeHori>().With<spinRound>(s => s.speedr = 50f)), rotation: 40f);
        var e = parent.FindChild("e")!;
        e.LocalRotation = 25f; // 65 degrees in the world

        game.Tick(1);
        // Upright in the world under a parent at 40 degrees means a local rotation of -40; a local
        // 0 would read 40 and fail.
        Assert.Equal(0f, e.Rotation, 4);

        game.RunUntil(1);
        // At 50 degrees a second the rest of the second adds a little over 49 degrees. Righting on
        // each frame would keep the rotation near 0.
        Assert.InRange(e.Rotation, 40f, 55f); // the spin goes on from upright
    }

    [Fact]
    public void RandomMirroringGivesFourOrientationsEvenly()
    {
        using var game = new GameTestWorld(seed: 5);
        var wave = Enumerable.Range(0, 800)
            .Select(_ => game.Spawn("e", x => x.Scaled(2f, 3f).With<decideOrient>()))
            .ToArray();

        game.Tick();

        var counts = wave.GroupBy(o => (o.LocalScale.X, o.LocalScale.Y)).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(4, counts.Count);
        // Only the signs may change; the sizes 2 and 3 must survive the mirroring.
        Assert.All(counts.Keys, k => Assert.True(Math.Abs(k.X) == 2f && Math.Abs(k.Y) == 3f));
        // 800 objects over four sign pairs is 200 each on average, with 50 either way allowed. The
        // fixed seed keeps the counts the same between runs.
        Assert.All(counts.Values, n => Assert.InRange(n, 150, 250));
    }
}
