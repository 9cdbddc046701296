using System.Diagnostics;
using Raylib_cs;
using Trigon.Platform;
using Trigon.Runs;

namespace Trigon.Desktop;

/// <summary>A run file watched headless (<c>--replay FILE --headless</c>): as fast as it goes, until the run ends.</summary>
internal static class RunLaunch
{
    /// <summary>Plays the session's watched run (at most <paramref name="frames"/> frames) and returns the summary line.</summary>
    public static string Headless(GameSession session, int? frames, CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        var ran = 0;
        while (!session.QuitRequested && !stop.IsCancellationRequested && (frames is null || ran < frames))
        {
            session.RunFrame();
            ran++;
        }
        RunWatch.Current(session.World)?.Stop();
        clock.Stop();
        return RunSummary.Format(session.World, ran, ran > 0 ? clock.Elapsed.TotalMilliseconds / ran : 0);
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
