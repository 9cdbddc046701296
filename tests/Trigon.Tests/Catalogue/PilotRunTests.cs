using Xunit.Abstractions;

namespace Trigon.Tests.Catalogue;

/// <summary>
/// The catalogue against the autopilot: an invulnerable pilot gets through the whole campaign
/// and the challenges (no wave stalls), and level 1 can be cleared without invulnerability.
/// Set TRIGON_PILOT_REPORT=1 to fly every seed and print the figures.
/// </summary>
public sealed class PilotRunTests(ITestOutputHelper output)
{
    private static bool Report => Environment.GetEnvironmentVariable("TRIGON_PILOT_REPORT") == "1";

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(10)]
    public void An_invulnerable_pilot_reaches_the_end_scene(int level)
    {
        var seeds = Report ? new ulong[] { 1, 2, 3, 4, 5 } : new ulong[] { 1 };
        foreach (var seed in seeds)
        {
            var run = PilotRun.Fly(level, seed, invulnerable: true, maxFrames: 200_000);
            output.WriteLine($"level {level} seed {seed}: {run}");
            for (var i = 1; i < run.Stages.Count; i++)
            {
                var (l, st, f) = run.Stages[i - 1];
                if (run.Stages[i].Frame - f > 2400)
                {
                    output.WriteLine($"  slow: level {l} stage {st} took {run.Stages[i].Frame - f} frames");
                }
            }
            Assert.True(run.ReachedEnd, $"seed {seed}: {run}");
        }
    }

    [Fact]
    public void Level_one_is_cleared_by_the_pilot_for_most_seeds()
    {
        var seeds = Report ? Enumerable.Range(1, 10).Select(s => (ulong)s).ToArray() : new ulong[] { 1, 2, 3 };
        var cleared = 0;
        foreach (var seed in seeds)
        {
            var run = PilotRun.Fly(0, seed, invulnerable: false, maxFrames: 60_000, stopAtLevel: 1);
            output.WriteLine($"level 1 seed {seed}: {run}");
            if (run.Levels.Any(l => l.Level == 1))
            {
                cleared++;
            }
        }
        output.WriteLine($"cleared {cleared} of {seeds.Length}");
        Assert.True(cleared * 2 > seeds.Length, $"cleared {cleared} of {seeds.Length}");
    }
}
