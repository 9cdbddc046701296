using Microsoft.Data.Sqlite;

namespace Trigon.Services;

/// <summary>The store's care of a damaged file: found before it is trusted, kept aside whole, and its pilot read back.</summary>
public sealed partial class ServicesStore
{
    /// <summary>
    /// Why the path is no database file to open, or null when it is one (or is missing, and so is
    /// made). A pipe is found without waiting for a writer: SQLite would block in its open.
    /// </summary>
    private static string? NotARegularFile(string path)
    {
        if (Directory.Exists(path))
        {
            return "it is a directory, not a file";
        }
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            using var stream = PosixFiles.Available
                ? new FileStream(PosixFiles.OpenForReadingWithoutWaiting(path), FileAccess.Read, bufferSize: 0)
                : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            if (!stream.CanSeek)
            {
                return "it is a pipe or a socket, not a regular file";
            }
        }
        catch (FileNotFoundException)
        {
            return null; // gone meanwhile: a fresh one is made
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // not readable: SQLite's own open says why, and the store is given up
        }
        return null;
    }

    /// <summary>The file is not a database or is damaged (SQLITE_CORRUPT, SQLITE_NOTADB, a failed quick check); a lock is not damage.</summary>
    private static bool IsDamage(Exception e) =>
        e is InvalidDataException || (e is SqliteException s && (s.SqliteErrorCode & 0xff) is SqliteCorrupt or SqliteNotADatabase);

    private const int SqliteCorrupt = 11;

    /// <summary>The ids earlier builds gave their made-up pilots ("house-1" to "house-6").</summary>
    private const string SeededPilots = "house-[1-6]";
    private const int SqliteNotADatabase = 26;

    /// <summary>The companions SQLite keeps beside a database, moved with it so the copy stays whole and the fresh file gets none of them.</summary>
    private static readonly string[] Companions = { "-journal", "-wal", "-shm" };

    private const string BeforeOpen = ".before-open";

    /// <summary>
    /// SQLite plays back a journal at open and deletes the -wal and -shm when the last connection
    /// closes, damaged file or not: the companions there are copied first (they are seldom there:
    /// the store keeps no WAL, and a journal outlives only a crash), so a damaged file is kept aside
    /// as it was found.
    /// </summary>
    private List<string> CopyCompanions()
    {
        var copied = new List<string>();
        foreach (var companion in Companions)
        {
            if (!File.Exists(path + companion))
            {
                continue;
            }
            try
            {
                File.Copy(path + companion, path + companion + BeforeOpen, overwrite: true);
                copied.Add(companion);
            }
            catch (FileNotFoundException)
            {
                // none, or another game's transaction just ended and took its journal away
            }
        }
        return copied;
    }

    /// <summary>Removes the copies that were not needed (or are left after a failed keep-aside).</summary>
    private void DeleteCopies(List<string> copied)
    {
        foreach (var companion in copied)
        {
            try
            {
                File.Delete(path + companion + BeforeOpen);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // a stale copy is overwritten at the next open
            }
        }
    }

    /// <summary>Renames the damaged file and its companions (as found before the open) to a name no earlier copy has; returns that name.</summary>
    private string KeepAside(List<string> copied)
    {
        var stamp = clock().ToUniversalTime().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        for (var n = 2; Taken(aside); n++)
        {
            aside = $"{path}.damaged-{stamp}-{n}";
        }
        if (Directory.Exists(path))
        {
            Directory.Move(path, aside);
        }
        else
        {
            File.Move(path, aside);
        }
        foreach (var companion in Companions)
        {
            if (copied.Contains(companion))
            {
                File.Move(path + companion + BeforeOpen, aside + companion);
                File.Delete(path + companion); // what SQLite left of it after the open
            }
            else if (File.Exists(path + companion))
            {
                File.Move(path + companion, aside + companion);
            }
        }
        return aside;
    }

    /// <summary>
    /// Reads what it can of a damaged file, on a connection of its own that only reads: each table
    /// scanned in row order without its indexes (a damaged index is what the check most often
    /// finds), keeping every row read before a damaged page stops the scan.
    /// </summary>
    private Salvage ReadBack()
    {
        var saved = new Salvage();
        if (NotARegularFile(path) is not null)
        {
            return saved;
        }
        try
        {
            var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 1 };
            using var db = new SqliteConnection(builder.ToString());
            db.Open();
            Scan(db, "SELECT id, name, local FROM players NOT INDEXED", r =>
            {
                if (r.IsDBNull(0) || r.IsDBNull(1) || r.GetFieldType(0) != typeof(string) || r.GetFieldType(1) != typeof(string))
                {
                    return;
                }
                var (id, name, local) = (r.GetString(0), r.GetString(1), !r.IsDBNull(2) && r.GetFieldType(2) == typeof(long) && r.GetInt64(2) == 1);
                if (id.Length == 0 || saved.Players.ContainsKey(id))
                {
                    return;
                }
                if (local && saved.PilotId is null)
                {
                    saved.PilotId = id;
                }
                saved.Players[id] = name;
            });
            Scan(db, "SELECT id, unlocked_at FROM achievements NOT INDEXED", r =>
            {
                if (r.GetFieldType(0) == typeof(string) && r.GetFieldType(1) == typeof(string) && ServicesCatalog.AchievementIndex(r.GetString(0)) >= 0)
                {
                    saved.Unlocks.Add((r.GetString(0), r.GetString(1)));
                }
            });
            Scan(db, "SELECT board, player, value, set_at FROM scores NOT INDEXED", r =>
            {
                if (r.GetFieldType(0) == typeof(string) && r.GetFieldType(1) == typeof(string) && r.GetFieldType(2) == typeof(long)
                    && r.GetFieldType(3) == typeof(string) && ServicesCatalog.BoardIndex(r.GetString(0)) >= 0 && saved.Players.ContainsKey(r.GetString(1)))
                {
                    saved.Scores.Add((r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetString(3)));
                }
            });
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // not a database at all: nothing to read back
        }
        return saved;
    }

    /// <summary>Runs a query and hands each row over until the rows end or the file stops answering.</summary>
    private static void Scan(SqliteConnection db, string sql, Action<SqliteDataReader> row)
    {
        try
        {
            using var command = db.CreateCommand();
            command.CommandText = sql;
            command.CommandTimeout = 1;
            using var r = command.ExecuteReader();
            while (r.Read())
            {
                row(r);
            }
        }
        catch (Exception e) when (e is SqliteException or InvalidCastException or FormatException or InvalidOperationException)
        {
            // a damaged page, or no such table: the rows read so far are kept
        }
    }

    /// <summary>What was read back from a damaged file, to be written into the fresh one.</summary>
    private sealed class Salvage
    {
        public string? PilotId;
        public readonly Dictionary<string, string> Players = new(StringComparer.Ordinal);
        public readonly List<(string Id, string At)> Unlocks = new();
        public readonly List<(string Board, string Player, long Value, string At)> Scores = new();

        public string Describe() => PilotId is null
            ? "with a new pilot, without the scores and achievements it held (its pilot could not be read back)"
            : $"keeping the pilot {Players[PilotId]} and the {Scores.Count} score(s) and {Unlocks.Count} achievement(s) that could be read back";

        /// <summary>Writes the rows into the store's fresh database, the pilot as its one local profile.</summary>
        public void WriteInto(ServicesStore store)
        {
            if (PilotId is null)
            {
                return; // a new pilot: scores of a pilot no longer there would only be orphans
            }
            using var begun = store.transaction = store.connection!.BeginTransaction();
            foreach (var (id, name) in Players)
            {
                using var insert = store.Command("INSERT OR IGNORE INTO players (id, name, local) VALUES ($id, $name, $local)");
                insert.Parameters.AddWithValue("$id", id);
                insert.Parameters.AddWithValue("$name", name);
                insert.Parameters.AddWithValue("$local", id == PilotId ? 1 : 0);
                insert.ExecuteNonQuery();
            }
            foreach (var (id, at) in Unlocks)
            {
                using var insert = store.Command("INSERT OR IGNORE INTO achievements (id, unlocked_at) VALUES ($id, $at)");
                insert.Parameters.AddWithValue("$id", id);
                insert.Parameters.AddWithValue("$at", at);
                insert.ExecuteNonQuery();
            }
            foreach (var (board, player, value, at) in Scores)
            {
                using var insert = store.Command("INSERT OR IGNORE INTO scores (board, player, value, set_at) VALUES ($board, $player, $value, $at)");
                insert.Parameters.AddWithValue("$board", board);
                insert.Parameters.AddWithValue("$player", player);
                insert.Parameters.AddWithValue("$value", value);
                insert.Parameters.AddWithValue("$at", at);
                insert.ExecuteNonQuery();
            }
            begun.Commit();
            store.transaction = null;
        }
    }

    private static bool Taken(string name)
    {
        if (File.Exists(name) || Directory.Exists(name))
        {
            return true;
        }
        foreach (var companion in Companions)
        {
            if (File.Exists(name + companion))
            {
                return true;
            }
        }
        return false;
    }
}
