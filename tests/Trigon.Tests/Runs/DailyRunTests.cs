/*
 * Plays daily games headless or steps through the menus, then compares what they leave behind:
 * checksums, the run file, its board scores and the level and seed picked. Daily builds launch
 * options for a fixed date, and Play ticks a session with them and ends its run, so a test can set
 * two runs side by side. The picked level is static, so state would leak between tests. xUnit
 * makes a new instance for each test, so the constructor and Dispose reset it on both sides of
 * every one.
 */
using System.Text;
using Trigon.Content;
using Trigon.Platform;
using Trigon.Runs;
using Trigon.Services;
using Trigon.Tests.Fixture;
using Trigon.Tests.Menus;

namespace Trigon.Tests.Runs;

/// <summary>
/// DAILY: one seed for every pilot on a day, the campaign level it picks, the run recorded as
/// mode DAILY with that seed, verified like any other, and its score on the daily board.
/// </summary>
public sealed class DailyRunTests : IDisposable
{
    public DailyRunTests() => GameSession.ResetProcessState();

    public void Dispose() => GameSession.ResetProcessState();

    // Any launch seed: a daily run's seed comes from its day alone.
    private static LaunchOptions Daily(string date, ulong launchSeed = 7) =>
        new(GameContent.FirstScene, launchSeed, Frames: null, Headless: true, Screenshot: null, Autopilot: true, Daily: true, DailyDate: date);

    /// <summary>
    /// The checksums are copied out before the run is ended, and both results are used after the
    /// game is disposed on return. The default 1800 frames give three checksums, one for every 600
    /// frames.
    /// </summary>
    private static (RunFile File, ulong[] Checks) Play(LaunchOptions options, int frames = 1800)
    {
        using var game = TestGame.Builder().Session(options).Build();
        game.Tick(frames);
        var checks = RunSession.Of(game.World)!.Checks.ToArray();
        var file = RunSession.Of(game.World)!.EndRun()!;
        return (file, checks);
    }

    [Fact]
    public void The_same_day_is_the_same_game_for_everyone_and_another_day_is_another()
    {
        var day = new DateOnly(2027, 1, 4);
        var (first, firstChecks) = Play(Daily("2027-01-04", launchSeed: 7));
        // Only the launch seed differs from the first run, 99 against 7, so equal checksums below
        // show that it plays no part.
        var (again, againChecks) = Play(Daily("2027-01-04", launchSeed: 99));
        var (other, otherChecks) = Play(Daily("2027-01-05"));

        Assert.Equal((DailyRun.Mode, DailyRun.SeedFor(day), DailyRun.StartLevelFor(DailyRun.SeedFor(day))), (first.Mode, first.Seed, first.Level));
        Assert.Equal(first.Seed, again.Seed);
        Assert.Equal(3, firstChecks.Length);
        Assert.Equal(firstChecks, againChecks);
        Assert.Equal(first.Outcome.Score, again.Outcome.Score);

        Assert.Equal(DailyRun.SeedFor(day.AddDays(1)), other.Seed);
        Assert.NotEqual(first.Seed, other.Seed);
        Assert.NotEqual(firstChecks, otherChecks);
        Assert.All(new[] { first, other }, f => Assert.Equal(DifficultyLevel.Normal, f.Difficulty));
    }

    [Fact]
    public void A_daily_run_verifies_and_a_file_that_moves_its_level_or_seed_does_not()
    {
        // 1300 frames pass the checksums at 600 and 1200, so the replay has two sums to match as
        // well as the score.
        var (file, _) = Play(Daily("2027-01-06"), frames: 1300);
        var text = file.Format();
        Assert.Contains("\nmode DAILY\n", text);

        var result = RunVerifier.Replay(RunFile.Parse(Encoding.UTF8.GetBytes(text)));
        Assert.True(result.Ok, $"parted at frame {result.FirstDifferentFrame}");
        Assert.Equal(file.Outcome.Score, result.Replayed.Score);

        // The level is the seed's: another level, or another seed under the same level, is refused as a whole.
        var otherLevel = text.Replace($"\nlevel {file.Level}\n", $"\nlevel {(file.Level + 1) % DailyRun.StartLevels}\n", StringComparison.Ordinal);
        // The wrong level is caught in parsing, before anything is replayed. The modulo above
        // keeps the new number among the start levels, so it is refused for disagreeing with the
        // seed, not for being out of range.
        Assert.Contains("begins on level", Assert.ThrowsAny<Exception>(() => RunFile.Parse(Encoding.UTF8.GetBytes(otherLevel))).Message);
        // Adding StartLevels gives a new seed that still picks the same level, so the file parses
        // and only the replay can refuse it.
        var otherSeed = text.Replace($"\nseed {file.Seed}\n", $"\nseed {file.Seed + DailyRun.StartLevels}\n", StringComparison.Ordinal);
        var replayed = RunVerifier.Replay(RunFile.Parse(Encoding.UTF8.GetBytes(otherSeed)));
        Assert.False(replayed.Ok);
    }

    [Fact]
    public void A_daily_runs_score_goes_to_the_daily_board_and_not_the_campaigns()
    {
        using var game = TestGame.Builder().Session(Daily("2027-01-04")).Build();
        game.Tick(30);
        GameReports.Score(420, GPGSIds.leaderboard_generalscore); // what a game over reports
        game.Tick();
        var file = RunSession.Of(game.World)!.EndRun()!;
        // The whole list is compared, so a second entry under the general score board, the id the
        // score was reported with, would fail here.
        Assert.Equal([new KeyValuePair<string, long>(DailyRun.Board, 420)], file.Boards);
        Assert.Contains(ServicesCatalog.Boards, b => b.Id == "daily");
    }

    [Fact]
    public void The_daily_button_picks_the_days_level_and_another_mode_forgets_it()
    {
        using var f = new MenuFixture();
        var day = new DateOnly(2027, 1, 5);
        // Set before the scene loads, so that the blurb and the level and seed checked below
        // belong to a known day.
        PlayState.Of(f.World).LaunchDailyDate = day;
        f.Load("gamemodeSelect");
        f.Tick();
        Assert.StartsWith("2027-01-05: from level", f.Get<UiLabel>("dailyblurb").Text);
        f.Tap("daily");
        f.Tick();
        Assert.Equal(("shipSelect", DailyRun.StartLevelFor(DailyRun.SeedFor(day))), (f.World.ActiveScene, levelStruct.level));
        Assert.Equal(DailyRun.SeedFor(day), DailyRun.SeedIn(f.World));

        f.Load("gamemodeSelect");
        f.Tick();
        f.Tap("campaign");
        f.Tick();
        // Both values that the daily button set must be gone: the level is back at 0 and the world
        // holds no daily seed.
        Assert.Equal((0, null), (levelStruct.level, DailyRun.SeedIn(f.World)));
    }
}
