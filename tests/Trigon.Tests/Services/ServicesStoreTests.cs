/*
 * Checks what the services store makes of the file it finds when it opens. Most tests prepare a
 * file, through Played and Damage or with raw SQL, open a LocalServicesWorld on it, and then look
 * at the log, the pilot, the scores and the files left in the folder. Several open the folder a
 * second time to see that the outcome lasts and raises no new error. Worlds and connections are
 * closed before the file is changed or read directly, which is why so many sit in using blocks.
 * One test starts two stores directly on two threads.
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
    /// The clock given to the worlds and stores. It also makes the names of the kept copies
    /// predictable, as they end in this time: 20261224-180000.
    /// </summary>
    private static readonly DateTime Day = new(2026, 12, 24, 18, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Each test case gets its own instance and so its own folder; a copy set aside in one case
    /// cannot be counted in another.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "trigon-services-tests", Guid.NewGuid().ToString("N"));

    public ServicesStoreTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Pooled connections can keep database files open after they are disposed, and on Windows
        // an open file cannot be deleted.
        SqliteConnection.ClearAllPools();
        LocalServicesWorld.TryDelete(dir);
    }

    private string Db => Path.Combine(dir, ServicesStore.FileName);

    /// <summary>
    /// The pattern also matches the -wal and -shm companions of a copy, so callers that want the
    /// copies alone filter those out. In ordinal order a name comes before the same name with "-2"
    /// added, so copies of the same second stay in the order they were made.
    /// </summary>
    private string[] Aside() => Directory.GetFiles(dir, ServicesStore.FileName + ".damaged-*").Order(StringComparer.Ordinal).ToArray();

    /// <summary>A database written by a session: a profile, a score, an unlock.</summary>
    private void Played()
    {
        using var game = new LocalServicesWorld(dir, clock: () => Day);
        Assert.True(game.SignIn());
        game.Client.ReportScore(777, GPGSIds.leaderboard_generalscore, Ignore);
        game.Client.ReportProgress(GPGSIds.achievement_beat_one_level, 100.0, Ignore);
        // The callers read or damage the file next, so the score and the unlock have to be written
        // out by then.
        game.Flush();
    }

    /// <summary>
    /// Opened read-only, so the check can neither create a missing file nor change the one it
    /// counts in.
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
    /// These texts choose the branch in Damage; "text" has no case of its own and falls to the
    /// default.
    /// </summary>
    public static TheoryData<string> Damages => new() { "random bytes", "truncated", "a page overwritten", "text" };

    /// <summary>
    /// Ruins the file left by Played, which must be closed by then. The seeded Random gives the
    /// same junk on each run, so a failure can be repeated.
    /// </summary>
    private void Damage(string how)
    {
        var bytes = File.ReadAllBytes(Db);
        var junk = new byte[4096];
        new Random(3).NextBytes(junk);
        switch (how)
        {
            case "random bytes":
                // Two blocks of junk make 8192 bytes in which even the file header is wrong.
                File.WriteAllBytes(Db, [.. junk, .. junk]);
                break;
            case "truncated":
                // The extra 100 bytes keep the cut off a page boundary: a file of 40960 bytes
                // would end at 20580, partway into a page.
                File.WriteAllBytes(Db, bytes[..(bytes.Length / 2 + 100)]);
                break;
            case "a page overwritten":
                // Page 2 onwards holds the tables' b-trees; the header on page 1 stays good.
                junk.CopyTo(bytes, 4096);
                File.WriteAllBytes(Db, bytes);
                break;
            default:
                File.WriteAllText(Db, "this was a services database once, before the disk ate it");
                break;
        }
        // Junk companions are left beside the database in each of the cases, so the test can see
        // whether they are moved away together with it.
        File.WriteAllBytes(Db + "-wal", junk[..100]);
        File.WriteAllBytes(Db + "-shm", junk[..50]);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileIsKeptAsideWithOneErrorAndAFreshOneWorks(string how)
    {
        Played();
        Damage(how);
        // Taken after the damage, so the copy is compared with what the store found and not with
        // the good file.
        var damaged = File.ReadAllBytes(Db);

        string id;
        using (var game = new LocalServicesWorld(dir, clock: () => Day))
        {
            Assert.True(game.SignIn());
            var error = Assert.Single(game.Lines(LogLevel.Error));
            Assert.Contains("is damaged", error);
            // Three names match the pattern, the copy and its two companions; the filter leaves
            // the copy, and there must be one.
            var aside = Assert.Single(Aside(), a => !a.EndsWith("-wal", StringComparison.Ordinal) && !a.EndsWith("-shm", StringComparison.Ordinal));
            Assert.Contains("kept as " + aside, error);
            Assert.Equal(damaged, File.ReadAllBytes(aside));
            Assert.True(File.Exists(aside + "-wal") && File.Exists(aside + "-shm"), "the companions go with the copy");
            // With the kept files taken out, services.db alone may remain. A junk -wal or -shm
            // still under the old name would show up here.
            Assert.Equal([ServicesStore.FileName], Directory.GetFiles(dir, ServicesStore.FileName + "*").Except(Aside()).Select(Path.GetFileName));

            Assert.True(game.Client.Persistent);
            Assert.False(game.Client.TryGetOwnBest(GPGSIds.leaderboard_generalscore, out _)); // a fresh start
            game.Client.ReportScore(1234, GPGSIds.leaderboard_generalscore, Ignore);
            game.Flush();
            // Remembered so that the next opening can prove it found the profile of the fresh file
            // and did not make a third.
            id = game.Client.Id;
        }

        using var again = new LocalServicesWorld(dir, clock: () => Day);
        Assert.True(again.SignIn());
        Assert.Equal(id, again.Client.Id);
        Assert.True(again.Client.TryGetOwnBest(GPGSIds.leaderboard_generalscore, out var best));
        Assert.Equal(1234, best);
        Assert.Empty(again.Lines(LogLevel.Error));
    }

    /// <summary>
    /// What is found at services.db, and whether its pilot must come back. A file cut short inside
    /// its last page passes SQLite's quick check while the local player's index lost its row: the
    /// pilot is still in the table and must be read back, not replaced.
    /// </summary>
    public static TheoryData<string, bool, bool> Found => new()
    {
        // found, pilot kept, a copy kept aside (an empty file has nothing to keep)
        { "cut inside its last page", true, true },
        { "a pipe the user can only read", false, true },
        { "zero length", false, false },
        { "another file's bytes", false, true },
    };

    [Theory]
    [MemberData(nameof(Found))]
    public void AFileThatCannotBeTrustedIsKeptAsideAndItsPilotReadBack(string found, bool pilotKept, bool keptAside)
    {
        // Windows has no mkfifo command to make the pipe with, so there the row ends without
        // checking anything.
        if (found.StartsWith("a pipe", StringComparison.Ordinal) && OperatingSystem.IsWindows())
        {
            return;
        }
        Played();
        string oldId, oldName;
        using (var db = new SqliteConnection($"Data Source={Db};Pooling=False;Mode=ReadOnly"))
        {
            db.Open();
            using var read = db.CreateCommand();
            // ExecuteScalar returns one value, so the id and the name are joined and split again
            // at the first space. A name may hold spaces; the id must not.
            read.CommandText = "SELECT id || ' ' || name FROM players WHERE local = 1";
            var row = ((string)read.ExecuteScalar()!).Split(' ', 2);
            (oldId, oldName) = (row[0], row[1]);
        }
        // Lets go of any pooled handles before the file is cut, deleted or replaced.
        SqliteConnection.ClearAllPools();
        var bytes = File.ReadAllBytes(Db);
        switch (found)
        {
            // Leaves 200 bytes of the last 4096-byte page: a file of 40960 bytes would become
            // 37064.
            case "cut inside its last page":
                // The last page is the one-local-profile index, made last.
                File.WriteAllBytes(Db, bytes[..(bytes.Length - 4096 + 200)]);
                break;
            // Opening a pipe for reading normally waits until someone opens it for writing. With
            // mode 0444 an ordinary user cannot do that, so a store that simply opened the path
            // would hang.
            case "a pipe the user can only read":
                File.Delete(Db);
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", ["-m", "0444", Db]))
                {
                    mkfifo.WaitForExit();
                }
                break;
            case "zero length":
                File.WriteAllBytes(Db, []);
                File.SetLastWriteTimeUtc(Db, DateTime.UtcNow.AddMinutes(-1)); // cut to nothing at the last power cut
                break;
            default:
                File.WriteAllText(Db, "{\"musicVolume\": 0.3, \"sfxVolume\": 1}");
                break;
        }

        // Reading the pipe here would block the test itself, so there are no bytes to compare in
        // that row.
        var placed = found.StartsWith("a pipe", StringComparison.Ordinal) ? null : File.ReadAllBytes(Db);

        var started = System.Diagnostics.Stopwatch.StartNew();
        using (var game = new LocalServicesWorld(dir, clock: () => Day))
        {
            Assert.True(game.SignIn());
            // Catches a start held up by the pipe. The limit applies to the other rows as well.
            Assert.True(started.Elapsed < TimeSpan.FromSeconds(3), $"the start waited {started.Elapsed.TotalSeconds:0.0} s");
            var error = Assert.Single(game.Lines(LogLevel.Error));
            // Works in both directions: a pilot that should be kept must match in id and name, and
            // one that should not must differ in at least one of them. The score of 777 below is
            // tested the same way.
            Assert.Equal(pilotKept, (game.Client.Id, game.Client.UserName) == (oldId, oldName));
            Assert.Equal(pilotKept, game.Client.TryGetOwnBest(GPGSIds.leaderboard_generalscore, out var best) && best == 777);
            game.RunUntil(() => game.World.Find(ProgressNotice.RootName) is not null, 10, "the notice of the damaged file");
            var notice = game.World.Find(ProgressNotice.RootName)!.GetComponent<ProgressNotice>()!;
            // An empty file has nothing worth a copy, so it gets another message and notice and
            // must leave no file aside. This test places no companions, so the single match is the
            // copy itself.
            if (keptAside)
            {
                var aside = Assert.Single(Aside());
                Assert.Contains("is damaged", error);
                Assert.Contains("kept as " + aside, error);
                if (placed is not null)
                {
                    Assert.Equal(placed, File.ReadAllBytes(aside));
                }
                Assert.Equal("GAME SERVICES FILE DAMAGED", notice.Heading);
                Assert.Contains(Path.GetFileName(aside), notice.Body);
            }
            else
            {
                Assert.Empty(Aside());
                Assert.Contains("was empty", error);
                Assert.Equal("GAME SERVICES FILE EMPTY", notice.Heading);
            }
            game.Flush();
        }

        // The repair has to last: the second start logs no error, finds one local profile and sets
        // no further copy aside.
        using var again = new LocalServicesWorld(dir, clock: () => Day);
        Assert.True(again.SignIn());
        Assert.Empty(again.Lines(LogLevel.Error));
        Assert.Equal(1, LocalProfiles(Db));
        Assert.Equal(keptAside ? 1 : 0, Aside().Length);
    }

    [Fact]
    public void ADamagedFileAgainIsKeptBesideTheEarlierCopy()
    {
        // The second round plays on the fresh file made in the first and ruins it again. With the
        // clock standing still both copies want the same name, so the later one must take "-2" and
        // leave the earlier one alone.
        for (var i = 0; i < 2; i++)
        {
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
        // A race need not show on one try, so it is run eight times, each time in a folder of its
        // own. That folder is not made here, so the two stores also meet over creating it.
        for (var round = 0; round < 8; round++)
        {
            var path = Path.Combine(dir, $"round{round}", ServicesStore.FileName);
            var ids = new string?[2];
            var failures = new List<string>();
            var stores = new ServicesStore[2];
            // Holds both threads back until they have been started, then lets them go together, to
            // bring the two openings as close as possible.
            using (var go = new ManualResetEventSlim(false))
            {
                var starts = Enumerable.Range(0, 2).Select(i => new Thread(() =>
                {
                    go.Wait();
                    // Each store writes its id into its own slot, so that needs no lock. The list
                    // of failures is shared, and List is not safe for writing from two threads.
                    stores[i] = new ServicesStore(path, () => Day, s => ids[i] = s.ProfileId, r => { lock (failures) { failures.Add(r); } });
                })).ToArray();
                foreach (var start in starts)
                {
                    start.Start();
                }
                go.Set();
                // Both threads must have passed the gate before the using block disposes it.
                foreach (var start in starts)
                {
                    start.Join();
                }
            }
            foreach (var store in stores)
            {
                // The constructor returning does not mean the file is open, so the test waits here
                // before it reads the ids that the callbacks fill in.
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
        using (var db = new SqliteConnection($"Data Source={Db};Pooling=False"))
        {
            db.Open();
            using var make = db.CreateCommand();
            // This table has no index to hold it to one local profile, so both rows can have local
            // = 1. The other tables are missing as well, and the store has to cope with that at
            // opening.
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
        // Read from the file after the world is closed: the second profile must have lost its
        // local mark there, not just been passed over in memory.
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
            // The row house-7 is a near miss: its id looks like the six seeded ones but is not
            // among them, so deleting by the prefix alone would fail the test. On the general
            // board nine players have 1000 each; on the halo board just the seven house ids have a
            // score.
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
            // The scores are equal, so the ids are sorted before comparing and the test does not
            // depend on how ties are ranked.
            var general = game.Client.Ranked(ServicesCatalog.BoardIndex(GPGSIds.leaderboard_generalscore)).Select(r => r.PlayerId).Order(StringComparer.Ordinal);
            Assert.Equal(["house-7", "me", "older"], general); // only the six seeded ids go
            Assert.Equal("house-7", Assert.Single(game.Client.Ranked(ServicesCatalog.BoardIndex(GPGSIds.leaderboard_haloscore))).PlayerId);
            Assert.Empty(game.Lines(LogLevel.Error));
        }

        using var check = new SqliteConnection($"Data Source={Db};Pooling=False;Mode=ReadOnly");
        check.Open();
        using var count = check.CreateCommand();
        // Adds what is left in both tables, so a score whose player was deleted would count too.
        // The pattern [1-6] leaves house-7 out.
        count.CommandText = "SELECT (SELECT COUNT(*) FROM players WHERE id GLOB 'house-[1-6]') + (SELECT COUNT(*) FROM scores WHERE player GLOB 'house-[1-6]')";
        Assert.Equal(0L, (long)count.ExecuteScalar()!);
    }

    [Fact]
    public void AFreshDatabaseHasNoOneButThisMachinesPilot()
    {
        using var game = new LocalServicesWorld(dir, clock: () => Day);
        Assert.True(game.SignIn());
        // The pilot is signed in but has no score yet, so even that pilot must not be listed on a
        // board.
        for (var b = 0; b < ServicesCatalog.Boards.Length; b++)
        {
            Assert.Empty(game.Client.Ranked(b));
        }
        game.Client.ReportScore(420, GPGSIds.leaderboard_generalscore, Ignore);
        // Read straight after the report, without a tick or a flush, so the ranking has to include
        // the new score at once.
        var row = Assert.Single(game.Client.Ranked(ServicesCatalog.BoardIndex(GPGSIds.leaderboard_generalscore)));
        Assert.Equal((game.Client.Id, 420L), (row.PlayerId, row.Value));
    }
}
