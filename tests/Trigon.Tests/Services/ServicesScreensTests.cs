/*
 * Drives the local services client and checks what the player sees of it: the two services
 * screens, the title and store pieces, the pilot name entry and the notices. A test feeds input
 * through UiEvents or a timed script, ticks the world, then finds objects by name and reads their
 * text or state. For a screen or a notice, a null from World.Find means it has closed. Two tests
 * open a second world on the same folder to see what the database kept.
 */
using System.Numerics;
using Microsoft.Data.Sqlite;
using Trigon.Platform;
using Trigon.Services;
using Trigon.Tests.Fixture;

namespace Trigon.Tests.Services;

/// <summary>The client's own achievements and leaderboards screens, drawn over the game.</summary>
public sealed class ServicesScreensTests
{
    private static readonly Action<bool> Ignore = static _ => { };

    /// <summary>
    /// Asserts that a screen is open before reading it, so a closed screen fails here instead of
    /// giving an empty list. The order of the texts counts: the leaderboard test finds a name and a
    /// value by their distance from the rank.
    /// </summary>
    private static string[] Texts(World world)
    {
        var screen = world.Find(ServicesScreens.RootName);
        Assert.NotNull(screen);
        var texts = new List<string>();
        ScreenText.Collect(screen, texts);
        return texts.ToArray();
    }


    /// <summary>
    /// Press and release happen at the same point on two successive ticks, so one call advances the
    /// world by two frames.
    /// </summary>
    private static void Click(World world, Vector2 at)
    {
        world.InputState.UiEvents.Add(new UiEvent(UiEventKind.PointerDown, at));
        world.Tick();
        world.InputState.UiEvents.Add(new UiEvent(UiEventKind.PointerUp, at));
        world.Tick();
    }

    [Fact]
    public void AchievementsShowEachEntryLockedOrWithItsUnlockDate()
    {
        // A fixed clock makes the unlock date known, so the text on the screen can be compared
        // with the same date put through ServicesScreens.Date.
        var day = new DateTime(2026, 5, 2, 12, 0, 0, DateTimeKind.Utc);
        using var game = new LocalServicesWorld(clock: () => day);
        game.SignIn();
        game.Client.ReportProgress(GPGSIds.achievement_beat_halo, 100.0, Ignore);
        game.Client.ShowAchievementsUI();
        game.Tick();

        var texts = Texts(game.World);
        Assert.Contains("ACHIEVEMENTS", texts);
        Assert.Contains(texts, t => t.StartsWith("1 of 11 unlocked", StringComparison.Ordinal));
        foreach (var a in ServicesCatalog.Achievements)
        {
            Assert.Contains(a.Title, texts);
            Assert.Contains(a.HowEarned, texts);
        }
        // Eleven achievements less the one reported leaves ten locked.
        Assert.Equal(10, texts.Count(t => t == "LOCKED"));
        Assert.Contains(ServicesScreens.Date(day), texts);
    }

    [Fact]
    public void SignedOutTheScreenSaysSoAndFillsInOnceSignedIn()
    {
        // The sign-in takes 5 frames. After 1 tick it is still under way, and 6 more take the
        // count to 7, past its end. The screen is not opened again in between, so the one already
        // open has to fill itself in.
        using var game = new LocalServicesWorld(signInFrames: 5);
        game.Client.ShowAchievementsUI();
        game.Client.Authenticate(Ignore);
        game.Tick();
        Assert.Contains("Signing in...", Texts(game.World));

        game.Tick(6);
        var texts = Texts(game.World);
        Assert.DoesNotContain("Signing in...", texts);
        Assert.Contains(ServicesCatalog.Achievements[0].Title, texts);
    }

    /// <summary>
    /// The text picks the branch in the test's switch and the bool says whether the screen should
    /// be gone afterwards. The close button row has no case of its own and runs the default branch,
    /// as would a row with a misspelt text.
    /// </summary>
    public static TheoryData<string, bool> Closers => new()
    {
        { "click outside the panel", true },
        { "click on the panel", false },
        { "close button by name (Esc, gamepad)", true },
        { "a scene load", false },
    };

