/*
 * Brings a PostgreSQL database up to the schema this build lists, through one call to ApplyAsync.
 * It first makes sure the table schema_version exists, then walks Steps from top to bottom over a
 * single connection, skipping each step whose number is recorded there and running the others
 * through Exec. The state that carries from one start to the next lives in schema_version, so a
 * second call on an up-to-date database changes nothing. A step that fails throws out of
 * ApplyAsync; the steps committed before it stay, and the next call resumes at the one that
 * failed.
 */
using Npgsql;

namespace Trigon.Server.Data;

/// <summary>
/// The schema, as numbered steps applied in order at start. Each step runs in its own transaction with its
/// row in schema_version; an advisory lock keeps two servers starting together from applying one twice.
/// A step, once shipped, is never edited: a change is a new step.
/// </summary>
public static class Migrations
{
    /// <summary>
    /// PostgreSQL gives this number no meaning of its own: servers exclude each other only because
    /// they ask for the same one. Servers with different values would not wait for one another, so
    /// changing it removes the protection while both kinds start together.
    /// </summary>
    private const long LockKey = 0x5472_6967_6F6E; // "Trigon"

    /// <summary>
    /// Worked example of the bucket counts in step 41, for key 291: its bucket is 291 on level 0,
    /// 18 on level 1, 1 on level 2 and 0 from level 3 up. best_rank sums buckets 288 to 290 on
    /// level 0, 16 and 17 on level 1 (keys 256 to 287) and 0 on level 2 (keys 0 to 255). Levels 3
    /// to 14 add nothing, and level 15, which has no lower bound, adds the negative keys. The
    /// ranges neither overlap nor leave a gap, which holds only while the triggers and best_rank
    /// use the same shift and the same 16 levels.
    /// </summary>
    public static readonly IReadOnlyList<(int Version, string Sql)> Steps =
    [
        (1, """
            CREATE TABLE players (
                id uuid PRIMARY KEY,
                token_hash bytea NOT NULL UNIQUE,
                name text,
                created timestamptz NOT NULL DEFAULT now()
            );
            CREATE TABLE runs (
                id uuid PRIMARY KEY,
                sha256 bytea NOT NULL UNIQUE,
                player_id uuid NOT NULL REFERENCES players (id),
                body bytea NOT NULL,
                size integer NOT NULL,
                status text NOT NULL CHECK (status IN ('pending', 'verified', 'rejected')),
                reason text,
                submitted timestamptz NOT NULL DEFAULT now(),
                decided timestamptz,
                verdicts integer NOT NULL DEFAULT 0,
                verdict jsonb
            );
            CREATE INDEX runs_by_player ON runs (player_id, submitted DESC);
            CREATE INDEX runs_recent ON runs (submitted DESC);
            CREATE TABLE run_queue (
                run_id uuid PRIMARY KEY REFERENCES runs (id),
                enqueued timestamptz NOT NULL DEFAULT now(),
                attempts integer NOT NULL DEFAULT 0,
                lease_until timestamptz,
                lease_owner uuid
            );
            CREATE INDEX run_queue_order ON run_queue (enqueued);
            CREATE TABLE bests (
                board text NOT NULL,
                player_id uuid NOT NULL REFERENCES players (id),
                value bigint NOT NULL,
                rank_key bigint NOT NULL,
                run_id uuid NOT NULL REFERENCES runs (id),
                achieved timestamptz NOT NULL,
                PRIMARY KEY (board, player_id)
            );
            CREATE INDEX bests_rank ON bests (board, rank_key, achieved, player_id);
            CREATE TABLE achievements (
                player_id uuid NOT NULL REFERENCES players (id),
                achievement text NOT NULL,
                progress double precision NOT NULL,
                updated timestamptz NOT NULL DEFAULT now(),
                PRIMARY KEY (player_id, achievement)
            );
            """),
        (2, """
            -- A player's page reads that player's bests on every board.
            CREATE INDEX bests_by_player ON bests (player_id);
            """),
        (40, """
            -- Quotas. A rejected run keeps its row (its hash, so the same bytes again find it, and its reason)
            -- but not its body; each player's kept bodies are counted in stored_bytes, and every attempt at
            -- verifying a run is written down with the time it took, for the hourly quota of verifier time.
            ALTER TABLE runs ALTER COLUMN body DROP NOT NULL;
            UPDATE runs SET body = NULL WHERE status = 'rejected' AND body IS NOT NULL;
            ALTER TABLE players ADD COLUMN stored_bytes bigint NOT NULL DEFAULT 0;
            UPDATE players p SET stored_bytes = s.bytes
                FROM (SELECT player_id, sum(size) AS bytes FROM runs WHERE body IS NOT NULL GROUP BY player_id) s
                WHERE s.player_id = p.id;
            CREATE TABLE verify_spend (
                player_id uuid NOT NULL REFERENCES players (id),
                at timestamptz NOT NULL DEFAULT now(),
                ms integer NOT NULL
            );
            CREATE INDEX verify_spend_by_player ON verify_spend (player_id, at);
            CREATE INDEX runs_pending_by_player ON runs (player_id) INCLUDE (size) WHERE status = 'pending';
            """),
        (41, """
            -- Ranks counted without reading the rows ahead. bests_counts holds, for each board, how many bests
            -- have a rank key in each bucket of 16 levels: level L's bucket of a key is key >> (4 * L), so a
            -- bucket of level L + 1 holds 16 of level L. The rows ahead of a key are then at most 15 sibling
            -- buckets on each level (those below the key's own, under the same parent), plus the rows of the
            -- same key that came earlier. Statement triggers keep the counts in the same transaction as the
            -- bests, whoever writes them.
            CREATE TABLE bests_counts (
                board text NOT NULL,
                level smallint NOT NULL,
                bucket bigint NOT NULL,
                n bigint NOT NULL,
                -- n rides in the index, so that summing a level's buckets is an index-only scan.
                PRIMARY KEY (board, level, bucket) INCLUDE (n)
            );
            INSERT INTO bests_counts (board, level, bucket, n)
                SELECT b.board, l.level, b.rank_key >> (4 * l.level), count(*)
                FROM bests b, generate_series(0, 15) AS l (level)
                GROUP BY 1, 2, 3;

            CREATE FUNCTION bests_count_changes() RETURNS trigger LANGUAGE plpgsql AS $$
            BEGIN
                -- One upsert per statement, its rows in one order (board, level from the top, bucket), so two
                -- transactions that touch the same counts take their locks in the same order.
                IF TG_OP = 'INSERT' THEN
                    INSERT INTO bests_counts (board, level, bucket, n)
                        SELECT c.board, l.level, c.rank_key >> (4 * l.level), count(*)
                        FROM new_rows c, generate_series(0, 15) AS l (level)
                        GROUP BY 1, 2, 3 ORDER BY 1, 2 DESC, 3
                        ON CONFLICT (board, level, bucket) DO UPDATE SET n = bests_counts.n + EXCLUDED.n;
                ELSIF TG_OP = 'UPDATE' THEN
                    INSERT INTO bests_counts (board, level, bucket, n)
                        SELECT c.board, l.level, c.rank_key >> (4 * l.level), sum(c.d)
                        FROM (SELECT board, rank_key, 1 AS d FROM new_rows
                              UNION ALL SELECT board, rank_key, -1 FROM old_rows) c, generate_series(0, 15) AS l (level)
                        GROUP BY 1, 2, 3 HAVING sum(c.d) <> 0 ORDER BY 1, 2 DESC, 3
                        ON CONFLICT (board, level, bucket) DO UPDATE SET n = bests_counts.n + EXCLUDED.n;
                ELSE
                    INSERT INTO bests_counts (board, level, bucket, n)
                        SELECT c.board, l.level, c.rank_key >> (4 * l.level), -count(*)
                        FROM old_rows c, generate_series(0, 15) AS l (level)
                        GROUP BY 1, 2, 3 ORDER BY 1, 2 DESC, 3
                        ON CONFLICT (board, level, bucket) DO UPDATE SET n = bests_counts.n + EXCLUDED.n;
                END IF;
                RETURN NULL;
            END
            $$;
            CREATE TRIGGER bests_counted_insert AFTER INSERT ON bests REFERENCING NEW TABLE AS new_rows
                FOR EACH STATEMENT EXECUTE FUNCTION bests_count_changes();
            CREATE TRIGGER bests_counted_update AFTER UPDATE ON bests REFERENCING OLD TABLE AS old_rows NEW TABLE AS new_rows
                FOR EACH STATEMENT EXECUTE FUNCTION bests_count_changes();
            CREATE TRIGGER bests_counted_delete AFTER DELETE ON bests REFERENCING OLD TABLE AS old_rows
                FOR EACH STATEMENT EXECUTE FUNCTION bests_count_changes();

            -- The rank of a best: 1 + the bests of its board ahead of it in the order (rank_key, achieved,
            -- player_id). Those with a smaller key are summed from the counts, at most 15 buckets a level; those
            -- with the same key are a short range of index bests_rank.
            CREATE FUNCTION best_rank(board text, key bigint, achieved timestamptz, player uuid) RETURNS bigint
            LANGUAGE sql STABLE AS $$
                SELECT 1
                    + coalesce((SELECT sum(c.n) FROM generate_series(0, 15) AS l (level), LATERAL (
                          SELECT sum(n) AS n FROM bests_counts
                          WHERE bests_counts.board = best_rank.board AND bests_counts.level = l.level
                              AND bests_counts.bucket < key >> (4 * l.level)
                              AND bests_counts.bucket >= CASE WHEN l.level = 15 THEN '-9223372036854775808'::bigint
                                  ELSE (key >> (4 * l.level + 4)) << 4 END
                      ) c), 0)
                    + (SELECT count(*) FROM bests o
                       WHERE o.board = best_rank.board AND o.rank_key = key
                           AND (o.achieved, o.player_id) < (best_rank.achieved, best_rank.player))
            $$;
            """),
    ];

