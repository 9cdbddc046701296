/*
 * Follows two movers, ufitodownup between the heights of "vib0" and "vib4" and viborear between
 * objects tagged "viborear". The markers are spawned before the mover, and the tests then watch
 * its position frame by frame or compare it after a set time. Target changes are not read from the
 * component but inferred from the direction of movement. Cases with missing markers expect no
 * movement and a single warning.
 */
using System.Numerics;
using Trigon.Platform;

namespace Trigon.Tests.Enemies;

/// <summary>The glides towards a height or a waypoint that change target every few seconds.</summary>
public sealed class GlideTests
{
    [Theory]
    [InlineData(1UL)]
    [InlineData(7UL)]
    [InlineData(42UL)]
    public void UpAndDownGlideHeadsDownFirstAndSwitchesEveryTwoAndAHalfSecondsOrSo(ulong seed)
    {
        using var game = new GameTestWorld(seed: seed);
        game.Marker("vib0", -3, 4);
        game.Marker("vib4", 3, 0);
        var ufo = game.Spawn("ufo", o => o.With<ufitodownup>(), new Vector3(1, 2, 1));

        var switches = new List<double>();
        var lastY = ufo.Position.Y;
        var lastSign = 0;
        var highest = float.MinValue;
        var lowest = float.MaxValue;
        game.RunWatching(16, () =>
        {
            var y = ufo.Position.Y;
            var sign = Math.Sign(y - lastY);
            // Zero means no movement has been seen yet. A later frame without any movement would
            // set lastSign back to 0, and the next one would be checked as if it were the first.
            if (lastSign == 0)
            {
                Assert.Equal(-1, sign); // "vib4" first
            }
            else if (sign != lastSign)
            {
                switches.Add(game.Seconds);
            }
            lastSign = sign;
            lastY = y;
            highest = MathF.Max(highest, y);
            lowest = MathF.Min(lowest, y);
        });

        // The target switch shows in the next frame's movement.
        var frame = 1 / 60.0;
        // The first switch comes after 2 to 3 seconds, a wider range than the 2.25 to 2.75 checked
        // for the later ones.
        Assert.InRange(switches[0], 2.0, 3.0 + (2 * frame));
        for (var i = 1; i < switches.Count; i++)
        {
            Assert.InRange(switches[i] - switches[i - 1], 2.25 - (2 * frame), 2.75 + (2 * frame));
        }
        // Fewest: 3 + 4 × 2.75 = 14 s, and a sixth would come after 16 s. Most: 2 + 6 × 2.25 =
        // 15.5 s, which makes seven.
        Assert.InRange(switches.Count, 5, 7);
        Assert.True(highest <= 4f && lowest >= 0f, "it closes in on the heights without overshooting");
        // The markers stand at x -3 and 3, so an unchanged x shows that only their height is used.
        Assert.Equal(1f, ufo.Position.X);
        Assert.True(ufo.Position.Z < 0.01f, "z is drawn towards 0");
    }

    [Fact]
    public void ChangeUpTurnsRoundAtOnce()
    {
        using var game = new GameTestWorld();
        game.Marker("vib0", 0, 4);
        game.Marker("vib4", 0, 0);
        var ufo = game.Spawn("ufo", o => o.With<ufitodownup>(), new Vector3(0, 2, 0));

        // Half a second is well short of the first timed switch at 2 seconds, so the glide is
        // still going down and any rise comes from the call.
        game.Tick(30);
        var before = ufo.Position.Y;
        ufo.GetComponent<ufitodownup>()!.ChangeUp();
        game.Tick(10);

        Assert.True(ufo.Position.Y > before, "heading for \"vib0\" after the call");
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(3UL)]
    public void WaypointGlideNeverPicksTheFirstWaypoint(ulong seed)
    {
        using var game = new GameTestWorld(seed: seed);
        // Index 0 high up; 1 and 2 on the line y = 0.
        game.Spawn("w0", o => o.Tagged("viborear"), new Vector3(0, 5, 0));
        game.Spawn("w1", o => o.Tagged("viborear"), new Vector3(2, 0, 0));
        game.Spawn("w2", o => o.Tagged("viborear"), new Vector3(-2, 0, 0));
        var glider = game.Spawn("g", o => o.With<viborear>());

        var nearOne = false;
        var nearTwo = false;
        game.RunWatching(90, () =>
        {
            var p = glider.Position;
            // The glider starts on y = 0 and so do waypoints 1 and 2. Heading for the first
            // waypoint at y = 5 for even a short time would lift it off the line.
            Assert.Equal(0f, p.Y, 5);
            Assert.InRange(p.X, -2f, 2f);
            nearOne |= p.X > 1.5f;
            nearTwo |= p.X < -1.5f;
        });

        // The first waypoint is still in the list; it is only never chosen as a target.
        Assert.Equal(3, glider.GetComponent<viborear>()!.vibos.Count);
        Assert.True(nearOne && nearTwo, "it should glide to both usable waypoints");
    }

    [Fact]
    public void WaypointGlideClosesAShareOfTheDistancePerSecond()
    {
        using var game = new GameTestWorld();
        game.Spawn("w0", o => o.Tagged("viborear"), new Vector3(9, 9, 0));
        // With two waypoints only this one can be chosen, so the target is certain whatever the
        // random draw gives.
        game.Spawn("w1", o => o.Tagged("viborear"), new Vector3(4, 0, 0));
        var glider = game.Spawn("g", o => o.With<viborear>(v => v.speed = 1f));

        game.RunUntil(1);

        // Each frame closes 1/60 of the gap: after 60 frames 1 - (59/60)^60 of it, about 63.6 %.
        var expected = 4f * (1f - MathF.Pow(59f / 60f, 60));
        // About 2.54 of the 4 units. The glide slows as it gets nearer, so a constant speed of 1
        // would give 1 instead.
        Assert.Equal(expected, glider.Position.X, 2);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void WaypointGlideWithFewerThanTwoWaypointsStandsStill(int waypoints)
    {
        // One waypoint is as bad as none, because the first is never used.
        using var game = new GameTestWorld();
        for (var i = 0; i < waypoints; i++)
        {
            game.Spawn("w", o => o.Tagged("viborear"), new Vector3(3, 3, 0));
        }
        var glider = game.Spawn("g", o => o.With<viborear>(), new Vector3(1, 1, 0));

        game.RunUntil(5);

        Assert.Equal(new Vector3(1, 1, 0), glider.Position);
        Assert.Equal(1, game.Warnings());
    }

    [Fact]
    public void UpAndDownGlideWithoutItsMarkersStandsStill()
    {
        using var game = new GameTestWorld();
        // Only the upper marker is there. One height alone must not start the glide.
        game.Marker("vib0", 0, 4);
        var ufo = game.Spawn("ufo", o => o.With<ufitodownup>(), new Vector3(1, 1, 0));

        game.RunUntil(3);

        Assert.Equal(new Vector3(1, 1, 0), ufo.Position);
        Assert.Equal(1, game.Warnings());
    }
}
