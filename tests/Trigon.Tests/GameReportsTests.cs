/*
 * Checks the order in which the game's sign-in and report code calls its services, using a
 * recording client in place of a real one. Each test puts the client into a world, spawns the
 * sign-in or set-up component where it needs one, runs frames, and compares the client's call list
 * and the world's log with exact text. Completion callbacks stay queued in the client until a test
 * finishes them, so what happens on the call can be told apart from what happens on the result.
 * Expected strings must match the wording the client writes into its list.
 */
using Trigon.Platform;

namespace Trigon.Tests;

/// <summary>
/// A game-services client that writes down what the game asks of it, in order, and holds every
/// completion callback until the test lets it through.
/// </summary>
public sealed class RecordingGameServices : IGameServices, ILocalUser
{
    /// <summary>
    /// Callbacks wait here in the order they were passed in; score and progress callbacks share the
    /// second list, so finishing reports completes both kinds with the same result.
    /// </summary>
    private readonly List<Action<bool>> signIns = new();
    private readonly List<Action<bool>> reports = new();
    /// <summary>
    /// Numbers each configuration built, so a test can tell the first set-up from the second and
    /// see which configuration was passed to Initialize.
    /// </summary>
    private int configurations;
    private bool debugLog;

    public List<string> Calls { get; } = new();

    /// <summary>
    /// Set by the test alone: finishing a sign-in with success leaves it unchanged, so a test that
    /// needs a signed-in user must set it itself.
    /// </summary>
    public bool SignedIn;
    public string Name = "Kestrel";
    public string UserId = "g-4021";
    public bool Underage;

    public object BuildDefaultConfiguration()
    {
        configurations++;
        Calls.Add($"configuration {configurations}");
        return $"configuration {configurations}";
    }

    public bool DebugLogEnabled
    {
        get => debugLog;
        set
        {
            debugLog = value;
            Calls.Add($"debug log {value}");
        }
    }

    public void Initialize(object configuration) => Calls.Add($"initialize with {configuration}");

    public void Activate() => Calls.Add("activate");

    public ILocalUser LocalUser => this;

    public bool IsAuthenticated => SignedIn;

    public string UserName
    {
        // Of the user's properties only the name leaves a trace, so one "read user" entry stands
        // for the whole user line; reading the id or the underage flag adds nothing to the list.
        get
        {
            Calls.Add("read user");
            return Name;
        }
    }

    public string Id => UserId;

    public bool IsUnderage => Underage;

    public void Authenticate(Action<bool> callback)
    {
        Calls.Add("sign in");
        signIns.Add(callback);
    }

    public void ReportScore(long value, string leaderboardId, Action<bool> callback)
    {
        Calls.Add($"score {value} to {leaderboardId}");
        reports.Add(callback);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> callback)
    {
        Calls.Add($"progress {progress:R} for {achievementId}");
        reports.Add(callback);
    }

    public void ShowAchievementsUI() => Calls.Add("achievements screen");

    public void ShowLeaderboardUI() => Calls.Add("leaderboards screen");

    public void FinishSignIns(bool success) => Finish(signIns, success);

    public void FinishReports(bool success) => Finish(reports, success);

    /// <summary>
    /// The list is copied and emptied before any callback runs. A callback may start another
    /// sign-in or report, which would otherwise change the list during the loop and throw; here the
    /// new callback waits for the next finish. An empty list does nothing.
    /// </summary>
    private static void Finish(List<Action<bool>> pending, bool success)
    {
        var due = pending.ToArray();
        pending.Clear();
        foreach (var callback in due)
        {
            callback(success);
        }
    }
}

/// <summary>Set-up and sign-in through <see cref="initializeGPGs"/> and <see cref="GPGlogin"/>.</summary>
public sealed class GameServicesSignInTests
{
    /// <summary>
    /// The four calls one set-up makes, in order; n is the configuration's number, so SetUp(2)
    /// matches only a second pass that built its own configuration.
    /// </summary>
    private static string[] SetUp(int n) =>
    [
        $"configuration {n}",
        "debug log True",
        $"initialize with configuration {n}",
        "activate",
    ];

