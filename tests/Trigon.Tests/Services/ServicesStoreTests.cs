/*
 * Runs ServicesStore against real SQLite files, mostly through LocalServicesWorld, which plays a
 * session on a folder. The usual path is to make a file (by a short session, by damaging one, or
 * with hand-written SQL), open a session on it, then compare what the client answers with what
 * lies on disk. Sessions are closed before their file is damaged or counted. The clock stands
 * still at one moment, which makes the names of kept copies predictable.
 */
using Microsoft.Data.Sqlite;
using Trigon.Platform;
using Trigon.Services;

namespace Trigon.Tests.Services;

/// <summary>The services database at open: a damaged file is kept aside for a fresh one, and one local profile only.</summary>
public sealed class ServicesStoreTests : IDisposable
{
    private static readonly Action<bool> Ignore = static _ => { };
    /// <summary>
    /// Goes into the name of a kept copy: 18:00:00 on this day becomes the suffix 20261224-180000.
    /// </summary>
    private static readonly DateTime Day = new(2026, 12, 24, 18, 0, 0, DateTimeKind.Utc);

    private readonly string dir = Path.Combine(Path.GetTempPath(), "trigon-services-tests", Guid.NewGuid().ToString("N"));

    public ServicesStoreTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A pooled connection keeps its file open after it is disposed, and on Windows an open
        // file can't be deleted, so the pools go first.
        SqliteConnection.ClearAllPools();
        LocalServicesWorld.TryDelete(dir);
    }

    private string Db => Path.Combine(dir, ServicesStore.FileName);

    /// <summary>
    /// The pattern also catches the -wal and -shm companions, so callers that want the databases
    /// alone filter those out. Ordinal order puts a name ending in 180000 before the same name with
    /// -2.
    /// </summary>
    private string[] Aside() => Directory.GetFiles(dir, ServicesStore.FileName + ".damaged-*").Order(StringComparer.Ordinal).ToArray();

    /// <summary>A database written by a session: a profile, a score, an unlock.</summary>
    private void Played()
    {
        using var game = new LocalServicesWorld(dir, clock: () => Day);
        Assert.True(game.SignIn());
        game.Client.ReportScore(777, GPGSIds.leaderboard_generalscore, Ignore);
        game.Client.ReportProgress(GPGSIds.achievement_beat_one_level, 100.0, Ignore);
        game.Flush();
    }

    /// <summary>
    /// Asks the file itself and not a store. Read-only mode can't create a missing file, so a wrong
    /// path throws instead of leaving an empty database behind.
    /// </summary>
    private long LocalProfiles(string path)
    {
        using var db = new SqliteConnection($"Data Source={path};Pooling=False;Mode=ReadOnly");
        db.Open();
        using var count = db.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM players WHERE local = 1";
        return (long)count.ExecuteScalar()!;
    }

    /// <summary>
    /// Each name selects a case in Damage. The last has none and falls to the default, so a new
    /// name without a case would be tested as plain text.
    /// </summary>
    public static TheoryData<string> Damages => new() { "random bytes", "truncated", "a page overwritten", "text" };

    private void Damage(string how)
    {
        var bytes = File.ReadAllBytes(Db);
        var junk = new byte[4096];
        new Random(3).NextBytes(junk);
        switch (how)
        {
            case "random bytes":
                File.WriteAllBytes(Db, [.. junk, .. junk]);
                break;
            case "truncated":
                // Half the file plus 100 bytes ends inside a page: with 4096-byte pages, 32768
                // bytes become 16484, which is four pages and a stub.
                File.WriteAllBytes(Db, bytes[..(bytes.Length / 2 + 100)]);
                break;
            // Replaces bytes 4096 to 8191, so the file needs at least two pages or CopyTo throws.
            // A check of the header alone would let this damage through.
            case "a page overwritten":
                // Page 2 onwards holds the tables' b-trees; the header on page 1 stays good.
                junk.CopyTo(bytes, 4096);
                File.WriteAllBytes(Db, bytes);
                break;
            default:
                File.WriteAllText(Db, "this was a services database once, before the disk ate it");
                break;
        }
        File.WriteAllBytes(Db + "-wal", junk[..100]);
        File.WriteAllBytes(Db + "-shm", junk[..50]);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileIsKeptAsideWithOneErrorAndAFreshOneWorks(string how)
    {
        Played();
        Damage(how);
        var damaged = File.ReadAllBytes(Db);

        string id;
        using (var game = new LocalServicesWorld(dir, clock: () => Day))
        {
            Assert.True(game.SignIn());
            var error = Assert.Single(game.Lines(LogLevel.Error));
            Assert.Contains("is damaged", error);
            var aside = Assert.Single(Aside(), a => !a.EndsWith("-wal", StringComparison.Ordinal) && !a.EndsWith("-shm", StringComparison.Ordinal));
            Assert.Contains("kept as " + aside, error);
            Assert.Equal(damaged, File.ReadAllBytes(aside));
            Assert.True(File.Exists(aside + "-wal") && File.Exists(aside + "-shm"), "the companions go with the copy");
            // Without the kept copies the new database stands alone. An old -wal left under the
            // plain name would be taken by SQLite for the new file's own log.
            Assert.Equal([ServicesStore.FileName], Directory.GetFiles(dir, ServicesStore.FileName + "*").Except(Aside()).Select(Path.GetFileName));

            Assert.True(game.Client.Persistent);
            Assert.False(game.Client.TryGetOwnBest(GPGSIds.leaderboard_generalscore, out _)); // a fresh start
            game.Client.ReportScore(1234, GPGSIds.leaderboard_generalscore, Ignore);
            game.Flush();
            id = game.Client.Id;
        }

        using var again = new LocalServicesWorld(dir, clock: () => Day);
        Assert.True(again.SignIn());
        Assert.Equal(id, again.Client.Id);
        Assert.True(again.Client.TryGetOwnBest(GPGSIds.leaderboard_generalscore, out var best));
        Assert.Equal(1234, best);
        Assert.Empty(again.Lines(LogLevel.Error));
    }

    [Fact]
    public void ADamagedFileAgainIsKeptBesideTheEarlierCopy()
    {
        for (var i = 0; i < 2; i++)
        {
            // In the second round this opens the fresh database that the first round left, so
            // there is a good file to spoil again.
            Played();
            Damage("random bytes");
            using var game = new LocalServicesWorld(dir, clock: () => Day); // the same second both times
            game.Flush();
            Assert.Single(game.Lines(LogLevel.Error));
        }

        Assert.Equal(
            [$"{ServicesStore.FileName}.damaged-20261224-180000", $"{ServicesStore.FileName}.damaged-20261224-180000-2"],
            Aside().Where(a => !a.EndsWith("-wal", StringComparison.Ordinal) && !a.EndsWith("-shm", StringComparison.Ordinal)).Select(Path.GetFileName));
    }

    [Fact]
    public void TwoFirstStartsAtOnceMakeOneProfile()
    {
        // A race may not show in one try, so it is run eight times, each on a path where not even
        // the folder exists yet.
        for (var round = 0; round < 8; round++)
        {
            var path = Path.Combine(dir, $"round{round}", ServicesStore.FileName);
            var ids = new string?[2];
            var failures = new List<string>();
            var stores = new ServicesStore[2];
            using (var go = new ManualResetEventSlim(false))
            {
                var starts = Enumerable.Range(0, 2).Select(i => new Thread(() =>
                {
                    go.Wait();
                    // Each store writes its own slot of ids, which needs no lock; the list of
                    // failures is shared and does.
                    stores[i] = new ServicesStore(path, () => Day, s => ids[i] = s.ProfileId, r => { lock (failures) { failures.Add(r); } });
                })).ToArray();
                foreach (var start in starts)
                {
                    start.Start();
                }
                go.Set();
                foreach (var start in starts)
                {
                    start.Join();
                }
            }
            foreach (var store in stores)
            {
                // The opening may still be running when the constructor returns, so ids and
                // failures are read only after this wait.
                Assert.True(store.WaitOpened(TimeSpan.FromSeconds(10)));
                store.Dispose();
            }

            Assert.True(failures.Count == 0, string.Join("\n", failures));
            Assert.NotNull(ids[0]);
            Assert.Equal(ids[0], ids[1]);
            Assert.Equal(1, LocalProfiles(path));
        }
    }

    [Fact]
    public void AFileWithTwoLocalProfilesKeepsTheFirst()
    {
        // This table has no rule against two local rows, so both go in. The other tables are
        // missing, and the store must take that without an error.
        using (var db = new SqliteConnection($"Data Source={Db};Pooling=False"))
        {
            db.Open();
            using var make = db.CreateCommand();
            make.CommandText = """
                CREATE TABLE players (id TEXT PRIMARY KEY, name TEXT NOT NULL, local INTEGER NOT NULL DEFAULT 0);
                INSERT INTO players VALUES ('first', 'FIRST', 1), ('second', 'SECOND', 1);
                """;
            make.ExecuteNonQuery();
        }

        using (var game = new LocalServicesWorld(dir, clock: () => Day))
        {
            Assert.True(game.SignIn());
            Assert.Equal(("first", "FIRST"), (game.Client.Id, game.Client.UserName));
            Assert.Empty(game.Lines(LogLevel.Error));
        }
        // Counted on disk after the session: the choice of one profile is written back, not just
        // made in memory.
        Assert.Equal(1, LocalProfiles(Db));
    }

    [Fact]
    public void TheMadeUpPilotsOfOlderFilesAreDeletedAndTheBoardsKeepThisMachinesScores()
    {
        // A file as earlier builds made it: the local pilot, six seeded pilots with a score on
        // every board, and a second pilot of this machine (an older local profile).
        using (var db = new SqliteConnection($"Data Source={Db};Pooling=False"))
        {
            db.Open();
            using var make = db.CreateCommand();
            // All nine players get 1000 on the general board, and the seven house pilots get 50 on
            // the halo board. After the opening, three rows must remain on the first and one on
            // the second. The row house-7 is the control: a deletion by the prefix alone would
            // take it as well.
            make.CommandText = """
                CREATE TABLE players (id TEXT PRIMARY KEY, name TEXT NOT NULL, local INTEGER NOT NULL DEFAULT 0);
                CREATE TABLE achievements (id TEXT PRIMARY KEY, unlocked_at TEXT NOT NULL);
                CREATE TABLE scores (board TEXT NOT NULL, player TEXT NOT NULL, value INTEGER NOT NULL, set_at TEXT NOT NULL, PRIMARY KEY (board, player));
                INSERT INTO players VALUES ('me', 'ME', 1), ('older', 'OLDER', 0), ('house-1', 'ACE', 0), ('house-2', 'NOVA', 0),
                    ('house-3', 'VEGA', 0), ('house-4', 'ORBIT', 0), ('house-5', 'COMET', 0), ('house-6', 'DRIFT', 0), ('house-7', 'SEVEN', 0);
                INSERT INTO scores SELECT 'trigon.leaderboard.generalscore', id, 1000, '2026-12-01T00:00:00Z' FROM players;
                INSERT INTO scores SELECT 'trigon.leaderboard.haloscore', id, 50, '2026-12-01T00:00:00Z' FROM players WHERE id LIKE 'house-%';
                """;
            make.ExecuteNonQuery();
        }

        using (var game = new LocalServicesWorld(dir, clock: () => Day))
        {
            Assert.True(game.SignIn());
            Assert.Equal("ME", game.Client.UserName);
            // The scores are all equal, so the ids are sorted here and the test doesn't depend on
            // how ties are ranked.
            var general = game.Client.Ranked(ServicesCatalog.BoardIndex(GPGSIds.leaderboard_generalscore)).Select(r => r.PlayerId).Order(StringComparer.Ordinal);
            Assert.Equal(["house-7", "me", "older"], general); // only the six seeded ids go
            Assert.Equal("house-7", Assert.Single(game.Client.Ranked(ServicesCatalog.BoardIndex(GPGSIds.leaderboard_haloscore))).PlayerId);
            Assert.Empty(game.Lines(LogLevel.Error));
        }

        using var check = new SqliteConnection($"Data Source={Db};Pooling=False;Mode=ReadOnly");
        check.Open();
        using var count = check.CreateCommand();
        // The pattern matches a single digit from 1 to 6. Counts are never negative, so a sum of 0
        // means both tables are rid of those ids.
        count.CommandText = "SELECT (SELECT COUNT(*) FROM players WHERE id GLOB 'house-[1-6]') + (SELECT COUNT(*) FROM scores WHERE player GLOB 'house-[1-6]')";
        Assert.Equal(0L, (long)count.ExecuteScalar()!);
    }

    [Fact]
    public void AFreshDatabaseHasNoOneButThisMachinesPilot()
    {
        using var game = new LocalServicesWorld(dir, clock: () => Day);
        Assert.True(game.SignIn());
        for (var b = 0; b < ServicesCatalog.Boards.Length; b++)
        {
            Assert.Empty(game.Client.Ranked(b));
        }
        game.Client.ReportScore(420, GPGSIds.leaderboard_generalscore, Ignore);
        // Read without a Flush in between: a reported score has to show on the board at once.
        var row = Assert.Single(game.Client.Ranked(ServicesCatalog.BoardIndex(GPGSIds.leaderboard_generalscore)));
        Assert.Equal((game.Client.Id, 420L), (row.PlayerId, row.Value));
    }
}
