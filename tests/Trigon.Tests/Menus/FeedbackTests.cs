/*
 * Checks what the player is shown of a fight and a run: boss bar, banner, run summary and view
 * shake. The constructor gives a test its own headless world, while health, score and coins live
 * in static fields, which are reset before that world is built and again after it is disposed. Bar
 * and Boss spawn the objects for the boss tests, which change health and tick before reading the
 * display. The run tests drive a RunRecord directly through EnterLevel, Kill and Tick. Two tests
 * need menus or the end scene and build a further world for that.
 */
using System.Numerics;
using Trigon.Content;
using Trigon.Platform;
using Trigon.Tests.Fixture;

namespace Trigon.Tests.Menus;

/// <summary>What the player is shown about the fight and the run: the boss bar and banner, the run summary, the shake.</summary>
public sealed class FeedbackTests : IDisposable
{
    private readonly GameTestWorld game;

    public FeedbackTests()
    {
        GameSession.ResetProcessState();
        game = new GameTestWorld();
    }

    public void Dispose()
    {
        // The world goes first, so that nothing it does while closing can leave its mark on the
        // freshly reset static state.
        game.Dispose();
        GameSession.ResetProcessState();
    }

    /// <summary>
    /// Builds the HUD pieces first, because the bar is handed references to them. Left and Width
    /// have to agree with the fill's own layout: centre 360 less half of 500 gives the left edge
    /// 110.
    /// </summary>
    private (BossBar Bar, UiImage Fill, UiLabel Banner, UiLabel Title) Bar()
    {
        var o = game.Spawn("hud", o => o
            .Child("fill", f => f.With<UiImage>(i => { i.Center = new Vector2(360, 150); i.Size = new Vector2(500, 14); }))
            .Child("frame", f => f.With<UiImage>())
            .Child("title", f => f.With<UiLabel>())
            .Child("banner", f => f.With<UiLabel>()));
        var fill = o.FindChild("fill")!.GetComponent<UiImage>()!;
        var banner = o.FindChild("banner")!.GetComponent<UiLabel>()!;
        var title = o.FindChild("title")!.GetComponent<UiLabel>()!;
        var bar = game.Spawn("bossBar", b => b.With<BossBar>(x =>
        {
            x.fill = fill;
            x.frame = o.FindChild("frame")!.GetComponent<UiImage>();
            x.title = title;
            x.banner = banner;
            x.Left = 110;
            x.Width = 500;
        })).GetComponent<BossBar>()!;
        return (bar, fill, banner, title);
    }

    /// <summary>
    /// A boss is an enemy that carries both a health and a bossMark; the bar gets its title from
    /// the mark and its share from the health.
    /// </summary>
    private SceneObject Boss(string title, float health) => game.Spawn(title, o => o
        .Tagged("enem")
        .With<enemyHealth>(h => h.pcurhealth = health)
        .With<bossMark>(m => m.Title = title));

    [Fact]
    public void The_boss_bar_follows_the_bosses_health_and_goes_with_the_last_boss()
    {
        var (bar, fill, banner, title) = Bar();
        game.Tick(2);
        Assert.False(bar.Shown);
        Assert.False(fill.Enabled);

        var boss = Boss("PILLAR", 20);
        game.Tick();
        Assert.True(bar.Shown);
        Assert.Equal("PILLAR", title.Text);
        Assert.Equal(500f, fill.Size.X, 2);

        boss.GetComponent<enemyHealth>()!.takeDamage(15);
        game.Tick();
        Assert.Equal(0.25f, bar.Share, 3);
        // 5 of 20 health is left, a quarter of 500, which makes 125. Half of that from the left
        // edge puts the centre at 172.5.
        Assert.Equal(125f, fill.Size.X, 2);
        Assert.Equal(110f + 62.5f, fill.Center.X, 2); // the fill keeps its left edge

        // A second boss: the bar shows what is left of both.
        Boss("WANDERER", 20);
        game.Tick();
        // Health left and full health are each summed over the living bosses: 5 + 20 out of 20 +
        // 20, which is 0.625.
        Assert.Equal(25f / 40f, bar.Share, 3);

        boss.GetComponent<enemyHealth>()!.takeDamage(10); // dead: no longer counted
        game.Tick();
        // The dead boss leaves both sums, so the bar jumps back to 20 of 20 instead of showing 20
        // of 40.
        Assert.Equal(1f, bar.Share, 3);
        Assert.True(bar.Shown);

        // The living bosses are copied to a list first, as setting their health to 0 takes them
        // out of the set being walked.
        foreach (var b in bossMark.LiveIn(game.World).ToList())
        {
            b.Health!.pcurhealth = 0;
        }
        game.Tick();
        Assert.False(bar.Shown);
        Assert.False(fill.Enabled);
    }

