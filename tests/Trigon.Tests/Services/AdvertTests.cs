/*
 * Checks how adverts pay coins and how the local advert service runs its break. The button tests
 * put a scripted service into the world: a button's request stores its callback, and the test
 * later posts a result that the next tick delivers, which gives exact control over when reports
 * arrive. The local service tests use the real break card instead and watch the callback, the
 * card's presence and the time scale together. Coins and saves are static state, so the button
 * tests reset it before and after.
 */
using Trigon.Platform;
using Trigon.Services;

namespace Trigon.Tests.Services;

/// <summary>An advert service that keeps each request and answers when the test says, between frames.</summary>
public sealed class ScriptedAdverts : IAdvertService
{
    /// <summary>
    /// Callbacks stay here after being answered, so one request can be answered several times; that
    /// is how the tests produce a doubled report.
    /// </summary>
    private readonly List<Action<ShowResult>> pending = new();

    /// <summary>
    /// Must be set before Answer, which posts through it.
    /// </summary>
    public World? World;

    public List<string> Requests { get; } = new();

    public bool IsReady(string placementId) => true;

    public void Show(string placementId, Action<ShowResult> resultCallback)
    {
        Requests.Add(placementId);
        pending.Add(resultCallback);
    }

    /// <summary>The last request's viewing ends with this result, delivered at the start of the next frame.</summary>
    public void Answer(ShowResult result)
    {
        // Needs at least one earlier Show, as an empty list has no last entry. The callback is
        // taken now, so a request made before the next frame does not change which one is
        // answered.
        var callback = pending[^1];
        World!.Post(() => callback(result));
    }
}

/// <summary>The two advert buttons: what a viewing pays, and the guard against a doubled report.</summary>
public sealed class AdvertButtonTests : IDisposable
{
    private const string Completed = RewardedAdvert.WatchedLine;

    /// <summary>
    /// The test class is built anew for each case, so every case starts from reset statics, and
    /// Dispose keeps its coins from reaching other tests.
    /// </summary>
    public AdvertButtonTests() => GameSession.ResetProcessState();

    public void Dispose() => GameSession.ResetProcessState();

    /// <summary>
    /// Traces are switched on because a test below counts the Debug lines of the counter.
    /// </summary>
    private static (GameTestWorld Game, ScriptedAdverts Adverts) World()
    {
        var game = new GameTestWorld(traces: true);
        var adverts = new ScriptedAdverts { World = game.World };
        game.World.Adverts = adverts;
        return (game, adverts);
    }

    /// <summary>Runs until <paramref name="seconds"/> of game time, then lets a finished report through.</summary>
    private static void FinishedAt(GameTestWorld game, ScriptedAdverts adverts, double seconds)
    {
        game.RunUntil(seconds);
        adverts.Answer(ShowResult.Finished);
        game.Tick();
    }

    /// <summary>
    /// The first report comes at 1.0 s. With 0.1 or 0.4 the second comes at 1.1 or 1.4 s, inside
    /// the guard, and pays nothing; with 1.0 it comes at 2.0 s, after the guard has reset, and pays
    /// a second coin.
    /// </summary>
    [Theory]
    [InlineData(0.1, 1)]
    [InlineData(0.4, 1)]
    [InlineData(1.0, 2)]
    public void TwoFinishedReportsPayOneCoinWithinHalfASecondAndTwoAfter(double apart, int coins)
    {
        var (game, adverts) = World();
        using var _ = game;
        var button = game.Spawn("coinAdvert", o => o.With<addforCoin>()).GetComponent<addforCoin>()!;
        game.Tick();

        button.showAd();
        Assert.Equal(["rewardedVideo"], adverts.Requests);
        FinishedAt(game, adverts, 1.0);
        // There was only one showAd, so this answers the same request a second time.
        FinishedAt(game, adverts, 1.0 + apart);

        Assert.Equal(coins, coinmanager.ncoins);
        Assert.Equal(coins, game.Lines(LogLevel.Info).Count(l => l == Completed));
        Assert.Equal(coins, game.Lines(LogLevel.Info).Count(l => l == persistance.SavedLine));
        // The count is 2 in all three cases: a guarded report leaves the counter at 1, and one
        // after the reset raises it from 0 to 1 again.
        Assert.Equal(2, game.Lines(LogLevel.Debug).Count(l => l == "1")); // the counter, traced after each finished report
    }

