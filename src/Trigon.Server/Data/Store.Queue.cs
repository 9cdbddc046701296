using System.Security.Cryptography;
using Npgsql;
using NpgsqlTypes;

namespace Trigon.Server.Data;

/// <summary>The verification queue: claims and their leases, verdicts, retries and the operator's re-queue.</summary>
public sealed partial class Store
{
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
    /// Gives a claimed run back after an attempt that could not run the verifier: it can be claimed again after
    /// <paramref name="delay"/>; <paramref name="failure"/> is kept on the queue row for the operator.
    /// </summary>
    public async Task ReleaseAsync(Claim claim, TimeSpan delay, string? failure, CancellationToken cancel)
    {
        await using var cmd = db.CreateCommand("""
            UPDATE run_queue SET lease_owner = NULL, lease_until = now() + make_interval(secs => @delay), last_failure = @failure
            WHERE run_id = @id AND lease_owner = @token
            """);
        cmd.Parameters.AddWithValue("id", claim.Run);
        cmd.Parameters.AddWithValue("token", claim.Token);
        cmd.Parameters.AddWithValue("delay", delay.TotalSeconds);
        cmd.Parameters.Add(new NpgsqlParameter("failure", NpgsqlDbType.Text) { Value = (object?)failure ?? DBNull.Value });
        await cmd.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>Extends a claim's lease while its replay runs; false when the claim is no longer this worker's.</summary>
    public async Task<bool> RenewAsync(Claim claim, TimeSpan lease, CancellationToken cancel)
    {
        await using var cmd = db.CreateCommand("""
            UPDATE run_queue SET lease_until = now() + make_interval(secs => @lease) WHERE run_id = @id AND lease_owner = @token
            """);
        cmd.Parameters.AddWithValue("id", claim.Run);
        cmd.Parameters.AddWithValue("token", claim.Token);
        cmd.Parameters.AddWithValue("lease", lease.TotalSeconds);
        return await cmd.ExecuteNonQueryAsync(cancel) == 1;
    }

    /// <summary>
    /// Writes a verdict and, for a verified run, what it earns, in one transaction with the removal of the queue row:
    /// the player's bests that it beats and the achievements its replay reached, only when the run's pilot id is the
    /// player's; a DAILY run ranks on its day's board alone. Only the holder of the current claim can do it: a worker
    /// whose lease ran out and whose run was taken by another gets null and writes nothing, so a run is decided once.
    /// </summary>
    public async Task<Settled?> SettleAsync(Claim claim, Verdict verdict, CancellationToken cancel)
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
                return null;
            }
        }
        Guid player;
        DateTime submitted;
        bool ranked;
        string? mode;
        DateOnly? day;
        // A rejected run's body goes with its verdict (its row, hash and reason stay), and stops counting against
        // the player's stored bytes.
        await using (var update = new NpgsqlCommand("""
            WITH decided AS (
                UPDATE runs SET status = @status, reason = @reason, decided = now(), verdicts = verdicts + 1, verdict = @verdict::jsonb,
                    body = CASE WHEN @status = 'rejected' THEN NULL ELSE body END
                WHERE id = @id AND status = 'pending'
                RETURNING player_id, submitted, size, pilot_id, mode, day
            ), freed AS (
                UPDATE players p SET stored_bytes = greatest(0, p.stored_bytes - decided.size)
                FROM decided WHERE p.id = decided.player_id AND @status = 'rejected'
            )
            SELECT d.player_id, d.submitted, d.pilot_id IS NOT NULL AND d.pilot_id = p.pilot_id, d.mode, d.day
            FROM decided d JOIN players p ON p.id = d.player_id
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
                return null;
            }
            player = r.GetGuid(0);
            submitted = r.GetDateTime(1);
            ranked = r.GetBoolean(2);
            mode = r.IsDBNull(3) ? null : r.GetString(3);
            day = r.IsDBNull(4) ? null : DateOnly.FromDateTime(r.GetDateTime(4));
        }
        var fed = new List<string>();
        if (verdict.Verified && ranked)
        {
            IEnumerable<(Board, long)> values = mode == DailyRun.Mode
                ? day is { } d && verdict.Daily is { } daily ? [(Catalog.DailyBoard(d), daily)] : []
                : verdict.Boards.Where(b => Catalog.FindBoard(b.Key) is not null).Select(b => (Catalog.FindBoard(b.Key)!, b.Value));
            // Boards in one order, so two settling transactions lock their rows and counts in the same order.
            values = values.OrderBy(b => b.Item1.Id, StringComparer.Ordinal);
            foreach (var (board, value) in values)
            {
                await using var best = new NpgsqlCommand("""
                    INSERT INTO bests (board, player_id, value, rank_key, run_id, achieved, continues)
                    VALUES (@board, @player, @value, @key, @run, @achieved, @continues)
                    ON CONFLICT (board, player_id) DO UPDATE
                        SET value = EXCLUDED.value, rank_key = EXCLUDED.rank_key, run_id = EXCLUDED.run_id, achieved = EXCLUDED.achieved,
                            continues = EXCLUDED.continues
                        WHERE EXCLUDED.rank_key < bests.rank_key
                    """, conn, tx);
                best.Parameters.AddWithValue("board", board.Id);
                best.Parameters.AddWithValue("player", player);
                best.Parameters.AddWithValue("value", value);
                best.Parameters.AddWithValue("key", board.RankKey(value, verdict.Continues));
                best.Parameters.AddWithValue("run", claim.Run);
                best.Parameters.Add(new NpgsqlParameter("achieved", NpgsqlDbType.TimestampTz) { Value = submitted });
                best.Parameters.AddWithValue("continues", verdict.Continues);
                await best.ExecuteNonQueryAsync(cancel);
                fed.Add(board.Id);
            }
            foreach (string achievement in verdict.Achievements ?? [])
            {
                await using var earn = new NpgsqlCommand("""
                    INSERT INTO achievements (player_id, achievement, progress, run_id) VALUES (@player, @id, 100, @run)
                    ON CONFLICT (player_id, achievement) DO NOTHING
                    """, conn, tx);
                earn.Parameters.AddWithValue("player", player);
                earn.Parameters.AddWithValue("id", achievement);
                earn.Parameters.AddWithValue("run", claim.Run);
                await earn.ExecuteNonQueryAsync(cancel);
            }
        }
        else if (verdict.Verified)
        {
            await using var note = new NpgsqlCommand("UPDATE runs SET reason = @reason WHERE id = @id", conn, tx);
            note.Parameters.AddWithValue("id", claim.Run);
            note.Parameters.AddWithValue("reason", NotRanked);
            await note.ExecuteNonQueryAsync(cancel);
        }
        await tx.CommitAsync(cancel);
        return new Settled(fed);
    }

    public const string NotRanked = "verified, not ranked: the run's pilot id is not its player's";

    /// <summary>The rejected runs whose verdict was only that the verifier failed (the rule of earlier servers).</summary>
    public async Task<IReadOnlyList<Guid>> FailedRunsAsync(CancellationToken cancel)
    {
        await using var cmd = db.CreateCommand("""
            SELECT id FROM runs WHERE status = 'rejected' AND reason ~ '^verification failed [0-9]+ times$' ORDER BY submitted
            """);
        var ids = new List<Guid>();
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        while (await r.ReadAsync(cancel))
        {
            ids.Add(r.GetGuid(0));
        }
        return ids;
    }

    /// <summary>
    /// Puts a rejected run back in the queue (an operator's re-verification), its earlier verdict dropped. A run stored
    /// before the server read files at submission gets what <paramref name="read"/> finds in its file, and is admitted
    /// as a new submission would be. Returns what was done, in words.
    /// </summary>
    public async Task<string> RequeueAsync(Guid run, Func<byte[], (RunFacts? Facts, string? Problem)> read, CancellationToken cancel)
    {
        await using var conn = await db.OpenConnectionAsync(cancel);
        await using var tx = await conn.BeginTransactionAsync(cancel);
        Guid player;
        byte[] body;
        bool known;
        await using (var cmd = new NpgsqlCommand("SELECT status, player_id, body, play_key IS NOT NULL FROM runs WHERE id = @id FOR UPDATE", conn, tx))
        {
            cmd.Parameters.AddWithValue("id", run);
            await using var r = await cmd.ExecuteReaderAsync(cancel);
            if (!await r.ReadAsync(cancel))
            {
                return "no such run";
            }
            if (r.GetString(0) != "rejected")
            {
                return $"left alone: it is {r.GetString(0)}";
            }
            if (r.IsDBNull(2))
            {
                return "left rejected: its file is no longer kept";
            }
            player = r.GetGuid(1);
            body = (byte[])r.GetValue(2);
            known = r.GetBoolean(3);
        }
        if (!known)
        {
            var (facts, problem) = read(body);
            if (facts is null)
            {
                return $"left rejected: {problem}";
            }
            if (await AdmitAsync(conn, tx, player, facts, run, cancel) is { } refused)
            {
                await tx.RollbackAsync(cancel);
                return $"left rejected: {refused.Reason}";
            }
            await using var fill = new NpgsqlCommand(
                "UPDATE runs SET play_key = @key, pilot_id = @pilot, mode = @mode, day = @day WHERE id = @id", conn, tx);
            fill.Parameters.AddWithValue("id", run);
            AddFacts(fill, facts);
            await fill.ExecuteNonQueryAsync(cancel);
        }
        await using (var requeue = new NpgsqlCommand("""
            UPDATE runs SET status = 'pending', reason = NULL, decided = NULL, verdict = NULL, verdicts = 0 WHERE id = @id;
            INSERT INTO run_queue (run_id) VALUES (@id) ON CONFLICT (run_id) DO NOTHING;
            NOTIFY trigon_queue;
            """, conn, tx))
        {
            requeue.Parameters.AddWithValue("id", run);
            await requeue.ExecuteNonQueryAsync(cancel);
        }
        await tx.CommitAsync(cancel);
        return "queued";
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
}