    [Fact]
    public void The_banner_comes_up_once_for_each_new_boss_and_goes_down_by_itself()
    {
        var (bar, _, banner, _) = Bar();
        game.Tick();
        Assert.False(banner.Enabled);

        var first = Boss("PILLAR", 20);
        game.Tick();
        Assert.True(banner.Enabled);
        // RunUntil takes a time since the start of the world, not a duration, so the present time
        // has to be added.
        game.RunUntil(game.Seconds + BossBar.BannerSeconds + 0.1);
        Assert.False(banner.Enabled);

        // A boss that was already there going down brings no banner; a new one does.
        var second = Boss("SWEEPER", 20);
        game.Tick();
        Assert.True(banner.Enabled);
        game.RunUntil(game.Seconds + BossBar.BannerSeconds + 0.1);
        second.GetComponent<enemyHealth>()!.pcurhealth = 0;
        // The number of living bosses falls from two to one here; the one that remains has been
        // announced already and must not be taken for a new one.
        game.Tick(2);
        Assert.False(banner.Enabled);
        Assert.True(bar.Shown); // the first is still up
        Assert.False(first.IsRemoved);
    }

    [Fact]
    public void The_bar_the_shake_and_the_run_record_allocate_nothing_per_frame()
    {
        Bar();
        // With 1000 health the boss survives the 300 hits below, so the bar has a new share to
        // show in every measured frame.
        var boss = Boss("PILLAR", 1000);
        Boss("WANDERER", 1000);
        playerStruct.phealth = 3;
        game.Spawn("ship", o => o.Tagged("Player").With<playerHealth>());
        game.Spawn("feedback", o => o.With<ShipFeedback>());
        game.Spawn("tracker", o => o.With<runTracker>());
        // One second of running in lets one-time allocations happen before the count is taken.
        game.Tick(60);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
        {
            boss.GetComponent<enemyHealth>()!.takeDamage(1);
            game.Tick();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // 1024 bytes over 300 frames is under 4 bytes a frame, less than any object takes, so a
        // single allocation per frame would fail.
        Assert.True(allocated < 1024, $"{allocated} bytes allocated over 300 frames");
    }

    [Fact]
    public void The_end_scene_shows_the_runs_mode_score_time_kills_and_coins()
    {
        var run = RunRecord.Of(game.World);
        // The balance on entering the level is the base for the coins earned: 7 at the end less 5
        // here gives 2.
        coinmanager.ncoins = 5;
        run.EnterLevel(10);
        // 60 * 125 frames of a sixtieth are 125 seconds, shown as 2:05. The one tick further down
        // adds too little to change that.
        for (var i = 0; i < 60 * 125; i++)
        {
            run.Tick(1f / 60f);
        }
        run.Kill(120, "halo0");
        run.Kill(40, "halo1");
        playerStruct.gscore = 160;
        // The score is set before this last tick, so the record can take it in. The coins change
        // after it and still count, as the summary works them out when asked.
        run.Tick(1f / 60f);
        coinmanager.ncoins = 7;

        var lines = runSummary.Lines(run);
        Assert.Equal(("HALO CHALLENGE  -  ONE CREDIT", "SCORE  160", "TIME  2:05", "KILLS  2", "COINS EARNED  2"), lines);
        // The later kill for 40 doesn't replace the larger one for 120, neither its bonus nor its
        // name.
        Assert.Equal(120, run.LargestBonus);
        Assert.Equal("halo0", run.LargestKill);
    }

    [Theory]
    // Where a run begins: a mode's first level with the score at 0; any other level goes on with the run.
    [InlineData(0, 0, true)]
    [InlineData(8, 0, true)]
    [InlineData(9, 0, true)]
    [InlineData(10, 0, true)]
    [InlineData(3, 0, false)]
    [InlineData(0, 500, false)]   // back at the first level after a continue
    public void A_run_begins_only_on_a_modes_first_level_with_a_clean_score(int level, int score, bool begins)
    {
        var run = RunRecord.Of(game.World);
        // Level 1 is no first level, so the kill made there is the telltale: it is gone if the
        // next EnterLevel begins a new run and still counted if the run goes on.
        run.EnterLevel(1);
        run.Kill(10);
        playerStruct.gscore = score;
        run.EnterLevel(level);
        Assert.Equal(begins ? 0 : 1, run.Kills);
        Assert.Equal(begins ? RunRecord.ModeName(level) : "CAMPAIGN", run.Mode);
    }

    [Theory]
    // A continue is the same run, even back on the first level with the score at 0; a new run starts on one credit.
    [InlineData(0, "ONE CREDIT")]
    [InlineData(1, "1 CONTINUE")]
    [InlineData(2, "2 CONTINUES")]
    public void The_continues_of_a_run_are_counted_through_its_levels(int continues, string shown)
    {
        var run = RunRecord.Of(game.World);
        playerStruct.gscore = 0;
        run.EnterLevel(0);
        run.Kill(10);
        for (var i = 0; i < continues; i++)
        {
            // Continued has to come before EnterLevel: level 0 with the score at 0 would otherwise
            // begin a new run and drop the kill.
            run.Continued();
            run.EnterLevel(0); // ship selection, then the level again
        }
        Assert.Equal((continues, 1), (run.Continues, run.Kills));
        Assert.Equal("CAMPAIGN  -  " + shown, runSummary.Lines(run).Mode);
        // Level 9 opens another mode with the score at 0, and no Continued call precedes it, so
        // the count of continues starts over.
        run.EnterLevel(9); // another mode: a new run
        Assert.Equal(0, run.Continues);
    }

    [Fact]
    public void The_titles_demo_leaves_the_last_run_as_it_was()
    {
        using var f = new MenuFixture();
        var run = RunRecord.Of(f.World);
        run.EnterLevel(10);
        run.Kill(70, "halo2");
        playerStruct.gscore = 70;
        run.Tick(1f / 60f);
        f.Load(TitleScene.Name);
        // The idle time starts the demo and the 900 frames after it are flown by the pilot. The
        // summary is read while the demo still runs, so it shows that the demo's own level and
        // score stay out of this record.
        f.Tick(AttractMode.IdleFrames + 900); // the demo flies for a while
        Assert.True(AttractDemo.Running);

        var (mode, score, time, kills, _) = runSummary.Lines(run);
        Assert.Equal(("HALO CHALLENGE  -  ONE CREDIT", "SCORE  70", "TIME  0:00", "KILLS  1"), (mode, score, time, kills));
    }

    [Fact]
    public void The_end_scene_fills_its_summary_from_the_run()
    {
        // The end scene needs the real game content, so it gets its own world, with the run
        // prepared in that world before the scene loads.
        using var end = TestGame.Builder().GameContent().Log(game.Log).DataDirectoryNotMade().Play(p =>
        {
            p.Run.EnterLevel(8);
            p.Run.Kill(90, "boss2");
            playerStruct.gscore = 90;
            p.Run.Tick(1f / 60f);
        }).Build();
        var world = end.World;
        world.LoadScene(EndScene.Scene.Name);
        world.Run(2);
        string Text(string name) => world.Find(name)!.GetComponent<UiLabel>()!.Text;
        Assert.Equal("BOSS CHALLENGE  -  ONE CREDIT", Text("runmode"));
        Assert.Equal("SCORE  90", Text("runscore"));
        Assert.Equal("KILLS  1", Text("runkills"));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_hit_shakes_the_view_unless_flashes_are_reduced(bool reduced, bool shakes)
    {
        // The settings are static and outlive the world, so they are reset here and again in the
        // finally block, even when an assertion fails.
        GameSettings.ResetForTests(); // no file to write
        GameSettings.SetReducedFlashes(reduced);
        try
        {
            playerStruct.phealth = 3;
            game.Spawn("ship", o => o.Tagged("Player").With<playerHealth>());
            game.Spawn("feedback", o => o.With<ShipFeedback>());
            // The feedback has to see the health at 3 first; the fall to 2 is what it takes for a
            // hit.
            game.Tick(2);
            Assert.Equal(Vector2.Zero, game.World.Camera.ShakeOffset);
            playerStruct.phealth = 2;
            game.Tick(2);
            Assert.Equal(shakes, game.World.Camera.ShakeOffset != Vector2.Zero);
            game.RunUntil(game.Seconds + 1);
            Assert.Equal(Vector2.Zero, game.World.Camera.ShakeOffset); // and it dies away
        }
        finally
        {
            GameSettings.ResetForTests();
        }
    }
}
