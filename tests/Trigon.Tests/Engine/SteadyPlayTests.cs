using System.Reflection;
using Trigon.Content;
using Trigon.Platform;
using Trigon.Services;
using Xunit.Abstractions;
using Trigon.Tests.Fixture;

namespace Trigon.Tests.Engine;

/// <summary>
/// Real play allocates nothing per frame: levels flown by the autopilot, invulnerable, as
/// `--headless --scene transparency --level L --autopilot --invulnerable` runs them, measured
/// frame by frame after a warm-up in which the lists and tables reach their working sizes.
/// <para>
/// What is allowed, and why: a frame that makes objects (a shot, a blast, a wave of enemies)
/// allocates the new objects themselves, what their templates build (under 1 KB for a shot, about
/// 2 KB for an enemy or a power-up with its text). A few other frames carry a game event that
/// allocates in the game's own components, not in the engine: a routine started when a wave
/// ends (its iterator and handle, about 90 B) or the services' answer to a score report at the end
/// of a level. A frame in which a level's scene loads is not steady play and is not measured.
/// Anything that allocates every frame, or at every shot or hit, fails.
/// </para>
/// </summary>
public sealed class SteadyPlayTests(ITestOutputHelper output)
{
    private const int WarmUpFrames = 3000;
    private const int MeasuredFrames = 6000;

    /// <summary>The most a new object may cost on average in a frame that makes some (its own tree: object, lists, components).</summary>
    private const long BytesPerObjectMade = 4096;

    /// <summary>Frames without spawns that may carry a game event, and the most each may allocate.</summary>
    private const int EventFrames = 8;
    private const long BytesPerEvent = 1024;

    private static readonly FieldInfo MadeSoFar = typeof(SceneObject).GetField("nextSerial", BindingFlags.NonPublic | BindingFlags.Static)!;

    private static long Made() => (long)MadeSoFar.GetValue(null)!;

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(8)]
    [InlineData(9)]
    public void A_level_flown_by_the_pilot_allocates_nothing_per_frame(int level)
    {
        using var game = TestGame.Builder()
            .GameContent()
            .Input(new Autopilot())
            .Records(() =>
            {
                Assert.True(ShipChoice.TryChoose("triangle"));
                levelStruct.level = level;
                playerHealth.Invulnerable = true;
            })
            .Build();
        var world = game.World;
        using var services = LocalServices.Install(world);
        world.LoadScene(GameplayScene.Name);
        world.Run(WarmUpFrames);

        var faults = new List<string>();
        var events = new List<string>();
        long quietFrames = 0, spawnBytes = 0, made = 0;
        for (var f = 0; f < MeasuredFrames; f++)
        {
            // Read outside the measured stretch: the reflection read boxes.
            var madeBefore = Made();
            var loadsBefore = world.SceneLoads;
            var before = GC.GetAllocatedBytesForCurrentThread();
            world.Tick();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var madeNow = Made() - madeBefore;
            if (world.SceneLoads != loadsBefore)
            {
                continue;
            }
            if (madeNow == 0)
            {
                quietFrames++;
                if (bytes > BytesPerEvent)
                {
                    faults.Add($"frame {world.Time.Frame}: {bytes} B with nothing made");
                }
                else if (bytes > 0)
                {
                    events.Add($"frame {world.Time.Frame}: {bytes} B with nothing made");
                }
                continue;
            }
            spawnBytes += bytes;
            made += madeNow;
            if (bytes > madeNow * BytesPerObjectMade)
            {
                faults.Add($"frame {world.Time.Frame}: {bytes} B for {madeNow} objects made");
            }
        }
        output.WriteLine($"level {level}: {quietFrames} frames made nothing, {made} objects made for {spawnBytes} B ({(made > 0 ? spawnBytes / made : 0)} B each)");
        faults.ForEach(output.WriteLine);
        events.ForEach(output.WriteLine);
        Assert.True(quietFrames > MeasuredFrames / 2, $"level {level}: only {quietFrames} frames without spawns");
        Assert.True(events.Count <= EventFrames, $"level {level}: {events.Count} frames without spawns allocated: {string.Join("; ", events.Take(8))}");
        Assert.True(faults.Count == 0, $"level {level}: {faults.Count} frames allocated: {string.Join("; ", faults.Take(8))}");
    }
}
