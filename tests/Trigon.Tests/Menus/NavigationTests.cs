using System.Numerics;
using Trigon.Platform;

namespace Trigon.Tests.Menus;

/// <summary>Menus by keyboard and gamepad: a focus that arrows and Tab move, Enter that presses, Esc that goes back.</summary>
public sealed class NavigationTests
{
    /// <summary>
    /// Positive y goes down the screen and positive x to the right.
    /// </summary>
    private static UiEvent Move(float x, float y) => new(UiEventKind.Navigate, new Vector2(x, y));

    /// <summary>
    /// The sign of x gives the direction of the walk: 1 goes forward, -1 back.
    /// </summary>
    private static readonly UiEvent Tab = new(UiEventKind.NavigateNext, new Vector2(1, 0));
    private static readonly UiEvent ShiftTab = new(UiEventKind.NavigateNext, new Vector2(-1, 0));
    private static readonly UiEvent EnterDown = new(UiEventKind.SubmitDown, default);
    private static readonly UiEvent EnterUp = new(UiEventKind.SubmitUp, default);
    private static readonly UiEvent Esc = new(UiEventKind.Back, default);

    /// <summary>
    /// Gives null while no button has the focus, which is how a screen starts when the keyboard has
    /// not been used.
    /// </summary>
    private static string? Focus(MenuFixture f) => f.World.Ui.Focus?.Object.Name;

    [Fact]
    public void StartingAGameFromTheTitleWithTheKeyboardAlone()
    {
        using var f = new MenuFixture();
        f.Load("introScreen");
        f.Tick();
        Assert.Equal("start", Focus(f)); // the title shows its focus from its first frame
        Assert.True(f.Button("start").Focused);
        f.Keys(EnterDown);
        Assert.True(f.Button("start").IsHeld);
        f.Keys(EnterUp);
        f.Tick();
        Assert.Equal("gamemodeSelect", f.World.ActiveScene);

        // The next screen has its focus at once, on its first button.
        Assert.Equal("campaign", Focus(f));
        f.Keys(EnterDown, EnterUp);
        f.Tick();
        Assert.Equal(("shipSelect", "triangle"), (f.World.ActiveScene, Focus(f)));
        f.Keys(Move(0, 1)); // a locked ship takes the focus and says why; Enter on it does nothing
        Assert.Equal("stinggray", Focus(f));
        f.Keys(EnterDown, EnterUp);
        f.Tick();
        Assert.Equal("shipSelect", f.World.ActiveScene);
        f.Keys(Move(0, -1), EnterDown, EnterUp);
        f.Tick();

        Assert.Equal("transparency", f.World.ActiveScene);
        Assert.True(shipChooser.triangle);
    }

    [Theory]
    [InlineData(0, 1, "storebutton")]
    [InlineData(0, -1, "coins-none")] // nothing above the first button: the focus stays
    [InlineData(1, 0, "leaderboards")] // nothing level with it: the nearest on that side, down the screen
    public void ArrowsGoToTheNearestButtonInTheirDirection(float x, float y, string expected)
    {
        using var f = new MenuFixture();
        f.Load("introScreen");
        f.Tick(); // the focus is on START from the first frame

        f.Keys(Move(x, y));

        Assert.Equal(expected == "coins-none" ? "start" : expected, Focus(f));
    }

    [Fact]
    public void TabWalksInReadingOrderAndWraps()
    {
        using var f = new MenuFixture();
        f.Load("introScreen");
        f.Tick(); // the focus is on START from the first frame
        var seen = new List<string?>();
        for (var i = 0; i < 8; i++)
        {
            seen.Add(Focus(f));
            f.Keys(Tab);
        }
        f.Keys(ShiftTab, ShiftTab);

        // The services buttons along the bottom are in the walk too.
        Assert.Equal(["start", "storebutton", "runsbutton", "optionsbutton", "quitbutton", "achievements", "leaderboards", "start"], seen);
        Assert.Equal("leaderboards", Focus(f));
    }

