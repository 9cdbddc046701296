/*
 * Checks which calls the sign-in component, the services buttons and the achievement reporters
 * make on the game services client, and in what order. Most tests start from Signed, which settles
 * a first sign-in on a recording client and empties its call list, so the assertions see just what
 * the test causes. The flags read by the reporters are static, so process state is reset around
 * each test. LocalSignInTests runs the same sign-in component on the local client and judges it by
 * its log lines.
 */
using Trigon.Content;
using Trigon.Platform;

namespace Trigon.Tests.Services;

/// <summary>The services buttons and the flag-based achievement reporters, against a client that writes down what it is asked.</summary>
public sealed class ServicesComponentsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before each theory row too. A
    /// flag left set by one row, such as gmstruct.bossch, would otherwise add an achievement to the
    /// next row's list.
    /// </summary>
    public ServicesComponentsTests() => GameSession.ResetProcessState();

    public void Dispose() => GameSession.ResetProcessState();

    /// <summary>
    /// Gives a world whose first sign-in has already been answered. The tick lets the spawned
    /// GPGlogin ask for it, and SignedIn is set before the waiting sign-ins are finished, so the
    /// property and the answer agree. The caller owns the world and disposes it.
    /// </summary>
    private static (RecordingGameServices Services, GameTestWorld Game) Signed(bool signedIn)
    {
        var services = new RecordingGameServices();
        var game = new GameTestWorld(services, traces: true);
        game.Spawn("INLOGGER", o => o.With<GPGlogin>());
        game.Tick();
        services.SignedIn = signedIn;
        services.FinishSignIns(signedIn);
        // Drops the calls of the set-up, so a test that causes none can expect an empty list.
        services.Calls.Clear();
        return (services, game);
    }

    /// <summary>
    /// FinishSignIns is not called again after the press, so the new sign-in has no answer yet. The
    /// three recorded calls therefore come from the button method alone, with no tick between them.
    /// </summary>
    [Theory]
    [InlineData(true, "achievements screen")]
    [InlineData(false, "leaderboards screen")]
    public void SignedOutAButtonStartsASignInAndShowsTheScreenAtOnce(bool achievements, string screen)
    {
        var (services, game) = Signed(signedIn: false);
        using var _ = game;
        var buttons = game.Spawn("buttons", o => o.With<achsLeads>()).GetComponent<achsLeads>()!;

        if (achievements)
        {
            buttons.Achs();
        }
        else
        {
            buttons.Leads();
        }

        // The sign-in is still under way when the screen is shown; the log shows the line's newlines as escapes.
        Assert.Equal(["sign in", "read user", screen], services.Calls);
        // Only the last debug line is read, since the sign-in made in Signed can have logged
        // others before it.
        Assert.Equal(@"Username: Kestrel\nUser ID: g-4021\nIsUnderage: False", game.Lines(LogLevel.Debug)[^1]);
    }

    [Fact]
    public void SignedInAButtonOnlyShowsTheScreen()
    {
        var (services, game) = Signed(signedIn: true);
        using var _ = game;
        var buttons = game.Spawn("buttons", o => o.With<achsLeads>()).GetComponent<achsLeads>()!;
        buttons.Achs();
        buttons.Leads();
        Assert.Equal(["achievements screen", "leaderboards screen"], services.Calls);
    }

    /// <summary>
    /// Pairs flag settings with the ids expected, in reporting order. The settings are delegates
    /// because they must run inside the test, after the reset and the sign-in, not when the table
    /// is built. Two rows mark limits: vsm alone reports the modified ship without the plain one,
    /// and hist without boss reports nothing.
    /// </summary>
    public static TheoryData<Action, string[]> FlagCases => new()
    {
        { () => { }, [] },
        { () => { gmstruct.endur = true; gmstruct.bossch = true; }, [GPGSIds.achievement_unlock_endurance_mode, GPGSIds.achievement_unlock_bosschallenge] },
        { () => gmstruct.bossch = true, [GPGSIds.achievement_unlock_bosschallenge] },
        {
            () => { shipstruct.sg = true; shipstruct.vs = true; shipstruct.sgm = true; shipstruct.vsm = true; },
            [GPGSIds.achievement_unlock_stingray, GPGSIds.achievement_unlock_vship, GPGSIds.achievement_unlock_modified_stingray, GPGSIds.achievement_unlock_modified_vship]
        },
        { () => shipstruct.vsm = true, [GPGSIds.achievement_unlock_modified_vship] },
        { () => structfull.hist = true, [] },
        { () => { structfull.hist = true; structfull.boss = true; }, [GPGSIds.achievement_full_game] },
    };

    [Theory]
    [MemberData(nameof(FlagCases))]
    public void FlagAchievementsAreReportedOnTheFirstFrameInOrder(Action flags, string[] expected)
    {
        var (services, game) = Signed(signedIn: true);
        using var _ = game;
        flags();

        game.Spawn("reporters", o => o.With<achieveGMs>().With<achieveShips>().With<fullgame>());
        // The flags are already set here, so an empty list shows that the reporters wait for their
        // first frame.
        Assert.Empty(services.Calls); // nothing at creation
        game.Tick();

        Assert.Equal(expected.Select(id => $"progress 100 for {id}"), services.Calls);
    }

    [Fact]
    public void FlagAchievementsAreSkippedSignedOutAndReportedAtTheNextCreationSignedIn()
    {
        var (services, game) = Signed(signedIn: false);
        using var _ = game;
        shipstruct.sg = true;
        game.Spawn("reporters", o => o.With<achieveShips>());
        game.Tick();
        Assert.Empty(services.Calls);

        // Signing in alone does not bring the report back, so a second reporter object is spawned.
        // The single entry expected below also shows that the first object, whose frame passed
        // while signed out, does not try again.
        services.SignedIn = true;
        game.Spawn("reporters", o => o.With<achieveShips>());
        game.Tick();
        Assert.Equal([$"progress 100 for {GPGSIds.achievement_unlock_stingray}"], services.Calls);
    }

    [Fact]
    public void FullGameIsReportedAgainAtEveryCreationWhileSignedIn()
    {
        var (services, game) = Signed(signedIn: true);
        using var _ = game;
        structfull.hist = true;
        structfull.boss = true;
        // Nothing remembers that the achievement was sent: three spawns, each followed by a frame,
        // give three identical reports.
        for (var i = 0; i < 3; i++)
        {
            game.Spawn("end", o => o.With<fullgame>());
            game.Tick();
        }
        Assert.Equal(3, services.Calls.Count(c => c == $"progress 100 for {GPGSIds.achievement_full_game}"));
    }

    [Fact]
    public void AnEventAchievementMissedSignedOutIsNotTriedAtALaterSignIn()
    {
        var (services, game) = Signed(signedIn: false);
        using var _ = game;
        GameReports.Achievement(GPGSIds.achievement_beat_one_level);

        services.SignedIn = true;
        game.World.Find("INLOGGER")!.GetComponent<GPGlogin>()!.Auth();
        services.FinishSignIns(true);
        // Sixty frames after the sign-in has succeeded leave time for a delayed retry to show
        // itself. The sign-in calls are in the list as well, so the check below looks just for
        // progress entries.
        game.Tick(60);

        Assert.DoesNotContain(services.Calls, c => c.StartsWith("progress", StringComparison.Ordinal));
    }

    [Fact]
    public void TheTitleSetsTheClientUpBeforeItsFirstSignIn()
    {
        var services = new RecordingGameServices();
        using var game = new GameTestWorld(services);
        game.World.Scenes.Add(new Scene("title", s => ServicesSceneObjects.AddToTitle(s)));
        game.World.LoadScene("title");
        game.Tick();

        // The set-up runs twice before the one sign-in. The numbers show that each initialize uses
        // the configuration made just before it, and the order matters as much as the content.
        Assert.Equal(
            ["configuration 1", "debug log True", "initialize with configuration 1", "activate",
             "configuration 2", "debug log True", "initialize with configuration 2", "activate", "sign in"],
            services.Calls);
        Assert.NotNull(game.World.Find("INLOGGER")?.GetComponent<GPGlogin>());
    }

    [Theory]
    [InlineData("achievements", "achievements screen")]
    [InlineData("leaderboards", "leaderboards screen")]
    public void TheTitleButtonsOpenTheClientsScreens(string button, string screen)
    {
        // Signed in from the start, so a press records the screen alone and no sign-in before it.
        var services = new RecordingGameServices { SignedIn = true };
        using var game = new GameTestWorld(services);
        game.World.Scenes.Add(new Scene("title", s => ServicesSceneObjects.AddToTitle(s)));
        game.World.LoadScene("title");
        game.Tick();
        services.Calls.Clear();

        // The press names its button and carries no position. Down and up go in on separate ticks,
        // as a click that lasts over a frame.
        game.World.InputState.UiEvents.Add(new UiEvent(UiEventKind.NamedDown, default, button));
        game.Tick();
        game.World.InputState.UiEvents.Add(new UiEvent(UiEventKind.NamedUp, default, button));
        game.Tick();

        Assert.Equal([screen], services.Calls);
    }
}

