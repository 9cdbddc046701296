using System.Diagnostics;

namespace Trigon.Platform;

/// <summary>Runs a world without a window: frames as fast as they go, no drawing, no sound.</summary>
public static class HeadlessHost
{
    /// <summary>Runs <paramref name="frames"/> frames of the scene and returns the summary line.</summary>
    public static string Run(World world, string scene, int frames)
    {
        world.LoadScene(scene);
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            world.Tick();
        }
        clock.Stop();
        var perFrame = frames > 0 ? clock.Elapsed.TotalMilliseconds / frames : 0;
        return RunSummary.Format(world, frames, perFrame);
    }
}
