using System.Security.Cryptography;
using Npgsql;
using NpgsqlTypes;

namespace Trigon.Server.Data;

public sealed record RunInfo(Guid Id, Guid Player, string Status, string? Reason, DateTime Submitted, DateTime? Decided,
    int Size, string? Verdict);

public sealed record RunSummary(Guid Id, Guid Player, string? Name, string Status, string? Reason, DateTime Submitted);

public sealed record BoardRow(long Rank, Guid Player, string? Name, long Value, DateTime Date, Guid Run);

public sealed record PlayerBest(string Board, long Value, long Rank, DateTime Date, Guid Run);

public sealed record PlayerAchievement(string Id, double Progress, DateTime Updated);

public sealed record PlayerProfile(Guid Id, string? Name, DateTime Created, IReadOnlyList<PlayerBest> Bests,
    IReadOnlyList<PlayerAchievement> Achievements);

/// <summary>A run claimed for verification: the claim's token must be shown to settle it.</summary>
public sealed record Claim(Guid Run, Guid Token, int Attempts, byte[] Body);

/// <summary>The outcome of a verification, written in the same transaction that settles the claim.</summary>
public sealed record Verdict(bool Verified, string? Reason, IReadOnlyDictionary<string, long> Boards, string? Json);

/// <summary>What became of a run sent: stored and queued (or found already there), or refused by a quota.</summary>
public enum SubmitOutcome
{
    Stored,
    Existing,
    OverStoredBytes,
    OverPendingBytes,
    OverVerifyTime,
}

/// <summary>A run sent, as the store answers it: the entry, or the quota it was refused by (with the player's figures).</summary>
public sealed record Submitted(SubmitOutcome Outcome, Guid Id, string Status, long Used, TimeSpan RetryAfter)
{
    public bool Created => Outcome == SubmitOutcome.Stored;
}