    [Theory]
    [MemberData(nameof(Closers))]
    public void TheScreenClosesByEscAClickOutsideOrItsButtonOnly(string how, bool closes)
    {
        using var game = new LocalServicesWorld();
        game.World.Scenes.Add(new Scene("next", _ => { }));
        game.SignIn();
        game.Client.ShowLeaderboardUI();
        game.Tick();

        switch (how)
        {
            case "click outside the panel":
                Click(game.World, new Vector2(10, 10));
                break;
            case "click on the panel":
                Click(game.World, new Vector2(200, 600));
                break;
            // The opposite of the other ways out: the screen must outlive the scene it was opened
            // over, so two ticks are given for the load to take effect.
            case "a scene load":
                game.World.LoadScene("next");
                game.Tick(2);
                break;
            default:
                // Presses the button through its name, so this row does not depend on where the
                // panel places it.
                game.World.InputState.UiEvents.Add(new UiEvent(UiEventKind.NamedDown, default, ServicesScreens.CloseButtonName));
                game.Tick();
                game.World.InputState.UiEvents.Add(new UiEvent(UiEventKind.NamedUp, default, ServicesScreens.CloseButtonName));
                game.Tick();
                break;
        }
        game.Tick();
        // One comparison serves both outcomes: a screen that stays when it should close fails, and
        // so does one that closes when it should stay.
        Assert.Equal(closes, game.World.Find(ServicesScreens.RootName) is null);
    }

    [Fact]
    public void TheKeysStayOnTheScreenAndEnterOnItsButtonClosesIt()
    {
        using var game = new LocalServicesWorld();
        var menuPresses = 0;
        // A navigable menu with a working button lies under the screen. Without it, keys that
        // leaked through would have nothing to reach and the test would pass for the wrong reason.
        game.World.Spawn(new Template("menu", o => o
            .With<Canvas>(c => c.Navigable = true)
            .Child("menubutton", b => b.With<Button>(btn =>
            {
                btn.Text = "MENU";
                btn.Center = new Vector2(360, 900);
                btn.Size = new Vector2(200, 60);
                btn.OnClick.Add(() => menuPresses++);
            }))), Vector3.Zero);
        game.SignIn();
        game.Client.ShowLeaderboardUI();
        game.Tick();

        var screen = game.World.Find(ServicesScreens.RootName)!;
        // The number of steps to the close button is not fixed here, so the loop goes on until the
        // focus arrives. The limit of 20 ends the loop if the focus never gets there, and the
        // assertion after it then fails.
        for (var i = 0; i < 20 && game.World.Ui.Focus?.Object.Name != ServicesScreens.CloseButtonName; i++)
        {
            game.World.InputState.UiEvents.Add(new UiEvent(UiEventKind.NavigateNext, new Vector2(1, 0)));
            game.Tick();
            Assert.Same(screen, game.World.Ui.Focus?.Object.Root); // never the menu below
        }
        Assert.Equal(ServicesScreens.CloseButtonName, game.World.Ui.Focus?.Object.Name);
        game.World.InputState.UiEvents.Add(new UiEvent(UiEventKind.SubmitDown, default));
        game.World.InputState.UiEvents.Add(new UiEvent(UiEventKind.SubmitUp, default));
        game.Tick(2);

        Assert.Null(game.World.Find(ServicesScreens.RootName));
        // The Enter that closes the screen must not also press the menu button that lies beneath
        // it.
        Assert.Equal(0, menuPresses);
    }

    [Fact]
    public void TheKeysFocusFollowsTheSelectedLeaderboardTab()
    {
        using var game = new LocalServicesWorld();
        game.SignIn();
        game.Client.ShowLeaderboardUI();
        game.Tick();
        // One event for each tick, so a focus move has taken effect before the next key or
        // FocusText reads it.
        void Key(UiEventKind kind, float x = 0)
        {
            game.World.InputState.UiEvents.Add(new UiEvent(kind, new Vector2(x, 0)));
            game.Tick();
        }
        string? FocusText() => game.World.Ui.Focus?.Text;

        Key(UiEventKind.Navigate, 1); // shows the focus: on the board shown
        Assert.Equal(ServicesCatalog.Boards[0].Title, FocusText());
        // The order goes both ways along the tabs. From tab 0 it takes two steps right to 2, one
        // step right to 3, then two steps left to 1.
        foreach (var board in new[] { 2, 3, 1 })
        {
            // The starting tab is read back from the focused text, not remembered from the last
            // round. This needs the board titles to differ from one another, as FindIndex returns
            // the first match.
            var at = Array.FindIndex(ServicesCatalog.Boards, b => b.Title == FocusText());
            // Sends one key for each tab between the focus and the goal. Math.Sign gives the
            // direction, so from 3 to 1 the loop runs for i = 3 and i = 2, each time with -1.
            for (var i = at; i != board; i += Math.Sign(board - at))
            {
                Key(UiEventKind.Navigate, Math.Sign(board - at));
            }
            Key(UiEventKind.SubmitDown);
            Key(UiEventKind.SubmitUp);

            // The tabs are made again for the new board; the focus is on its tab, not the first one.
            Assert.Equal(board, game.World.Find(ServicesScreens.RootName)!.GetComponent<ServicesScreen>()!.Board);
            Assert.Equal(ServicesCatalog.Boards[board].Title, FocusText());
        }
    }

