using System.Numerics;
using Trigon.Tests.Catalogue;
using Trigon.Platform;
using Content = Trigon.Content;

namespace Trigon.Tests.Enemies;

/// <summary>
/// Boss fights end: a boss that is not beaten goes through its phases on its clock, calls in
/// escorts, is enraged and flies off unbeaten, paying nothing; one that is being beaten changes
/// phase by its health; and no level's boss fight goes quiet for long.
/// </summary>
public sealed class BossEscalationTests : IDisposable
{
    private readonly GameTestWorld game;

    public BossEscalationTests()
    {
        GameSession.ResetProcessState();
        game = new GameTestWorld();
    }

    public void Dispose()
    {
        game.Dispose();
        GameSession.ResetProcessState();
    }

    /// <summary>The first boss, spawned at its station so its clock starts at once.</summary>
    private (SceneObject Boss, BossEscalation Escalation) Warden()
    {
        var boss = game.World.Spawn(Content.Enemies.Bosses[2]!, new Vector3(0, 3.4f, 0));
        return (boss, boss.GetComponent<BossEscalation>()!);
    }

    /// <summary>The escorts in the field, or those of one template.</summary>
    private int Escorts(Template? only = null)
    {
        var n = 0;
        foreach (var o in game.World.FindAllWithTag("enem"))
        {
            n += Array.Exists(Content.Enemies.Escorts, t => t?.Name == o.Name && (only is null || only == t)) ? 1 : 0;
        }
        return n;
    }

    [Fact]
    public void A_boss_nobody_beats_escalates_on_its_clock_then_escapes_with_a_banner_and_pays_nothing()
    {
        var (boss, e) = Warden();
        var body = boss.GetComponent<Sprite>()!;

        game.RunUntil(BossEscalation.Phase2At - 0.5);
        Assert.Equal((1, false, 0), (e.Phase, e.Enraged, Escorts()));

        game.RunUntil(BossEscalation.Phase2At + 0.5);
        Assert.Equal((2, 2), (e.Phase, Escorts()));
        Assert.Equal("WARDEN OF ONE: PHASE 2", BossEscalation.NoticeText(game.World));

        game.RunUntil(BossEscalation.Phase3At + 0.5);
        Assert.Equal((3, 4), (e.Phase, Escorts()));
        Assert.Equal(1f, e.FireInterval); // the phases bring company, not faster guns

        game.RunUntil(BossEscalation.EnrageAt + 0.5);
        Assert.True(e.Enraged);
        Assert.Equal(2, Escorts(Content.Enemies.Escorts[2]));
        Assert.Equal(BossEscalation.EnragedInterval, e.FireInterval);
        Assert.Equal(BossEscalation.EnragedTint, body.Color);
        Assert.Equal("WARDEN OF ONE IS ENRAGED", BossEscalation.NoticeText(game.World));
        Assert.Equal((int)(Content.Enemies.BossStay - BossEscalation.EnrageAt), e.SecondsLeft);

        game.RunUntil(Content.Enemies.BossStay + 0.5);
        Assert.True(e.Escaped);
        Assert.Equal("WARDEN OF ONE ESCAPED", BossEscalation.NoticeText(game.World));
        game.RunUntil(() => boss.IsRemoved && Escorts() == 0, 60 * 8, "the boss and its escorts to leave the field together");
        Assert.Equal(0, playerStruct.gscore);
        Assert.Equal(0, RunRecord.Of(game.World).Kills);
    }

    [Theory]
    [InlineData(0.9f, 1)]
    [InlineData(0.6f, 2)]  // below two thirds
    [InlineData(0.3f, 3)]  // below one third at once: both phases
    public void A_boss_being_beaten_changes_phase_by_its_health_and_calls_no_escorts_before_its_clock_does(float share, int phase)
    {
        var (boss, e) = Warden();
        game.Tick(2);
        var health = boss.GetComponent<enemyHealth>()!;
        health.pcurhealth = boss.GetComponent<bossMark>()!.MaxHealth * share;
        game.Tick(2);
        Assert.Equal(phase, e.Phase);
        Assert.Equal(0, Escorts());
        Assert.False(e.Enraged);
    }

    [Fact]
    public void The_boss_bar_names_each_step_and_counts_the_enraged_boss_down()
    {
        var banner = game.Spawn("banner", o => o.With<UiLabel>(l => l.Text = "WARNING: BOSS"));
        var title = game.Spawn("title", o => o.With<UiLabel>());
        var fill = game.Spawn("fill", o => o.With<UiImage>());
        var bar = game.Spawn("bar", o => o.With<BossBar>(b =>
        {
            b.banner = banner.GetComponent<UiLabel>();
            b.title = title.GetComponent<UiLabel>();
            b.fill = fill.GetComponent<UiImage>();
        })).GetComponent<BossBar>()!;
        var (_, e) = Warden();
        game.Tick(2);
        Assert.Equal("WARNING: BOSS", banner.GetComponent<UiLabel>()!.Text);
        Assert.Equal("WARDEN OF ONE", title.GetComponent<UiLabel>()!.Text);

        game.RunUntil(BossEscalation.EnrageAt + 1.2);
        Assert.Equal("WARDEN OF ONE IS ENRAGED", banner.GetComponent<UiLabel>()!.Text);
        Assert.Equal($"WARDEN OF ONE  ESCAPES IN {(int)(Content.Enemies.BossStay - BossEscalation.EnrageAt) - 1}", title.GetComponent<UiLabel>()!.Text);
        Assert.True(bar.bannerLeft > 0);
    }

    /// <summary>
    /// The last level's last boss, behind its shields, used to hold the field for a whole minute
    /// and leave; now its fight never goes 25 s without a kill or a new wave, and the level ends.
    /// </summary>
    [Theory]
    [InlineData(7, 1UL)]
    [InlineData(5, 4UL)]
    public void A_level_flown_by_the_invulnerable_pilot_never_goes_quiet_for_25_seconds(int level, ulong seed)
    {
        var run = PilotRun.Fly(level, seed, invulnerable: true, maxFrames: 60 * 60 * 8, stopAtLevel: level + 1);
        Assert.True(run.ReachedEnd || run.Levels.Exists(l => l.Level == level + 1), run.ToString());
        Assert.InRange(run.LongestQuiet, 1f, 25f);
    }
}