    [Fact]
    public void ADialogKeepsTheFocusAndEscClosesItBeforeLeavingTheScreen()
    {
        using var f = new MenuFixture();
        f.Load("shipstore");
        f.Keys(Move(0, 1));
        Assert.Equal("stinggrayu", Focus(f));
        f.Keys(EnterDown, EnterUp);

        Assert.True(f.Object("buyorunlockcanvas").GetComponent<Canvas>()!.Enabled);
        // Either button of the dialog will do: the rule under test is that the focus stays inside
        // it.
        Assert.Contains(Focus(f), new[] { "closebutton", "unlockbutton" });
        f.Keys(Move(0, -1), Move(0, -1)); // the tiles under the dialog are out of reach
        Assert.Contains(Focus(f), new[] { "closebutton", "unlockbutton" });

        f.Keys(Esc);
        Assert.False(f.Object("buyorunlockcanvas").GetComponent<Canvas>()!.Enabled);
        Assert.Equal("shipstore", f.World.ActiveScene);
        // With the dialog gone, Esc now reaches the screen's own way back, which leads to "store".
        f.Keys(Esc);
        f.Tick();
        Assert.Equal("store", f.World.ActiveScene);
    }

    [Fact]
    public void EscPausesPlayAndAModalOverlayKeepsThePointerOffWhatIsBelow()
    {
        using var f = new MenuFixture();
        shipChooser.triangle = true;
        playerStruct.lives = 3;
        f.Load("transparency");

        f.Keys(Esc);
        Assert.True(f.Get<PauseMenu>("pausecanvas").IsPaused);
        Assert.Equal("resume", Focus(f));
        var pauseButton = f.Button("pausebutton");
        // The centre of the button lies under the modal overlay, so a hit test there must find
        // nothing, not the button.
        Assert.Null(f.World.Ui.HitTest(pauseButton.Center)); // under the overlay

        f.Keys(Move(0, 1), EnterDown, EnterUp); // options
        Assert.True(f.Object("options").GetComponent<Canvas>()!.Enabled);
        // Each Esc closes one layer: this one the options, leaving the game paused, and the next
        // one the pause itself.
        f.Keys(Esc);
        Assert.False(f.Object("options").GetComponent<Canvas>()!.Enabled);
        f.Keys(Esc);
        Assert.Equal((false, 1f), (f.Get<PauseMenu>("pausecanvas").IsPaused, f.World.Time.TimeScale));
    }

    [Fact]
    public void WithNoBackButtonEscDoesNothingAndTheHostMayPause()
    {
        // The scene is built here with a single button that is no way back, so Esc has no button
        // to press and the host is free to pause.
        using var f = new MenuFixture();
        f.World.Scenes.Add(new Scene("plain", s => Trigon.Content.MenuLook.Canvas(s, "menu", c =>
            Trigon.Content.MenuLook.ButtonTo<OptionsMenu>(c, "only", "ONLY", 360, 480, "nothing", _ => { }))));
        f.Load("plain");
        Assert.Null(f.World.Ui.BackTarget());
        Assert.True(f.World.Ui.BackMayPause);

        f.Keys(Esc);
        f.Tick();

        // The one load counted is the test's own, so Esc neither changed the scene nor loaded it
        // again.
        Assert.Equal(("plain", 1), (f.World.ActiveScene, f.World.SceneLoads));
    }

    [Fact]
    public void EscOnTheTitleAsksQuitWithNoFocusedAndOnlyYesQuits()
    {
        using var f = new MenuFixture();
        f.Load("introScreen");
        var dialog = f.Get<QuitDialog>(QuitDialog.CanvasName);
        Assert.False(f.World.Ui.BackMayPause, "the title has its own question; the window does not pause");

        f.Keys(Esc);
        Assert.True(dialog.IsOpen);
        Assert.Equal("quitno", Focus(f));
        Assert.Null(f.World.Ui.HitTest(f.Button("start").Center)); // the title is out of reach under it
        // The focus starts on NO, so a hasty Enter closes the question without quitting.
        f.Keys(EnterDown, EnterUp);
        Assert.False(dialog.IsOpen);
        Assert.False(f.World.Gui.QuitRequested);

        f.Keys(Esc);
        f.Keys(Esc); // Esc again is NO
        Assert.False(dialog.IsOpen);

        f.Keys(Esc);
        // YES lies to the left of NO, so one move reaches it before Enter.
        f.Keys(Move(-1, 0), EnterDown, EnterUp);
        Assert.True(f.World.Gui.QuitRequested);

        // The QUIT button asks the same question from the mouse.
        using var g = new MenuFixture();
        // The first world has already been asked to quit, so the mouse needs a fresh one for
        // QuitRequested to mean anything.
        g.Load("introScreen");
        g.Keys(new UiEvent(UiEventKind.PointerDown, g.Button("quitbutton").Center), new UiEvent(UiEventKind.PointerUp, g.Button("quitbutton").Center));
        Assert.True(g.Get<QuitDialog>(QuitDialog.CanvasName).IsOpen);
        Assert.False(g.World.Gui.QuitRequested);
    }