    [Fact]
    public void OpeningOneScreenClosesTheOther()
    {
        using var game = new LocalServicesWorld();
        game.SignIn();
        game.Client.ShowAchievementsUI();
        game.Client.ShowLeaderboardUI();
        game.Tick();
        // Both screens were opened before a tick, so the world's list can still hold the one
        // already removed; IsRemoved leaves it out. What remains has to be the screen opened last.
        var open = game.World.Objects.Where(o => o.Name == ServicesScreens.RootName && !o.IsRemoved).ToArray();
        Assert.Single(open);
        Assert.Equal(ServicesScreens.Kind.Leaderboards, open[0].GetComponent<ServicesScreen>()!.Shows);
    }

    [Fact]
    public void ALeaderboardShowsItsTopTenAndMarksThePlayersOwnRowEvenBelowThem()
    {
        // A folder with a random name keeps runs apart. It is made here, not by the world, because
        // two worlds and a direct connection share it.
        var dir = Path.Combine(Path.GetTempPath(), "trigon-services-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using (var first = new LocalServicesWorld(dir))
            {
                first.SignIn();
                // The player's own results are written first, while the rivals do not yet exist.
                // The world is then disposed, so the rows added next are read from the file when
                // the second world opens.
                first.Client.ReportScore(3000, GPGSIds.leaderboard_generalscore, Ignore);
                first.Client.ReportScore(99, GPGSIds.leaderboard_bosschallengetime, Ignore);
            }
            AddRivals(dir, count: 14, value: 60_000);

            using var game = new LocalServicesWorld(dir);
            game.SignIn();
            game.Client.ShowLeaderboardUI();
            game.Tick();
            // Ranks are picked out below as texts made of digits and at most two characters long.
            // That leaves out scores such as 3000 and 60013, so just the rank column remains.
            var texts = Texts(game.World);
            // 14 pilots of this machine beat 3000: the player is 15th, shown under the top ten.
            Assert.Equal(["1", "2", "3", "4", "5", "6", "7", "8", "9", "10", "15"], texts.Where(t => t.All(char.IsDigit) && t.Length <= 2).ToArray());
            Assert.Single(texts, "YOU");
            Assert.Contains("3000", texts);
            Assert.Contains("POINTS", texts);

            // The boss time board: fastest first, read as minutes and seconds.
            Current(game).ShowBoard(ServicesCatalog.BoardIndex(GPGSIds.leaderboard_bosschallengetime));
            game.Tick();
            texts = Texts(game.World);
            Assert.Contains("TIME", texts);
            // A row's texts come as rank, name, value, so the value stands two places after the
            // rank "1" and the name one place before the value. The reported 99 seconds read as
            // 1:39.
            var firstValue = Array.IndexOf(texts, "1") + 2;
            Assert.Equal((game.Client.ProfileName, "1:39"), (texts[firstValue - 1], texts[firstValue]));
        }
        finally
        {
            // The second world is declared inside the try block, so it is disposed when that block
            // ends, before the folder is deleted here.
            LocalServicesWorld.TryDelete(dir);
        }
    }

    /// <summary>
    /// For use while a screen is open, as the result is not checked for null.
    /// </summary>
    private static ServicesScreen Current(LocalServicesWorld game) => ServicesScreens.Current(game.World)!;

