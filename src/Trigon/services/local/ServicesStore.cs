using Microsoft.Data.Sqlite;
using Trigon.Platform;

namespace Trigon.Services;

/// <summary>A leaderboard row as stored: who, how much, and when it was set.</summary>
public readonly record struct StoredScore(int Board, string PlayerId, string PlayerName, long Value, DateTime SetAt);

/// <summary>What the database held when it was opened.</summary>
public sealed class StoredSnapshot
{
    public string ProfileId = "";
    public string ProfileName = "";
    public readonly List<(int Achievement, DateTime UnlockedAt)> Unlocks = new();
    public readonly List<StoredScore> Scores = new();
}

/// <summary>
/// The services' SQLite database, written on a thread of its own. The main thread only hands over
/// changes (a better score, an unlock, a new name); pending changes of one row are merged so that
/// only the latest best is written, in one transaction per batch. The database itself also refuses
/// to replace a better score with a worse one.
/// <para>
/// The file is opened only when it is a regular file with something in it, and trusted only
/// when SQLite's integrity check finds every row and index in agreement (a file cut short inside
/// its last page can pass the quicker check while the local player's index has lost its row).
/// Anything else (a pipe, a directory, another file's bytes, a failed check) is
/// kept aside: renamed, with its journal, -wal and -shm companions, to "services.db.damaged-DATE"
/// (a number added when that name is taken, so earlier copies stay), reported once through
/// <c>onDamaged</c>, and a fresh database is made in its place. What can still be read from the
/// damaged file, reading the tables row by row without their indexes, goes into the fresh one:
/// the local pilot's id and name first, then the scores and the achievements. A file of length
/// zero holds nothing to keep; when it held no pilot either, the new one is reported the same way.
/// </para>
/// <para>
/// A database that cannot be opened, read or written (locked by another program past the busy
/// wait, not writable, damaged again) is reported once through <c>onFailure</c>; from then on
/// nothing is written and the client goes on in memory.
/// </para>
/// <para>
/// The local profile is read, and made when there is none, in one write transaction, and a unique
/// index allows one local profile only: two first starts at once end with one profile.
/// </para>
/// </summary>
public sealed partial class ServicesStore : IDisposable
{
    public const string FileName = "services.db";

    /// <summary>How long a write waits for a lock another program holds, on the store's own thread.</summary>
    private const int BusySeconds = 2;

    /// <summary>Opening waits less: the game's start waits for it (see <see cref="WaitOpened"/>).</summary>
    private const int OpenBusyMilliseconds = 400;

    private readonly string path;
    private readonly Func<DateTime> clock;
    private readonly Action<StoredSnapshot> onLoaded;
    private readonly Action<string> onFailure;
    private readonly Action<string> onDamaged;
    private readonly object gate = new();
    private readonly Dictionary<(int Board, string Player), (long Value, bool LowerIsBetter, DateTime SetAt)> scores = new();
    private readonly Dictionary<int, DateTime> unlocks = new();
    private (string Id, string Name)? profile;
    private readonly Thread thread;
    private readonly AutoResetEvent wake = new(false);
    private readonly ManualResetEventSlim opened = new(false);
    private bool stopping;
    private bool busy;
    private bool failed;
    private SqliteConnection? connection;
    private SqliteTransaction? transaction;
    private bool isOpen;
    private volatile string? keptAs;
    private volatile bool pilotKept;
    private bool madeProfile;

    /// <summary>An empty file younger than this is taken as one another opener made and is filling.</summary>
    private const int EmptyIsNewSeconds = 10;

    /// <param name="onLoaded">Called once on the store's thread with what the file held (or a fresh profile).</param>
    /// <param name="onFailure">Called at most once on the store's thread with the reason the database is given up.</param>
    /// <param name="onDamaged">Called at most once on the store's thread when a damaged file was kept aside and a fresh one made.</param>
    public ServicesStore(string path, Func<DateTime> clock, Action<StoredSnapshot> onLoaded, Action<string> onFailure, Action<string>? onDamaged = null)
    {
        this.path = path;
        this.clock = clock;
        this.onLoaded = onLoaded;
        this.onFailure = onFailure;
        this.onDamaged = onDamaged ?? onFailure;
        busy = true; // until the file is open and read
        thread = new Thread(Run) { IsBackground = true, Name = "services store" };
        thread.Start();
    }

