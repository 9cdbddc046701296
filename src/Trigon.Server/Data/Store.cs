using System.Security.Cryptography;
using Npgsql;
using NpgsqlTypes;

namespace Trigon.Server.Data;

/// <summary>
/// Every statement the server runs, each parameterised. Writes and the queue go to the primary (<c>db</c>); boards
/// and pages read from <c>read</c>, a standby when one is configured (the primary otherwise). What a standby may not
/// have replayed yet is read from the primary: an id it does not know, a run it still sees pending (a verdict, once
/// written, never changes, so a decided run read there is the truth).
/// </summary>
public sealed partial class Store(NpgsqlDataSource db, NpgsqlDataSource? replica = null)
{
    /// <summary>The channel a submission notifies, in its transaction, so that idle workers wake at once.</summary>
    public const string QueueChannel = "trigon_queue";

    private readonly NpgsqlDataSource read = replica ?? db;

    public NpgsqlDataSource DataSource => db;

    /// <summary>Whether reads go to a data source of their own (a standby).</summary>
    public bool HasReplica => !ReferenceEquals(read, db);

    public async Task<bool> PingAsync(CancellationToken cancel)
    {
        try
        {
            await using var cmd = db.CreateCommand("SELECT 1");
            return await cmd.ExecuteScalarAsync(cancel) is not null;
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            return false;
        }
    }