    [Theory]
    [InlineData(ShowResult.Skipped, LogLevel.Warning, "Video was skipped - Do NOT reward the player")]
    [InlineData(ShowResult.Failed, LogLevel.Error, "Video failed to show")]
    public void SkippedOrFailedPaysNothingAndALaterFinishedViewingPays(ShowResult result, LogLevel level, string line)
    {
        var (game, adverts) = World();
        using var _ = game;
        var button = game.Spawn("coinAdvert", o => o.With<addforCoin>()).GetComponent<addforCoin>()!;
        game.Tick();

        button.showAd();
        adverts.Answer(result);
        game.Tick();
        Assert.Equal(0, coinmanager.ncoins);
        Assert.Equal([line], game.Lines(level));
        Assert.DoesNotContain(persistance.SavedLine, game.Lines(LogLevel.Info));

        // Straight after: the guard is still 0, so the finished viewing pays.
        button.showAd();
        adverts.Answer(ShowResult.Finished);
        game.Tick();
        Assert.Equal(1, coinmanager.ncoins);
    }

    [Fact]
    public void EachCoinIsSavedAtOnce()
    {
        var (game, adverts) = World();
        using var _ = game;
        var button = game.Spawn("coinAdvert", o => o.With<addforCoin>()).GetComponent<addforCoin>()!;
        game.Tick();
        coinmanager.ncoins = 7;

        button.showAd();
        FinishedAt(game, adverts, 0.5);

        // Clearing the coins in memory means the 8 can only come from the save: the 7 set above
        // plus the one paid.
        coinmanager.ncoins = 0;
        persistance.LoadShips();
        Assert.Equal(8, coinmanager.ncoins);
    }

    [Fact]
    public void TheSupportersAdvertNeverPaysAndGuardsForTwoAndAHalfSeconds()
    {
        var (game, adverts) = World();
        using var _ = game;
        var button = game.Spawn("supportAdvert", o => o.With<addbehav>()).GetComponent<addbehav>()!;
        game.Tick();

        button.showStoreAd();
        FinishedAt(game, adverts, 0.5);
        Assert.Equal(1, button.counter);
        // This report is 1.5 s after the first. The next is 3.0 s after the first but only 1.5 s
        // after this one, so its being counted shows that a guarded report does not start the 2.5
        // s again.
        FinishedAt(game, adverts, 2.0); // within 2.5 s: counted once
        FinishedAt(game, adverts, 3.5); // the guard has reset
        Assert.Equal(0, coinmanager.ncoins);
        Assert.Equal(2, game.Lines(LogLevel.Info).Count(l => l == Completed));
        Assert.DoesNotContain(persistance.SavedLine, game.Lines(LogLevel.Info));
    }
}

/// <summary>The local advert service: its break card and its fixed answers.</summary>
public sealed class LocalAdvertServiceTests
{
    /// <summary>
    /// Bind comes before any Show so that the service has the world in which it opens its card. The
    /// break lasts 2 seconds, which the frame counts below rely on.
    /// </summary>
    private static (GameTestWorld Game, LocalAdvertService Adverts) World(AdvertAnswer answer = AdvertAnswer.Show)
    {
        var game = new GameTestWorld();
        var adverts = new LocalAdvertService(answer, seconds: 2);
        adverts.Bind(game.World);
        game.World.Adverts = adverts;
        game.Tick();
        return (game, adverts);
    }

    [Theory]
    [InlineData(AdvertAnswer.Finish, ShowResult.Finished)]
    [InlineData(AdvertAnswer.Skip, ShowResult.Skipped)]
    [InlineData(AdvertAnswer.Fail, ShowResult.Failed)]
    public void AFixedAnswerComesInTheNextFrameWithoutACard(AdvertAnswer answer, ShowResult expected)
    {
        var (game, adverts) = World(answer);
        using var _ = game;
        var results = new List<ShowResult>();
        adverts.Show("rewardedVideo", results.Add);
        // Still empty right after Show: the answer is not given inside the call, so a caller can
        // finish its own work first.
        Assert.Empty(results);
        Assert.Null(game.World.Find(AdvertBreak.RootName));

        game.Tick();
        Assert.Equal([expected], results);
    }

    [Fact]
    public void TheBreakPausesTheGameAndReportsFinishedAfterItClosed()
    {
        var (game, adverts) = World();
        using var _ = game;
        var seen = new List<(ShowResult Result, bool CardGone, float TimeScale)>();
        // The card and the time scale are read inside the callback, which proves that the break
        // was already gone and the game running when the result arrived, not merely by the end of
        // the tick.
        adverts.Show("rewardedVideo", r => seen.Add((r, game.World.Find(AdvertBreak.RootName) is null, game.World.Time.TimeScale)));

        Assert.NotNull(game.World.Find(AdvertBreak.RootName));
        Assert.Equal(0f, game.World.Time.TimeScale);
        Assert.False(adverts.IsReady("rewardedVideo"));
        // Two seconds are about 120 frames: after 119 the break is still open, and two more close
        // it and deliver the result. The time scale is 0 meanwhile, so the break cannot be timed
        // by scaled game time.
        game.Tick(119);
        Assert.Empty(seen);

        game.Tick(2);
        Assert.Equal([(ShowResult.Finished, true, 1f)], seen);
        Assert.True(adverts.IsReady("rewardedVideo"));
    }