    /// <summary>
    /// Writes players and their general scores straight into the database, past the client. The
    /// tables must exist already, so a world has to have opened the folder before. The rows have
    /// local = 0, which leaves the player the one local profile, and value + i keeps the scores
    /// apart: 14 rivals from 60000 get 60000 to 60013.
    /// </summary>
    private static void AddRivals(string dir, int count, long value)
    {
        // Without pooling the file is let go when the connection is disposed, so it is not held
        // open when the next world starts or the folder is deleted.
        using var db = new SqliteConnection($"Data Source={Path.Combine(dir, ServicesStore.FileName)};Pooling=False");
        db.Open();
        for (var i = 0; i < count; i++)
        {
            using var c = db.CreateCommand();
            c.CommandText = "INSERT INTO players (id, name, local) VALUES ($id, $name, 0); INSERT INTO scores (board, player, value, set_at) VALUES ($board, $id, $value, '2026-01-01T00:00:00Z')";
            c.Parameters.AddWithValue("$id", $"rival-{i}");
            c.Parameters.AddWithValue("$name", $"RIVAL {i}");
            c.Parameters.AddWithValue("$board", GPGSIds.leaderboard_generalscore);
            c.Parameters.AddWithValue("$value", value + i);
            c.ExecuteNonQuery();
        }
    }
}

/// <summary>The services pieces as the menu screens lay them out.</summary>
public sealed class ServicesSceneObjectsTests : IDisposable
{
    /// <summary>
    /// The coin count is static, so it has to start from a reset for the store test to expect
    /// exactly 1.
    /// </summary>
    public ServicesSceneObjectsTests() => GameSession.ResetProcessState();

    public void Dispose() => GameSession.ResetProcessState();

    /// <summary>
    /// Presses a button by name, with the release on the next tick, so the world moves on two
    /// frames.
    /// </summary>
    private static void Tap(World world, string button)
    {
        world.InputState.UiEvents.Add(new UiEvent(UiEventKind.NamedDown, default, button));
        world.Tick();
        world.InputState.UiEvents.Add(new UiEvent(UiEventKind.NamedUp, default, button));
        world.Tick();
    }

    [Fact]
    public void TheTitleShowsTheBestScoreAndBossTimeOnceThereAreSome()
    {
        using var game = new LocalServicesWorld();
        game.World.Scenes.Add(new Scene("title", s => Trigon.Content.ServicesSceneObjects.AddToTitle(s)));
        game.World.LoadScene("title");
        game.Tick();
        string Line(string name) => game.World.Find(name)!.GetComponent<UiLabel>()!.Text;
        // Before the sign-in there is no result to show, and a dash stands in the place of both
        // values.
        Assert.Equal(("BEST SCORE   -", "BEST BOSS TIME   -"), (Line("bestScore"), Line("bestBossTime")));

        game.SignIn();
        game.Client.ReportScore(4200, GPGSIds.leaderboard_generalscore, static _ => { });
        game.Client.ReportScore(131, GPGSIds.leaderboard_bosschallengetime, static _ => { });
        // One tick is enough for the labels to pick up the new results. The boss time is reported
        // in seconds: 131 is 2 times 60 plus 11, shown as 2:11.
        game.Tick();
        Assert.Equal(("BEST SCORE   4200", "BEST BOSS TIME   2:11"), (Line("bestScore"), Line("bestBossTime")));
    }

    [Fact]
    public void TheStoresWatchForACoinButtonPaysForAFinishedAdvert()
    {
        using var game = new GameTestWorld();
        // This advert service answers by finishing the advert, so the reward path runs without a
        // player. It is bound to the world and set on it before the store scene loads.
        var adverts = new LocalAdvertService(AdvertAnswer.Finish);
        adverts.Bind(game.World);
        game.World.Adverts = adverts;
        game.World.Scenes.Add(new Scene("store", s => Trigon.Content.ServicesSceneObjects.AddToStore(s)));
        game.World.LoadScene("store");
        game.Tick();

        Tap(game.World, "watchForCoin");
        game.Tick();

        Assert.Equal(1, coinmanager.ncoins);
        Assert.Contains(RewardedAdvert.WatchedLine, game.Lines(LogLevel.Info));
    }
}

/// <summary>The pilot's name typed on the options: by keyboard, by the letter grid, and refused names.</summary>
public sealed class PilotNameEntryTests
{
    // The options row of the fixture is at y = 700: NEW NAME at (560, 700).
    private const string OpenEntry = "20 click 560 700\n";