    public static byte[] HashToken(string token) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token));

    /// <summary>A new player, with its pilot id when given; null when another player has that pilot id.</summary>
    public async Task<Guid?> CreatePlayerAsync(byte[] tokenHash, string? pilotId, CancellationToken cancel)
    {
        var id = Guid.NewGuid();
        await using var cmd = db.CreateCommand("""
            INSERT INTO players (id, token_hash, pilot_id) VALUES (@id, @hash, @pilot) ON CONFLICT (pilot_id) DO NOTHING
            """);
        cmd.Parameters.AddWithValue("id", id);
        cmd.Parameters.AddWithValue("hash", tokenHash);
        cmd.Parameters.Add(new NpgsqlParameter("pilot", NpgsqlDbType.Text) { Value = (object?)pilotId ?? DBNull.Value });
        return await cmd.ExecuteNonQueryAsync(cancel) == 1 ? id : null;
    }

    public async Task<Guid?> FindPlayerByTokenAsync(byte[] tokenHash, CancellationToken cancel)
    {
        // A player made a moment ago may not have reached the standby: a token it does not know is asked again.
        return await FindPlayerByTokenAsync(read, tokenHash, cancel)
            ?? (HasReplica ? await FindPlayerByTokenAsync(db, tokenHash, cancel) : null);
    }

    private static async Task<Guid?> FindPlayerByTokenAsync(NpgsqlDataSource source, byte[] tokenHash, CancellationToken cancel)
    {
        await using var cmd = source.CreateCommand("SELECT id FROM players WHERE token_hash = @hash");
        cmd.Parameters.AddWithValue("hash", tokenHash);
        return await cmd.ExecuteScalarAsync(cancel) is Guid id ? id : null;
    }

    public async Task SetNameAsync(Guid player, string name, CancellationToken cancel)
    {
        await using var cmd = db.CreateCommand("UPDATE players SET name = @name WHERE id = @id");
        cmd.Parameters.AddWithValue("id", player);
        cmd.Parameters.AddWithValue("name", name);
        await cmd.ExecuteNonQueryAsync(cancel);
    }

    public const string AlreadySubmitted = "this run was already submitted";

    /// <summary>
    /// Stores a run and queues it, in one transaction. The same bytes again from their player give the entry already
    /// there, whatever the quotas. Otherwise the run must be a play nobody submitted before (its play key), and its pilot
    /// id this player's: a player without one takes the run's, if no other player has it. A file that cannot be read
    /// (<paramref name="facts"/> null) is stored as rejected with <paramref name="problem"/>, its body not kept, never
    /// queued; <paramref name="refusal"/>, when the file's own claims already refuse it, is the answer after the
    /// same-bytes check. A new run is refused when the player's verifier time in the last hour reached
    /// <paramref name="verifySecondsPerHour"/> (with the wait until the oldest of it is an hour old) or when its
    /// body would take the player's kept bodies past <paramref name="maxStoredBytes"/>, or its runs still waiting
    /// for a verdict past <paramref name="maxPendingBytes"/>; 0 turns any of them off.
    /// </summary>
    public async Task<Submitted> SubmitRunAsync(Guid player, byte[] body, RunFacts? facts, string? problem, Refusal? refusal,
        long maxStoredBytes, long maxPendingBytes, double verifySecondsPerHour, CancellationToken cancel)
    {
        byte[] sha = SHA256.HashData(body);
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return await TrySubmitAsync(player, body, sha, facts, problem, refusal, maxStoredBytes, maxPendingBytes,
                    verifySecondsPerHour, cancel);
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation && attempt == 0)
            {
                // Another submission took the same bytes, play or pilot id this instant: the next look sees it.
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation)
            {
                return Submitted.Refusing(StatusCodes.Status409Conflict, AlreadySubmitted);
            }
        }
    }

    private async Task<Submitted> TrySubmitAsync(Guid player, byte[] body, byte[] sha, RunFacts? facts, string? problem,
        Refusal? refusal, long maxStoredBytes, long maxPendingBytes, double verifySecondsPerHour, CancellationToken cancel)
    {
        await using var conn = await db.OpenConnectionAsync(cancel);
        await using var tx = await conn.BeginTransactionAsync(cancel);
        await using (var same = new NpgsqlCommand("SELECT id, status, player_id FROM runs WHERE sha256 = @sha", conn, tx))
        {
            same.Parameters.AddWithValue("sha", sha);
            await using var r = await same.ExecuteReaderAsync(cancel);
            if (await r.ReadAsync(cancel))
            {
                return r.GetGuid(2) == player
                    ? new Submitted(SubmitOutcome.Existing, r.GetGuid(0), r.GetString(1), 0, TimeSpan.Zero)
                    : Submitted.Refusing(StatusCodes.Status409Conflict, AlreadySubmitted);
            }
        }
        var id = Guid.NewGuid();
        if (facts is null)
        {
            // As a rejected run's, its body is not kept: its row, hash and reason are.
            await using var rejected = new NpgsqlCommand("""
                INSERT INTO runs (id, sha256, player_id, body, size, status, reason, decided, verdicts)
                VALUES (@id, @sha, @player, NULL, @size, 'rejected', @reason, now(), 1)
                """, conn, tx);
            rejected.Parameters.AddWithValue("id", id);
            rejected.Parameters.AddWithValue("sha", sha);
            rejected.Parameters.AddWithValue("player", player);
            rejected.Parameters.AddWithValue("size", body.Length);
            rejected.Parameters.AddWithValue("reason", problem ?? "not a run file");
            await rejected.ExecuteNonQueryAsync(cancel);
            await tx.CommitAsync(cancel);
            return new Submitted(SubmitOutcome.Stored, id, "rejected", 0, TimeSpan.Zero);
        }
        if (refusal is not null)
        {
            return new Submitted(SubmitOutcome.Refused, Guid.Empty, "", 0, TimeSpan.Zero, refusal);
        }
        if (verifySecondsPerHour > 0)
        {
            await using var spent = new NpgsqlCommand("""
                SELECT coalesce(sum(ms), 0), coalesce(extract(epoch FROM min(at) + interval '1 hour' - now()), 0)::float8
                FROM verify_spend WHERE player_id = @player AND at > now() - interval '1 hour'
                """, conn, tx);
            spent.Parameters.AddWithValue("player", player);
            await using var r = await spent.ExecuteReaderAsync(cancel);
            await r.ReadAsync(cancel);
            long ms = r.GetInt64(0);
            double wait = r.GetDouble(1);
            if (ms >= verifySecondsPerHour * 1000)
            {
                return new Submitted(SubmitOutcome.OverVerifyTime, Guid.Empty, "", ms, TimeSpan.FromSeconds(Math.Max(1, Math.Ceiling(wait))));
            }
        }
        if (await AdmitAsync(conn, tx, player, facts, null, cancel) is { } refused)
        {
            await tx.RollbackAsync(cancel);
            return new Submitted(SubmitOutcome.Refused, Guid.Empty, "", 0, TimeSpan.Zero, refused);
        }
        await using (var insert = new NpgsqlCommand("""
            INSERT INTO runs (id, sha256, player_id, body, size, status, play_key, pilot_id, mode, day)
            VALUES (@id, @sha, @player, @body, @size, 'pending', @key, @pilot, @mode, @day)
            """, conn, tx))
        {
            AddRun(insert, id, sha, player, body);
            AddFacts(insert, facts);
            await insert.ExecuteNonQueryAsync(cancel);
        }
        // The kept bytes are counted and checked in one statement, so two uploads at once cannot both slip under.
        await using (var count = new NpgsqlCommand("""
            UPDATE players SET stored_bytes = stored_bytes + @size
            WHERE id = @player AND (@max <= 0 OR stored_bytes + @size <= @max)
            RETURNING stored_bytes
            """, conn, tx))
        {
            count.Parameters.AddWithValue("player", player);
            count.Parameters.AddWithValue("size", (long)body.Length);
            count.Parameters.AddWithValue("max", maxStoredBytes);
            if (await count.ExecuteScalarAsync(cancel) is null)
            {
                await tx.RollbackAsync(cancel);
                return new Submitted(SubmitOutcome.OverStoredBytes, Guid.Empty, "", await StoredBytesAsync(player, cancel), TimeSpan.Zero);
            }
        }
        if (maxPendingBytes > 0)
        {
            // The player's row is locked by the count above, so this sum is exact for the player's own uploads.
            await using var pending = new NpgsqlCommand(
                "SELECT coalesce(sum(size), 0) FROM runs WHERE player_id = @player AND status = 'pending'", conn, tx);
            pending.Parameters.AddWithValue("player", player);
            long waiting = (long)(await pending.ExecuteScalarAsync(cancel))!;
            if (waiting > maxPendingBytes)
            {
                await tx.RollbackAsync(cancel);
                return new Submitted(SubmitOutcome.OverPendingBytes, Guid.Empty, "", waiting - body.Length, TimeSpan.FromSeconds(10));
            }
        }
        await using (var queue = new NpgsqlCommand("INSERT INTO run_queue (run_id) VALUES (@id)", conn, tx))
        {
            queue.Parameters.AddWithValue("id", id);
            await queue.ExecuteNonQueryAsync(cancel);
        }
        // Delivered to the listening workers when (and only if) the transaction commits.
        await using (var notify = new NpgsqlCommand($"NOTIFY {QueueChannel}", conn, tx))
        {
            await notify.ExecuteNonQueryAsync(cancel);
        }
        await tx.CommitAsync(cancel);
        return new Submitted(SubmitOutcome.Stored, id, "pending", 0, TimeSpan.Zero);
    }

    /// <summary>
    /// Whether the player may have this play ranked: a play nobody submitted before (but <paramref name="self"/>), with
    /// a pilot id that is the player's, or free for it (it then becomes the player's). Null when it may.
    /// </summary>
    private static async Task<Refusal?> AdmitAsync(NpgsqlConnection conn, NpgsqlTransaction tx, Guid player, RunFacts facts,
        Guid? self, CancellationToken cancel)
    {
        if (facts.PilotId.Length == 0)
        {
            return new Refusal(StatusCodes.Status403Forbidden, "the run names no pilot id; a run is ranked only for its pilot");
        }
        await using (var copy = new NpgsqlCommand("SELECT id FROM runs WHERE play_key = @key AND id IS DISTINCT FROM @self", conn, tx))
        {
            copy.Parameters.AddWithValue("key", facts.PlayKey);
            copy.Parameters.Add(new NpgsqlParameter("self", NpgsqlDbType.Uuid) { Value = (object?)self ?? DBNull.Value });
            if (await copy.ExecuteScalarAsync(cancel) is not null)
            {
                return new Refusal(StatusCodes.Status409Conflict, AlreadySubmitted);
            }
        }
        Guid? owner;
        await using (var who = new NpgsqlCommand("SELECT id FROM players WHERE pilot_id = @pilot", conn, tx))
        {
            who.Parameters.AddWithValue("pilot", facts.PilotId);
            owner = await who.ExecuteScalarAsync(cancel) as Guid?;
        }
        if (owner is { } other && other != player)
        {
            return new Refusal(StatusCodes.Status409Conflict, "the run's pilot id belongs to another player");
        }
        if (owner is null)
        {
            // Bound only when the player has none yet: one pilot id a player, one player a pilot id.
            await using var bind = new NpgsqlCommand(
                "UPDATE players SET pilot_id = @pilot WHERE id = @player AND pilot_id IS NULL", conn, tx);
            bind.Parameters.AddWithValue("pilot", facts.PilotId);
            bind.Parameters.AddWithValue("player", player);
            if (await bind.ExecuteNonQueryAsync(cancel) != 1)
            {
                return new Refusal(StatusCodes.Status403Forbidden, "the run's pilot id is not this player's");
            }
        }
        return null;
    }

    private static void AddRun(NpgsqlCommand cmd, Guid id, byte[] sha, Guid player, byte[] body)
    {
        cmd.Parameters.AddWithValue("id", id);
        cmd.Parameters.AddWithValue("sha", sha);
        cmd.Parameters.AddWithValue("player", player);
        cmd.Parameters.AddWithValue("body", body);
        cmd.Parameters.AddWithValue("size", body.Length);
    }

    private static void AddFacts(NpgsqlCommand cmd, RunFacts facts)
    {
        cmd.Parameters.AddWithValue("key", facts.PlayKey);
        cmd.Parameters.AddWithValue("pilot", facts.PilotId);
        cmd.Parameters.AddWithValue("mode", facts.Mode);
        cmd.Parameters.Add(new NpgsqlParameter("day", NpgsqlDbType.Date) { Value = facts.Day is { } day ? day : DBNull.Value });
    }

    /// <summary>The bytes of the player's run bodies the server keeps (its pending and verified runs).</summary>
    public async Task<long> StoredBytesAsync(Guid player, CancellationToken cancel)
    {
        await using var cmd = db.CreateCommand("SELECT stored_bytes FROM players WHERE id = @player");
        cmd.Parameters.AddWithValue("player", player);
        return await cmd.ExecuteScalarAsync(cancel) is long n ? n : 0;
    }

    /// <summary>
    /// Writes down the verifier time one attempt at a run took, against the run's player; what is over an hour old
    /// goes at the same time.
    /// </summary>
    public async Task RecordVerifyTimeAsync(Guid run, TimeSpan elapsed, CancellationToken cancel)
    {
        await using var cmd = db.CreateCommand("""
            WITH p AS (SELECT player_id FROM runs WHERE id = @run), old AS (
                DELETE FROM verify_spend v USING p WHERE v.player_id = p.player_id AND v.at < now() - interval '1 hour'
            )
            INSERT INTO verify_spend (player_id, ms) SELECT player_id, @ms FROM p
            """);
        cmd.Parameters.AddWithValue("run", run);
        cmd.Parameters.AddWithValue("ms", (int)Math.Min(int.MaxValue, Math.Ceiling(elapsed.TotalMilliseconds)));
        await cmd.ExecuteNonQueryAsync(cancel);
    }

    public async Task<RunInfo?> GetRunAsync(Guid id, CancellationToken cancel)
    {
        var run = await GetRunAsync(read, id, cancel);
        return HasReplica && run is null or { Status: "pending" } ? await GetRunAsync(db, id, cancel) : run;
    }

    private static async Task<RunInfo?> GetRunAsync(NpgsqlDataSource source, Guid id, CancellationToken cancel)
    {
        await using var cmd = source.CreateCommand(
            "SELECT id, player_id, status, reason, submitted, decided, size, verdict::text FROM runs WHERE id = @id");
        cmd.Parameters.AddWithValue("id", id);
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        if (!await r.ReadAsync(cancel))
        {
            return null;
        }
        return new RunInfo(r.GetGuid(0), r.GetGuid(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3),
            r.GetDateTime(4), r.IsDBNull(5) ? null : r.GetDateTime(5), r.GetInt32(6), r.IsDBNull(7) ? null : r.GetString(7));
    }

    /// <summary>A run's file: found is false when there is no such run; the body is null when it was dropped (a rejected run).</summary>
    public async Task<(bool Found, byte[]? Body)> GetRunFileAsync(Guid id, CancellationToken cancel)
    {
        var file = await GetRunFileAsync(read, id, cancel);
        return !file.Found && HasReplica ? await GetRunFileAsync(db, id, cancel) : file;
    }

    private static async Task<(bool Found, byte[]? Body)> GetRunFileAsync(NpgsqlDataSource source, Guid id, CancellationToken cancel)
    {
        await using var cmd = source.CreateCommand("SELECT body FROM runs WHERE id = @id");
        cmd.Parameters.AddWithValue("id", id);
        return await cmd.ExecuteScalarAsync(cancel) switch
        {
            null => (false, null),
            byte[] body => (true, body),
            _ => (true, null),
        };
    }

    /// <summary>
    /// The latest runs that are verified or still pending. Rejected runs are never listed: their id (and so their
    /// reason) is known only to the player who sent them.
    /// </summary>
    public async Task<IReadOnlyList<RunSummary>> RecentRunsAsync(int count, Guid? player, CancellationToken cancel)
    {
        await using var cmd = read.CreateCommand(player is null
            ? """
              SELECT r.id, r.player_id, p.name, r.status, r.reason, r.submitted FROM runs r JOIN players p ON p.id = r.player_id
              WHERE r.status <> 'rejected' ORDER BY r.submitted DESC LIMIT @n
              """
            : """
              SELECT r.id, r.player_id, p.name, r.status, r.reason, r.submitted FROM runs r JOIN players p ON p.id = r.player_id
              WHERE r.player_id = @player AND r.status <> 'rejected' ORDER BY r.submitted DESC LIMIT @n
              """);
        cmd.Parameters.AddWithValue("n", count);
        if (player is { } p)
        {
            cmd.Parameters.AddWithValue("player", p);
        }
        var rows = new List<RunSummary>();
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        while (await r.ReadAsync(cancel))
        {
            rows.Add(new RunSummary(r.GetGuid(0), r.GetGuid(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetString(3),
                r.IsDBNull(4) ? null : r.GetString(4), r.GetDateTime(5)));
        }
        return rows;
    }

    private const string RowColumns = "b.player_id, p.name, b.value, b.achieved, b.run_id, b.continues";

    /// <summary>The best values of a board in rank order (index bests_rank, read forward).</summary>
    public async Task<IReadOnlyList<BoardRow>> TopAsync(Board board, int count, CancellationToken cancel)
    {
        await using var cmd = read.CreateCommand($"""
            SELECT {RowColumns} FROM bests b JOIN players p ON p.id = b.player_id
            WHERE b.board = @board ORDER BY b.rank_key, b.achieved, b.player_id LIMIT @n
            """);
        cmd.Parameters.AddWithValue("board", board.Id);
        cmd.Parameters.AddWithValue("n", count);
        return await ReadRows(cmd, 1, cancel);
    }

    /// <summary>
    /// A player's rank on a board and up to <paramref name="around"/> rows on either side; null when the player
    /// has no value there. One statement, so one snapshot: the player's row by the primary key, the rank from the
    /// board's bucket counts (best_rank: a few dozen rows, however long the board), the neighbours two short range
    /// scans of index bests_rank from there, backwards and forwards. The scans are LATERAL so that the player's
    /// place is their index condition: joined plainly, the planner may read the index from the board's start and
    /// filter every row up to the player.
    /// </summary>
    public async Task<(long Rank, IReadOnlyList<BoardRow> Rows)?> AroundAsync(Board board, Guid player, int around,
        CancellationToken cancel)
    {
        await using var cmd = read.CreateCommand("""
            WITH me AS (
                SELECT rank_key, achieved, player_id FROM bests WHERE board = @board AND player_id = @player
            ), place AS MATERIALIZED (
                SELECT best_rank(@board, me.rank_key, me.achieved, me.player_id) AS rank FROM me
            ), above AS (
                SELECT b.* FROM me, LATERAL (
                    SELECT b.player_id, b.value, b.achieved, b.run_id, b.rank_key, b.continues FROM bests b
                    WHERE b.board = @board AND (b.rank_key, b.achieved, b.player_id) < (me.rank_key, me.achieved, me.player_id)
                    ORDER BY b.rank_key DESC, b.achieved DESC, b.player_id DESC LIMIT @n) b
            ), below AS (
                SELECT b.* FROM me, LATERAL (
                    SELECT b.player_id, b.value, b.achieved, b.run_id, b.rank_key, b.continues FROM bests b
                    WHERE b.board = @board AND (b.rank_key, b.achieved, b.player_id) >= (me.rank_key, me.achieved, me.player_id)
                    ORDER BY b.rank_key, b.achieved, b.player_id LIMIT @n + 1) b
            ), rows AS (
                SELECT 0 AS side, * FROM above UNION ALL SELECT 1 AS side, * FROM below
            )
            SELECT place.rank, rows.side, rows.player_id, p.name, rows.value, rows.achieved, rows.run_id, rows.continues
            FROM place, rows JOIN players p ON p.id = rows.player_id
            ORDER BY rows.rank_key, rows.achieved, rows.player_id
            """);
        cmd.Parameters.AddWithValue("board", board.Id);
        cmd.Parameters.AddWithValue("player", player);
        cmd.Parameters.AddWithValue("n", around);
        var rows = new List<BoardRow>();
        long rank = 0;
        int aboveCount = 0;
        await using (var r = await cmd.ExecuteReaderAsync(cancel))
        {
            while (await r.ReadAsync(cancel))
            {
                rank = r.GetInt64(0);
                aboveCount += r.GetInt32(1) == 0 ? 1 : 0;
                rows.Add(new BoardRow(0, r.GetGuid(2), r.IsDBNull(3) ? null : r.GetString(3), r.GetInt64(4), r.GetDateTime(5), r.GetGuid(6),
                    r.GetInt32(7)));
            }
        }
        if (rows.Count == 0)
        {
            return null;
        }
        for (int i = 0; i < rows.Count; i++)
        {
            rows[i] = rows[i] with { Rank = rank - aboveCount + i };
        }
        return (rank, rows);
    }

    private static async Task<IReadOnlyList<BoardRow>> ReadRows(NpgsqlCommand cmd, long firstRank, CancellationToken cancel)
    {
        var rows = new List<BoardRow>();
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        long rank = firstRank;
        while (await r.ReadAsync(cancel))
        {
            rows.Add(new BoardRow(rank, r.GetGuid(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetInt64(2), r.GetDateTime(3), r.GetGuid(4),
                r.GetInt32(5)));
            if (rank > 0)
            {
                rank++;
            }
        }
        return rows;
    }

    /// <summary>
    /// Keeps what the game claims of an achievement's progress (it only rises, so a claim sent twice is harmless) and
    /// says whether the player earned it: only a verified run that reached it earns one.
    /// </summary>
    public async Task<(double Claimed, bool Earned)> ClaimAchievementAsync(Guid player, string achievement, double progress,
        CancellationToken cancel)
    {
        await using var cmd = db.CreateCommand("""
            WITH kept AS (
                INSERT INTO achievement_claims (player_id, achievement, progress) VALUES (@player, @id, @progress)
                ON CONFLICT (player_id, achievement) DO UPDATE SET progress = greatest(achievement_claims.progress, EXCLUDED.progress),
                    updated = now()
                RETURNING progress
            )
            SELECT (SELECT progress FROM kept),
                EXISTS (SELECT 1 FROM achievements WHERE player_id = @player AND achievement = @id)
            """);
        cmd.Parameters.AddWithValue("player", player);
        cmd.Parameters.AddWithValue("id", achievement);
        cmd.Parameters.AddWithValue("progress", progress);
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        await r.ReadAsync(cancel);
        return (r.GetDouble(0), r.GetBoolean(1));
    }

    public async Task<PlayerProfile?> GetPlayerAsync(Guid id, CancellationToken cancel) =>
        await GetPlayerAsync(read, id, cancel) ?? (HasReplica ? await GetPlayerAsync(db, id, cancel) : null);

    private static async Task<PlayerProfile?> GetPlayerAsync(NpgsqlDataSource source, Guid id, CancellationToken cancel)
    {
        await using var conn = await source.OpenConnectionAsync(cancel);
        string? name;
        DateTime created;
        await using (var cmd = new NpgsqlCommand("SELECT name, created FROM players WHERE id = @id", conn))
        {
            cmd.Parameters.AddWithValue("id", id);
            await using var r = await cmd.ExecuteReaderAsync(cancel);
            if (!await r.ReadAsync(cancel))
            {
                return null;
            }
            name = r.IsDBNull(0) ? null : r.GetString(0);
            created = r.GetDateTime(1);
        }
        var bests = new List<PlayerBest>();
        await using (var cmd = new NpgsqlCommand("""
            SELECT b.board, b.value, b.achieved, b.run_id, best_rank(b.board, b.rank_key, b.achieved, b.player_id), b.continues
            FROM bests b WHERE b.player_id = @id ORDER BY b.board
            """, conn))
        {
            cmd.Parameters.AddWithValue("id", id);
            await using var r = await cmd.ExecuteReaderAsync(cancel);
            while (await r.ReadAsync(cancel))
            {
                bests.Add(new PlayerBest(r.GetString(0), r.GetInt64(1), r.GetInt64(4), r.GetDateTime(2), r.GetGuid(3), r.GetInt32(5)));
            }
        }
        var achievements = new List<PlayerAchievement>();
        await using (var cmd = new NpgsqlCommand(
            "SELECT achievement, progress, updated FROM achievements WHERE player_id = @id ORDER BY achievement", conn))
        {
            cmd.Parameters.AddWithValue("id", id);
            await using var r = await cmd.ExecuteReaderAsync(cancel);
            while (await r.ReadAsync(cancel))
            {
                achievements.Add(new PlayerAchievement(r.GetString(0), r.GetDouble(1), r.GetDateTime(2)));
            }
        }
        return new PlayerProfile(id, name, created, bests, achievements);
    }

    /// <summary>Counts of runs by status and of queued runs, for the health of the queue and the load bench.</summary>
    public async Task<IReadOnlyDictionary<string, long>> CountsAsync(CancellationToken cancel)
    {
        await using var cmd = db.CreateCommand("""
            SELECT 'players', count(*) FROM players
            UNION ALL SELECT 'runs', count(*) FROM runs
            UNION ALL SELECT 'pending', count(*) FROM runs WHERE status = 'pending'
            UNION ALL SELECT 'verified', count(*) FROM runs WHERE status = 'verified'
            UNION ALL SELECT 'rejected', count(*) FROM runs WHERE status = 'rejected'
            UNION ALL SELECT 'queued', count(*) FROM run_queue
            UNION ALL SELECT 'decided_twice', count(*) FROM runs WHERE verdicts > 1
            """);
        var counts = new Dictionary<string, long>();
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        while (await r.ReadAsync(cancel))
        {
            counts[r.GetString(0)] = r.GetInt64(1);
        }
        return counts;
    }
}
