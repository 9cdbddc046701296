/*
 * Starts a director at the stage just before its end, runs one frame and compares the whole list
 * of recorded events. Spawned texts and game-services calls go into the same list, so an equality
 * check fixes their order as well as their content. The coin text's marker also writes down the
 * coins, the stored coins and the level index at the moment it is created, which shows what was
 * already done by then. Later frames cover the four-second wait before the next scene.
 */
using Trigon.Platform;

namespace Trigon.Tests.Levels;

/// <summary>The two ends of a level, and the ends of the boss and halo challenges, with the order of their actions.</summary>
public sealed class LevelEndTests
{
    /// <summary>
    /// Builds the text that the recording client writes for a fully earned achievement, with its
    /// progress of 100.
    /// </summary>
    private static string Ach(string id) => $"achievement {id} 100";

    [Fact]
    public void Level_one_ends_with_the_clear_text_its_report_a_saved_coin_and_the_next_level()
    {
        using var f = new LevelFixture(signedIn: true);
        coinmanager.ncoins = 4;
        var d = f.Director<ManagerLevel1>(x => x.stage = 8);
        f.Tick();
        // The marker reads 5 both in memory and in the file, so the coin (4 + 1) was added and
        // saved before the text was spawned. It still reads level 0, so the index rises to 1 only
        // afterwards.
        Assert.Equal(new[]
        {
            "SCtext",
            Ach(GPGSIds.achievement_beat_one_level),
            "cointext coins=5 stored=5 level=0 hist=False boss=False",
        }, f.Names());
        Assert.Equal(1, levelStruct.level);
        Assert.Equal(8.5f, d.stage);

        // Four seconds are 240 frames: nothing is pending after 239, the load is requested on the
        // next, and the frame after that carries it out.
        f.Tick(239);
        Assert.False(f.World.SceneLoadPending);
        f.Tick(); // 4 s of game time after the end
        Assert.True(f.World.SceneLoadPending);
        f.Tick();
        Assert.Equal("transparency", f.World.ActiveScene);
        // The first of the two loads is the one the fixture made when it was built.
        Assert.Equal(2, f.World.SceneLoads);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Level_four_reports_halfway_only_when_signed_in(bool signedIn)
    {
        using var f = new LevelFixture(signedIn);
        f.Director<ManagerLevel4>(x => x.stage = 8);
        f.Tick();
        // Only the report depends on being signed in; the coin is paid and stored in both cases.
        Assert.Equal(signedIn, f.Names().Contains(Ach(GPGSIds.achievement_made_it_halfway)));
        Assert.Equal(1, coinmanager.ncoins);
        Assert.Equal(1, f.StoredCoins());
    }

    [Fact]
    public void The_campaign_finish_reports_the_score_first_then_pays_two_saved_coins_and_ends_the_game()
    {
        using var f = new LevelFixture(signedIn: false);
        playerStruct.gscore = 1234;
        levelStruct.level = 7;
        f.Director<ManagerLEvel8>(x => x.stage = 8);
        f.Tick();
        // Signed out: the score is sent on the same frame and the achievement is skipped. No new
        // sign-in is started: the scene's own one (this client never answers it) is still under way.
        Assert.Equal(new[]
        {
            $"score {GPGSIds.leaderboard_generalscore} 1234",
            "SCtext",
            "cointext coins=2 stored=2 level=7 hist=True boss=False",
        }, f.Names());
        // The index goes back to 0 after the coin text, whose marker still recorded level 7. Its
        // hist=True shows that the completion flag was set before the text.
        Assert.Equal(0, levelStruct.level);
        // The limit is the 240 frames of waiting plus the one that performs the load.
        f.RunUntil(() => f.World.ActiveScene == "endScene", 241, "the end scene, 4 s after the last level");
    }

    [Fact]
    public void The_halo_finish_is_the_campaign_finish_with_its_own_board_and_achievement()
    {
        using var f = new LevelFixture(signedIn: true);
        playerStruct.gscore = 77;
        levelStruct.level = 10;
        f.Director<ManagerLevel11>(x => x.stage = 8);
        f.Tick();
        // Signed in, the achievement falls between the two texts, while the score still leads the
        // list.
        Assert.Equal(new[]
        {
            $"score {GPGSIds.leaderboard_haloscore} 77",
            "SCtext",
            Ach(GPGSIds.achievement_beat_halo),
            "cointext coins=2 stored=2 level=10 hist=True boss=False",
        }, f.Names());
        Assert.Equal(0, levelStruct.level);
        f.RunUntil(() => f.World.ActiveScene == "endScene", 241, "the end scene, 4 s after the last level");
    }

    [Fact]
    public void The_halo_waves_come_from_the_halo_spawners()
    {
        using var f = new LevelFixture();
        f.Director<ManagerLevel11>();
        f.Tick();
        Assert.Equal(new[] { "H SLC 3", "H SRC 1", "H SULL 2" }, f.Names());
        f.ClearField();
        // The first frame removes the cleared enemies at its end and the second finds the field
        // empty and spawns the next wave. The names are then read from position 3 to skip the
        // opening wave.
        f.Tick(2);
        Assert.Equal(new[] { "SIEN itemerL", "SI itemerR", "H SLU 2", "H SRU 2", "H SLD 3", "H SRD 3" }, f.Names(3));
    }

    [Fact]
    public void A_boss_challenge_clock_of_59_999_seconds_shows_and_reports_59_and_stops_at_the_finish()
    {
        using var f = new LevelFixture(signedIn: true);
        playerStruct.gscore = 500;
        levelStruct.level = 8;
        // Stage 7.5 with a clear field: the first frame adds its frame time, finds the field clear and finishes.
        var d = f.Director<ManagerLevel9>(
            x => { x.stage = 7.5f; x.timerend = 59.999f - GameClock.FrameLength; },
            o => o.With<UiLabel>().With<manageBossCh>());
        var clock = d.GetComponent<manageBossCh>()!;
        f.Tick();
        Assert.Equal(8.5f, d.stage);
        Assert.Equal("TIME = 59", clock.sctext!.Text);
        Assert.Equal(new[]
        {
            "SCtext",
            $"score {GPGSIds.leaderboard_bosschallengetime} 59",
            $"score {GPGSIds.leaderboard_bosschallengescore} 500",
            "cointext coins=1 stored=1 level=8 hist=False boss=True",
        }, f.Names());
        Assert.Equal(0, levelStruct.level);
        // The finish leaves the stage at 8.5, past the point where the clock runs, so sixty more
        // frames must not change it.
        var stopped = d.timerend;
        f.Tick(60);
        Assert.Equal(stopped, d.timerend);
        Assert.Equal("TIME = 59", clock.sctext!.Text);
    }

    [Fact]
    public void The_boss_challenge_clock_runs_in_game_time_until_stage_eight()
    {
        using var f = new LevelFixture();
        var d = f.Director<ManagerLevel9>();
        f.Tick(60);
        // Sixty frames add up to one second only within float rounding, hence the comparison to
        // three decimals.
        Assert.Equal(1f, d.timerend, 3);
        // With a time scale of zero frames still run but game time stands still, and so must the
        // clock.
        f.World.Time.TimeScale = 0;
        f.Tick(60);
        Assert.Equal(1f, d.timerend, 3);
        Assert.Equal(new[] { "SI itemerL", "SI itemerR", "B Cdupper 2" }, f.Names());
    }

    [Fact]
    public void The_boss_challenge_spawns_boss_one_twice_at_cm_in_stage_five()
    {
        using var f = new LevelFixture();
        f.Director<ManagerLevel9>(x => x.stage = 5);
        f.Tick();
        // The order counts: one boss, then both boxes, then a second boss from the same spawn
        // point and template index.
        Assert.Equal(new[] { "B CM 1", "SI itemerL", "SI itemerR", "B CM 1" }, f.Names());
    }

    /// <summary>
    /// The campaign's finish and the halo challenge's both set the one stored completion flag, so
    /// either, with a won boss challenge, earns the full game; its text says so.
    /// </summary>
    [Theory]
    [InlineData(nameof(ManagerLEvel8), 7, true, true)]
    [InlineData(nameof(ManagerLevel11), 10, true, true)]
    [InlineData(nameof(ManagerLevel11), 10, false, false)]
    public void Either_finish_with_a_won_boss_challenge_earns_the_full_game(string director, int level, bool bossWon, bool earned)
    {
        using var f = new LevelFixture(signedIn: true);
        // The won challenge is set by hand before the finish; the other half of the condition, the
        // completion flag, must come from the director itself.
        structfull.boss = bossWon;
        levelStruct.level = level;
        if (director == nameof(ManagerLEvel8))
        {
            f.Director<ManagerLEvel8>(x => x.stage = 8);
        }
        else
        {
            f.Director<ManagerLevel11>(x => x.stage = 8);
        }
        f.Tick();
        // The reporter is spawned after the finish frame, so both flags are settled when it first
        // runs.
        f.World.Spawn(new Template("reporter", o => o.With<fullgame>()), System.Numerics.Vector3.Zero);
        f.Tick();

        Assert.True(structfull.hist);
        Assert.Equal(earned, f.Names().Contains(Ach(GPGSIds.achievement_full_game)));
        // Fails too if the catalog lists this achievement twice or not at all, as exactly one
        // match is required.
        var how = Trigon.Services.ServicesCatalog.Achievements.Single(a => a.Id == GPGSIds.achievement_full_game).HowEarned;
        Assert.All(new[] { "campaign", "halo", "boss challenge" }, way => Assert.Contains(way, how, StringComparison.OrdinalIgnoreCase));
    }
}
