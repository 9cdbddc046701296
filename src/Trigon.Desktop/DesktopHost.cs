using System.Diagnostics;
using Raylib_cs;
using Trigon.Content;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>
/// The windowed game on Raylib: a resizable portrait window with the 720 x 960 logical screen
/// letterboxed into it, one world frame per drawn frame at 60 frames a second (a slow machine
/// runs slower, it never skips frames), F11 for fullscreen; Esc is the game's back key (in play,
/// its pause). At exit it prints the same one-line JSON summary as the headless run, with frame
/// time figures added.
/// </summary>
public static class DesktopHost
{
    private const string Title = "Trigon";

    /// <summary>Plays the session in a window; returns the exit code.</summary>
    public static int Run(GameSession session)
    {
        var options = session.Options;
        var log = session.Log;
        var input = new DesktopInput(session) { Log = log };
        using var audio = new DesktopAudio(log);

        // The pictures and the world are made while the window opens (WindowStart.cs).
        var start = WindowStart.Begin(session, input, audio);
        NativeLog.Route(log);
        var opened = start.OpenWindow(OpenWindow, log);
        var world = start.World();
        if (!opened)
        {
            log.Error("no window could be opened (is there a display?)");
            return 1;
        }
        try
        {
            using var sheet = start.UploadSheet(log);
            using var renderer = new Renderer(sheet, log);
            var loop = new FrameLoop(session, input, audio, renderer, options.Frames) { Log = log };
            loop.Run();
            StartupTimes.Log(log, StartupMs(loop.FirstPresentUtc), StartupMs(DateTime.UtcNow));
            if (log.DebugEnabled)
            {
                log.Debug($"sprite pixels per frame by art: {renderer.FillByArt(loop.Ticks)}");
            }

            var status = 0;
            if (options.Screenshot is { } path && !SaveScreenshot(renderer, world, path, log))
            {
                status = 1;
            }
            Console.Out.WriteLine(RunSummary.Format(world, loop.Ticks, loop.Stats.MeanMs, new KeyValuePair<string, double>[]
            {
                // See FrameLoopPacing.cs for these three.
                new("swapPaced", loop.Pacing.SwapPaced ? 1 : 0),
                new("windowBytesPerFrame", Math.Round(loop.Allocations.WindowBytesPerFrame, 1)),
                new("worldBytesPerFrame", Math.Round(loop.Allocations.WorldBytesPerFrame, 1)),
                new("p50FrameMs", loop.Stats.Percentile(0.50)),
                new("p95FrameMs", loop.Stats.Percentile(0.95)),
                new("maxFrameMs", loop.Stats.MaxMs),
                new("startupMs", StartupMs(loop.FirstPresentUtc)),
                new("framesDrawn", renderer.FramesDrawn),
                new("overdrawScreens", renderer.FramesDrawn == 0 ? 0 : Math.Round(renderer.BlendedScreens / renderer.FramesDrawn, 2)),
            }.Concat(FrameCost(loop, renderer))));
            return Math.Max(status, session.SaveRecording());
        }
        finally
        {
            audio.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// What a frame cost, split: drawing against presenting (ms, p50 and p95), the drawn frames
    /// that composed a cached layer again, and the logical pixels filled per drawn frame by kind.
    /// </summary>
    private static IEnumerable<KeyValuePair<string, double>> FrameCost(FrameLoop loop, Renderer renderer)
    {
        yield return new("drawMsP50", loop.DrawStats.Percentile(0.50));
        yield return new("drawMsP95", loop.DrawStats.Percentile(0.95));
        yield return new("presentMsP50", loop.PresentStats.Percentile(0.50));
        yield return new("presentMsP95", loop.PresentStats.Percentile(0.95));
        yield return new("layerComposes", renderer.LayerComposes);
        for (var i = 0; i < FillKinds.Count; i++)
        {
            yield return new(FillKinds.Names[i], renderer.FramesDrawn == 0 ? 0 : Math.Round(renderer.Filled[i] / renderer.FramesDrawn));
        }
    }

    /// <summary>Opens the window hidden, sizes it to 85% of the monitor's height at 3:4, centres it and shows it.</summary>
    private static bool OpenWindow()
    {
        SoftwareGl.LimitThreads();
        ComposeTable.SkipForThisProcess();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Camera.ScreenWidth, Camera.ScreenHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            return false;
        }
        var monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0)
        {
            var h = (int)(mh * 0.85f);
            var w = h * 3 / 4;
            if (w > mw * 0.95f)
            {
                w = (int)(mw * 0.95f);
                h = w * 4 / 3;
            }
            Raylib.SetWindowSize(w, h);
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + ((mw - w) / 2), (int)origin.Y + ((mh - h) / 2));
        }
        Raylib.SetWindowMinSize(Camera.ScreenWidth * 9 / 16, Camera.ScreenHeight * 9 / 16); // 405 x 540: the smallest texts (16 px) still 9 px high
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.SetExitKey(KeyboardKey.Null); // Esc is the game's back key; closing the window quits
        Raylib.SetTargetFPS(0); // the loop paces itself, see FrameLoop
        return true;
    }

    private static bool SaveScreenshot(Renderer renderer, World world, string path, GameLog log)
    {
        // The folder was there at the start (the options' check); none is made here.
        // The picture in the window is drawn at its size; the screenshot is the logical screen,
        // or the whole window when the HUD is in the bars beside the field.
        Image image;
        if (renderer.HudInBars)
        {
            var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            renderer.Fit(box);
            renderer.Draw(world);
            image = renderer.ReadWindow(box);
        }
        else
        {
            renderer.FitPixels(Camera.ScreenWidth, Camera.ScreenHeight);
            renderer.Draw(world);
            image = renderer.ReadScreen();
        }
        try
        {
            if (!Raylib.ExportImage(image, path))
            {
                log.Error($"screenshot {path} could not be written");
                return false;
            }
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Milliseconds from the process's start to the first frame on screen.</summary>
    private static double StartupMs(DateTime firstPresentUtc)
    {
        if (firstPresentUtc == default)
        {
            return 0;
        }
        try
        {
            return (firstPresentUtc - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return Stopwatch.GetElapsedTime(Program.LaunchTimestamp).TotalMilliseconds;
        }
    }
}

/// <summary>
/// The frame loop: input and world frame, drawing and presenting, then a wait for the next
/// 1/60 s. Raylib's own frame limiter is off; the loop paces itself so that the time it records
/// per frame is the work alone (world frame + drawing + buffer swap and event poll), never the wait.
/// Where the screen's refresh paces the swap, the swap waits instead (FrameLoopPacing.cs).
/// </summary>
internal sealed partial class FrameLoop
{
    private readonly ISessionView session;
    private readonly DesktopInput input;
    private readonly DesktopAudio audio;
    private readonly Renderer renderer;
    private readonly int? frames;

    public FrameLoop(ISessionView session, DesktopInput input, DesktopAudio audio, Renderer renderer, int? frames)
    {
        this.session = session;
        this.input = input;
        this.audio = audio;
        this.renderer = renderer;
        this.frames = frames;
    }

    public FrameStats Stats { get; } = new();

    /// <summary>The time of drawing a frame whose picture changed into the logical screen (laying out, composing, the GL calls).</summary>
    public FrameStats DrawStats { get; } = new();

    /// <summary>The time of presenting a picture: the copy into the window and the buffer swap (not a wait the swap spends for the screen).</summary>
    public FrameStats PresentStats { get; } = new();

    private long presentTicks;

    /// <summary>World frames run (a paused game runs its frames too, with its time stopped).</summary>
    public long Ticks { get; private set; }

    public DateTime FirstPresentUtc { get; private set; }

    // The options change on the world's thread (their buttons run in its frame); the window and
    // the sound device are set from this thread, between frames.
    private volatile bool settingsChanged = true;
    private bool fullscreen;

    private void ApplySettings()
    {
        if (!settingsChanged)
        {
            return;
        }
        settingsChanged = false;
        audio.MusicVolume = session.MusicVolume;
        audio.SoundVolume = session.SoundVolume;
        if (session.Fullscreen != fullscreen)
        {
            fullscreen = session.Fullscreen;
            Raylib.ToggleBorderlessWindowed();
        }
    }

    public void Run()
    {
        session.SettingsChanged += () => settingsChanged = true;
        var period = Stopwatch.Frequency / 60.0;
        var toMs = 1000.0 / Stopwatch.Frequency;
        var next = (double)Stopwatch.GetTimestamp() - period; // the first picture goes up as soon as it is drawn
        using var worker = new FrameWorker(session);
        Letterbox? drawn = null;
        var changed = true;
        var presenting = new PresentGate();
        AskForSwapControl();
        // Closing the window, YES to the title's "Quit?", Ctrl+C and SIGTERM all end the loop
        // between frames, so the run ends as after its last frame: summary, recording and screenshot.
        while (!Raylib.WindowShouldClose() && !session.QuitRequested && !StopSignals.Requested)
        {
            ApplySettings();

            // The world's frame runs on the worker while this thread presents the frame drawn
            // last time (with software GL, presenting is where the pixels are filled), then this
            // thread draws the new frame. The world is never touched by both at once.
            var start = Stopwatch.GetTimestamp();
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            input.Box = box;
            input.Capture();
            // Esc is the game's back key (DesktopInput): it closes a services screen, skips an
            // advert, or clicks the back button of the screen, the pause button of play among them.
            if (input.WasPressed(KeyboardKey.F11))
            {
                session.SetFullscreen(!session.Fullscreen); // applied at the top of the next frame, like the options screen's
            }
            var watched = WatchKeys.Apply(input, session.World); // a watched run: 1, 2, 4, Space, Q
            var count = watched is null ? 1 : watched.Paused ? 0 : watched.Speed;
            if (count > 0)
            {
                worker.Begin(count);
            }
            var presented = false;
            if (drawn is { } previous && presenting.Due(changed, previous, Raylib.IsWindowFocused(), start))
            {
                var presentStart = Stopwatch.GetTimestamp();
                renderer.Present(previous);
                presented = true;
                presentTicks = Stopwatch.GetTimestamp() - presentStart;
                if (FirstPresentUtc == default)
                {
                    FirstPresentUtc = DateTime.UtcNow;
                    audio.Start(); // after the title is up, so opening the device never delays it
                    audio.Prefetch(session.SoundsToPrefetch);
                    ProbeSwaps(previous);
                }
                next = Swapped(presentStart, next);
            }
            else if (drawn is not null)
            {
                Raylib.PollInputEvents(); // a present polls the window's events; without one the loop does
            }
            if (count > 0)
            {
                worker.Wait();
            }
            Ticks += count;
            audio.Update();
            audio.PrefetchMusic(session.MusicToPrefetch);
            var drawStart = Stopwatch.GetTimestamp();
            renderer.Fit(box);
            changed = renderer.Draw(session.World);
            drawn = box;
            var end = Stopwatch.GetTimestamp();
            Allocations.Add(Ticks, session.World.SceneLoads, GC.GetAllocatedBytesForCurrentThread() - allocated, count > 0 ? worker.Allocated : 0);

            if (Ticks > 2)
            {
                // The first frames also pay for warming up the code; they are in startupMs instead.
                Stats.Add((end - start - (presented ? swapWait : 0)) * toMs);
                if (changed)
                {
                    DrawStats.Add((end - drawStart) * toMs);
                }
                if (presented)
                {
                    PresentStats.Add((presentTicks - swapWait) * toMs);
                }
            }
            if (frames is { } limit && Ticks >= limit)
            {
                break;
            }

            next += period;
            var now = Stopwatch.GetTimestamp();
            if (now - next > period)
            {
                next = now; // far behind: go on from here instead of rushing frames to catch up
            }
            if (!SwapPaces(changed))
            {
                WaitUntil(next);
            }
        }
        if (drawn is { } last)
        {
            renderer.Present(last);
        }
    }

    /// <summary>
    /// Sleeps until the deadline, never spinning: a frame starts at most about a millisecond late,
    /// which the next deadline (a whole period after this one, not after the wake-up) absorbs.
    /// </summary>
    private static void WaitUntil(double deadline)
    {
        var toMs = 1000.0 / Stopwatch.Frequency;
        while (true)
        {
            var left = (deadline - Stopwatch.GetTimestamp()) * toMs;
            if (left <= 0)
            {
                return;
            }
            Thread.Sleep(Math.Max(1, (int)left));
        }
    }
}

/// <summary>
/// Runs the session's frames on a thread of their own, one at a time, when asked. Between
/// <see cref="Begin"/> and the end of <see cref="Wait"/> the world belongs to this thread alone;
/// the rest of the time to the caller's.
/// </summary>
internal sealed class FrameWorker : IDisposable
{
    private readonly ISessionView session;
    private readonly SemaphoreSlim go = new(0);
    private readonly SemaphoreSlim done = new(0);
    private readonly Thread thread;
    private volatile bool stopping;
    private volatile int frames = 1;
    private long allocated;
    private System.Runtime.ExceptionServices.ExceptionDispatchInfo? failure;

    public FrameWorker(ISessionView session)
    {
        this.session = session;
        thread = new Thread(Loop) { IsBackground = true, Name = "world frames" };
        thread.Start();
    }

    /// <summary>Starts <paramref name="count"/> frames of the world, one after the other (a run watched at 2x or 4x).</summary>
    public void Begin(int count = 1)
    {
        frames = count;
        go.Release();
    }

    /// <summary>Bytes this thread allocated in the frames of the last <see cref="Begin"/> (read after <see cref="Wait"/>).</summary>
    public long Allocated => allocated;

    /// <summary>Waits for the frame to end; a failure in it is thrown here, on the caller's thread.</summary>
    public void Wait()
    {
        done.Wait();
        if (failure is { } f)
        {
            failure = null;
            f.Throw();
        }
    }

    private void Loop()
    {
        while (true)
        {
            go.Wait();
            if (stopping)
            {
                return;
            }
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                for (var i = 0; i < frames; i++)
                {
                    session.RunFrame();
                }
            }
            catch (Exception e)
            {
                failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            done.Release();
        }
    }

    public void Dispose()
    {
        stopping = true;
        go.Release();
        thread.Join();
        go.Dispose();
        done.Dispose();
    }
}
