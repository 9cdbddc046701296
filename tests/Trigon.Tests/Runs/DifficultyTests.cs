/*
 * Checks the difficulty table itself, its effect on spawned enemies and the ship, and its mark on
 * whole runs, run files and score boards. The whole-run tests fly level 1 by autopilot from one
 * fixed seed, so a difference in checksums comes from the difficulty. The tests of single effects
 * call Difficulty.Use first and then spawn or report, comparing the result with the table row. The
 * difficulty in use is static, as are the ship's lives and health, so the constructor and Dispose
 * reset them around each test.
 */
using System.Numerics;
using System.Text;
using Trigon.Content;
using Trigon.Platform;
using Trigon.Runs;
using Trigon.Services;
using Trigon.Tests.Enemies;
using Trigon.Tests.Fixture;
using Trigon.Tests.Services;

namespace Trigon.Tests.Runs;

/// <summary>
/// EASY, NORMAL and HARD: NORMAL is the game as it was before there was a choice, the other two
/// change only the table's numbers, a run keeps its difficulty in its file and is verified at it,
/// and each difficulty ranks on boards of its own.
/// </summary>
public sealed class DifficultyTests : IDisposable
{
    public DifficultyTests() => GameSession.ResetProcessState();

    public void Dispose() => GameSession.ResetProcessState();

    /// <summary>
    /// A null difficulty stands for no choice at all, which must play the same as "normal". The
    /// seed stays at 3 because the recorded checksums hold for that seed only.
    /// </summary>
    private static LaunchOptions Level1(string? difficulty, bool invulnerable = false) =>
        new(GameplayScene.Name, 3, Frames: null, Headless: true, Screenshot: null, Level: 0, Autopilot: true, Invulnerable: invulnerable, Difficulty: difficulty);

    /// <summary>
    /// The checksums after frames 600 to 2400 of level 1 flown by the autopilot from seed 3, as the
    /// game made them before it had a difficulty (the first 40 s, before the boss comes).
    /// </summary>
    private static readonly ulong[] BeforeDifficulties = [0x19e2c937491c122d, 0xbf463e33a8739862, 0x0ddab602daa27004, 0x790848867d13d203];

    [Theory]
    [InlineData(null, true)]      // no choice made: NORMAL
    [InlineData("normal", true)]
    [InlineData("easy", false)]
    [InlineData("hard", false)]
    public void Normal_is_the_game_as_it_was_and_easy_and_hard_part_from_it(string? difficulty, bool same)
    {
        using var game = TestGame.Builder().Session(Level1(difficulty)).Build();
        game.Tick(2400);
        var checks = RunSession.Of(game.World)!.Checks.ToArray();
        // The length is checked first because arrays of different lengths are also unequal:
        // without this, a run with a missing checksum would pass the easy and hard cases.
        Assert.Equal(BeforeDifficulties.Length, checks.Length);
        if (same)
        {
            Assert.Equal(BeforeDifficulties, checks);
        }
        else
        {
            // One differing checksum among the four is enough here; the runs need not differ at
            // the first.
            Assert.NotEqual(BeforeDifficulties, checks);
        }
    }

