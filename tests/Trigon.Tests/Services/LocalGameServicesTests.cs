/*
 * Checks the local services client by running it in a headless LocalServicesWorld: a test signs
 * in, makes reports, advances frames, then reads the client's state, its log lines or its
 * database. Results arrive through callbacks delivered between frames, so a test has to tick
 * before it looks at an answer. Writing to the database is separate from the frames, so tests that
 * count or read rows first flush the store or dispose the world. Tests that reopen or damage a
 * database make their own directory and delete it in a finally block; the rest let the world
 * provide one.
 */
using Microsoft.Data.Sqlite;
using Trigon.Platform;
using Trigon.Services;

namespace Trigon.Tests.Services;

/// <summary>The local services client: sign-in, reports, and its database across restarts and failures.</summary>
public sealed class LocalGameServicesTests
{
    /// <summary>
    /// For reports whose answer the test does not look at; those tests judge by the client's state
    /// or the database instead.
    /// </summary>
    private static readonly Action<bool> Ignore = static _ => { };

    [Fact]
    public void SignInEndsAfterItsDelayBetweenFramesAndJoinsSignInsUnderWay()
    {
        using var game = new LocalServicesWorld(signInFrames: 3);
        var results = new List<string>();
        game.Client.Authenticate(ok => results.Add($"first {ok}"));
        // Made while the first sign-in is still pending, so one attempt has to answer both
        // callbacks, in the order they were asked.
        game.Client.Authenticate(ok => results.Add($"second {ok}"));
        Assert.Empty(results);
        Assert.Equal("", game.Client.UserName); // nobody is signed in yet

        game.Tick(3);
        Assert.Empty(results); // decided in the third frame, delivered before the fourth
        game.Tick();
        Assert.Equal(["first True", "second True"], results);
        Assert.True(game.Client.IsAuthenticated);
        Assert.StartsWith("PILOT ", game.Client.UserName);
        Assert.Equal(32, game.Client.Id.Length);

        // Signed in already: the next sign-in succeeds in the next frame.
        game.Client.Authenticate(ok => results.Add($"again {ok}"));
        // One frame is enough here, where the first sign-in needed four ticks with signInFrames at
        // 3.
        game.Tick();
        Assert.Equal("again True", results[^1]);
    }

    [Fact]
    public void OfflineSignInsFailAndReportsAreRefused()
    {
        using var game = new LocalServicesWorld(online: false);
        Assert.False(game.SignIn());
        // Both refusals land in this one list, so its length also shows that each callback ran
        // exactly once.
        var results = new List<bool>();
        game.Client.ReportScore(500, GPGSIds.leaderboard_generalscore, results.Add);
        game.Client.ReportProgress(GPGSIds.achievement_beat_halo, 100, results.Add);
        game.Tick();

        Assert.Equal([false, false], results);
        Assert.False(game.Client.TryGetOwnBest(GPGSIds.leaderboard_generalscore, out _));
        Assert.Equal(0, game.Client.UnlockedCount);
    }

    [Fact]
    public void SignedOutReportsAreRefusedAndNothingIsKept()
    {
        using var game = new LocalServicesWorld();
        // Three states: null means the callback has not run yet, which a plain bool could not tell
        // from a refusal.
        bool? result = null;
        game.Client.ReportScore(900, GPGSIds.leaderboard_haloscore, ok => result = ok);
        Assert.Null(result); // never inside the call
        game.Tick();
        Assert.False(result);
        Assert.False(game.Client.TryGetOwnBest(GPGSIds.leaderboard_haloscore, out _));
    }

    /// <summary>
    /// Each row is a board, the values reported in order, and the one that must remain. For the
    /// boss time, 185 replaces 300 and the slower 240 is then kept out. The lone 0 shows that a
    /// first report of zero counts as a value and is not taken for "no score".
    /// </summary>
    public static TheoryData<string, long[], long> BestValues => new()
    {
        // Points: the highest stays; a worse one later is kept out.
        { GPGSIds.leaderboard_generalscore, [100, 250, 90, 250], 250 },
        { GPGSIds.leaderboard_endurancetime, [0], 0 },
        // The boss challenge's time: the fastest stays.
        { GPGSIds.leaderboard_bosschallengetime, [300, 185, 240], 185 },
    };