    public string Path => path;

    /// <summary>Where a damaged file was kept at open (null when the file was sound); set before <c>onDamaged</c> is called.</summary>
    public string? KeptAs => keptAs;

    /// <summary>True when the pilot of a damaged file was read back into the fresh one.</summary>
    public bool PilotKept => pilotKept;

    /// <summary>Score rows, unlocks and names written so far (after merging what was pending).</summary>
    public int RowsWritten => Volatile.Read(ref rowsWritten);

    private int rowsWritten;

    /// <summary>True once the database was given up (the client runs in memory).</summary>
    public bool Failed
    {
        get
        {
            lock (gate)
            {
                return failed;
            }
        }
    }

    public void SaveScore(int board, string player, long value, bool lowerIsBetter, DateTime setAt)
    {
        lock (gate)
        {
            if (failed || stopping)
            {
                return;
            }
            var key = (board, player);
            if (scores.TryGetValue(key, out var pending) && !(lowerIsBetter ? value < pending.Value : value > pending.Value))
            {
                return;
            }
            scores[key] = (value, lowerIsBetter, setAt);
        }
        wake.Set();
    }

    public void SaveUnlock(int achievement, DateTime unlockedAt)
    {
        lock (gate)
        {
            if (failed || stopping)
            {
                return;
            }
            unlocks.TryAdd(achievement, unlockedAt);
        }
        wake.Set();
    }

    public void SaveProfile(string id, string name)
    {
        lock (gate)
        {
            if (failed || stopping)
            {
                return;
            }
            profile = (id, name);
        }
        wake.Set();
    }

    /// <summary>Waits until the file was read (or given up); false on a timeout.</summary>
    public bool WaitOpened(TimeSpan timeout) => opened.Wait(timeout);

