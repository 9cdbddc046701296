using System.Diagnostics;

namespace Trigon.Platform;

/// <summary>Runs a world without a window: frames as fast as they go, no drawing, no sound.</summary>
public static class HeadlessHost
{
    /// <summary>
    /// Runs <paramref name="frames"/> frames of the scene and returns the summary line. A stop
    /// asked for on <paramref name="stop"/> ends the run after the frame under way; the summary
    /// then counts the frames that ran.
    /// </summary>
    public static string Run(World world, string scene, int frames, CancellationToken stop = default)
    {
        world.LoadScene(scene);
        return Run(world.Tick, world, frames, stop);
    }

    /// <summary>Runs <paramref name="frames"/> frames of a session whose first scene is asked for already; returns the summary line.</summary>
    public static string Run(ISessionView session, int frames, CancellationToken stop = default) =>
        Run(session.RunFrame, session.World, frames, stop);

    /// <summary>Frames before the allocations of a frame are counted (the first scene makes its objects).</summary>
    public const int SteadyAfter = 600;

    private static string Run(Action frame, World world, int frames, CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        var ran = 0;
        var lastLoads = world.SceneLoads;
        long loadedAt = 0, counted = 0, allocated = 0;
        while (ran < frames && !stop.IsCancellationRequested)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            frame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            ran++;
            // Steady play only: not the first frames, nor a frame that loaded a scene or followed one.
            if (world.SceneLoads != lastLoads)
            {
                lastLoads = world.SceneLoads;
                loadedAt = ran;
            }
            if (ran > SteadyAfter && ran - loadedAt > 1)
            {
                counted++;
                allocated += bytes;
            }
        }
        clock.Stop();
        var msPerFrame = ran > 0 ? clock.Elapsed.TotalMilliseconds / ran : 0;
        // What the frames allocated on this thread in steady play (bytesPerFrame; worldBytesPerFrame
        // is the same figure under the name the window's summary gives it), and what the heap holds once the garbage is collected:
        // the two figures that say whether anything grows over a long run.
        var perFrame = counted == 0 ? 0 : Math.Round((double)allocated / counted, 1);
        KeyValuePair<string, double>[] figures =
        [
            new("bytesPerFrame", perFrame),
            new("worldBytesPerFrame", perFrame),
            new("liveBytes", GC.GetTotalMemory(forceFullCollection: true)),
        ];
        return RunSummary.Format(world, ran, msPerFrame, figures);
    }
}