    [Fact]
    public void SetUpRunsAtCreationAndAgainOnTheFirstFrameInOrder()
    {
        var services = new RecordingGameServices();
        using var game = new GameTestWorld(services, traces: true);

        game.Spawn("services", o => o.With<initializeGPGs>());
        Assert.Equal(SetUp(1), services.Calls);

        // Three frames run although the second set-up belongs to the first: the list must grow
        // from four calls to eight and no further.
        game.Tick(3);
        Assert.Equal([.. SetUp(1), .. SetUp(2)], services.Calls);
    }

    [Fact]
    public void FirstFrameSignInComesAfterSetUpAndWritesNoUserLine()
    {
        var services = new RecordingGameServices();
        using var game = new GameTestWorld(services, traces: true);

        // The sign-in object comes first in the scene; set-up at creation still precedes it.
        game.Spawn("Authenticator", o => o.With<GPGlogin>());
        game.Spawn("services", o => o.With<initializeGPGs>());
        game.Tick(3);

        Assert.Single(services.Calls, "sign in");
        Assert.True(services.Calls.IndexOf("activate") < services.Calls.IndexOf("sign in"));
        Assert.DoesNotContain("read user", services.Calls);
        Assert.Empty(game.Lines(LogLevel.Debug));
    }

    [Theory]
    [InlineData(true, "(Tarrywick) Signed in!")]
    [InlineData(false, "(Tarrywick) Sign-in failed...")]
    public void SignInResultIsLoggedWhenItArrives(bool success, string line)
    {
        var services = new RecordingGameServices();
        using var game = new GameTestWorld(services, traces: true);
        game.Spawn("Authenticator", o => o.With<GPGlogin>());
        game.Tick();
        // The request is already out but its callback is still held, so a line here would mean the
        // result was logged too early.
        Assert.Empty(game.Lines(LogLevel.Debug));

        services.FinishSignIns(success);

        Assert.Equal([line], game.Lines(LogLevel.Debug));
        Assert.Equal(0, game.Log.WarningCount + game.Log.ErrorCount);
    }

    [Theory]
    [InlineData(true, "True")]
    [InlineData(false, "False")]
    public void AuthWritesTheUserLineAtOnceEvenWhenTheSignInFails(bool underage, string flag)
    {
        var services = new RecordingGameServices { Underage = underage };
        using var game = new GameTestWorld(services, traces: true);
        var login = game.Spawn("INLOGGER", o => o.With<GPGlogin>()).GetComponent<GPGlogin>()!;
        game.Tick();
        services.FinishSignIns(true);
        // Drops the calls of the first-frame sign-in, leaving only what Auth itself does to be
        // compared.
        services.Calls.Clear();
        // In a verbatim string \n is a backslash and the letter n, not a line break, so the
        // expected text is a single log line.
        var userLine = @"Username: Kestrel\nUser ID: g-4021\nIsUnderage: " + flag;

        login.Auth();

        // The user is read after the sign-in was started, and logged before it ends.
        Assert.Equal(["sign in", "read user"], services.Calls);
        Assert.Equal(userLine, game.Lines(LogLevel.Debug)[^1]);

        services.FinishSignIns(false);
        Assert.Equal([userLine, "(Tarrywick) Sign-in failed..."], game.Lines(LogLevel.Debug)[^2..]);
    }
}

/// <summary>The achievement and score report procedures shared by every reporter.</summary>
public sealed class GameReportsTests
{
    /// <summary>
    /// Builds a world whose first-frame sign-in has already ended, with the call list emptied, so
    /// tests see only the calls their report causes. The caller must dispose the game.
    /// </summary>
    private static (RecordingGameServices Services, GameTestWorld Game) Scene(bool signedIn, bool withAuthenticator = true)
    {
        var services = new RecordingGameServices { SignedIn = signedIn };
        var game = new GameTestWorld(services, traces: true);
        if (withAuthenticator)
        {
            game.Spawn("Authenticator", o => o.With<GPGlogin>());
        }
        game.Tick();
        // Without an authenticator no callback is queued and this does nothing; with one, its
        // result agrees with the SignedIn flag.
        services.FinishSignIns(signedIn);
        services.Calls.Clear();
        return (services, game);
    }

