/*
 * Takes a MenuFixture world through the loss of the last life and checks the game-over canvas, the
 * freeze of the time scale, and the ways out by continue and restart. The tests write static game
 * state (playerStruct, shipChooser, levelStruct) directly and then run frames, so that the
 * components see the change. Play builds a bare scene for the timing checks, while the other tests
 * load "transparency" and press its buttons by name. The fixture is built before the static state
 * is written, because building it puts the records back, and the ship and lives are set before the
 * load so that the scene starts with them.
 */
using Trigon.Platform;

namespace Trigon.Tests.Menus;

/// <summary>The game-over canvas, the freeze 2.5 s after the last life, continue and restart.</summary>
public sealed class GameOverTests
{
    /// <summary>A small scene with the canvas "canvasbuttons" and the watcher; lives start at 2.</summary>
    private static (MenuFixture F, Canvas Canvas, gameOver Watcher) Play()
    {
        // The fixture is not disposed here; it goes back in the tuple and the caller has to
        // dispose it.
        var f = new MenuFixture();
        playerStruct.lives = 2;
        var canvas = f.World.Spawn(new Template("canvasbuttons", o => o.With<Canvas>()), default).GetComponent<Canvas>()!;
        var watcher = f.World.Spawn(new Template("gameOver", o => o.With<gameOver>()), default).GetComponent<gameOver>()!;
        // Runs one frame with lives left, so callers get a canvas that is already hidden.
        f.Tick();
        return (f, canvas, watcher);
    }

    [Fact]
    public void TheCanvasShowsInTheFrameTheLivesReachZeroAndTheGameFreezesExactlyTwoAndAHalfSecondsLater()
    {
        var (f, canvas, _) = Play();
        // A deconstructed variable cannot be declared with using, so this second name takes on the
        // disposal.
        using var _f = f;
        Assert.False(canvas.Enabled);
        f.Tick(30);
        Assert.False(canvas.Enabled);

        playerStruct.lives = 0;
        f.Tick();
        // Taken in the frame that shows the canvas, which is where the 2.5 s wait begins.
        var shown = f.World.Time.GameTime;
        Assert.True(canvas.Enabled);

        // At 60 frames a second the wait takes about 150 frames, so 400 leaves room and still ends
        // the test if no freeze comes.
        f.RunUntil(() => f.World.Time.TimeScale == 0f, 400, "the game-over screen to freeze the game");
        var frozeAt = f.World.Time.GameTime;
        // A freeze can only land on a frame, so it may come up to 1/60 s late: with the tolerance,
        // from 2.4999 to about 2.5168 s.
        Assert.InRange(frozeAt - shown, 2.5 - 1e-4, 2.5 + (1 / 60.0) + 1e-4);

        // Frozen, the canvas stays and its buttons still work.
        f.Tick(120);
        // Frames still run at time scale 0 but add nothing to the game time, so the two readings
        // must be equal.
        Assert.Equal(frozeAt, f.World.Time.GameTime);
        Assert.True(canvas.Enabled);
    }

    [Fact]
    public void HealthAloneNeverEndsTheGame()
    {
        var (f, canvas, _) = Play();
        using var _f = f;
        playerStruct.phealth = -4f;

        // Four seconds outlast the 2.5 s wait, so a game over set off by health would have frozen
        // the game by now.
        f.RunSeconds(4);

        Assert.Equal((false, 1f), (canvas.Enabled, f.World.Time.TimeScale));
    }

    [Fact]
    public void AContinueDuringTheWaitNeverFreezesTheNextScene()
    {
        var (f, _, watcher) = Play();
        using var _f = f;
        playerStruct.lives = 0;
        // 1.5 s falls inside the 2.5 s wait, so the freeze is still pending when CONT is called.
        f.RunSeconds(1.5);

        watcher.CONT();
        Assert.Equal(1f, f.World.Time.TimeScale);
        f.Tick();
        Assert.Equal("shipSelect", f.World.ActiveScene);
        // About one second of the old wait is left; running four would expose a freeze that
        // outlived its scene.
        f.RunSeconds(4);

        Assert.Equal(1f, f.World.Time.TimeScale);
    }

    [Fact]
    public void TheGameplaySceneHasTheButtonsHiddenUntilTheLastLife()
    {
        using var f = new MenuFixture();
        shipChooser.triangle = true;
        playerStruct.lives = 3;
        f.Load("transparency");
        f.Tick();
        var canvas = f.Object("canvasbuttons").GetComponent<Canvas>()!;
        Assert.False(canvas.IsShown);

        playerStruct.lives = 0;
        f.Tick();
        Assert.True(f.Button("continue").IsPressable && f.Button("restart").IsPressable);

        f.Tap("restart");
        // Tap already ran the frame that takes the press; this one lets the scene change show.
        f.Tick();
        Assert.Equal(("introScreen", 1f), (f.World.ActiveScene, f.World.Time.TimeScale));
    }

