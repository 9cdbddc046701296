/*
 * Spawns the score components by themselves, sets the static player and level state, ticks, and
 * reads what reached the fixture's score service or the label. Reports are made once per frame
 * rather than once per death, so the tests count frames exactly. The last test loads the real
 * gameplay scene instead, to see that its label and GUI colour are wired up.
 */
using Trigon.Platform;

namespace Trigon.Tests.Menus;

/// <summary>The score label and the score reports while the ship is destroyed.</summary>
public sealed class ScoreTests
{
    /// <summary>
    /// Attribute arguments must be constants, which is why the expected boards are joined from
    /// these.
    /// </summary>
    private const string General = GPGSIds.leaderboard_generalscore;
    private const string Boss = GPGSIds.leaderboard_bosschallengescore;
    private const string Halo = GPGSIds.leaderboard_haloscore;
    private const string Endurance = GPGSIds.leaderboard_endurancetime;

    /// <summary>
    /// Health above 0 reports nothing. Index 8 adds its own board ahead of the general one, 10
    /// replaces the general one, and 9 adds the endurance board once lives are 0. The order of the
    /// names is part of the check.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 3, "")]
    [InlineData(0, 0f, 2, General)]
    [InlineData(4, -2f, 1, General)]
    [InlineData(8, 0f, 2, Boss + " " + General)]
    [InlineData(10, 0f, 2, Halo)]
    [InlineData(9, 0f, 2, General)]
    [InlineData(9, 0f, 0, General + " " + Endurance)]
    public void OneFrameOfReportsByLevelIndex(int level, float health, int lives, string boards)
    {
        using var f = new MenuFixture();
        levelStruct.level = level;
        playerStruct.phealth = health;
        playerStruct.lives = lives;
        playerStruct.gscore = 0; // a score of 0 is still reported
        f.World.Spawn(new Template("reports", o => o.With<generalscorepusher>().With<manageEnduranceSc>()), default);
        f.Tick();
        // Drops what the first frame reported, so the list below holds exactly one frame's
        // reports.
        f.Services.Scores.Clear();

        f.Tick();

        Assert.Equal(boards, string.Join(" ", f.Services.Scores.Select(s => s.Board)));
        Assert.All(f.Services.Scores, s => Assert.Equal(0L, s.Value));
    }

    [Fact]
    public void ReportsRepeatEveryFrameAlsoWhileFrozenWithTheCurrentScore()
    {
        using var f = new MenuFixture();
        f.World.Spawn(new Template("reports", o => o.With<generalscorepusher>()), default);
        f.World.Time.TimeScale = 0f;
        playerStruct.gscore = 120;
        f.Tick(3);
        playerStruct.gscore = 150;
        f.Tick();

        // Three frames at 120 and one at 150 give four entries, one a frame.
        Assert.Equal([120L, 120L, 120L, 150L], f.Services.Scores.Select(s => s.Value).ToArray());
    }

    [Theory]
    [InlineData(0, 0, "SCORE = 0")]
    [InlineData(3, 4520, "SCORE = 4520")]
    [InlineData(9, -12, "SCORE = -12")]
    public void TheLabelShowsTheScore(int level, int score, string text)
    {
        using var f = new MenuFixture();
        levelStruct.level = level;
        var label = Label(f);
        playerStruct.gscore = score;
        f.Tick();

        Assert.Equal((true, text), (label.Enabled, label.Text));
    }

    [Fact]
    public void TheBossChallengeLeavesTheLabelAsTheSceneSetItUp()
    {
        using var f = new MenuFixture();
        levelStruct.level = 8;
        var label = Label(f);
        playerStruct.gscore = 77;
        f.Tick(3);

        Assert.Equal((false, "as laid out"), (label.Enabled, label.Text));
    }

    /// <summary>
    /// The label starts disabled with a marker text, so both enabling it and rewriting it can be
    /// seen.
    /// </summary>
    private static UiLabel Label(MenuFixture f)
    {
        var o = f.World.Spawn(new Template("hud", h => h.With<UiLabel>(l => { l.Enabled = false; l.Text = "as laid out"; })), default);
        var label = o.GetComponent<UiLabel>()!;
        f.World.Spawn(new Template("gamescore", s => s.With<gamescore>(g => g.sctext = label)), default);
        return label;
    }

    [Fact]
    public void TheGameplayScoreLabelAndGuiSkinAreInPlace()
    {
        using var f = new MenuFixture();
        // White differs from the expected clear black, which proves that the scene changed it.
        f.World.Gui.BackgroundColor = Rgba.White;
        f.Load("transparency");
        f.Tick();

        Assert.Equal("SCORE = 0", f.Get<UiLabel>("scorelabel").Text);
        Assert.Equal(new Rgba(0, 0, 0, 0), f.World.Gui.BackgroundColor);
    }
}
