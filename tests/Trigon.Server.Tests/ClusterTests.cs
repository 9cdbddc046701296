namespace Trigon.Server.Tests;

/// <summary>
/// The cluster deploy/cluster.sh makes for server.sh (and brings in line when an earlier server.sh made it):
/// no other local user gets in, and the server's role can do no more than own its database.
/// </summary>
[Collection(nameof(ClusterTests))]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ClusterTests
{
    // What the earlier server.sh did: trust for anyone reaching the socket, the server's role the superuser.
    private const string LegacyScript = """
        set -e
        data=$1; bin=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -n 1)
        mkdir -p "$data/sock"; chown -R postgres "$data"
        runuser -u postgres -- "$bin/initdb" -D "$data/pgdata" -U trigon --auth=trust -E UTF8 --no-instructions --no-sync >/dev/null
        printf "listen_addresses = ''\nunix_socket_directories = '%s'\nport = 5432\n" "$data/sock" >>"$data/pgdata/postgresql.conf"
        runuser -u postgres -- "$bin/pg_ctl" -D "$data/pgdata" -l "$data/postgres.log" -w start >/dev/null
        "$bin/createdb" -h "$data/sock" -U trigon trigon
        "$bin/psql" -X -q -h "$data/sock" -U trigon trigon -c "CREATE TABLE kept (x int); INSERT INTO kept VALUES (1)"
        """;

    [RootFact]
    public async Task No_other_local_user_gets_in_and_the_servers_role_is_no_superuser_in_a_new_or_an_old_cluster()
    {
        foreach (bool legacy in new[] { false, true })
        {
            var root = Directory.CreateTempSubdirectory("trigon-cluster-test-");
            root.UnixFileMode = (UnixFileMode)0b111_101_101; // 0755: the cluster's user must reach its folder
            string data = Path.Combine(root.FullName, "data");
            try
            {
                if (legacy)
                {
                    var made = await Scripts.RunAsync("bash", ["-c", LegacyScript, "bash", data]);
                    Assert.True(made.ExitCode == 0, made.Output);
                    // The attack the old cluster let through: any local user ran programs as the cluster's user.
                    var before = await Psql("nobody", data, "trigon", "COPY (SELECT 1) TO PROGRAM 'id'");
                    Assert.Contains("COPY 1", before);
                }

                var started = await Scripts.RunAsync(Scripts.Deploy("cluster.sh"), ["start", data]);
                Assert.True(started.ExitCode == 0, started.Output);
                if (legacy)
                {
                    Assert.Contains("brought the cluster in line: pg_hba.conf rewritten from trust to peer authentication", started.Stderr);
                    Assert.Contains("to 710 (postgres:trigon); the running cluster reloaded", started.Stderr);
                }
                else
                {
                    Assert.DoesNotContain("brought the cluster in line", started.Stderr);
                }
                Assert.Equal((UnixFileMode)0b111_001_000, File.GetUnixFileMode(Path.Combine(data, "sock"))); // 0710
                Assert.DoesNotMatch(@"(?m)^[^#]*\btrust\b", await File.ReadAllTextAsync(Path.Combine(data, "pgdata", "pg_hba.conf")));

                var cases = new List<(string User, string Role, string Sql, string Expected)>
                {
                    ("nobody", "trigon", "COPY (SELECT 1) TO PROGRAM 'id'", "Permission denied"),
                    ("nobody", "postgres", "SELECT 1", "Permission denied"),
                    ("trigon", "postgres", "SELECT 1", "Peer authentication failed"),
                    ("trigon", "trigon", "COPY (SELECT 1) TO PROGRAM 'id'", "must be superuser"),
                    ("trigon", "trigon", "SELECT rolsuper, rolcreaterole, rolcreatedb FROM pg_roles WHERE rolname = current_user", "f|f|f"),
                    ("trigon", "trigon", "SELECT pg_get_userbyid(datdba) FROM pg_database WHERE datname = current_database()", "trigon"),
                    // Migrations need no superuser: the role makes tables in its own database.
                    ("trigon", "trigon", "CREATE TABLE made (x int); SELECT pg_get_userbyid(relowner) FROM pg_class WHERE relname = 'made'", "trigon"),
                };
                if (legacy)
                {
                    cases.Add(("trigon", "trigon", "SELECT count(*) || '|' || pg_get_userbyid(c.relowner) FROM kept, pg_class c "
                        + "WHERE c.relname = 'kept' GROUP BY c.relowner", "1|trigon"));
                }
                foreach (var (user, role, sql, expected) in cases)
                {
                    string answer = await Psql(user, data, role, sql);
                    Assert.True(answer.Contains(expected, StringComparison.Ordinal),
                        $"{(legacy ? "old" : "new")} cluster, {user} as {role}: {sql}\nexpected '{expected}', got: {answer}");
                }

                // A second start (the cluster shared, as by a second server.sh) changes and says nothing more.
                var again = await Scripts.RunAsync(Scripts.Deploy("cluster.sh"), ["start", data]);
                Assert.True(again.ExitCode == 0, again.Output);
                Assert.DoesNotContain("brought the cluster in line", again.Stderr);
            }
            finally
            {
                await Scripts.RunAsync(Scripts.Deploy("cluster.sh"), ["stop", data]);
                root.Delete(recursive: true);
            }
        }
    }

    private static async Task<string> Psql(string user, string data, string role, string sql) =>
        (await Scripts.RunAsync("runuser", ["-u", user, "--", "psql", "-X", "-h", Path.Combine(data, "sock"), "-U", role,
            "-d", role == "postgres" ? "postgres" : "trigon", "-tAc", sql])).Output.Trim();
}
