using Trigon.Platform;
using Trigon.Tests.Fixture;
using Xunit.Abstractions;

namespace Trigon.Tests.Engine;

/// <summary>
/// Play as `--headless --scene transparency --level L --autopilot --invulnerable` runs it, the
/// run recorded as every run is, allocates nothing in a frame that makes nothing new. A frame
/// that spawns is one that makes something for play that did not exist: a pool builds a copy
/// (a template met for the first time, or more copies alive at once than ever before), the
/// recorder's chunk pool makes a chunk, or a timed routine starts (its iterator is an object of
/// its own). Every other frame of the level, after the first scene's warm-up, allocates 0 B: the
/// recording's input, the shots, hits, waves and the HUD's texts included; but for a few frames in
/// which a component's list first reaches a size it never had (the most enemies on the field so
/// far, the boss bar's text), each a small array (at most <see cref="GrowthBytes"/>).
/// </summary>
public sealed class RecordedPlayAllocationTests(ITestOutputHelper output)
{
    private const int WarmUpFrames = 600;
    private const int MeasuredFrames = 12_000;

    /// <summary>The most a list growing to a new size may allocate in a frame, and how many such frames there may be.</summary>
    private const long GrowthBytes = 320;
    private const int GrowthFrames = 12;

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(8)]
    public void A_recorded_level_allocates_nothing_outside_the_frames_that_spawn(int level)
    {
        using var game = TestGame.Builder()
            .Session(new LaunchOptions("transparency", 1, null, true, null, Level: level, Autopilot: true, Invulnerable: true))
            .Build();
        var session = game.Session!;
        var world = game.World;
        for (var f = 0; f < WarmUpFrames; f++)
        {
            session.RunFrame();
        }
        Assert.True(RunSessionRecords(world), "the run is recorded");

        var chunks = world.PerWorld<InputChangeChunks>();
        var faults = new List<string>();
        var growths = new List<string>();
        long spawning = 0, quiet = 0, quietBytes = 0;
        for (var f = 0; f < MeasuredFrames && world.ActiveScene == "transparency"; f++)
        {
            var (built, made, started, loads) = (world.Pools.Built, chunks.Made, world.Routines.Started, world.SceneLoads);
            var before = GC.GetAllocatedBytesForCurrentThread();
            session.RunFrame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (world.SceneLoads != loads)
            {
                continue; // a level's scene loading is not steady play
            }
            if (world.Pools.Built != built || chunks.Made != made || world.Routines.Started != started)
            {
                spawning++;
                continue;
            }
            quiet++;
            quietBytes += bytes;
            if (bytes > GrowthBytes)
            {
                faults.Add($"frame {world.Time.Frame}: {bytes} B");
            }
            else if (bytes > 0)
            {
                growths.Add($"frame {world.Time.Frame}: {bytes} B");
            }
        }
        output.WriteLine($"level {level}: {quiet} frames made nothing new and allocated {quietBytes} B; {spawning} frames spawned");
        growths.ForEach(output.WriteLine);
        Assert.True(quiet > MeasuredFrames * 9 / 10, $"level {level}: only {quiet} quiet frames of {MeasuredFrames}");
        Assert.True(faults.Count == 0, $"level {level}: frames that made nothing new allocated: {string.Join("; ", faults.Take(8))}");
        Assert.True(growths.Count <= GrowthFrames, $"level {level}: {growths.Count} frames that made nothing new allocated: {string.Join("; ", growths.Take(8))}");
    }

    private static bool RunSessionRecords(World world) => Trigon.Runs.RunSession.Of(world) is { InRun: true };
}