    /// <summary>
    /// Turns a grid character into the "x y" a script's click takes. Columns lie 72 apart around x
    /// = 360 and rows 68 apart from y = 420, so column 0 gives x = 108 and column 7 gives x = 612.
    /// A half step of 72 is 36, so x is a whole number and no decimal sign gets into the script.
    /// </summary>
    private static string Cell(char c)
    {
        for (int row = 0; row < PilotNameEntry.Rows.Length; row++)
        {
            var col = PilotNameEntry.Rows[row].IndexOf(c);
            if (col >= 0)
            {
                return $"{360 + ((col - 3.5f) * 72)} {420 + (row * 68)}";
            }
        }
        // A character missing from the grid stops the test here instead of sending a click to a
        // wrong place.
        throw new ArgumentException($"{c} is not on the grid");
    }

    /// <summary>
    /// Builds the options scene, signs in and hands back the world with the label of the pilot row.
    /// The script runs as the world ticks, so the caller has to keep ticking, and it must dispose
    /// the world itself.
    /// </summary>
    private static (LocalServicesWorld Game, UiLabel Label) Options(string script, string? dir = null)
    {
        var game = new LocalServicesWorld(dir, script: script);
        game.World.Scenes.Add(new Scene("options", s => Trigon.Content.ServicesSceneObjects.AddToOptions(s)));
        game.World.LoadScene("options");
        game.SignIn();
        return (game, game.World.Find("pilotNameLabel")!.GetComponent<UiLabel>()!);
    }

    /// <summary>
    /// The entry object is there while the entry is closed, so tests ask IsOpen and do not look for
    /// null.
    /// </summary>
    private static PilotNameEntry Entry(LocalServicesWorld game) => game.World.Find(PilotNameEntry.ObjectName)!.GetComponent<PilotNameEntry>()!;

    [Fact]
    public void ATypedNameReplacesTheOldOneOnTheRowAndTheBoardsAndIsKept()
    {
        var dir = Path.Combine(Path.GetTempPath(), "trigon-services-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The first character typed replaces the name; Backspace takes one back; Enter keeps it.
            var script = OpenEntry + "+10 type Red Barok\n+2 key Backspace\n+2 text 6E\n+2 text 1F680\n+2 enter\n";
            // The text goes "Red Barok", "Red Baro", "Red Baron" and then gains the rocket. The
            // text command takes a code point in hex: 6E is n, and 1F680 lies outside the basic
            // plane, so the name must cope with a character that takes two chars.
            var (game, label) = Options(script, dir);
            using (game)
            {
                // Scored under the old name, so the board row read later has to follow the rename.
                game.Client.ReportScore(10, GPGSIds.leaderboard_haloscore, static _ => { });
                game.RunUntil(() => Entry(game).IsOpen, 60, "the name entry to open");
                Assert.Equal(game.Client.ProfileName, Entry(game).Typed); // it starts from the name
                game.RunUntil(() => !Entry(game).IsOpen, 60, "Enter to keep the name");
                game.Tick();
                Assert.Equal("PILOT   Red Baron🚀", label.Text);
                var own = game.Client.Ranked(ServicesCatalog.BoardIndex(GPGSIds.leaderboard_haloscore)).Single(r => r.PlayerId == game.Client.ProfileId);
                Assert.Equal("Red Baron🚀", own.PlayerName);
            }
            // The first world is closed by now, so this name can come only from the folder.
            // ProfileName is read without a sign-in.
            using var again = new LocalServicesWorld(dir);
            Assert.Equal("Red Baron🚀", again.Client.ProfileName);
        }
        finally
        {
            LocalServicesWorld.TryDelete(dir);
        }
    }

