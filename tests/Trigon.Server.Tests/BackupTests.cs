/*
 * Checks that the deploy scripts carry a whole database from one Postgres cluster to another. The
 * test fills a running server with players, decided runs and an achievement claim, dumps it with
 * backup.sh, loads the dump into a new cluster with restore.sh and starts a second server on that.
 * Both servers then get the same GET requests and must give the same status and body. Last, the
 * restored server has to accept a new player and a new run.
 */
using Npgsql;
using Trigon.Server.Hosting;

namespace Trigon.Server.Tests;

/// <summary>deploy/backup.sh and deploy/restore.sh: a dump of a live server, put back into a fresh cluster.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class BackupTests : IDisposable
{
    private const string General = "trigon.leaderboard.generalscore";
    private const string BossTime = "trigon.leaderboard.bosschallengetime";

    private readonly FakeVerifier _verifier = new();
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("trigon-backup-test-");

    /// <summary>
    /// xunit calls this after the test method has ended, so the servers and the cluster held by
    /// await using are already gone.
    /// </summary>
    public void Dispose()
    {
        _verifier.Dispose();
        _dir.Delete(recursive: true);
    }

    [Fact]
    public async Task A_backup_restored_into_a_fresh_cluster_answers_every_board_player_and_run_as_the_original()
    {
        await using var server = await ServerHost.StartAsync(_verifier.Command);
        var (ace, aceToken) = await server.NewPlayerAsync("Ace");
        var (rival, rivalToken) = await server.NewPlayerAsync("Rival");
        var runs = new[]
        {
            await server.SubmitAsync(aceToken, FakeVerifier.Verified((General, 123456), (BossTime, 754))),
            await server.SubmitAsync(rivalToken, FakeVerifier.Verified((General, 99000))),
            await server.SubmitAsync(rivalToken, FakeVerifier.Run(1, 0, FakeVerifier.Line(false, false, 300, [(General, 5)]))),
        };
        // Every run must be decided before the dump. One still pending could be decided on the
        // first server afterwards, and the two servers would then answer differently.
        foreach (string run in runs)
        {
            await server.DecidedAsync(run);
        }
        var unlock = ServerHost.Authorized(HttpMethod.Post, "/api/v1/achievements/trigon.achievement.beat_halo", aceToken);
        unlock.Content = System.Net.Http.Json.JsonContent.Create(new { progress = 100.0 });
        await server.Http.SendAsync(unlock);

        string dump = Path.Combine(_dir.FullName, "trigon.dump");
        var backup = await Scripts.RunAsync(Scripts.Deploy("backup.sh"), [dump],
            new Dictionary<string, string> { ["TRIGON_DATABASE"] = Libpq(server.Connection) });
        Assert.True(backup.ExitCode == 0, backup.Output);
        // The script's standard output must be the dump's path and nothing else, so any progress
        // text has to go to standard error.
        Assert.Equal(dump, backup.Stdout.Trim());
        // The mode must be exactly 0600: the dump holds the whole database, so no group or other
        // user may read it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(dump));

        await using var fresh = await LocalPostgres.StartAsync();
        // The target database is created empty first, because restore.sh is given a connection
        // that already names it.
        await fresh.CreateDatabaseAsync("trigon");
        var restore = await Scripts.RunAsync(Scripts.Deploy("restore.sh"), [dump],
            new Dictionary<string, string> { ["TRIGON_DATABASE"] = Libpq(fresh.ConnectionString("trigon")) });
        Assert.True(restore.ExitCode == 0, restore.Output);

        await using var restored = await ServerHost.StartAsync(_verifier.Command, fresh.ConnectionString("trigon"), "Workers=-1");
        // The list holds every catalogue board, one view around a player, both players, and two
        // paths per run, which makes six for the three runs.
        var paths = Catalog.Boards.Select(b => $"/api/v1/boards/{b.Id}?top=100")
            .Concat([$"/api/v1/boards/{General}?player={rival}&around=3", $"/api/v1/players/{ace}", $"/api/v1/players/{rival}"])
            .Concat(runs.SelectMany(r => new[] { $"/api/v1/runs/{r}", $"/api/v1/runs/{r}/file" }));
        foreach (string path in paths)
        {
            using var original = await server.Http.GetAsync(path);
            using var copy = await restored.Http.GetAsync(path);
            Assert.Equal((original.StatusCode, await original.Content.ReadAsStringAsync()),
                (copy.StatusCode, await copy.Content.ReadAsStringAsync()));
        }
        // Two servers failing in the same way would pass the comparison above. Finding Ace's score
        // proves that real data came across.
        Assert.Contains("123456", await restored.Http.GetStringAsync($"/api/v1/boards/{General}"));

        // The restored database takes new work: its schema, queue and players are whole.
        var (_, newcomer) = await restored.NewPlayerAsync("New");
        // This server was started with Workers=-1, and the new run is expected to be still pending
        // when it is read.
        Assert.Equal("pending", (await restored.GetJsonAsync($"/api/v1/runs/{await restored.SubmitAsync(newcomer, FakeVerifier.Verified((General, 1)))}"))
            .GetProperty("status").GetString());
    }

    /// <summary>
    /// Rewrites an Npgsql connection string in libpq's keyword form for the scripts, such as
    /// "host=/tmp/s port=5432 user=trigon dbname=trigon". Only these four settings are carried
    /// over, and the values are written unquoted, so they must not contain spaces.
    /// </summary>
    private static string Libpq(string connection)
    {
        var b = new NpgsqlConnectionStringBuilder(connection);
        return $"host={b.Host} port={b.Port} user={b.Username} dbname={b.Database}";
    }
}