/// <summary>
/// Every statement the server runs, each parameterised. Writes and the queue go to the primary (<c>db</c>); boards
/// and pages read from <c>read</c>, a standby when one is configured (the primary otherwise). What a standby may not
/// have replayed yet is read from the primary: an id it does not know, a run it still sees pending (a verdict, once
/// written, never changes, so a decided run read there is the truth).
/// </summary>
public sealed class Store(NpgsqlDataSource db, NpgsqlDataSource? replica = null)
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

    public async Task<Guid> CreatePlayerAsync(byte[] tokenHash, CancellationToken cancel)
    {
        var id = Guid.NewGuid();
        await using var cmd = db.CreateCommand("INSERT INTO players (id, token_hash) VALUES (@id, @hash)");
        cmd.Parameters.AddWithValue("id", id);
        cmd.Parameters.AddWithValue("hash", tokenHash);
        await cmd.ExecuteNonQueryAsync(cancel);
        return id;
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

    /// <summary>
    /// Stores a run and queues it, in one transaction; the same bytes again give the entry already there, whatever
    /// the quotas. A new run is refused when the player's verifier time in the last hour reached
    /// <paramref name="verifySecondsPerHour"/> (with the wait until the oldest of it is an hour old) or when its
    /// body would take the player's kept bodies past <paramref name="maxStoredBytes"/>, or its runs still waiting
    /// for a verdict past <paramref name="maxPendingBytes"/>; 0 turns any of them off.
    /// </summary>
    public async Task<Submitted> SubmitRunAsync(Guid player, byte[] body, long maxStoredBytes, long maxPendingBytes,
        double verifySecondsPerHour, CancellationToken cancel)
    {
        byte[] sha = SHA256.HashData(body);
        var id = Guid.NewGuid();
        await using var conn = await db.OpenConnectionAsync(cancel);
        await using var tx = await conn.BeginTransactionAsync(cancel);
        if (await Existing(conn, tx, sha, cancel) is { } already)
        {
            await tx.CommitAsync(cancel);
            return already;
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
        await using (var insert = new NpgsqlCommand("""
            INSERT INTO runs (id, sha256, player_id, body, size, status) VALUES (@id, @sha, @player, @body, @size, 'pending')
            ON CONFLICT (sha256) DO NOTHING
            """, conn, tx))
        {
            insert.Parameters.AddWithValue("id", id);
            insert.Parameters.AddWithValue("sha", sha);
            insert.Parameters.AddWithValue("player", player);
            insert.Parameters.AddWithValue("body", body);
            insert.Parameters.AddWithValue("size", body.Length);
            if (await insert.ExecuteNonQueryAsync(cancel) == 0)
            {
                // The same bytes came in from elsewhere this instant.
                var found = await Existing(conn, tx, sha, cancel) ?? throw new InvalidOperationException("a run that conflicted on its hash is not there");
                await tx.CommitAsync(cancel);
                return found;
            }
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

    private static async Task<Submitted?> Existing(NpgsqlConnection conn, NpgsqlTransaction tx, byte[] sha, CancellationToken cancel)
    {
        await using var existing = new NpgsqlCommand("SELECT id, status FROM runs WHERE sha256 = @sha", conn, tx);
        existing.Parameters.AddWithValue("sha", sha);
        await using var reader = await existing.ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? new Submitted(SubmitOutcome.Existing, reader.GetGuid(0), reader.GetString(1), 0, TimeSpan.Zero) : null;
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

    private const string RowColumns = "b.player_id, p.name, b.value, b.achieved, b.run_id";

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
                    SELECT b.player_id, b.value, b.achieved, b.run_id, b.rank_key FROM bests b
                    WHERE b.board = @board AND (b.rank_key, b.achieved, b.player_id) < (me.rank_key, me.achieved, me.player_id)
                    ORDER BY b.rank_key DESC, b.achieved DESC, b.player_id DESC LIMIT @n) b
            ), below AS (
                SELECT b.* FROM me, LATERAL (
                    SELECT b.player_id, b.value, b.achieved, b.run_id, b.rank_key FROM bests b
                    WHERE b.board = @board AND (b.rank_key, b.achieved, b.player_id) >= (me.rank_key, me.achieved, me.player_id)
                    ORDER BY b.rank_key, b.achieved, b.player_id LIMIT @n + 1) b
            ), rows AS (
                SELECT 0 AS side, * FROM above UNION ALL SELECT 1 AS side, * FROM below
            )
            SELECT place.rank, rows.side, rows.player_id, p.name, rows.value, rows.achieved, rows.run_id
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
                rows.Add(new BoardRow(0, r.GetGuid(2), r.IsDBNull(3) ? null : r.GetString(3), r.GetInt64(4), r.GetDateTime(5), r.GetGuid(6)));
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
            rows.Add(new BoardRow(rank, r.GetGuid(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetInt64(2), r.GetDateTime(3), r.GetGuid(4)));
            if (rank > 0)
            {
                rank++;
            }
        }
        return rows;
    }

    /// <summary>Raises a player's progress on an achievement; a lower or equal value changes nothing, so a report sent twice is harmless.</summary>
    public async Task<double> ReportAchievementAsync(Guid player, string achievement, double progress, CancellationToken cancel)
    {
        await using var cmd = db.CreateCommand("""
            INSERT INTO achievements (player_id, achievement, progress) VALUES (@player, @id, @progress)
            ON CONFLICT (player_id, achievement) DO UPDATE SET progress = EXCLUDED.progress, updated = now()
                WHERE EXCLUDED.progress > achievements.progress
            RETURNING progress
            """);
        cmd.Parameters.AddWithValue("player", player);
        cmd.Parameters.AddWithValue("id", achievement);
        cmd.Parameters.AddWithValue("progress", progress);
        if (await cmd.ExecuteScalarAsync(cancel) is double stored)
        {
            return stored;
        }
        await using var read = db.CreateCommand("SELECT progress FROM achievements WHERE player_id = @player AND achievement = @id");
        read.Parameters.AddWithValue("player", player);
        read.Parameters.AddWithValue("id", achievement);
        return (double)(await read.ExecuteScalarAsync(cancel))!;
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
            SELECT b.board, b.value, b.achieved, b.run_id, best_rank(b.board, b.rank_key, b.achieved, b.player_id)
            FROM bests b WHERE b.player_id = @id ORDER BY b.board
            """, conn))
        {
            cmd.Parameters.AddWithValue("id", id);
            await using var r = await cmd.ExecuteReaderAsync(cancel);
            while (await r.ReadAsync(cancel))
            {
                bests.Add(new PlayerBest(r.GetString(0), r.GetInt64(1), r.GetInt64(4), r.GetDateTime(2), r.GetGuid(3)));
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

    /// <summary>
    /// Takes the oldest queued run that nobody holds (or whose holder's lease ran out), skipping rows other
    /// workers are claiming this instant, and leases it to a fresh token.
    /// </summary>
    public async Task<Claim?> ClaimAsync(TimeSpan lease, CancellationToken cancel)
    {
        await using var cmd = db.CreateCommand("""
            WITH next AS (
                SELECT run_id FROM run_queue WHERE lease_until IS NULL OR lease_until < now()
                ORDER BY enqueued LIMIT 1 FOR UPDATE SKIP LOCKED
            ), taken AS (
                UPDATE run_queue q SET attempts = q.attempts + 1, lease_owner = @token,
                    lease_until = now() + make_interval(secs => @lease)
                FROM next WHERE q.run_id = next.run_id
                RETURNING q.run_id, q.attempts
            )
            SELECT taken.run_id, taken.attempts, r.body FROM taken JOIN runs r ON r.id = taken.run_id
            """);
        var token = Guid.NewGuid();
        cmd.Parameters.AddWithValue("token", token);
        cmd.Parameters.AddWithValue("lease", lease.TotalSeconds);
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        if (!await r.ReadAsync(cancel))
        {
            return null;
        }
        return new Claim(r.GetGuid(0), token, r.GetInt32(1), (byte[])r.GetValue(2));
    }

    /// <summary>
    /// Gives a claimed run back after a failed attempt: it can be claimed again after <paramref name="delay"/>.
    /// </summary>
    public async Task ReleaseAsync(Claim claim, TimeSpan delay, CancellationToken cancel)
    {
        await using var cmd = db.CreateCommand("""
            UPDATE run_queue SET lease_owner = NULL, lease_until = now() + make_interval(secs => @delay)
            WHERE run_id = @id AND lease_owner = @token
            """);
        cmd.Parameters.AddWithValue("id", claim.Run);
        cmd.Parameters.AddWithValue("token", claim.Token);
        cmd.Parameters.AddWithValue("delay", delay.TotalSeconds);
        await cmd.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>
    /// Writes a verdict and, for a verified run, the player's bests that it beats, in one transaction with the
    /// removal of the queue row. Only the holder of the current claim can do it: a worker whose lease ran out and
    /// whose run was taken by another gets false and writes nothing, so a run is decided once.
    /// </summary>
    public async Task<bool> SettleAsync(Claim claim, Verdict verdict, CancellationToken cancel)
    {
        await using var conn = await db.OpenConnectionAsync(cancel);
        await using var tx = await conn.BeginTransactionAsync(cancel);
        await using (var dequeue = new NpgsqlCommand("DELETE FROM run_queue WHERE run_id = @id AND lease_owner = @token", conn, tx))
        {
            dequeue.Parameters.AddWithValue("id", claim.Run);
            dequeue.Parameters.AddWithValue("token", claim.Token);
            if (await dequeue.ExecuteNonQueryAsync(cancel) != 1)
            {
                await tx.RollbackAsync(cancel);
                return false;
            }
        }
        Guid player;
        DateTime submitted;
        // A rejected run's body goes with its verdict (its row, hash and reason stay), and stops counting against
        // the player's stored bytes.
        await using (var update = new NpgsqlCommand("""
            WITH decided AS (
                UPDATE runs SET status = @status, reason = @reason, decided = now(), verdicts = verdicts + 1, verdict = @verdict::jsonb,
                    body = CASE WHEN @status = 'rejected' THEN NULL ELSE body END
                WHERE id = @id AND status = 'pending'
                RETURNING player_id, submitted, size
            ), freed AS (
                UPDATE players p SET stored_bytes = greatest(0, p.stored_bytes - decided.size)
                FROM decided WHERE p.id = decided.player_id AND @status = 'rejected'
            )
            SELECT player_id, submitted FROM decided
            """, conn, tx))
        {
            update.Parameters.AddWithValue("id", claim.Run);
            update.Parameters.AddWithValue("status", verdict.Verified ? "verified" : "rejected");
            update.Parameters.Add(new NpgsqlParameter("reason", NpgsqlDbType.Text) { Value = (object?)verdict.Reason ?? DBNull.Value });
            update.Parameters.Add(new NpgsqlParameter("verdict", NpgsqlDbType.Text) { Value = (object?)verdict.Json ?? DBNull.Value });
            await using var r = await update.ExecuteReaderAsync(cancel);
            if (!await r.ReadAsync(cancel))
            {
                await r.DisposeAsync();
                await tx.CommitAsync(cancel);
                return false;
            }
            player = r.GetGuid(0);
            submitted = r.GetDateTime(1);
        }
        if (verdict.Verified)
        {
            // Boards in one order, so two settling transactions lock their rows and counts in the same order.
            foreach (var (boardId, value) in verdict.Boards.OrderBy(b => b.Key, StringComparer.Ordinal))
            {
                if (Catalog.FindBoard(boardId) is not { } board)
                {
                    continue;
                }
                await using var best = new NpgsqlCommand("""
                    INSERT INTO bests (board, player_id, value, rank_key, run_id, achieved)
                    VALUES (@board, @player, @value, @key, @run, @achieved)
                    ON CONFLICT (board, player_id) DO UPDATE
                        SET value = EXCLUDED.value, rank_key = EXCLUDED.rank_key, run_id = EXCLUDED.run_id, achieved = EXCLUDED.achieved
                        WHERE EXCLUDED.rank_key < bests.rank_key
                    """, conn, tx);
                best.Parameters.AddWithValue("board", board.Id);
                best.Parameters.AddWithValue("player", player);
                best.Parameters.AddWithValue("value", value);
                best.Parameters.AddWithValue("key", board.RankKey(value));
                best.Parameters.AddWithValue("run", claim.Run);
                best.Parameters.Add(new NpgsqlParameter("achieved", NpgsqlDbType.TimestampTz) { Value = submitted });
                await best.ExecuteNonQueryAsync(cancel);
            }
        }
        await tx.CommitAsync(cancel);
        return true;
    }

    /// <summary>
    /// Seconds until the next lease in the queue ends (a claim whose worker may have died, or a run waiting for its
    /// retry); null when none is running. An idle worker sleeps no longer than this.
    /// </summary>
    public async Task<double?> NextLeaseEndAsync(CancellationToken cancel)
    {
        await using var cmd = db.CreateCommand(
            "SELECT extract(epoch FROM min(lease_until) - now())::float8 FROM run_queue WHERE lease_until > now()");
        return await cmd.ExecuteScalarAsync(cancel) is double seconds ? seconds : null;
    }

    /// <summary>Runs in the queue and the age of the oldest in seconds (0 when empty), for the metrics.</summary>
    public async Task<(long Depth, double OldestSeconds)> QueueDepthAsync(CancellationToken cancel)
    {
        await using var cmd = db.CreateCommand(
            "SELECT count(*), coalesce(extract(epoch FROM now() - min(enqueued))::float8, 0) FROM run_queue");
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        await r.ReadAsync(cancel);
        return (r.GetInt64(0), r.GetDouble(1));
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