/// <summary>The sign-in component against the local client.</summary>
public sealed class LocalSignInTests
{
    /// <summary>
    /// With a sign-in of 4 frames, the 10 ticks after each Auth are enough for it to end. The debug
    /// lines then run: user, ending, user, ending. That is why the ending is looked for at index 1
    /// and counted twice, while the info line that tells the outcome appears once.
    /// </summary>
    [Theory]
    [InlineData(true, "(Tarrywick) Signed in!", "signed in to the game services as ")]
    [InlineData(false, "(Tarrywick) Sign-in failed...", "game services offline: scores and achievements are not kept")]
    public void AuthTracesTheUserAsTheClientHoldsItBeforeTheSignInEnds_AndTheOutcomeIsToldOnce(bool online, string ending, string told)
    {
        using var game = new LocalServicesWorld(online: online, signInFrames: 4);
        game.Log.DebugEnabled = true;
        var login = game.World.Spawn(new Template("INLOGGER", o => o.With<GPGlogin>()), default).GetComponent<GPGlogin>()!;

        login.Auth();
        // Not signed in yet: the client holds no name or id at this moment.
        Assert.Equal([@"Username: \nUser ID: \nIsUnderage: False"], game.Lines(LogLevel.Debug));

        game.Tick(10);
        login.Auth();   // a second sign-in: traced again, not told again
        game.Tick(10);
        Assert.Equal(ending, game.Lines(LogLevel.Debug)[1]);
        Assert.Equal(2, game.Lines(LogLevel.Debug).Count(l => l == ending));
        Assert.StartsWith(told, Assert.Single(game.Lines(LogLevel.Info)));
        Assert.Equal(online, game.Client.IsAuthenticated);
    }
}
