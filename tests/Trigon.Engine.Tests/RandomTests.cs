/*
 * Checks GameRandom for repeatability and for the bounds of its Range overloads: whole numbers
 * exclude the upper bound, reals may touch both. Sequences are compared through Mixed, while the
 * range tests draw many times from a fixed seed, so a failure repeats on the next run.
 */
using Trigon.Platform;
using Trigon.Engine.Tests.Fixture;

namespace Trigon.Engine.Tests;

/// <summary>The seeded random source.</summary>
public sealed class RandomTests
{
    private const int Draws = 20000;

    /// <summary>
    /// Interleaves three kinds of draw, 900 values in all, so one kind using up the generator
    /// differently shifts what follows. The iterator is lazy: nothing is drawn until ToArray walks
    /// it.
    /// </summary>
    private static IEnumerable<double> Mixed(GameRandom r)
    {
        for (var i = 0; i < 300; i++)
        {
            yield return r.NextUInt();
            yield return r.Range(-50, 50);
            yield return r.Range(-1f, 1f);
        }
    }

    [Fact]
    public void SameSeedGivesTheSameSequence()
    {
        var first = Mixed(new GameRandom(42)).ToArray();

        Assert.Equal(first, Mixed(new GameRandom(42)).ToArray());
        Assert.NotEqual(first, Mixed(new GameRandom(43)).ToArray());
        // Also requires that building the fixture leaves the world's generator undrawn, or the
        // sequence would start further on.
        using (var f = new EngineFixture(seed: 42))
        {
            Assert.Equal(first, Mixed(f.World.Random).ToArray());
        }

        var again = new GameRandom(7);
        // Moves the generator well past its start, so Reseed has to replace a used state.
        _ = Mixed(again).ToArray();
        again.Reseed(42);
        Assert.Equal(first, Mixed(again).ToArray());
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(0, 10)]
    [InlineData(-5, 5)]
    [InlineData(-3, -1)]
    [InlineData(7, 8)]
    [InlineData(int.MaxValue - 3, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue + 3)]
    public void WholeNumbersCoverTheLowerBoundAndNeverReachTheUpper(int min, int max)
    {
        var r = new GameRandom(3);
        var seen = new HashSet<int>();
        for (var i = 0; i < Draws; i++)
        {
            seen.Add(r.Range(min, max));
        }

        Assert.DoesNotContain(max, seen);
        Assert.All(seen, v => Assert.InRange(v, min, max - 1));
        // The values are already known to lie in min to max - 1, so the count proves coverage: -5
        // to 5 must give 10 different values.
        Assert.Equal(max - min, seen.Count); // every value, the lower bound among them
    }

    [Fact]
    public void WholeNumbersOverAWideRangeStayInside()
    {
        var r = new GameRandom(5);
        for (var i = 0; i < Draws; i++)
        {
            // The width here is 4294967295, more than an int holds, so a span worked out in int
            // would overflow.
            Assert.InRange(r.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
        }
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(-3.7f, 12.9f)]
    [InlineData(1000f, 1000.5f)]
    [InlineData(-1e6f, 1e6f)]
    [InlineData(2.5f, 2.5f)]
    public void RealsStayWithinBothBounds(float min, float max)
    {
        var r = new GameRandom(11);
        var lo = float.MaxValue;
        var hi = float.MinValue;
        for (var i = 0; i < Draws; i++)
        {
            var v = r.Range(min, max);
            Assert.InRange(v, min, max);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }

        // The draws spread over the whole range.
        var slack = (max - min) * 0.01f;
        // For -1 to 1 the slack is 0.02, so the lowest draw must lie between -1 and -0.98. For 2.5
        // to 2.5 it is 0 and the draws must equal the bound.
        Assert.InRange(lo, min, min + slack);
        Assert.InRange(hi, max - slack, max);
    }
}