    [Fact]
    public void TheGridTypesWithThePadsArrowsAndWithThePointer()
    {
        // The pad's arrows and A (navigate, enter): A, then B; then the pointer: DEL, 7, SPACE, Z, OK.
        var script = OpenEntry
            + "+10 navigate 0 1\n+2 enter\n+2 navigate 1 0\n+2 enter\n"
            + "+4 click 432 760\n" // DEL
            + $"+4 click {Cell('7')}\n+4 click 288 760\n+4 click {Cell('Z')}\n" // 7, SPACE, Z
            + "+4 click 576 760\n"; // OK
        // The first A replaces the pilot's name, so the typed text goes A, AB, A, A7, "A7 " and
        // "A7 Z".
        var (game, label) = Options(script);
        using (game)
        {
            // The DEL click comes 4 frames after B is entered, so AB stands long enough for this
            // wait to see it.
            game.RunUntil(() => Entry(game).Typed == "AB", 60, "A and B from the grid");
            game.RunUntil(() => !Entry(game).IsOpen, 60, "OK to keep the name");
            game.Tick();
            Assert.Equal("PILOT   A7 Z", label.Text);
        }
    }

    [Fact]
    public void ARefusedNameSaysWhyAndKeepsTheOldOneAndCancelLeavesItToo()
    {
        // Three spaces then OK: blank; the typing goes on; Esc gives up.
        var script = OpenEntry + "+10 type x\n+2 key Backspace\n+2 text 20\n+0 text 3164\n+0 text 20\n+2 enter\n+5 back\n";
        // The x replaces the old name and Backspace empties the field before the blanks go in. The
        // middle one, 3164, is the Hangul filler: it shows as nothing, yet Unicode classes it as a
        // letter, so a plain white space test would let it through.
        var (game, label) = Options(script);
        using (game)
        {
            var before = label.Text;
            // Esc follows 5 frames after Enter, so the refusal and the open entry can be checked
            // in between.
            game.RunUntil(() => Entry(game).Refusal.Length > 0, 80, "OK to refuse the blank name");
            Assert.Equal("blank", Entry(game).Refusal);
            Assert.True(Entry(game).IsOpen);
            Assert.Contains(game.Lines(LogLevel.Warning), l => l.Contains("not kept: blank"));
            game.RunUntil(() => !Entry(game).IsOpen, 60, "Esc to close the entry");
            game.Tick();
            Assert.Equal(before, label.Text);
        }
    }

    [Fact]
    public void TheFieldStopsAtSixteenCharacters()
    {
        // Ten letters and then nine make 19. P is the sixteenth, so Q, R and S must be turned away
        // and the text must still end in P.
        var script = OpenEntry + "+10 type ABCDEFGHIJ\n+1 type KLMNOPQRS\n";
        var (game, _) = Options(script);
        using (game)
        {
            game.RunUntil(() => Entry(game).Typed.EndsWith("P", StringComparison.Ordinal), 60, "the letters to be typed");
            Assert.Equal("ABCDEFGHIJKLMNOP", Entry(game).Typed);
            Assert.Contains("16", Entry(game).Refusal);
        }
    }
}

/// <summary>
/// Follows the notices by the objects that carry their text: a heading, a line, and a root that
/// disappears when the notice ends.
/// </summary>
public sealed class ServicesToastTests
{
    /// <summary>
    /// Null when no notice is showing, so a missing notice fails the comparison instead of
    /// throwing.
    /// </summary>
    private static string? Heading(World world) => world.Find("toastHeading")?.GetComponent<UiLabel>()?.Text;

    [Fact]
    public void SignInAndANewUnlockAreAnnouncedOnceAndTheNoticeGoes()
    {
        using var game = new LocalServicesWorld();
        game.SignIn();
        Assert.Equal("SIGNED IN", Heading(game.World));

        game.Client.ReportProgress(GPGSIds.achievement_beat_halo, 100.0, static _ => { });
        game.Tick();
        // The unlock takes over the heading on the next tick, although the sign-in notice was
        // still showing just before.
        Assert.Equal("ACHIEVEMENT UNLOCKED", Heading(game.World));
        Assert.Equal("HALO BREAKER", game.World.Find("toastLine")!.GetComponent<UiLabel>()!.Text);

        // The screen must be clear of notices first; otherwise the check at the end could not tell
        // an old notice from a repeated one.
        game.RunUntil(() => game.World.Find(ServicesToast.RootName) is null, 200, "the achievement notice to go");
        game.Client.ReportProgress(GPGSIds.achievement_beat_halo, 100.0, static _ => { }); // already unlocked: no notice
        game.Client.Authenticate(static _ => { });
        // Forty ticks give the repeated report and the repeated sign-in time to raise a notice if
        // either were going to.
        game.Tick(40);
        Assert.Null(game.World.Find(ServicesToast.RootName));
    }
}
