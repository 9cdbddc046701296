/*
 * Drives the endless director through the same cycle as the campaign: a frame spawns a wave, the
 * field is cleared, and a further frame lets the removals take effect. The director leaves its
 * latest draw in `rch`, which the uniformity test tallies. The other tests call one wave method
 * directly and count the leaderboard reports sent after a run is over.
 */
namespace Trigon.Tests.Levels;

/// <summary>Endurance: one random wave per cleared field, drawn uniformly from the 65, forever.</summary>
public sealed class EnduranceTests
{
    [Fact]
    public void Waves_are_drawn_uniformly_from_0_to_64()
    {
        using var f = new LevelFixture(seed: 3);
        var d = f.Director<ManagerLevel10>();
        var counts = new int[65];
        const int waves = 6500;
        for (var i = 0; i < waves; i++)
        {
            f.Tick();
            // The stage keeps climbing past the campaign's eight waves, by one per cleared field;
            // half steps of this size are exact in a float, so plain equality holds.
            Assert.Equal(i + 0.5f, d.stage);
            counts[d.rch]++;
            f.ClearField();
            f.Tick();
        }
        Assert.All(counts, c => Assert.InRange(c, 1, int.MaxValue));
        // Chi-square with 64 degrees of freedom: 110 is far beyond the 99.9th percentile (about 104).
        var expected = waves / 65.0;
        // With 6500 draws over 65 waves each is expected 100 times, so a wave drawn 120 times adds
        // 20 * 20 / 100 = 4 to the sum.
        var chi = counts.Sum(c => (c - expected) * (c - expected) / expected);
        Assert.True(chi < 110, $"chi-square {chi:F1} is too large for a uniform draw");
    }

    [Fact]
    public void The_first_frame_already_spawns_a_wave_and_wave_48_puts_its_first_boss_before_the_boxes()
    {
        using var f = new LevelFixture();
        var d = f.Director<ManagerLevel10>();
        f.Tick();
        Assert.Equal(0.5f, d.stage);
        Assert.NotEmpty(f.Events);

        var before = f.Events.Count;
        d.fof48();
        Assert.Equal(new[] { "B CM 1", "SIEN itemerL", "SIEN itemerR", "B CM 1" }, f.Names(before));
    }

    [Fact]
    public void The_end_of_run_report_goes_out_every_frame_only_after_the_last_life()
    {
        using var f = new LevelFixture(signedIn: true);
        f.Director<ManagerLevel10>(more: o => o.With<manageEnduranceSc>());
        playerStruct.gscore = 42;
        playerStruct.lives = 1;
        playerStruct.phealth = 0; // dead, with a life left
        f.Tick(5);
        Assert.DoesNotContain(f.Services.Scores, s => s.Board == GPGSIds.leaderboard_endurancetime);
        playerStruct.lives = 0;
        f.Tick(5);
        // Five frames give exactly five reports: the score is sent again each frame, not once per
        // run.
        Assert.Equal(5, f.Services.Scores.Count(s => s.Board == GPGSIds.leaderboard_endurancetime && s.Value == 42));
    }
}
