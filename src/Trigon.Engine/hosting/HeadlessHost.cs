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

    private static string Run(Action frame, World world, int frames, CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        var ran = 0;
        while (ran < frames && !stop.IsCancellationRequested)
        {
            frame();
            ran++;
        }
        clock.Stop();
        var perFrame = ran > 0 ? clock.Elapsed.TotalMilliseconds / ran : 0;
        return RunSummary.Format(world, ran, perFrame);
    }
}