    [Theory]
    [InlineData(DifficultyLevel.Easy)]
    [InlineData(DifficultyLevel.Normal)]
    [InlineData(DifficultyLevel.Hard)]
    public void Each_difficulty_scales_enemy_health_fire_damage_and_lives_by_its_row(DifficultyLevel level)
    {
        using var game = new GameTestWorld();
        // The difficulty has to be in use before anything is spawned, since the health is read
        // straight after the spawn with no tick between.
        Difficulty.Use(level);
        var row = Difficulty.Of(level);

        // Health: the template's times the factor, and the kill bonus counts from that.
        var lancer = game.World.Spawn(Content.Enemies.Small[1]!, new Vector3(0, 3, 0));
        Assert.Equal(2f * row.EnemyHealth, lancer.GetComponent<enemyHealth>()!.pcurhealth);
        Assert.Equal(2f * row.EnemyHealth, lancer.GetComponent<IdissapearEnem>()!.startHealth);
        var boss = game.World.Spawn(Content.Enemies.Bosses[2]!, new Vector3(0, 3.4f, 0));
        // The boss's template health is 10 and the lancer's above is 2, so the same factor is
        // checked on two different bases.
        Assert.Equal(10f * row.EnemyHealth, boss.GetComponent<bossMark>()!.MaxHealth);
        // Both enemies are removed, with a tick to let that take effect, before the gun is spawned
        // and its shots are counted.
        game.World.Destroy(lancer);
        game.World.Destroy(boss);
        game.Tick();

        // Fire: a thorn gun's 1.1 s between shots times the factor.
        game.Spawn("gun", o => o.With<shootThorns>(s => s.thorns = [EnemyField.Shot("thorn")]));
        var start = game.Seconds;
        game.RunUntil(start + 22);
        var shots = game.World.FindAllWithTag("enbullet").Count;
        // At a factor of 1, 22 s / 1.1 s gives 20, so 19 to 21 shots pass. The margin of one
        // allows for where the first and last shots fall in the window. A longer interval lowers
        // the expected count.
        Assert.InRange(shots, (int)(22 / (1.1f * row.ShotInterval)) - 1, (int)(22 / (1.1f * row.ShotInterval)) + 1);

        // Damage to the ship, and the lives a mode starts with.
        var ship = game.Spawn("triangle", o => o.Tagged("Player").With<playerHealth>().With<iamTriangle>());
        // The lives are read from the static playerStruct and not from the ship object, so initme
        // has to run before they are checked.
        ship.GetComponent<iamTriangle>()!.initme();
        var type = ShipType.ByObjectName("triangle")!;
        Assert.Equal(type.Lives + row.ExtraLives, playerStruct.lives);
        ship.GetComponent<playerHealth>()!.takeDamage(1f);
        // A hit of 1 must cost exactly the row's factor, so at Normal the ship loses 1 point of
        // health.
        Assert.Equal(type.Health - row.DamageToShip, playerStruct.phealth);
    }

    [Fact]
    public void The_table_leaves_normal_at_the_games_own_numbers_and_orders_easy_below_hard()
    {
        var (easy, normal, hard) = (Difficulty.Of(DifficultyLevel.Easy), Difficulty.Of(DifficultyLevel.Normal), Difficulty.Of(DifficultyLevel.Hard));
        // A factor of 1 leaves the number it multiplies unchanged, and that keeps Normal's
        // checksums equal to the recorded ones. ReviveGrace is a value of its own, not a factor,
        // hence 1.5.
        Assert.Equal((1f, 1f, 1f, 1.5f, 0, ""), (normal.EnemyHealth, normal.ShotInterval, normal.DamageToShip, normal.ReviveGrace, normal.ExtraLives, normal.BoardSuffix));
        Assert.True(easy.EnemyHealth < 1 && hard.EnemyHealth > 1);
        // This one runs the other way from health and damage: it scales the time between shots, so
        // a larger number means fewer shots and an easier game.
        Assert.True(easy.ShotInterval > 1 && hard.ShotInterval < 1);
        Assert.True(easy.DamageToShip < 1 && hard.DamageToShip > 1);
        Assert.True(easy.ReviveGrace > normal.ReviveGrace && hard.ReviveGrace < normal.ReviveGrace);
    }

