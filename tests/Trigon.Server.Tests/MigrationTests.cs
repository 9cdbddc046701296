using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using Trigon.Server.Data;

namespace Trigon.Server.Tests;

/// <summary>The schema's steps apply once each, whether servers start together or a database is from an older server.</summary>
public sealed class MigrationTests
{
    [Fact]
    public async Task Servers_starting_together_apply_each_step_once_and_an_old_database_is_brought_up_to_date()
    {
        string connection = await Database.NewAsync();
        await using var db = NpgsqlDataSource.Create(connection);
        var versions = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Migrations.ApplyAsync(db, NullLogger.Instance, default)));
        int latest = Migrations.Steps[^1].Version;
        Assert.All(versions, v => Assert.Equal(latest, v));
        Assert.Equal(Migrations.Steps.Select(s => s.Version), await Applied(db));

        // A database left at version 1 by an older server, with an achievement reported there and two rejected runs,
        // gets the later steps and only those; what was reported is kept as a claim, not as an achievement earned; the
        // run rejected only because its verifier failed keeps its file, to be verified again, the other does not.
        await using var older = NpgsqlDataSource.Create(await Database.NewAsync());
        await using (var cmd = older.CreateCommand(Migrations.Steps[0].Sql + """
            ;
            CREATE TABLE schema_version (version integer PRIMARY KEY, applied timestamptz NOT NULL DEFAULT now());
            INSERT INTO schema_version (version) VALUES (1);
            INSERT INTO players (id, token_hash) VALUES ('00000000-0000-0000-0000-000000000001', '\x01');
            INSERT INTO achievements (player_id, achievement, progress) VALUES ('00000000-0000-0000-0000-000000000001', 'a', 100);
            INSERT INTO runs (id, sha256, player_id, body, size, status, reason) VALUES
                ('00000000-0000-0000-0000-00000000000a', '\x0a', '00000000-0000-0000-0000-000000000001', '\x0a', 1, 'rejected', 'verification failed 3 times'),
                ('00000000-0000-0000-0000-00000000000b', '\x0b', '00000000-0000-0000-0000-000000000001', '\x0b', 1, 'rejected', 'assisted run');
            """))
        {
            await cmd.ExecuteNonQueryAsync();
        }
        Assert.Equal(latest, await Migrations.ApplyAsync(older, NullLogger.Instance, default));
        Assert.Equal(Migrations.Steps.Select(s => s.Version), await Applied(older));
        await using var check = older.CreateCommand("""
            SELECT (SELECT count(*) FROM pg_indexes WHERE indexname = 'bests_by_player'), (SELECT count(*) FROM achievements),
                (SELECT count(*) FROM achievement_claims WHERE progress = 100), (SELECT string_agg(reason, ',') FROM runs WHERE body IS NOT NULL)
            """);
        await using var r = await check.ExecuteReaderAsync();
        Assert.True(await r.ReadAsync());
        Assert.Equal((1L, 0L, 1L, "verification failed 3 times"), (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3)));
    }

    private static async Task<List<int>> Applied(NpgsqlDataSource db)
    {
        await using var cmd = db.CreateCommand("SELECT version FROM schema_version ORDER BY version");
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<int>();
        while (await r.ReadAsync())
        {
            list.Add(r.GetInt32(0));
        }
        return list;
    }
}