    [Fact]
    public void SkipClosesTheBreakAndReportsSkipped()
    {
        var (game, adverts) = World();
        using var _ = game;
        var results = new List<ShowResult>();
        adverts.Show("rewardedVideo", results.Add);
        // Thirty frames are well short of the full break, so the result below comes from the press
        // and not from the time running out.
        game.Tick(30);

        // Esc and the gamepad's back button press the skip button by its name.
        game.World.InputState.UiEvents.Add(new UiEvent(UiEventKind.NamedDown, default, ServicesScreens.CloseButtonName));
        game.Tick();
        game.World.InputState.UiEvents.Add(new UiEvent(UiEventKind.NamedUp, default, ServicesScreens.CloseButtonName));
        game.Tick(2);

        Assert.Equal([ShowResult.Skipped], results);
        Assert.Null(game.World.Find(AdvertBreak.RootName));
        Assert.Equal(1f, game.World.Time.TimeScale);
    }

    [Fact]
    public void AnotherPlacementOrASecondRequestDuringABreakFails()
    {
        var (game, adverts) = World();
        using var _ = game;
        var results = new List<string>();
        // Refused for its placement, as no break is open yet. The third request names the right
        // placement but finds the second one's break open. Both refusals arrive with the tick, in
        // the order asked, while the first break has reported nothing.
        adverts.Show("interstitial", r => results.Add($"other {r}"));
        adverts.Show("rewardedVideo", r => results.Add($"first {r}"));
        adverts.Show("rewardedVideo", r => results.Add($"second {r}"));
        game.Tick();

        Assert.Equal(["other Failed", "second Failed"], results);
        Assert.Single(game.Lines(LogLevel.Warning));
        Assert.NotNull(game.World.Find(AdvertBreak.RootName)); // the first break goes on
    }

    [Fact]
    public void TheBreakStaysOverASceneLoad()
    {
        var (game, adverts) = World();
        using var _ = game;
        game.World.Scenes.Add(new Scene("next", _ => { }));
        var results = new List<ShowResult>();
        adverts.Show("rewardedVideo", results.Add);
        game.World.LoadScene("next");
        // 130 frames outlast the two-second break, so the result arrives only if the card and its
        // callback survived the change of scene.
        game.Tick(130);
        Assert.Equal([ShowResult.Finished], results);
    }

    [Fact]
    public void BackDuringABreakSkipsItAndNeverPressesTheBackOfTheScreenBelow()
    {
        using var f = new Trigon.Tests.Menus.MenuFixture();
        var adverts = new LocalAdvertService(AdvertAnswer.Show, seconds: 2);
        adverts.Bind(f.World);
        f.World.Adverts = adverts;
        f.Load("store");
        Assert.NotNull(f.World.Ui.BackTarget()); // the store's BACK, to the title
        var results = new List<ShowResult>();
        adverts.Show("rewardedVideo", results.Add);
        f.Tick();

        // The pad's Start is a Back alone, with no named press beside it.
        f.Keys(new UiEvent(UiEventKind.Back, default));
        f.Tick(2);

        // The load count is still the 1 from loading the store, which also rules out the store
        // having been left and entered again.
        Assert.Equal(("store", 1), (f.World.ActiveScene, f.World.SceneLoads));
        Assert.Equal([ShowResult.Skipped], results);
        Assert.Null(f.World.Find(AdvertBreak.RootName));
        Assert.Equal(1f, f.World.Time.TimeScale);

        // A services screen over the store: Start closes it, and the store stays.
        var client = LocalServices.Install(f.World);
        f.Tick(10);
        client.ShowAchievementsUI();
        f.Tick();
        Assert.NotNull(f.World.Find(ServicesScreens.RootName));
        // The same lone Back as before, now with the services screen on top instead of the advert
        // card.
        f.Keys(new UiEvent(UiEventKind.Back, default));
        f.Tick(2);
        Assert.Null(f.World.Find(ServicesScreens.RootName));
        Assert.Equal(("store", 1), (f.World.ActiveScene, f.World.SceneLoads));
        client.Dispose();
    }
}
