/*
 * Drives an engine fixture a set number of frames at chosen time scales and compares two records:
 * the journal that probes write when the engine calls them, and the counters in the world's time.
 * A frame covers 1/60 s of real time, so its game time is scale / 60, and physics steps of 0.02 s
 * are drawn from the game time that adds up. The tests set the scale between ticks, because a tick
 * uses the scale in force when it runs.
 */
using Trigon.Platform;
using Trigon.Engine.Tests.Fixture;

namespace Trigon.Engine.Tests;

/// <summary>The fixed frame, the physics steps it feeds, and what time scale 0 stops.</summary>
public sealed class FrameClockTests
{
    // One second of game time at each scale: frames = 60 / scale, always 50 steps of 0.02 s.
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 120)]
    [InlineData(2f, 30)]
    public void OneGameSecondRunsFiftyPhysicsSteps(float scale, int frames)
    {
        using var f = new EngineFixture();
        f.SpawnProbe("counter");
        f.TimeScale = 0;
        f.Tick(); // the probe's first frame, so it gets every step that follows

        f.TimeScale = scale;
        f.Tick(frames);

        // The extra frame is the tick at scale 0, which makes a per-frame call but adds no game
        // time and no step.
        Assert.Equal(frames + 1, f.Journal.Count("counter", "frame"));
        // At scale 0.5, 120 frames of 1/120 s make 1 s, and 1 / 0.02 gives 50 steps.
        Assert.Equal(50, f.Journal.Count("counter", "step"));
        Assert.Equal(50, f.World.Time.Steps);
        Assert.Equal(1.0, f.World.Time.GameTime, 4);
        Assert.Equal(scale / 60f, f.World.Time.DeltaTime, 6);
    }

    [Fact]
    public void StepsFollowGameTimeAcrossScaleChanges()
    {
        using var f = new EngineFixture();

        f.Tick(60);   // 1 s
        f.TimeScale = 0.5f;
        f.Tick(120);  // 1 s
        f.TimeScale = 2f;
        f.Tick(30);   // 1 s

        Assert.Equal(150, f.World.Time.Steps);
        Assert.Equal(3.0, f.World.Time.GameTime, 4);
    }

    [Fact]
    public void TimeScaleZeroStopsStepsWaitsAndDelayedRemovalsOnly()
    {
        using var f = new EngineFixture();
        var ticker = f.SpawnProbe("ticker");
        var doomed = f.SpawnProbe("doomed", p => p.NoteFrames = false);
        f.Tick(); // frame 1: first frames

        // Both 0.1 s delays start before the scale drops to 0, so neither may run out during the
        // 300 frames that follow.
        ticker.Run(Waits(ticker, 0.1f));
        f.World.Destroy(doomed.Object, 0.1f);
        f.TimeScale = 0;
        var stepsBefore = f.World.Time.Steps;
        var timeBefore = f.World.Time.GameTime;

        f.Tick(300);

        Assert.Equal(stepsBefore, f.World.Time.Steps);
        // Compared without a tolerance: a frame at scale 0 must add exactly nothing.
        Assert.Equal(timeBefore, f.World.Time.GameTime);
        Assert.Equal(0f, f.World.Time.DeltaTime);
        Assert.Equal(0, f.Journal.Count("ticker", "resumed"));
        Assert.False(doomed.Object.IsRemoved);
        Assert.Equal(301, f.Journal.Count("ticker", "frame")); // per-frame calls go on

        f.TimeScale = 1;
        // Six frames of 1/60 s are just the delay, so none of the stopped time may count and none
        // of the wait may be lost.
        f.Tick(6); // 0.1 s
        Assert.Equal(1, f.Journal.Count("ticker", "resumed"));
        Assert.True(doomed.Object.IsRemoved);
    }

    /// <summary>
    /// A routine yields the seconds to wait, and the code after the yield runs once they have
    /// passed.
    /// </summary>
    private static IEnumerator<float> Waits(Probe p, float seconds)
    {
        yield return seconds;
        p.Write("resumed");
    }

    [Fact]
    public void TimeScaleZeroStillRunsFirstFramesRemovalsAndButtons()
    {
        using var f = new EngineFixture();
        f.TimeScale = 0;
        var button = f.Spawn("ok", o => o.With<Button>(b =>
        {
            b.Center = new(360, 480);
            b.Size = new(200, 60);
        })).GetComponent<Button>()!;
        button.OnPress.Add(() => f.Journal.Add("ok", "press", f.Frame));
        f.Tick();

        f.SpawnProbe("late");
        var gone = f.SpawnProbe("gone", p => p.NoteFrames = false);
        f.At(3, () => f.World.Destroy(gone.Object));
        f.World.InputState.UiEvents.Add(new UiEvent(UiEventKind.PointerDown, new(360, 480)));
        f.Tick(3);

        // One tick came before, so the three ticks are frames 2 to 4, and a probe spawned after
        // frame 1 has its first frame in frame 2.
        Assert.Equal([2L], f.Journal.Frames("late", "first"));
        Assert.Equal([2L, 3L, 4L], f.Journal.Frames("late", "frame"));
        Assert.Equal([2L], f.Journal.Frames("ok", "press"));
        Assert.Equal([3L], f.Journal.Frames("gone", "remove"));
        Assert.True(gone.Object.IsRemoved);
        Assert.Equal(0, f.World.Time.Steps);
    }
}
