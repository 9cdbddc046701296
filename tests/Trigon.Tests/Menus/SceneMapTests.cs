/*
 * Checks which scene the menu handlers load and what they leave in static game state, such as the
 * level index, the ship flags and the continue flag. Most tests build a MenuFixture, take a
 * component from a spawned object or a loaded scene and call its handler directly; the tap in the
 * halo test goes through the input queue instead. A handler only asks for a scene, so a test has
 * to run a frame before it reads ActiveScene, while the static state can be read right after the
 * call.
 */
using Trigon.Content;
using Trigon.Platform;
using Trigon.Tests.Fixture;

namespace Trigon.Tests.Menus;

/// <summary>Which screen every menu handler leads to, the mode handlers' level indices, and the ship choice.</summary>
public sealed class SceneMapTests
{
    /// <summary>
    /// Each row pairs a key with the scene expected one frame after the call. The key has to match
    /// a case in Call exactly, so a new row needs a new case there.
    /// </summary>
    public static TheoryData<string, string> Handlers => new()
    {
        { "StartGame.Starter", "gamemodeSelect" },
        { "StartGame.Storer", "store" },
        { "shipsOrGs.ships", "shipstore" },
        { "shipsOrGs.gms", "gamemodestore" },
        { "backtostore.storescreen", "store" },
        { "backtogmselect.storescreen", "gamemodeSelect" },
        { "backtotitle.titlescreen", "introScreen" },
        { "introScManager.gamestart", "transparency" },
        { "GameMode.hist", "shipSelect" },
        { "startChallenge.SelectShip", "shipSelect" },
        { "shipChooser.chsg", "transparency" },
        { "gameOver.CONT", "shipSelect" },
        { "gameOver.REST", "introScreen" },
    };

    /// <summary>
    /// Adds a fresh component to the object and calls the method the key names, so no button or
    /// scene wiring takes part. A key without a case throws and fails its row.
    /// </summary>
    private static void Call(SceneObject o, string handler)
    {
        switch (handler)
        {
            case "StartGame.Starter": o.Add<StartGame>().Starter(); break;
            case "StartGame.Storer": o.Add<StartGame>().Storer(); break;
            case "shipsOrGs.ships": o.Add<shipsOrGs>().ships(); break;
            case "shipsOrGs.gms": o.Add<shipsOrGs>().gms(); break;
            case "backtostore.storescreen": o.Add<backtostore>().storescreen(); break;
            case "backtogmselect.storescreen": o.Add<backtogmselect>().storescreen(); break;
            case "backtotitle.titlescreen": o.Add<backtotitle>().titlescreen(); break;
            case "introScManager.gamestart": o.Add<introScManager>().gamestart(); break;
            case "GameMode.hist": o.Add<GameMode>().hist(); break;
            case "startChallenge.SelectShip": o.Add<startChallenge>().SelectShip(); break;
            case "shipChooser.chsg": o.Add<shipChooser>().chsg(); break;
            case "gameOver.CONT": o.Add<gameOver>().CONT(); break;
            case "gameOver.REST": o.Add<gameOver>().REST(); break;
            default: throw new ArgumentException(handler);
        }
    }

    [Theory]
    [MemberData(nameof(Handlers))]
    public void EveryHandlerLoadsItsScene(string handler, string scene)
    {
        using var f = new MenuFixture();
        f.Load("store");
        var o = f.World.Spawn(new Template("caller", _ => { }), default);

        Call(o, handler);
        Assert.Equal("store", f.World.ActiveScene); // the load waits for the next frame
        f.Tick();

        Assert.Equal(scene, f.World.ActiveScene);
    }

    [Theory]
    [InlineData("introScreen")]
    [InlineData("IntroScreen")]
    public void BothTitleNamesOpenTheTitle(string name)
    {
        using var f = new MenuFixture();
        f.Load(name);

        // Either spelling loads, but ActiveScene reports the one form, so code that compares scene
        // names needs to know only "introScreen".
        Assert.Equal("introScreen", f.World.ActiveScene);
        Assert.Equal("START", f.Button("start").Text);
        Assert.True(f.Button("storebutton").IsPressable);
    }

    [Theory]
    [InlineData("introScreen")]
    [InlineData("IntroScreen")]
    public void TitleSceneLoadsTheSameUnderBothNames(string name)
    {
        // Seed and frame count are the same for both games, so a difference in objects or tags
        // points to the name used to load. The caller owns the returned game and disposes it.
        static TestGame Title(string name)
        {
            var game = TestGame.Builder().GameContent().Seed(9).Build();
            Assert.True(game.World.LoadScene(name));
            game.Tick(120);
            return game;
        }

        using var asked = Title(name);
        var world = asked.World;
        using var first = Title(GameContent.FirstScene);
        var reference = first.World;

        Assert.Equal(GameContent.FirstScene, world.ActiveScene);
        // A count of one shows that the name leads straight to the title, not through another
        // scene that then loads it.
        Assert.Equal(1, world.SceneLoads);
        Assert.True(world.ObjectCount > 0);
        Assert.Equal(reference.ObjectCount, world.ObjectCount);
        Assert.Equal(reference.CountTags(), world.CountTags());
        Assert.Equal(0, world.Log.ErrorCount);
    }

