using Npgsql;

namespace Trigon.Server.Data;

/// <summary>
/// The schema, as numbered steps applied in order at start. Each step runs in its own transaction with its
/// row in schema_version; an advisory lock keeps two servers starting together from applying one twice.
/// A step, once shipped, is never edited: a change is a new step.
/// </summary>
public static class Migrations
{
    private const long LockKey = 0x5472_6967_6F6E; // "Trigon"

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
        (3, """
            -- Who played: the game's profile id, which its run files carry as pilotid, belongs to one player.
            ALTER TABLE players ADD COLUMN pilot_id text UNIQUE;
            -- What was played (the run file's play key), whatever the file's encoding: one entry per play. Runs stored
            -- before this step have none. The pilot id, mode and day of a run are read from its file at submission.
            ALTER TABLE runs ADD COLUMN play_key text UNIQUE, ADD COLUMN pilot_id text, ADD COLUMN mode text,
                ADD COLUMN day date;
            -- A verifier that could not run is tried again later, never taken for a verdict.
            ALTER TABLE run_queue ADD COLUMN last_failure text;
            -- The continues a best's run used; the campaign's boards rank one-credit runs first (in rank_key).
            ALTER TABLE bests ADD COLUMN continues integer NOT NULL DEFAULT 0;
            -- An achievement is earned only from a verified run that reached it; what the game reports is a claim.
            -- The rows reported before this step were claims.
            CREATE TABLE achievement_claims (
                player_id uuid NOT NULL REFERENCES players (id),
                achievement text NOT NULL,
                progress double precision NOT NULL,
                updated timestamptz NOT NULL DEFAULT now(),
                PRIMARY KEY (player_id, achievement)
            );
            INSERT INTO achievement_claims (player_id, achievement, progress, updated)
                SELECT player_id, achievement, progress, updated FROM achievements;
            DELETE FROM achievements;
            ALTER TABLE achievements ADD COLUMN run_id uuid REFERENCES runs (id);
            """),
    ];

    /// <summary>Applies the steps the database has not seen; returns the schema version it ends at.</summary>
    public static async Task<int> ApplyAsync(NpgsqlDataSource db, ILogger logger, CancellationToken cancel)
    {
        await using var conn = await db.OpenConnectionAsync(cancel);
        await using (var tx = await conn.BeginTransactionAsync(cancel))
        {
            await Exec(conn, tx, "SELECT pg_advisory_xact_lock(@key)", cancel, ("key", LockKey));
            await Exec(conn, tx, """
                CREATE TABLE IF NOT EXISTS schema_version (
                    version integer PRIMARY KEY,
                    applied timestamptz NOT NULL DEFAULT now()
                )
                """, cancel);
            await tx.CommitAsync(cancel);
        }

        int current = 0;
        foreach (var (version, sql) in Steps)
        {
            await using var tx = await conn.BeginTransactionAsync(cancel);
            await Exec(conn, tx, "SELECT pg_advisory_xact_lock(@key)", cancel, ("key", LockKey));
            await using (var check = new NpgsqlCommand("SELECT 1 FROM schema_version WHERE version = @v", conn, tx))
            {
                check.Parameters.AddWithValue("v", version);
                if (await check.ExecuteScalarAsync(cancel) is not null)
                {
                    current = version;
                    await tx.CommitAsync(cancel);
                    continue;
                }
            }
            await Exec(conn, tx, sql, cancel);
            await Exec(conn, tx, "INSERT INTO schema_version (version) VALUES (@v)", cancel, ("v", version));
            await tx.CommitAsync(cancel);
            logger.LogInformation("schema: applied version {Version}", version);
            current = version;
        }
        return current;
    }

    private static async Task Exec(NpgsqlConnection conn, NpgsqlTransaction tx, string sql, CancellationToken cancel,
        params (string Name, object Value)[] args)
    {
        await using var cmd = new NpgsqlCommand(sql, conn, tx);
        foreach (var (name, value) in args)
        {
            cmd.Parameters.AddWithValue(name, value);
        }
        await cmd.ExecuteNonQueryAsync(cancel);
    }
}