    /// <summary>Waits until everything handed over so far is written (or given up); false on a timeout.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            lock (gate)
            {
                if (failed || (!busy && scores.Count == 0 && unlocks.Count == 0 && profile is null))
                {
                    return true;
                }
            }
            if (DateTime.UtcNow > until)
            {
                return false;
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>Writes what is pending and closes the database.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (stopping)
            {
                return;
            }
            stopping = true;
        }
        wake.Set();
        thread.Join(TimeSpan.FromSeconds(BusySeconds + 3));
        wake.Dispose();
    }

    // ---- the store's thread ---------------------------------------------------------------------

    private void Run()
    {
        var ok = Open();
        opened.Set();
        if (!ok)
        {
            return;
        }
        lock (gate)
        {
            busy = false;
        }
        while (true)
        {
            wake.WaitOne();
            bool last;
            lock (gate)
            {
                last = stopping;
            }
            if (!WriteBatch())
            {
                return;
            }
            if (last)
            {
                break;
            }
        }
        connection?.Dispose();
        connection = null;
    }

    private bool Open()
    {
        try
        {
            var dir = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            StoredSnapshot snapshot;
            var before = CopyCompanions();
            Salvage? saved = null;
            // An empty file that is not new: one just made is another opener's, still being filled.
            var found = new FileInfo(path);
            var wasEmpty = found.Exists && found.Length == 0 && found.LastWriteTimeUtc < DateTime.UtcNow.AddSeconds(-EmptyIsNewSeconds);
            try
            {
                var notAFile = NotARegularFile(path);
                if (notAFile is not null)
                {
                    throw new InvalidDataException(notAFile);
                }
                snapshot = OpenAndLoad(null);
            }
            catch (Exception e) when (IsDamage(e))
            {
                CloseQuietly();
                saved = ReadBack();
                var aside = KeepAside(before);
                keptAs = aside;
                pilotKept = saved.PilotId is not null;
                onDamaged($"game services database {path} is damaged ({Reason(e)}): kept as {aside}; a fresh one is made, " + saved.Describe());
                snapshot = OpenAndLoad(saved);
            }
            finally
            {
                DeleteCopies(before);
            }
            if (wasEmpty && madeProfile && keptAs is null)
            {
                // Nothing to keep aside, but a pilot was lost if the file once held one (a power
                // cut can leave a file at length zero): said as loudly as a damaged file.
                onDamaged($"game services database {path} was empty: a new pilot is made");
            }
            Execute("PRAGMA busy_timeout = " + (BusySeconds * 1000));
            isOpen = true;
            onLoaded(snapshot);
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException or InvalidDataException)
        {
            GiveUp($"cannot be opened ({Reason(e)})");
            return false;
        }
    }


    /// <summary>Opens the file, checks it, makes the tables that are missing and reads it; a fresh file takes what was read back from a damaged one.</summary>
    private StoredSnapshot OpenAndLoad(Salvage? saved)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 1, // seconds of retries on a lock while opening; writes wait longer
        };
        connection = new SqliteConnection(builder.ToString());
        connection.Open();
        Execute("PRAGMA busy_timeout = " + OpenBusyMilliseconds);
        using (var check = Command("PRAGMA integrity_check(1)"))
        {
            var answer = check.ExecuteScalar() as string;
            if (answer != "ok")
            {
                throw new InvalidDataException("integrity check: " + (answer ?? "no answer"));
            }
        }
        Execute("""
            CREATE TABLE IF NOT EXISTS players (id TEXT PRIMARY KEY, name TEXT NOT NULL, local INTEGER NOT NULL DEFAULT 0);
            CREATE TABLE IF NOT EXISTS achievements (id TEXT PRIMARY KEY, unlocked_at TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS scores (
                board TEXT NOT NULL, player TEXT NOT NULL, value INTEGER NOT NULL, set_at TEXT NOT NULL,
                PRIMARY KEY (board, player));
            """);
        if (saved is not null)
        {
            saved.WriteInto(this);
        }
        return Load();
    }


    private void CloseQuietly()
    {
        transaction = null;
        try
        {
            connection?.Dispose();
        }
        catch (SqliteException)
        {
            // already broken; nothing more to close
        }
        connection = null;
    }

    private StoredSnapshot Load()
    {
        var snapshot = new StoredSnapshot();
        // Read and, if need be, made under the write lock: a second first start waits here and
        // then finds the profile the first one made.
        using (var begun = transaction = connection!.BeginTransaction(deferred: false))
        {
            // A file from before the unique index may hold several local profiles: the first one stays.
            Execute("""
                UPDATE players SET local = 0
                    WHERE local = 1 AND rowid <> (SELECT MIN(rowid) FROM players WHERE local = 1);
                CREATE UNIQUE INDEX IF NOT EXISTS players_one_local ON players (local) WHERE local = 1;
                """);
            // Files made by earlier builds were seeded with six made-up pilots and their scores;
            // the boards show only this machine's scores now, so those rows are deleted.
            Execute($"""
                DELETE FROM scores WHERE player IN (SELECT id FROM players WHERE local = 0 AND id GLOB '{SeededPilots}');
                DELETE FROM players WHERE local = 0 AND id GLOB '{SeededPilots}';
                """);
            using (var read = Command("SELECT id, name FROM players WHERE local = 1 LIMIT 1"))
            using (var r = read.ExecuteReader())
            {
                if (r.Read())
                {
                    snapshot.ProfileId = r.GetString(0);
                    snapshot.ProfileName = r.GetString(1);
                }
            }
            if (snapshot.ProfileId.Length == 0)
            {
                CreateProfile(snapshot);
            }
            begun.Commit();
            transaction = null;
        }
        using (var read = Command("SELECT id, unlocked_at FROM achievements"))
        using (var r = read.ExecuteReader())
        {
            while (r.Read())
            {
                var index = ServicesCatalog.AchievementIndex(r.GetString(0));
                if (index >= 0)
                {
                    snapshot.Unlocks.Add((index, ParseTime(r.GetString(1))));
                }
            }
        }
        using (var read = Command("SELECT s.board, s.player, p.name, s.value, s.set_at FROM scores s JOIN players p ON p.id = s.player"))
        using (var r = read.ExecuteReader())
        {
            while (r.Read())
            {
                var board = ServicesCatalog.BoardIndex(r.GetString(0));
                if (board >= 0)
                {
                    snapshot.Scores.Add(new StoredScore(board, r.GetString(1), r.GetString(2), r.GetInt64(3), ParseTime(r.GetString(4))));
                }
            }
        }
        return snapshot;
    }

    /// <summary>A new database: the local player's profile (inside the open transaction).</summary>
    private void CreateProfile(StoredSnapshot snapshot)
    {
        var id = Guid.NewGuid().ToString("N");
        madeProfile = true;
        snapshot.ProfileId = id;
        snapshot.ProfileName = LocalGameServices.DefaultName(id);
        using (var insert = Command("INSERT INTO players (id, name, local) VALUES ($id, $name, 1)"))
        {
            insert.Parameters.AddWithValue("$id", id);
            insert.Parameters.AddWithValue("$name", snapshot.ProfileName);
            insert.ExecuteNonQuery();
        }
    }

    /// <summary>Writes everything pending in one transaction; false when the database had to be given up.</summary>
    private bool WriteBatch()
    {
        (string Id, string Name)? name;
        KeyValuePair<(int Board, string Player), (long Value, bool LowerIsBetter, DateTime SetAt)>[] scoreBatch;
        KeyValuePair<int, DateTime>[] unlockBatch;
        lock (gate)
        {
            name = profile;
            profile = null;
            scoreBatch = scores.ToArray();
            scores.Clear();
            unlockBatch = unlocks.ToArray();
            unlocks.Clear();
            busy = name is not null || scoreBatch.Length > 0 || unlockBatch.Length > 0;
        }
        if (!busy)
        {
            return true;
        }
        try
        {
            using var begun = transaction = connection!.BeginTransaction();
            if (name is { } n)
            {
                using var update = Command("INSERT INTO players (id, name, local) VALUES ($id, $name, 1) ON CONFLICT (id) DO UPDATE SET name = excluded.name");
                update.Parameters.AddWithValue("$id", n.Id);
                update.Parameters.AddWithValue("$name", n.Name);
                update.ExecuteNonQuery();
            }
            foreach (var (achievement, at) in unlockBatch)
            {
                using var insert = Command("INSERT OR IGNORE INTO achievements (id, unlocked_at) VALUES ($id, $at)");
                insert.Parameters.AddWithValue("$id", ServicesCatalog.Achievements[achievement].Id);
                insert.Parameters.AddWithValue("$at", Stamp(at));
                insert.ExecuteNonQuery();
            }
            foreach (var ((board, player), (value, lower, at)) in scoreBatch)
            {
                using var upsert = Command("""
                    INSERT INTO scores (board, player, value, set_at) VALUES ($board, $player, $value, $at)
                    ON CONFLICT (board, player) DO UPDATE SET value = excluded.value, set_at = excluded.set_at
                    WHERE CASE WHEN $lower THEN excluded.value < scores.value ELSE excluded.value > scores.value END
                    """);
                upsert.Parameters.AddWithValue("$board", ServicesCatalog.Boards[board].Id);
                upsert.Parameters.AddWithValue("$player", player);
                upsert.Parameters.AddWithValue("$value", value);
                upsert.Parameters.AddWithValue("$at", Stamp(at));
                upsert.Parameters.AddWithValue("$lower", lower ? 1 : 0);
                upsert.ExecuteNonQuery();
            }
            begun.Commit();
            transaction = null;
            Interlocked.Add(ref rowsWritten, scoreBatch.Length + unlockBatch.Length + (name is null ? 0 : 1));
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            transaction = null;
            GiveUp($"cannot be written ({Reason(e)})");
            return false;
        }
        lock (gate)
        {
            busy = false;
        }
        return true;
    }

    private void GiveUp(string what)
    {
        lock (gate)
        {
            failed = true;
            busy = false;
            scores.Clear();
            unlocks.Clear();
            profile = null;
        }
        try
        {
            connection?.Dispose();
        }
        catch (SqliteException)
        {
            // already broken; nothing more to close
        }
        connection = null;
        onFailure($"game services database {path} {what}: scores and achievements are kept in memory for this session");
    }

    private static string Reason(Exception e) => e is SqliteException s ? $"SQLite error {s.SqliteErrorCode}: {s.Message}" : e.Message;

    private void Execute(string sql)
    {
        using var command = Command(sql);
        command.ExecuteNonQuery();
    }

    private SqliteCommand Command(string sql)
    {
        var command = connection!.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.CommandTimeout = isOpen ? BusySeconds : 1;
        return command;
    }

    private static string Stamp(DateTime time) => time.ToUniversalTime().ToString("o", System.Globalization.CultureInfo.InvariantCulture);

    private static DateTime ParseTime(string text) =>
        DateTime.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal, out var t)
            ? t
            : DateTime.UnixEpoch;
}