    [Fact]
    public void A_run_keeps_its_difficulty_and_is_verified_at_it_whatever_the_options_say()
    {
        RunFile file;
        // The block disposes the first game before the replays below start, as both use the same
        // static difficulty.
        using (var game = TestGame.Builder().Session(Level1("hard")).Build())
        {
            game.Tick(1300);
            GameSettings.SetDifficulty(DifficultyLevel.Easy); // changed in the pause: for the next run
            game.Tick(100);
            // The setting changed 100 frames ago, yet the run in progress must still be at Hard,
            // or its file would name a difficulty that part of it was not played at.
            Assert.Equal(DifficultyLevel.Hard, Difficulty.Current);
            file = RunSession.Of(game.World)!.EndRun()!;
        }
        Assert.Equal(DifficultyLevel.Hard, file.Difficulty);
        var text = file.Format();
        Assert.Contains("\ninvulnerable 0\ndifficulty hard\ncontinues 0\nstate ", text);

        // Set to disagree with the file, so the replay matches only if it takes the difficulty
        // from the file.
        Difficulty.Launch = DifficultyLevel.Easy;
        var result = RunVerifier.Replay(RunFile.Parse(Encoding.UTF8.GetBytes(text)));
        Assert.True(result.Ok, $"parted at frame {result.FirstDifferentFrame}");

        var claimedEasy = RunVerifier.Replay(RunFile.Parse(Encoding.UTF8.GetBytes(text.Replace("difficulty hard", "difficulty easy", StringComparison.Ordinal))));
        Assert.False(claimedEasy.Ok);
        // The altered file still parses, as "easy" is a valid word; the replay exposes it at the
        // first checksum, the earliest frame at which a difference can show.
        Assert.Equal(RunFile.CheckEvery, claimedEasy.FirstDifferentFrame);
    }

    [Theory]
    [InlineData("", DifficultyLevel.Normal)] // an earlier build's file has no such line
    [InlineData("difficulty easy\n", DifficultyLevel.Easy)]
    [InlineData("difficulty Easy\n", null)]
    [InlineData("difficulty medium\n", null)]
    public void The_files_difficulty_line_is_read_or_refused(string line, DifficultyLevel? expected)
    {
        // A RunFile with no difficulty set formats as "difficulty normal", and that line is
        // swapped for the one under test. The empty case removes the line and must read as Normal,
        // while "Easy" is refused because the words are case-sensitive.
        var text = new RunFile { Build = "b1", Mode = "CAMPAIGN", Ship = "triangle", Pilot = "P", Outcome = new RunOutcome(10, 0, null, 1, []) }.Format()
            .Replace("difficulty normal\n", line, StringComparison.Ordinal);
        if (expected is { } level)
        {
            Assert.Equal(level, RunFile.Parse(Encoding.UTF8.GetBytes(text)).Difficulty);
        }
        else
        {
            var e = Assert.Throws<RunFileException>(() => RunFile.Parse(Encoding.UTF8.GetBytes(text)));
            Assert.Contains("'difficulty' expects easy, normal or hard", e.Message);
        }
    }

    [Theory]
    [InlineData(DifficultyLevel.Normal, "trigon.leaderboard.generalscore")]
    [InlineData(DifficultyLevel.Easy, "trigon.leaderboard.generalscore.easy")]
    [InlineData(DifficultyLevel.Hard, "trigon.leaderboard.generalscore.hard")]
    public void A_score_goes_to_the_board_of_the_runs_difficulty(DifficultyLevel level, string board)
    {
        using var game = new LocalServicesWorld(signInFrames: 2);
        var services = game.Client;
        services.Authenticate(_ => { });
        // The score is reported only once sign-in is complete, so the test does not depend on what
        // happens to scores sent earlier.
        game.RunUntil(() => services.IsAuthenticated, 30, "the sign-in");
        Difficulty.Use(level);
        // The caller passes the plain board id whatever the difficulty; the reporting code has to
        // choose the board that belongs to the level in use.
        GameReports.Score(1234, GPGSIds.leaderboard_generalscore);
        game.Tick(2);
        Assert.True(ServicesCatalog.BoardIndex(board) >= 0, $"no board {board}");
        foreach (var row in Difficulty.Table)
        {
            var id = GPGSIds.leaderboard_generalscore + row.BoardSuffix;
            // Compares two booleans: the expected board must hold 1234, and each other
            // difficulty's board must not. For Easy, only the id ending in ".easy" may give true.
            Assert.Equal(id == board, services.TryGetOwnBest(id, out var best) && best == 1234);
        }
    }
}