    [Fact]
    public void ADisabledButtonIgnoresEveryKindOfPress()
    {
        using var f = new MenuFixture();
        f.Load("gamemodeSelect");
        var boss = f.Button("bosschall");
        Assert.False(boss.IsPressable);

        f.Tap("bosschall");
        f.World.InputState.UiEvents.Add(new UiEvent(UiEventKind.PointerDown, boss.Center));
        f.World.InputState.UiEvents.Add(new UiEvent(UiEventKind.PointerUp, boss.Center));
        // This frame also handles the two pointer events queued above, so pointer presses and
        // focus moves are tried together after the press by name.
        f.Keys(Tab, Tab);
        f.Tick();

        // Choosing the boss challenge would set the level to 8 and leave for "shipSelect", so both
        // values show that nothing was pressed.
        Assert.Equal(("gamemodeSelect", 0), (f.World.ActiveScene, levelStruct.level));
        Assert.False(f.Button("bosschall").IsHeld);
    }

    [Theory]
    [InlineData("introScreen", "start", "gamemodeSelect")]   // START, its focus shown from the first frame
    [InlineData("gamemodeSelect", null, "shipSelect")]       // CAMPAIGN, its focus shown by the first key
    public void TheFirstEnterOnAScreenPressesItsFirstButton(string scene, string? shown, string next)
    {
        using var f = new MenuFixture();
        f.Load(scene);
        f.Tick();
        Assert.Equal(shown, Focus(f));

        f.Keys(EnterDown);
        f.Keys(EnterUp);
        f.Tick();

        Assert.Equal(next, f.World.ActiveScene);
    }

    [Fact]
    public void ALockedChoiceTakesTheFocusAndTheHintSaysWhyUntilItIsUnlocked()
    {
        using var f = new MenuFixture();
        f.Load("gamemodeSelect");
        var hint = f.Get<UiLabel>("lockhint");
        var normal = hint.Text;

        f.Keys(Move(0, 1), Move(0, 1), Move(0, 1)); // campaign, daily, boss challenge
        Assert.Equal("bosschall", Focus(f));
        f.Tick();
        Assert.Equal("BOSS CHALLENGE is locked: 50 coins in the STORE", hint.Text);
        f.Keys(EnterDown, EnterUp);
        f.Tick();
        Assert.Equal(("gamemodeSelect", 0), (f.World.ActiveScene, levelStruct.level));

        f.Keys(Move(0, 1));
        Assert.Equal("endurance", Focus(f));
        f.Tick();
        Assert.StartsWith("ENDURANCE is locked", hint.Text);
        f.Keys(Move(0, 1));
        f.Tick();
        Assert.Equal(("halo", normal), (Focus(f), hint.Text));

        // Unlocked, the same choice takes the focus as a plain button and the hint stays as it is.
        gmstruct.bossch = true;
        f.Load("gamemodeSelect"); // reached by keyboard: the focus is there at once
        f.Keys(Move(0, 1), Move(0, 1));
        f.Tick();
        Assert.Equal(("bosschall", normal), (Focus(f), hint.Text));
        f.Keys(EnterDown, EnterUp);
        f.Tick();
        Assert.Equal((8, "shipSelect"), (levelStruct.level, f.World.ActiveScene));
    }

    [Fact]
    public void TheMouseAloneStartsAGame()
    {
        using var f = new MenuFixture();
        f.Load("introScreen");
        // The pairs form a chain: each button is on the scene that the pair before it opened, so
        // their order matters.
        foreach (var (button, next) in new[] { ("start", "gamemodeSelect"), ("campaign", "shipSelect"), ("triangle", "transparency") })
        {
            var at = f.Button(button).Center;
            f.Send(UiEventKind.PointerDown, at: at);
            f.Tick();
            f.Send(UiEventKind.PointerUp, at: at);
            // One frame takes the release and the other gives the scene change time to happen
            // before the next button is looked up.
            f.Tick(2);
            Assert.Equal(next, f.World.ActiveScene);
        }
    }
}
