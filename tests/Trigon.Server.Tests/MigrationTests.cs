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

        // A database left at version 1 by an older server (made here by its one step) gets the later steps, and only those.
        await using var old = NpgsqlDataSource.Create(await Database.NewAsync());
        await using (var cmd = old.CreateCommand($"""
            CREATE TABLE schema_version (version integer PRIMARY KEY, applied timestamptz NOT NULL DEFAULT now());
            {Migrations.Steps[0].Sql};
            INSERT INTO schema_version (version) VALUES (1);
            """))
        {
            await cmd.ExecuteNonQueryAsync();
        }
        Assert.Equal(latest, await Migrations.ApplyAsync(old, NullLogger.Instance, default));
        Assert.Equal(Migrations.Steps.Select(s => s.Version), await Applied(old));
        await using var index = old.CreateCommand("SELECT count(*) FROM pg_indexes WHERE indexname = 'bests_by_player'");
        Assert.Equal(1L, await index.ExecuteScalarAsync());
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