    /// <summary>
    /// Start-up has already logged lines such as the sign-in result, so callers pass the line count
    /// taken before their action and get only the newer lines.
    /// </summary>
    private static string[] TracesAfter(GameTestWorld game, int skip) => game.Lines(LogLevel.Debug).Skip(skip).ToArray();

    [Theory]
    [InlineData(true, "(Tarrywick) Welcome Unlock: True")]
    [InlineData(false, "(Tarrywick) Welcome Unlock: False")]
    public void AchievementWhileSignedInUnlocksAndLogsTheResult(bool success, string line)
    {
        var (services, game) = Scene(signedIn: true);
        // A deconstructed tuple cannot be declared with using, so this extra local is what
        // disposes the game at the end of the test.
        using var _ = game;
        var before = game.Lines(LogLevel.Debug).Length;

        GameReports.Achievement(GPGSIds.achievement_beat_one_level);

        Assert.Equal(["progress 100 for trigon.achievement.beat_one_level"], services.Calls);
        // The report has been sent but not completed, so nothing may be logged yet.
        Assert.Empty(TracesAfter(game, before));

        services.FinishReports(success);
        Assert.Equal([line], TracesAfter(game, before));
    }

    [Fact]
    public void AchievementWhileSignedOutIsSkippedWithoutSigningIn()
    {
        var (services, game) = Scene(signedIn: false);
        using var _ = game;
        var before = game.Log.InfoCount + game.Log.DebugCount;

        GameReports.Achievement(GPGSIds.achievement_full_game);
        game.Tick();

        Assert.Empty(services.Calls);
        Assert.Equal(before, game.Log.InfoCount + game.Log.DebugCount);
    }

    [Fact]
    public void ScoreWhileSignedOutSignsInThroughTheAuthenticatorAndReportsAtOnce()
    {
        var (services, game) = Scene(signedIn: false);
        using var _ = game;

        // Five billion is above the int maximum of 2,147,483,647, so the expected text also shows
        // that the score stays a long all the way to the client.
        GameReports.Score(5_000_000_000L, GPGSIds.leaderboard_generalscore);

        // The score goes out while the sign-in callback is still held and SignedIn is still false:
        // reporting does not wait for the sign-in to succeed.
        Assert.Equal(["sign in", "read user", "score 5000000000 to trigon.leaderboard.generalscore"], services.Calls);
        Assert.Equal(@"Username: Kestrel\nUser ID: g-4021\nIsUnderage: False", game.Lines(LogLevel.Debug)[^1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ScoreWhileSignedInOnlyReportsAndIgnoresTheResult(bool success)
    {
        var (services, game) = Scene(signedIn: true);
        using var _ = game;
        var before = game.Log.InfoCount + game.Log.DebugCount;

        GameReports.Score(0, GPGSIds.leaderboard_haloscore);
        services.FinishReports(success);

        Assert.Equal(["score 0 to trigon.leaderboard.haloscore"], services.Calls);
        Assert.Equal(before, game.Log.InfoCount + game.Log.DebugCount);
        Assert.Equal(0, game.Log.WarningCount + game.Log.ErrorCount);
    }

    [Fact]
    public void ScoreWithoutAnAuthenticatorWarnsOnceAndStillReports()
    {
        var (services, game) = Scene(signedIn: false, withAuthenticator: false);
        using var _ = game;

        // Two scores with a frame between them must both arrive, yet leave one warning in total
        // rather than one per call.
        GameReports.Score(120, GPGSIds.leaderboard_bosschallengescore);
        game.Tick();
        GameReports.Score(130, GPGSIds.leaderboard_bosschallengescore);

        Assert.Equal(
            ["score 120 to trigon.leaderboard.bosschallengescore", "score 130 to trigon.leaderboard.bosschallengescore"],
            services.Calls);
        Assert.Single(game.Lines(LogLevel.Warning));
    }

    [Fact]
    public void IdentifierTableHasSeventeenDistinctValues()
    {
        // GetFields returns public fields, and IsLiteral keeps the constants among them. Adding or
        // removing an identifier therefore means changing the count below.
        var values = typeof(GPGSIds).GetFields()
            .Where(f => f.IsLiteral)
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToArray();

        Assert.Equal(17, values.Length);
        Assert.Equal(17, values.Distinct(StringComparer.Ordinal).Count());
    }
}
