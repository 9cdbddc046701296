using Trigon.Platform;

namespace Trigon.Tests.Levels;

/// <summary>The stage machine every director shares: a wave per whole stage, the next on the frame the field is found clear.</summary>
public sealed class StageMachineTests
{
    [Fact]
    public void Wave_zero_comes_on_the_first_frame_and_the_next_only_once_the_field_is_clear()
    {
        using var f = new LevelFixture();
        var d = f.Director<ManagerLevel2>();
        f.Tick();
        Assert.Equal(new[] { "E SLD 1", "E SUL 10" }, f.Names());
        Assert.Equal(0.5f, d.stage);

        f.Tick(30);
        Assert.Equal(2, f.Events.Count);
        Assert.Equal(0.5f, d.stage);

        f.ClearField();
        f.Tick(); // the removals take effect at the end of this frame
        Assert.Equal(2, f.Events.Count);
        var clearedAt = f.World.Time.Frame;
        f.Tick(); // first frame with an empty count: the next wave at once
        Assert.Equal(new[] { "SI itemerL", "SI itemerR", "E C 8", "E Cupper 3" }, f.Names(2));
        Assert.Equal(clearedAt + 1, f.FrameOf("E C 8"));
        Assert.Equal(1.5f, d.stage);
    }

    [Fact]
    public void Objects_not_tagged_enem_never_hold_a_wave()
    {
        using var f = new LevelFixture();
        var d = f.Director<ManagerLevel1>();
        f.Tick();
        Assert.Equal(new[] { "text0", "text1", "E SUR 11" }, f.Names());
        f.ClearField();
        f.Tick(2);
        // The texts and item boxes are still there; the waves go on regardless.
        Assert.Equal(new[] { "SIEN itemerL", "SIEN itemerR", "E SUL 10", "E SUR 10" }, f.Names(3));
        Assert.Equal(1.5f, d.stage);
        Assert.Equal(2, f.World.FindAllWithTag("enem").Count);
    }

    public static TheoryData<string> CampaignDirectors => new()
    {
        nameof(ManagerLevel1), nameof(ManagerLevel2), nameof(ManagerLevel3), nameof(ManagerLevel4),
        nameof(ManagerLevel5), nameof(ManagerLevel6), nameof(ManagerLEvel7), nameof(ManagerLEvel8),
    };

    /// <summary>Every wave of every campaign level comes exactly once, in its table's order, one per cleared field.</summary>
    [Theory]
    [MemberData(nameof(CampaignDirectors))]
    public void A_campaign_level_plays_its_eight_waves_in_order_then_ends(string director)
    {
        using var f = new LevelFixture();
        var (d, schedule) = Spawn(f, director);
        for (var wave = 0; wave < 8; wave++)
        {
            var before = f.Events.Count;
            f.Tick();
            Assert.Equal(wave + 0.5f, d.stage);
            Assert.Equal(schedule[wave].Select(Expected), f.Names(before));
            f.ClearField();
            f.Tick(); // removed at the end of this frame; the count is empty only in the next
        }
        f.Tick();
        Assert.Equal(8.5f, d.stage);
        Assert.Contains("cointext", f.Names()[^1]);
        f.Tick(2);
        Assert.Equal(9f, d.stage);
        var count = f.Events.Count;
        f.Tick(30);
        Assert.Equal(9f, d.stage);
        Assert.Equal(count, f.Events.Count);
    }

    [Fact]
    public void A_director_binds_only_its_own_spawn_points()
    {
        using var f = new LevelFixture();
        var one = f.Director<ManagerLevel1>();
        var four = f.Director<ManagerLevel4>();
        var five = f.Director<ManagerLevel5>();
        Assert.Null(one.SULL);
        Assert.Null(one.CM);
        Assert.NotNull(one.SUR);
        Assert.NotNull(one.CUPB);
        Assert.NotNull(one.Text);
        Assert.NotNull(four.Cdlupper);
        Assert.Null(four.CdlupperB);
        Assert.NotNull(five.CdlupperB);
        Assert.NotNull(five.CMB);
    }

    [Fact]
    public void Level_six_stage_seven_puts_two_bosses_at_one_place_with_the_boxes_between()
    {
        using var f = new LevelFixture();
        var d = f.Director<ManagerLevel6>(x => x.stage = 7);
        f.Tick();
        Assert.Equal(new[] { "B CM 1", "SIEN itemerL", "SI itemerR", "B CM 1" }, f.Names());
        var bosses = f.World.FindAllWithTag("enem");
        Assert.Equal(2, bosses.Count);
        Assert.Equal(bosses[0].Position, bosses[1].Position);

        f.World.Destroy(bosses[0]);
        f.Tick(3);
        Assert.Equal(7.5f, d.stage); // one boss left: still waiting
        f.ClearField();
        f.Tick(2);
        Assert.Equal(8.5f, d.stage);
    }

    [Fact]
    public void Calling_the_whole_step_between_frames_skips_a_wave()
    {
        using var f = new LevelFixture();
        var d = f.Director<ManagerLevel2>();
        f.Tick();
        d.ChangelevelprogWhole(); // 0.5 -> 1.5: wave 1 is never spawned
        f.ClearField();
        f.Tick(2);
        Assert.Equal(new[] { "E SLD 1", "E SUL 10", "E SRC 1", "E SLU 9" }, f.Names());
        Assert.Equal(2.5f, d.stage);
    }

    internal static (LevelDirector Director, StageAction[][] Schedule) Spawn(LevelFixture f, string name) => name switch
    {
        nameof(ManagerLevel1) => (f.Director<ManagerLevel1>(), CampaignSchedules.Level1),
        nameof(ManagerLevel2) => (f.Director<ManagerLevel2>(), CampaignSchedules.Level2),
        nameof(ManagerLevel3) => (f.Director<ManagerLevel3>(), CampaignSchedules.Level3),
        nameof(ManagerLevel4) => (f.Director<ManagerLevel4>(), CampaignSchedules.Level4),
        nameof(ManagerLevel5) => (f.Director<ManagerLevel5>(), CampaignSchedules.Level5),
        nameof(ManagerLevel6) => (f.Director<ManagerLevel6>(), CampaignSchedules.Level6),
        nameof(ManagerLEvel7) => (f.Director<ManagerLEvel7>(), CampaignSchedules.Level7),
        _ => (f.Director<ManagerLEvel8>(), CampaignSchedules.Level8),
    };

    /// <summary>The marker a schedule entry releases in the fixture.</summary>
    internal static string Expected(StageAction a) => a.Kind switch
    {
        StageActionKind.Enemy => $"E {a.Point} {a.Index}",
        StageActionKind.Boss => $"B {a.Point} {a.Index}",
        StageActionKind.Halo => $"H {a.Point} {a.Index}",
        StageActionKind.Box => $"SI {a.Point}",
        StageActionKind.BoxEN => $"SIEN {a.Point}",
        _ => $"text{a.Index}",
    };
}
