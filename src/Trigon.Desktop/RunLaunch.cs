using System.Diagnostics;
using Raylib_cs;
using Trigon.Platform;
using Trigon.Runs;

namespace Trigon.Desktop;

/// <summary>The command line's side of run files: checking a --replay file first, and watching it headless or in the window.</summary>
internal static class RunLaunch
{
    /// <summary>What is wrong with the run file, in words, or null when it can be watched.</summary>
    public static string? ReplayProblem(string path)
    {
        try
        {
            var run = RunFile.Load(path);
            return run.Build == RunBuild.Id ? null : $"--replay: the run was recorded by game build {run.Build}; this is game build {RunBuild.Id}";
        }
        catch (RunFileException e)
        {
            return $"--replay: {e.Message}";
        }
    }

    /// <summary>Starts watching the run (when one was asked for) in place of the first scene; the program ends with the run.</summary>
    public static void Watch(World world, string? path)
    {
        if (path is not null && RunWatch.Begin(world, path, out var watch) && watch is not null)
        {
            watch.QuitWhenDone = true;
        }
    }

    /// <summary>Watches the run headless as fast as it goes (at most <paramref name="frames"/> frames) and prints the summary line.</summary>
    public static int Headless(World world, string path, int? frames, CancellationToken stop)
    {
        Watch(world, path);
        var clock = Stopwatch.StartNew();
        var ran = 0;
        while (!world.Gui.QuitRequested && !stop.IsCancellationRequested && (frames is null || ran < frames))
        {
            world.Tick();
            ran++;
        }
        RunWatch.Current(world)?.Stop();
        clock.Stop();
        Console.Out.WriteLine(RunSummary.Format(world, ran, ran > 0 ? clock.Elapsed.TotalMilliseconds / ran : 0));
        return 0;
    }
}

/// <summary>The window's keys while a run is watched: 1, 2 and 4 set the speed, Space or P pauses, Q or Backspace stops watching.</summary>
internal static class WatchKeys
{
    /// <summary>Reads the keys for the watch under way, if any, and returns it.</summary>
    public static RunWatch? Apply(DesktopInput input, World world)
    {
        if (RunWatch.Current(world) is not { } watch)
        {
            return null;
        }
        if (input.WasPressed(KeyboardKey.One) || input.WasPressed(KeyboardKey.Kp1))
        {
            watch.SetSpeed(1);
        }
        if (input.WasPressed(KeyboardKey.Two) || input.WasPressed(KeyboardKey.Kp2))
        {
            watch.SetSpeed(2);
        }
        if (input.WasPressed(KeyboardKey.Four) || input.WasPressed(KeyboardKey.Kp4))
        {
            watch.SetSpeed(4);
        }
        if (input.WasPressed(KeyboardKey.Space) || input.WasPressed(KeyboardKey.P))
        {
            watch.TogglePause();
        }
        if (input.WasPressed(KeyboardKey.Q) || input.WasPressed(KeyboardKey.Backspace))
        {
            watch.Stop();
        }
        return RunWatch.Current(world);
    }
}