    [Theory]
    [InlineData("hist", 0)]
    [InlineData("bossch", 8)]
    [InlineData("endur", 9)]
    public void ModeButtonsSetTheLevelIndexAndGoToShipSelect(string mode, int level)
    {
        using var f = new MenuFixture();
        // Five is none of the expected indices, so a handler that left the level alone would fail
        // in each row, including the one that expects 0.
        levelStruct.level = 5;
        var gm = f.World.Spawn(new Template("modes", o => o.With<GameMode>()), default).GetComponent<GameMode>()!;

        (mode switch { "hist" => (Action)gm.hist, "bossch" => gm.bossch, _ => gm.endur })();
        f.Tick();

        Assert.Equal(level, levelStruct.level);
        Assert.Equal("shipSelect", f.World.ActiveScene);
    }

    [Fact]
    public void HaloAloneSetsTheIndexAndShowsNothingNew()
    {
        using var f = new MenuFixture();
        f.Load("gamemodeSelect");
        var halo = f.Get<startChallenge>("halo");

        halo.Halo();
        // A requested load takes effect on the next frame, so three frames without a change of
        // scene show that Halo() asks for none.
        f.Tick(3);
        Assert.Equal((10, "gamemodeSelect"), (levelStruct.level, f.World.ActiveScene));

        // The screen's own control does both, in that order.
        levelStruct.level = 0;
        // With the level back at 0, the 10 below has to come from this tap. Tap itself runs the
        // frame that handles the press; the Tick after it gives the requested load its frame.
        f.Tap("halo");
        f.Tick();
        Assert.Equal((10, "shipSelect"), (levelStruct.level, f.World.ActiveScene));
    }

    [Fact]
    public void ContinueAfterAnEnduranceGameOverKeepsTheMode()
    {
        using var f = new MenuFixture();
        // CONT has to leave 9 as it is and turn iscont from false to true, so a reset level or a
        // missed write would both show.
        levelStruct.level = 9;
        gameOver.iscont = false;
        f.World.Spawn(new Template("go", o => o.With<gameOver>()), default).GetComponent<gameOver>()!.CONT();
        f.Tick();

        Assert.Equal((9, true, "shipSelect"), (levelStruct.level, gameOver.iscont, f.World.ActiveScene));
    }

    [Fact]
    public void RestartGoesToTheFirstCampaignLevelUnfrozen()
    {
        using var f = new MenuFixture();
        levelStruct.level = 6;
        gameOver.iscont = false;
        // The values start away from their results: time scale 0 becomes 1, level 6 becomes 0 and
        // iscont becomes true. No frame runs before the check, so REST has to do all this within
        // the call.
        f.World.Time.TimeScale = 0f;
        f.World.Spawn(new Template("go", o => o.With<gameOver>()), default).GetComponent<gameOver>()!.REST();

        Assert.Equal((1f, 0, true), (f.World.Time.TimeScale, levelStruct.level, gameOver.iscont));
    }

    [Fact]
    public void ShipChoiceKeepsOnlyTheLastShipAndShowsLoading()
    {
        using var f = new MenuFixture();
        f.Load("shipSelect");
        var loading = f.Get<UiLabel>("loading");
        Assert.False(loading.Enabled);

        var chooser = f.Get<shipChooser>("shipChooser");
        // Two choices in a row: chtr has to clear the flag that chvs set, or triangle and vshape
        // would both be true.
        chooser.chvs();
        chooser.chtr();

        Assert.Equal((true, false, false, false, false), (shipChooser.triangle, shipChooser.vshape, shipChooser.sgray, shipChooser.sgraymod, shipChooser.vshapemod));
        Assert.True(loading.Enabled);
    }

    [Fact]
    public void TheEndScreenReturnsToTheTitleTwelveSecondsLater()
    {
        using var f = new MenuFixture();
        f.Load("endScene");
        var start = f.World.Time.GameTime;

        // The limit is 780 frames, 13 seconds at 60 frames a second, which leaves a second to
        // spare before the wait counts as failed.
        f.RunUntil(() => f.World.ActiveScene != "endScene", 13 * 60, "the end screen to give way");

        Assert.Equal("introScreen", f.World.ActiveScene);
        // The lower bound allows for rounding in the summed frame times; the upper one allows two
        // frames, about 0.033 seconds, for the timer to fire and the load to follow.
        Assert.InRange(f.World.Time.GameTime - start, 12.0 - 1e-4, 12.0 + (2 / 60.0));
    }
}