    /// <summary>Applies the steps the database has not seen; returns the schema version it ends at.</summary>
    public static async Task<int> ApplyAsync(NpgsqlDataSource db, ILogger logger, CancellationToken cancel)
    {
        await using var conn = await db.OpenConnectionAsync(cancel);
        // The version table gets a transaction of its own because the loop below reads it before
        // even step 1 has run, so it cannot be created by a step.
        await using (var tx = await conn.BeginTransactionAsync(cancel))
        {
            // Waits here while another server holds the key. The lock belongs to the transaction,
            // so commit or rollback releases it and there is no unlock call to forget. It is
            // needed even with IF NOT EXISTS, since two sessions creating the same table at once
            // can still collide.
            await Exec(conn, tx, "SELECT pg_advisory_xact_lock(@key)", cancel, ("key", LockKey));
            await Exec(conn, tx, """
                CREATE TABLE IF NOT EXISTS schema_version (
                    version integer PRIMARY KEY,
                    applied timestamptz NOT NULL DEFAULT now()
                )
                """, cancel);
            await tx.CommitAsync(cancel);
        }

        // Stays 0 only if Steps is empty: each pass of the loop either sets it or throws.
        int current = 0;
        // The order of the list decides, not the numbers, which may have gaps (2 is followed by
        // 40). New steps belong at the end with a higher number, as later SQL relies on tables
        // made earlier and the last entry gives the result.
        foreach (var (version, sql) in Steps)
        {
            // One transaction per step means that if 41 fails, 1, 2 and 40 remain applied and
            // recorded. It also means a step cannot hold a statement PostgreSQL refuses inside a
            // transaction, such as CREATE INDEX CONCURRENTLY.
            await using var tx = await conn.BeginTransactionAsync(cancel);
            // Taken again for each step, because the previous commit released it and another
            // server may have gone ahead in between. It must come before the check: a server that
            // waited here then sees the row the other one committed, and skips the step.
            await Exec(conn, tx, "SELECT pg_advisory_xact_lock(@key)", cancel, ("key", LockKey));
            await using (var check = new NpgsqlCommand("SELECT 1 FROM schema_version WHERE version = @v", conn, tx))
            {
                check.Parameters.AddWithValue("v", version);
                // The scalar is null when no row matches, which means the step has not been
                // applied. Only the number is compared, so SQL edited under a recorded number
                // would never run on that database.
                if (await check.ExecuteScalarAsync(cancel) is not null)
                {
                    // A skipped step counts too, so a database with nothing to apply still reports
                    // 41 rather than 0.
                    current = version;
                    // Nothing was written; the commit ends the transaction and so frees the lock
                    // before the next step.
                    await tx.CommitAsync(cancel);
                    continue;
                }
            }
            await Exec(conn, tx, sql, cancel);
            // Recorded in the same transaction as the step's SQL, so neither can be kept without
            // the other. Without this row the next start would run step 1 again and fail on tables
            // that exist.
            await Exec(conn, tx, "INSERT INTO schema_version (version) VALUES (@v)", cancel, ("v", version));
            await tx.CommitAsync(cancel);
            // Logged after the commit, so the line only names steps that are really in place.
            logger.LogInformation("schema: applied version {Version}", version);
            current = version;
        }
        // This is the last listed step, not the highest number in the table: a database that also
        // has a row 42 still gives 41 here.
        return current;
    }

    /// <summary>
    /// Runs one command inside the caller's transaction and leaves commit or rollback to the
    /// caller. Names in args are written without the @ they carry in the SQL.
    /// </summary>
    private static async Task Exec(NpgsqlConnection conn, NpgsqlTransaction tx, string sql, CancellationToken cancel,
        params (string Name, object Value)[] args)
    {
        await using var cmd = new NpgsqlCommand(sql, conn, tx);
        foreach (var (name, value) in args)
        {
            cmd.Parameters.AddWithValue(name, value);
        }
        // The result is dropped, which is why the SELECT that takes the lock can go through here
        // as well; a failure arrives as an exception, and disposing the caller's uncommitted
        // transaction rolls it back.
        await cmd.ExecuteNonQueryAsync(cancel);
    }
}
