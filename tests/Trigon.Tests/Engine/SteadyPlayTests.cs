using Trigon.Content;
using Trigon.Platform;
using Trigon.Services;
using Xunit.Abstractions;
using Trigon.Tests.Fixture;

namespace Trigon.Tests.Engine;

/// <summary>
/// Real play allocates nothing per frame: levels flown by the autopilot, invulnerable, as
/// `--headless --scene transparency --level L --autopilot --invulnerable` runs them, measured
/// frame by frame after a warm-up in which the lists, tables and pools reach their working sizes.
/// <para>
/// Shots, blasts, enemies, items and decorations come from pools: a spawn that reuses a removed
/// copy allocates nothing, so every frame without a new object must allocate 0 B. What is
/// allowed, and why: a frame that builds a new object (a template met for the first time, or more
/// copies of one alive at once than ever before) allocates that object, its template's tree
/// (a few KB); a few frames carry a game event met once in the stretch, which allocates in the
/// game's own components (a boss's end, a level's change, the services' answer to a score
/// report). A frame in which a level's scene loads is not steady play and is not measured.
/// Anything that allocates every frame, or at every shot, hit or wave, fails.
/// </para>
/// </summary>
public sealed class SteadyPlayTests(ITestOutputHelper output)
{
    private const int WarmUpFrames = 3000;
    private const int MeasuredFrames = 6000;

    /// <summary>
    /// The most a new object may cost on average in a frame that builds some: its own tree (object,
    /// lists, components), and for a template met for the first time its pool and the blank
    /// components its copies are put back from.
    /// </summary>
    private const long BytesPerObjectBuilt = 8192;

    /// <summary>Frames without new objects that may carry a game event met once, and the most each may allocate.</summary>
    private const int EventFrames = 8;
    private const long BytesPerEvent = 1024;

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
            })
            .Play(p => p.Invulnerable = true)
            .Build();
        var world = game.World;
        using var services = LocalServices.Install(world);
        world.LoadScene(GameplayScene.Name);
        world.Run(WarmUpFrames);

        var faults = new List<string>();
        var events = new List<string>();
        long quietFrames = 0, allocatingFrames = 0, bytesBuilding = 0, total = 0;
        var (reusedBefore, builtBefore) = (world.Pools.Reused, world.Pools.Built);
        for (var f = 0; f < MeasuredFrames; f++)
        {
            var builtFrom = world.Pools.Built;
            var loadsBefore = world.SceneLoads;
            var before = GC.GetAllocatedBytesForCurrentThread();
            world.Tick();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var built = world.Pools.Built - builtFrom;
            if (world.SceneLoads != loadsBefore)
            {
                continue;
            }
            total += bytes;
            allocatingFrames += bytes > 0 ? 1 : 0;
            if (built == 0)
            {
                quietFrames++;
                if (bytes > BytesPerEvent)
                {
                    faults.Add($"frame {world.Time.Frame}: {bytes} B with nothing built");
                }
                else if (bytes > 0)
                {
                    events.Add($"frame {world.Time.Frame}: {bytes} B with nothing built");
                }
                continue;
            }
            bytesBuilding += bytes;
            if (bytes > built * BytesPerObjectBuilt)
            {
                faults.Add($"frame {world.Time.Frame}: {bytes} B for {built} objects built");
            }
        }
        var (reused, builtNew) = (world.Pools.Reused - reusedBefore, world.Pools.Built - builtBefore);
        output.WriteLine($"level {level}: {total} B over {MeasuredFrames} frames ({(double)total / MeasuredFrames:0.#} B a frame), {allocatingFrames} frames allocated; "
            + $"{reused} spawns reused a copy, {builtNew} built anew for {bytesBuilding} B; {quietFrames} frames built nothing");
        faults.ForEach(output.WriteLine);
        events.ForEach(output.WriteLine);
        Assert.True(quietFrames > MeasuredFrames * 9 / 10, $"level {level}: only {quietFrames} frames without new objects");
        Assert.True(reused > 3 * builtNew, $"level {level}: {reused} spawns reused a copy, {builtNew} built anew");
        Assert.True(events.Count <= EventFrames, $"level {level}: {events.Count} frames without new objects allocated: {string.Join("; ", events.Take(8))}");
        Assert.True(faults.Count == 0, $"level {level}: {faults.Count} frames allocated: {string.Join("; ", faults.Take(8))}");
    }

    /// <summary>
    /// A template made while the game plays (inside another's build) starts a pool of its own each
    /// time, which keeps up to hundreds of copies nothing will use again: the heap then grows for
    /// as long as the game runs. Endless play keeps one pool per template the content made.
    /// </summary>
    [Fact]
    public void Endless_play_keeps_one_pool_per_template_however_long_it_runs()
    {
        using var game = TestGame.Builder()
            .GameContent()
            .Input(new Autopilot())
            .Records(() =>
            {
                Assert.True(ShipChoice.TryChoose("triangle"));
                levelStruct.level = 9;
            })
            .Play(p => p.Invulnerable = true)
            .Build();
        var world = game.World;
        using var services = LocalServices.Install(world);
        world.LoadScene(GameplayScene.Name);
        world.Run(100_000);
        var first = PoolsByName(world);

        world.Run(100_000);

        // New kinds of enemies come later in the mode and bring their pools, and a kind met before
        // may bring a blast in a colour not met yet (one template per colour); a template made
        // again for every enemy of a kind brings a pool at every spawn.
        var then = PoolsByName(world);
        var grown = then.Where(p => first.ContainsKey(p.Key) && p.Value > first[p.Key]).ToList();
        output.WriteLine($"{first.Values.Sum()} pools after 100000 frames, {then.Values.Sum()} after 200000; more of a name met before: {string.Join(", ", grown)}");
        Assert.True(grown.Sum(p => p.Value - first[p.Key]) <= 5, "templates made again while the game plays: " + string.Join(", ", grown));
    }

    private static Dictionary<string, int> PoolsByName(World world) =>
        world.Pools.Templates.GroupBy(t => t.Name).ToDictionary(g => g.Key, g => g.Count());
}
