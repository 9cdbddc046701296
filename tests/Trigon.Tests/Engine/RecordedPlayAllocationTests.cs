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
/// its own). Every other frame of the level, after the first scene's warm-up, allocates exactly
/// 0 B: the recording's input, the shots, hits, waves, removals, the HUD's texts and the answers
/// of the game services included, and the frames in which a list meets more items than ever
/// before (the most enemies, contacts or bosses' texts so far). The level is flown twice in the
/// same process and the second flight is measured: what the runtime makes once for code it meets
/// for the first time (its type caches, compiled code) is not the game's, and a fault of the
/// game's own comes back in the second flight at the same frame.
/// </summary>
public sealed class RecordedPlayAllocationTests(ITestOutputHelper output)
{
    private const int WarmUpFrames = 600;
    private const int MeasuredFrames = 12_000;

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(8)]
    public void A_recorded_level_allocates_nothing_outside_the_frames_that_spawn(int level)
    {
        Fly(level, measure: false);
        var (quiet, faults) = Fly(level, measure: true);
        output.WriteLine($"level {level}: {quiet} frames made nothing new; {faults.Count} of them allocated");
        Assert.True(quiet > MeasuredFrames * 9 / 10, $"level {level}: only {quiet} quiet frames of {MeasuredFrames}");
        Assert.True(faults.Count == 0, $"level {level}: frames that made nothing new allocated: {string.Join("; ", faults.Take(8))}");
    }

    private static (long Quiet, List<string> Faults) Fly(int level, bool measure)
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
        var faults = new List<string>(64);
        long quiet = 0;
        for (var f = 0; f < MeasuredFrames && world.ActiveScene == "transparency"; f++)
        {
            var (built, made, started, loads) = (world.Pools.Built, chunks.Made, world.Routines.Started, world.SceneLoads);
            var before = GC.GetAllocatedBytesForCurrentThread();
            session.RunFrame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!measure || world.SceneLoads != loads)
            {
                continue; // a level's scene loading is not steady play
            }
            if (world.Pools.Built != built || chunks.Made != made || world.Routines.Started != started)
            {
                continue;
            }
            quiet++;
            if (bytes != 0 && faults.Count < faults.Capacity)
            {
                faults.Add($"frame {world.Time.Frame}: {bytes} B");
            }
        }
        return (quiet, faults);
    }

    private static bool RunSessionRecords(World world) => Trigon.Runs.RunSession.Of(world) is { InRun: true };
}
