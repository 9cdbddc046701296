/*
 * Steps directors frame by frame and compares the markers they release with waves written out by
 * hand. A whole stage number means a wave is due; spawning it adds a half, and finding no object
 * tagged "enem" adds the other half and spawns the next wave in the same frame. A test therefore
 * sees 0.5, 1.5 and so on between frames. Clearing takes two frames, one in which the enemies are
 * removed at its end and one in which the empty field is noticed. After stage 8 the level ends and
 * the machine rests at 9.
 */
using System.Numerics;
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

        // Half a second with both enemies still standing must change nothing: time alone does not
        // advance the stage.
        f.Tick(30);
        Assert.Equal(2, f.Events.Count);
        Assert.Equal(0.5f, d.stage);

        f.ClearField();
        f.Tick(); // the removals take effect at the end of this frame
        Assert.Equal(2, f.Events.Count);
        var clearedAt = f.World.Time.Frame;
        f.Tick(); // first frame with an empty count: the next wave at once
        Assert.Equal(new[] { "SI itemerL", "SI itemerR", "E C 8", "E Cupper 3" }, f.Names(2));
        // The wave belongs to the very next frame after the removals, with no idle frame between.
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
        // The two enemies are those of the new wave; the one from wave zero is gone, and the texts
        // and boxes are not counted.
        Assert.Equal(2, f.World.FindAllWithTag("enem").Count);
    }

    /// <summary>
    /// The campaign's waves as the level design has them, written out here rather than read from
    /// the directors' tables, so a changed entry fails: for each director, stages 0 to 7, each the
    /// spawns of one frame in their order ("E" small enemy, "B" boss, with spawn point and
    /// template index; "SI"/"SIEN" item boxes; "text0"/"text1" the "TEXTDOWN" texts).
    /// </summary>
    public static TheoryData<string, string[]> CampaignWaves => new()
    {
        {
            nameof(ManagerLevel1),
            [
                "text0, text1, E SUR 11",
                "SIEN itemerL, SIEN itemerR, E SUL 10, E SUR 10",
                "E SRD 9",
                "SIEN itemerL, SIEN itemerR, E SRD 1",
                "E SRU 13",
                "SIEN itemerL, SI itemerR, E SUR 12",
                "E SUR 14",
                "SI itemerL, SIEN itemerR, B Cdupper 2",
            ]
        },
        {
            nameof(ManagerLevel2),
            [
                "E SLD 1, E SUL 10",
                "SI itemerL, SI itemerR, E C 8, E Cupper 3",
                "E SRC 1, E SLU 9",
                "SIEN itemerL, SIEN itemerR, E CM 4",
                "E CENTERUP 14",
                "SIEN itemerL, SIEN itemerR, E SUL 10, E SUR 10",
                "E SUL 9, E SUR 12",
                "SIEN itemerL, SI itemerR, B C 0",
            ]
        },
        {
            nameof(ManagerLevel3),
            [
                "E SUR 9, E SUL 13",
                "SIEN itemerL, SIEN itemerR, E SRU 0, E SLD 0",
                "E CENTERUP 10, E SULL 10, E SURR 10",
                "SIEN itemerL, SIEN itemerR, E C 8, E Cupper 3",
                "E C 16",
                "SIEN itemerL, SIEN itemerR, E SULL 1, E SURR 12, E SRU 14",
                "E CM 4",
                "SI itemerL, SI itemerR, B Cupper 8",
            ]
        },
        {
            nameof(ManagerLevel4),
            [
                "E SLU 0, E SRD 0",
                "SI itemerL, SIEN itemerR, E Cdlupper 15, E Crdupper 15",
                "E SLU 12, E SRD 13, E SULL 14",
                "SIEN itemerL, SIEN itemerR, E SULL 10, E CENTERUP 14, E SURR 10",
                "E SRU 13, E SLU 9",
                "SIEN itemerL, SIEN itemerR, E Cdupper 15, E SRD 0",
                "E C 8, E Cupper 3",
                "SIEN itemerL, SI itemerR, B Cdupper 4, B C 5",
            ]
        },
        {
            nameof(ManagerLevel5),
            [
                "E SULL 10, E SUL 10, E SUR 10, E SURR 10",
                "SIEN itemerL, SIEN itemerR, E C 7, E SULL 9, E SURR 13",
                "E SULL 1, E SURR 14",
                "SIEN itemerL, SIEN itemerR, E Cdlupper 15, E Crdupper 15, E Cupper 16",
                "E SLU 12, E SRD 13, E SULL 14",
                "SIEN itemerL, SI itemerR, E Cdupper 15, E SRD 0, E SURR 14",
                "E SULL 11, E SURR 12, E SLD 14, E SRD 14",
                "SI itemerL, SI itemerR, B Cdlupper 3, E CENTERUP 10, B Crdupper 3",
            ]
        },
        {
            nameof(ManagerLevel6),
            [
                "E SLC 7, E SRD 7",
                "SI itemerL, SI itemerR, E Cupper 5",
                "E Cdupper 16, E Crdupper 15",
                "SIEN itemerL, SIEN itemerR, E SLU 14, E SRU 13, E CENTERUP 9",
                "E SUL 10, E SUR 10, E Cdupper 16",
                "SIEN itemerL, SIEN itemerR, E C 8, E Cupper 3, E SRD 13",
                "E Cupper 5",
                "B CM 1, SIEN itemerL, SI itemerR, B CM 1",
            ]
        },
        {
            nameof(ManagerLEvel7),
            [
                "E CENTERUP 10, E Cdlupper 15, E Crdupper 15",
                "SIEN itemerL, SIEN itemerR, E SLU 14, E SRU 13, E SLU 1, E SRU 11",
                "B CM 6, E SULL 10, E SURR 10",
                "SIEN itemerL, SIEN itemerR, E C 7, E Cdupper 6",
                "E SULL 13, E SURR 9, E C 16",
                "SI itemerL, SIEN itemerR, E CM 4, E SULL 12",
                "E SULL 11, E SURR 1, E SLD 9",
                "SI itemerL, SIEN itemerR, B Cdupper 7",
            ]
        },
        {
            nameof(ManagerLEvel8),
            [
                "B CM 6, E SLC 13, E SRC 9, E SULL 1",
                "SIEN itemerL, SI itemerR, E SLU 1, E SRU 9, E SLD 13, E SRD 2",
                "E Cdlupper 15, E Crdupper 15, E C 16",
                "SI itemerL, SIEN itemerR, E SLU 0, E SRC 0, E C 16",
                "E SULL 10, E SUL 10, E SUR 10, E SURR 10",
                "SIEN itemerL, SI itemerR, E C 8, E Cupper 3, E Cdlupper 15, E Crdupper 5",
                "E CM 4, B CM 6, E SURR 14",
                "SI itemerL, SIEN itemerR, B CM 9",
            ]
        },
    };

    /// <summary>Every wave of every campaign level comes exactly once, in order, one per cleared field.</summary>
    [Theory]
    [MemberData(nameof(CampaignWaves))]
    public void A_campaign_level_plays_its_eight_waves_in_order_then_ends(string director, string[] waves)
    {
        // Guards the hand-written table: a missing or extra row would otherwise go unnoticed or
        // show up as a confusing failure in the loop below.
        Assert.Equal(8, waves.Length);
        using var f = new LevelFixture();
        var d = Spawn(f, director);
        for (var wave = 0; wave < 8; wave++)
        {
            // Remembering the length of the list limits the comparison to this frame's spawns, so
            // a wave that came early or twice fails at its own index.
            var before = f.Events.Count;
            f.Tick();
            // Wave 3, for example, is spawned at stage 3 and leaves 3.5, where the director waits
            // for the field to clear.
            Assert.Equal(wave + 0.5f, d.stage);
            Assert.Equal(waves[wave].Split(", "), f.Names(before));
            f.ClearField();
            f.Tick(); // removed at the end of this frame; the count is empty only in the next
        }
        // The last clear has just taken effect, so this frame goes from 7.5 through 8, plays the
        // end of the level and stops at 8.5. The coin text is the last thing spawned.
        f.Tick();
        Assert.Equal(8.5f, d.stage);
        Assert.Contains("cointext", f.Names()[^1]);
        // The end texts are not tagged as enemies, so the field counts as clear and the stage
        // moves on to 9.
        f.Tick(2);
        Assert.Equal(9f, d.stage);
        var count = f.Events.Count;
        // Nothing more may be spawned at stage 9. Thirty frames also stay well short of the 240
        // after which the next scene would load.
        f.Tick(30);
        Assert.Equal(9f, d.stage);
        Assert.Equal(count, f.Events.Count);
    }

    [Fact]
    public void Level_one_shows_its_two_texts_along_the_bottom()
    {
        using var f = new LevelFixture();
        f.Director<ManagerLevel1>();
        f.Tick();
        // Both texts come from one spawn point, yet they stand apart at the same height, so their
        // places are set by the director and not by that point.
        Assert.Equal(new Vector3(-7f, -4.25f, 0), f.World.Find("text0")!.Position);
        Assert.Equal(new Vector3(2.7f, -4.25f, 0), f.World.Find("text1")!.Position);
    }

    [Fact]
    public void A_director_binds_only_its_own_spawn_points()
    {
        using var f = new LevelFixture();
        var one = f.Director<ManagerLevel1>();
        var four = f.Director<ManagerLevel4>();
        var five = f.Director<ManagerLevel5>();
        // Unbound points stay null, so a wave that names a new point needs that point bound in its
        // director as well. Level one's waves use neither of these two.
        Assert.Null(one.SULL);
        Assert.Null(one.CM);
        Assert.NotNull(one.SUR);
        Assert.NotNull(one.CUPB);
        Assert.NotNull(one.Text);
        Assert.NotNull(four.Cdlupper);
        // Small-enemy and boss spawners at one place are bound separately: level four sends only
        // small enemies from Cdlupper, while level five also sends bosses from there.
        Assert.Null(four.CdlupperB);
        Assert.NotNull(five.CdlupperB);
        // Bound although none of level five's listed waves spawns at CM, so the bindings cannot be
        // read off the waves alone.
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
        // Both bosses share one position, so they overlap exactly, and each still counts as an
        // enemy of its own.
        Assert.Equal(bosses[0].Position, bosses[1].Position);

        f.World.Destroy(bosses[0]);
        // Three frames are more than removal and the next check need, so a director that stopped
        // waiting after one boss would be caught here.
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
        // Called by hand, the step adds a whole stage without spawning anything. Once the field is
        // clear, 1.5 becomes 2, so wave 2 follows wave 0 directly and leaves 2.5.
        d.ChangelevelprogWhole(); // 0.5 -> 1.5: wave 1 is never spawned
        f.ClearField();
        f.Tick(2);
        Assert.Equal(new[] { "E SLD 1", "E SUL 10", "E SRC 1", "E SLU 9" }, f.Names());
        Assert.Equal(2.5f, d.stage);
    }

    /// <summary>
    /// The wave table holds names, while the fixture needs a type argument, so each campaign
    /// director is mapped here. A new campaign level needs an entry in both places; an unknown name
    /// throws instead of testing the wrong director.
    /// </summary>
    private static LevelDirector Spawn(LevelFixture f, string name) => name switch
    {
        nameof(ManagerLevel1) => f.Director<ManagerLevel1>(),
        nameof(ManagerLevel2) => f.Director<ManagerLevel2>(),
        nameof(ManagerLevel3) => f.Director<ManagerLevel3>(),
        nameof(ManagerLevel4) => f.Director<ManagerLevel4>(),
        nameof(ManagerLevel5) => f.Director<ManagerLevel5>(),
        nameof(ManagerLevel6) => f.Director<ManagerLevel6>(),
        nameof(ManagerLEvel7) => f.Director<ManagerLEvel7>(),
        nameof(ManagerLEvel8) => f.Director<ManagerLEvel8>(),
        _ => throw new ArgumentException($"no campaign director {name}"),
    };
}