    [Theory]
    [MemberData(nameof(BestValues))]
    public void OnlyABetterValueReplacesTheBestInMemoryAndOnDisk(string board, long[] reports, long best)
    {
        var dir = NewDirectory();
        try
        {
            // The inner block disposes the world before the file is read below, so the check sees
            // what was left on disk and not the client's memory.
            using (var game = new LocalServicesWorld(dir))
            {
                game.SignIn();
                foreach (var value in reports)
                {
                    game.Client.ReportScore(value, board, Ignore);
                    game.Tick();
                    // Flushing after each report keeps the values from being merged in the queue,
                    // so the worse ones are tried against a best that is already stored.
                    game.Flush();
                }
                Assert.True(game.Client.TryGetOwnBest(board, out var inMemory));
                Assert.Equal(best, inMemory);
            }
            Assert.Equal(best, StoredOwnValue(dir, board));
        }
        finally
        {
            LocalServicesWorld.TryDelete(dir);
        }
    }

    [Fact]
    public void ProfileUnlocksAndScoresSurviveARestart()
    {
        var dir = NewDirectory();
        var firstDay = new DateTime(2026, 3, 14, 9, 30, 0, DateTimeKind.Utc);
        try
        {
            string id;
            // No tick or flush follows the reports in this block, so closing the world must not
            // lose anything still waiting to be written.
            using (var game = new LocalServicesWorld(dir, clock: () => firstDay))
            {
                game.SignIn();
                id = game.Client.Id;
                // The padding is trimmed: the second world reads the name back as "Kestrel".
                Assert.True(game.Client.SetPlayerName("  Kestrel  "));
                game.Client.ReportProgress(GPGSIds.achievement_beat_one_level, 100.0, Ignore);
                game.Client.ReportScore(4200, GPGSIds.leaderboard_generalscore, Ignore);
                game.Client.ReportScore(131, GPGSIds.leaderboard_bosschallengetime, Ignore);
            }

            // The clock is three days on, so finding firstDay below proves the times came from the
            // database and not from the current clock.
            using var again = new LocalServicesWorld(dir, clock: () => firstDay.AddDays(3));
            Assert.True(again.SignIn());
            Assert.Equal(id, again.Client.Id);
            Assert.Equal("Kestrel", again.Client.UserName);
            Assert.Equal(firstDay, again.Client.UnlockedAt(ServicesCatalog.AchievementIndex(GPGSIds.achievement_beat_one_level)));
            Assert.True(again.Client.TryGetOwnBest(GPGSIds.leaderboard_generalscore, out var score));
            Assert.Equal(4200, score);
            // Single fails on a missing row as well as on a second one, so the player holds
            // exactly one place on the board.
            var own = again.Client.Ranked(ServicesCatalog.BoardIndex(GPGSIds.leaderboard_bosschallengetime)).Single(r => r.PlayerId == id);
            Assert.Equal((131L, firstDay, "Kestrel"), (own.Value, own.SetAt, own.PlayerName));

            // Unlocking again keeps the first unlock time.
            again.Client.ReportProgress(GPGSIds.achievement_beat_one_level, 100.0, Ignore);
            Assert.Equal(firstDay, again.Client.UnlockedAt(ServicesCatalog.AchievementIndex(GPGSIds.achievement_beat_one_level)));
            Assert.Empty(again.Lines(LogLevel.Error));
        }
        finally
        {
            LocalServicesWorld.TryDelete(dir);
        }
    }

    [Fact]
    public void EqualReportsEveryFrameAreCoalescedIntoOneWrite()
    {
        using var game = new LocalServicesWorld();
        game.SignIn();
        // Gets the rows written by the sign-in out of the way, so they are not counted in the
        // difference below.
        game.Flush();
        var before = game.Client.Store!.RowsWritten;
        for (var i = 0; i < 600; i++)
        {
            game.Client.ReportScore(777, GPGSIds.leaderboard_generalscore, Ignore);
            game.Client.ReportScore(777, GPGSIds.leaderboard_bosschallengescore, Ignore);
            game.Tick();
        }
        game.Flush();
        // 1,200 reports went in, 600 to each of two boards, and only the first for each board
        // costs a row.
        Assert.Equal(2, game.Client.Store.RowsWritten - before);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("a name far too long for a row")]
    [InlineData("tab\tname")]
    public void ABadNameChangesNothing(string name)
    {
        using var game = new LocalServicesWorld();
        game.SignIn();
        var was = game.Client.UserName;
        Assert.False(game.Client.SetPlayerName(name));
        Assert.Equal(was, game.Client.UserName);
        Assert.Single(game.Lines(LogLevel.Warning));
    }