    [Fact]
    public void AContinueInTheBossChallengeStartsItsClockAgain()
    {
        using var f = new MenuFixture();
        levelStruct.level = 8;
        shipChooser.triangle = true;
        playerStruct.lives = 3;
        f.Load("transparency");
        f.RunSeconds(3);
        var before = Director(f).timerend;
        // The clock must be well above zero here, or the check below 0.1 at the end would not
        // prove a restart.
        Assert.True(before > 2.5f, $"clock {before}");

        playerStruct.lives = 0;
        f.Tick();
        f.Tap("continue");
        f.Tick();
        Assert.Equal("shipSelect", f.World.ActiveScene);
        // Choosing the ship leads back into play, and the level has to stay 8 for the boss
        // challenge to be the scene's mode again.
        f.Tap("triangle");
        f.Tick();

        Assert.Equal(("transparency", 8), (f.World.ActiveScene, levelStruct.level));
        Assert.True(Director(f).timerend < 0.1f);
        Assert.Equal(1f, f.World.Time.TimeScale);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(8)] // the boss challenge: the play screen shows the clock, the panel still the score
    public void TheGameOverPanelShowsTheScoreInEveryMode(int level)
    {
        using var f = new MenuFixture();
        levelStruct.level = level;
        shipChooser.triangle = true;
        playerStruct.lives = 3;
        f.Load("transparency");
        playerStruct.gscore = 1234;
        playerStruct.lives = 0;
        // The score was written after the load, so the panel must take it from the running game
        // and not from the scene's start.
        f.Tick(2);

        Assert.Equal("SCORE = 1234", f.Get<UiLabel>("gameoverscore").Text);
    }

    /// <summary>
    /// Looks through all objects for the component and skips removed ones, so that after a reload
    /// the manager of the scene left behind is not returned. First throws if there is none.
    /// </summary>
    private static ManagerLevel9 Director(MenuFixture f) =>
        f.World.Objects.Select(o => o.GetComponent<ManagerLevel9>()).First(d => d is not null && !d.Object.IsRemoved)!;

    [Fact]
    public void PauseStopsPlayAndTheGameOverButtonsTakeThePausesPlace()
    {
        using var f = new MenuFixture();
        shipChooser.triangle = true;
        playerStruct.lives = 3;
        f.Load("transparency");
        var pause = f.Get<PauseMenu>("pausecanvas");
        Assert.Same(f.Button("pausebutton"), f.World.Ui.BackTarget()); // Esc presses the pause button

        pause.Pause();
        Assert.Equal((true, 0f), (pause.IsPaused, f.World.Time.TimeScale));
        pause.Resume();
        Assert.Equal((false, 1f), (pause.IsPaused, f.World.Time.TimeScale));

        playerStruct.lives = 0;
        f.RunUntil(() => f.World.Time.TimeScale == 0f, 200, "the game over to freeze the game");
        Assert.False(f.Button("pausebutton").IsPressable);
        // Called directly, past the button that can no longer be pressed, to check that the menu
        // itself refuses to pause during the game over.
        pause.Pause();
        Assert.False(pause.IsPaused);
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.False(f.World.Ui.BackMayPause, "Esc over the game-over buttons pauses nothing, not even the window's own pause");
    }

    /// <summary>Each way of steering the ship, held (or, for the bomb, pressed) from the frame it starts.</summary>
    private static void Steer(MenuFixture f, string control)
    {
        switch (control)
        {
            case "keys":
                f.World.InputState.SetButton("mleft", true);
                break;
            case "mouse":
                f.World.InputState.TouchCount = 1;
                f.World.InputState.Touch0 = new System.Numerics.Vector2(60, 700); // far left of the ship
                break;
            case "screen button":
                // Only the down event is sent, so the button stays held until the caller sends
                // NamedUp.
                f.Send(UiEventKind.NamedDown, "leftButton");
                break;
            default:
                f.Send(UiEventKind.NamedDown, "bomb");
                break;
        }
    }

    [Theory]
    [InlineData("keys")]
    [InlineData("mouse")]
    [InlineData("screen button")]
    [InlineData("bomb")]
    public void WhilePausedNothingMovesTheShipOrThrowsABombButUnderTheGameOverFreezeTheControlsStillWork(string control)
    {
        using var f = new MenuFixture();
        shipChooser.triangle = true;
        playerStruct.lives = 3;
        f.Load("transparency");
        var ship = f.World.FindWithTag("Player")!;
        var bomb = ship.GetComponentInChildren<throwTheBomb>(includeInactive: true)!;
        var pause = f.Get<PauseMenu>("pausecanvas");
        pause.Pause();
        var x = ship.Position.X;

        Steer(f, control);
        // Sixty frames give a control that ignores the pause ample time to show itself in the
        // ship's position.
        f.Tick(60);
        Assert.Equal(x, ship.Position.X);
        Assert.True(bomb.Ready, "no bomb is thrown while paused");
        Assert.Equal(0, f.World.FindAllWithTag("pbomb").Count);

        // Let go, resume: play goes on as before, with no move left over from the pause.
        f.World.InputState.ReleaseAll();
        // A named button needs its own up event. For keys and mouse "leftButton" was not pressed,
        // and the event changes nothing the test checks. The release is ticked before Resume so
        // that it is handled while still paused.
        f.Send(UiEventKind.NamedUp, control == "bomb" ? "bomb" : "leftButton");
        f.Tick();
        pause.Resume();
        f.Tick();
        Assert.Equal(x, ship.Position.X);

        // Frozen by the game over: time stands still, the per-frame controls keep going.
        playerStruct.lives = 0;
        f.RunUntil(() => f.World.Time.TimeScale == 0f, 200, "the game over to freeze the game");
        if (control == "bomb")
        {
            return; // the game-over buttons cover the bomb button; nothing more to see
        }
        // Read again at the freeze, as the frames run since the resume are not what is measured.
        x = ship.Position.X;
        Steer(f, control);
        f.Tick(10);
        // All three remaining controls steer left, so X must fall, by more than 0.5 within ten
        // frames.
        Assert.True(ship.Position.X < x - 0.5f, $"{control} moves the ship under the freeze ({x} to {ship.Position.X})");
    }
}