    [Fact]
    public void AnUnknownLeaderboardIsRefusedWithOneWarning()
    {
        using var game = new LocalServicesWorld();
        game.SignIn();
        var results = new List<bool>();
        for (var i = 0; i < 5; i++)
        {
            game.Client.ReportScore(10, "trigon.leaderboard.nowhere", results.Add);
            game.Tick();
        }
        // Each report gets its own refusal, though the log warns only once for the five.
        Assert.Equal([false, false, false, false, false], results);
        Assert.Single(game.Lines(LogLevel.Warning));
    }

    // A damaged file is kept aside for a fresh one (ServicesStoreTests); these cannot be used at all.
    public static TheoryData<string> BrokenStores => new() { "locked", "not a directory" };

    [Theory]
    [MemberData(nameof(BrokenStores))]
    public void ABrokenDatabaseIsOneErrorLineAndPlayGoesOnInMemory(string how)
    {
        var dir = NewDirectory();
        SqliteConnection? holder = null;
        var dataDir = dir;
        try
        {
            switch (how)
            {
                case "locked":
                    // Opening and closing a world first leaves a real database file behind, so the
                    // lock is taken on a finished store.
                    using (var warmup = new LocalServicesWorld(dir))
                    {
                        warmup.Flush();
                    }
                    // With pooling off, disposing the connection really closes the file, which
                    // releases the lock and lets the directory be deleted.
                    holder = new SqliteConnection($"Data Source={Path.Combine(dir, ServicesStore.FileName)};Pooling=False");
                    holder.Open();
                    using (var lockIt = holder.CreateCommand())
                    {
                        // The transaction is left open on purpose: it belongs to the connection,
                        // not the command, and holds the lock until holder is disposed.
                        lockIt.CommandText = "BEGIN EXCLUSIVE";
                        lockIt.ExecuteNonQuery();
                    }
                    break;
                default:
                    // The data directory's path names an ordinary file, so no database can be
                    // created beneath it.
                    dataDir = Path.Combine(dir, "file");
                    File.WriteAllText(dataDir, "a file where the data directory should be");
                    break;
            }

            // Times the world's construction, because a locked database must not hold up the start
            // for long.
            var started = System.Diagnostics.Stopwatch.StartNew();
            using var game = new LocalServicesWorld(dataDir);
            Assert.True(started.Elapsed < TimeSpan.FromSeconds(3), $"start took {started.Elapsed}");
            Assert.True(game.SignIn());
            for (var i = 0; i < 30; i++)
            {
                game.Client.ReportScore(1000 + i, GPGSIds.leaderboard_generalscore, Ignore);
                game.Tick();
            }
            game.Flush();

            Assert.False(game.Client.Persistent);
            Assert.True(game.Client.TryGetOwnBest(GPGSIds.leaderboard_generalscore, out var best));
            // The last of the 30 rising reports, 1000 + 29.
            Assert.Equal(1029, best);
            var error = Assert.Single(game.Lines(LogLevel.Error));
            Assert.Contains("kept in memory", error);
        }
        finally
        {
            // The world is already disposed when this runs; the lock holder must go too before the
            // delete, since an open file can block it.
            holder?.Dispose();
            LocalServicesWorld.TryDelete(dir);
        }
    }

    /// <summary>
    /// Minutes do not roll over into hours: 3725 is 62 × 60 + 5, so "62:05". Seconds are padded to
    /// two digits, as in "2:05" for 125.
    /// </summary>
    [Theory]
    [InlineData(BoardFormat.Points, 0, "0")]
    [InlineData(BoardFormat.Points, 123456, "123456")]
    [InlineData(BoardFormat.Time, 59, "0:59")]
    [InlineData(BoardFormat.Time, 125, "2:05")]
    [InlineData(BoardFormat.Time, 3725, "62:05")]
    public void ValuesReadAsPointsOrMinutesAndSeconds(BoardFormat format, long value, string text) =>
        Assert.Equal(text, ServicesCatalog.Format(format, value));

    private static string NewDirectory()
    {
        var dir = Path.Combine(Path.GetTempPath(), "trigon-services-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Reads the best value of the player marked local straight from the database, past the client.
    /// Read-only mode makes a missing file an error instead of creating an empty one. If the player
    /// has no row for the board, ExecuteScalar returns null and the cast throws, which fails the
    /// test.
    /// </summary>
    private static long StoredOwnValue(string dir, string board)
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(dir, ServicesStore.FileName)};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var q = db.CreateCommand();
        q.CommandText = "SELECT s.value FROM scores s JOIN players p ON p.id = s.player WHERE p.local = 1 AND s.board = $b";
        q.Parameters.AddWithValue("$b", board);
        return (long)q.ExecuteScalar()!;
    }
}
