/*
 * Runs servers of different roles against shared databases and checks who does which work and on
 * which address they answer. ServerHost starts most of them, with the role and other settings
 * passed as extra arguments; a server given another's Connection shares its queue and players.
 * FakeVerifier takes the game's place, so verdicts follow from the run bytes a test makes. The
 * last tests need no running server: they check how connection strings and roles are read and how
 * a bad role is refused.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;
using Trigon.Server.Data;

namespace Trigon.Server.Tests;

/// <summary>
/// The server split over machines: API-only and verifier-only processes on one queue, workers woken by the
/// queue's notifications rather than a poll, reads from a standby, and the metrics a host scrapes.
/// </summary>
public sealed class ScaleTests : IDisposable
{
    private const string General = "trigon.leaderboard.generalscore";

    /// <summary>
    /// The test framework makes a new instance of the class for each test, so Starts() tells only
    /// of verifications the current test caused.
    /// </summary>
    private readonly FakeVerifier _verifier = new();

    public void Dispose() => _verifier.Dispose();

    /// <summary>
    /// Port 0 lets the system pick an unused port. The probe is closed on return, so that the
    /// server under test can bind the number.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// A refused connection surfaces as a SocketException, which here is the answer "no" and not an
    /// error.
    /// </summary>
    private static bool Listens(int port)
    {
        using var client = new TcpClient();
        try
        {
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    [Fact]
    public async Task An_api_server_only_queues_and_a_verifier_listens_nowhere_and_is_woken_by_the_queue()
    {
        // Both poll only every 30 s: whatever is decided sooner was woken by a notification.
        await using var api = await ServerHost.StartAsync(_verifier.Command, null, "Role=api", "PollSeconds=30");
        var (_, token) = await api.NewPlayerAsync("split");
        byte[] early = FakeVerifier.Verified((General, 5));
        string earlyId = await api.SubmitAsync(token, early);
        // One second gives a worker that should not exist time to act; a pending run and no
        // verifier start show that the API server only queued it.
        await Task.Delay(1000);
        Assert.Equal("pending", (await api.GetJsonAsync($"/api/v1/runs/{earlyId}")).GetProperty("status").GetString());
        Assert.Empty(_verifier.Starts());

        int port = FreePort();
        // Built without ServerHost, on the API server's database. No migration is needed, as
        // starting the API server has already applied it. A --urls value is passed on purpose, so
        // that the checks below show a verifier ignoring it.
        var app = ServerApp.Build([
            "--urls", $"http://127.0.0.1:{port}", $"--ConnectionStrings:Trigon={api.Connection}",
            $"--Trigon:VerifyCommand={_verifier.Command}", "--Trigon:Role=verifier", "--Trigon:Workers=2",
            "--Trigon:PollSeconds=30", "--Logging:LogLevel:Default=Warning"]);
        await app.StartAsync();
        try
        {
            Assert.Empty(app.Urls);
            Assert.False(Listens(port), "a verifier-only server took the API's port");

            // The run queued before any worker listened is found when the workers start listening.
            Assert.Equal("verified", (await api.DecidedAsync(earlyId, TimeSpan.FromSeconds(10))).GetProperty("status").GetString());
            // Lets the workers finish with the first run and go back to waiting, so that the next
            // submission has to wake them.
            await Task.Delay(500);
            // Started before the submission, so the measured time covers upload, wake-up and
            // verification. The wait allows 25 s but the check only 15 s: a slow wake-up then
            // fails with its time instead of as a run still pending.
            var clock = Stopwatch.StartNew();
            string id = await api.SubmitAsync(token, FakeVerifier.Verified((General, 9)));
            // Well before the 30 s poll, with room for a loaded machine.
            Assert.Equal("verified", (await api.DecidedAsync(id, TimeSpan.FromSeconds(25))).GetProperty("status").GetString());
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"decided after {clock.Elapsed.TotalSeconds:0.0} s");
            // The API server's own pool verified nothing, so both verdicts came from the other
            // server.
            Assert.Equal(0, api.Pool.Verified);
        }
        finally
        {
            // This server has no ServerHost to dispose it, so it is stopped here even when an
            // assertion fails.
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    [Fact]
    public async Task Metrics_name_the_queue_the_verdicts_the_verification_times_and_the_requests_and_are_never_rate_limited()
    {
        await using var server = await ServerHost.StartAsync(_verifier.Command);
        var (_, token) = await server.NewPlayerAsync("metered");
        string good = await server.SubmitAsync(token, FakeVerifier.Verified((General, 3)));
        string bad = await server.SubmitAsync(token, FakeVerifier.Run(1, 0, FakeVerifier.Line(false, false, 12, [])));
        // Both runs must be decided before the scrape; until then the queue depth and the verdict
        // counts are still moving.
        await server.DecidedAsync(good);
        await server.DecidedAsync(bad);

        var answer = await server.Http.GetAsync("/metrics");
        Assert.Equal("text/plain; version=0.0.4; charset=utf-8", answer.Content.Headers.ContentType!.ToString());
        string text = await answer.Content.ReadAsStringAsync();
        // The numbers follow from the steps above: one verified and one rejected run make two
        // timed verifications, two accepted uploads and one new player, with the host's default of
        // two workers. The newline added to each line keeps a value of 1 from matching 12.
        foreach (string line in (string[])[
            "trigon_database_up 1",
            "trigon_queue_depth 0",
            "trigon_workers 2",
            "trigon_verdicts_total{kind=\"verified\"} 1",
            "trigon_verdicts_total{kind=\"rejected\"} 1",
            "trigon_verdicts_total{kind=\"failed\"} 0",
            "trigon_verify_seconds_bucket{le=\"+Inf\"} 2",
            "trigon_verify_seconds_count 2",
            "trigon_http_requests_total{method=\"POST\",route=\"/api/v1/runs\",status=\"202\"} 2",
            "trigon_http_requests_total{method=\"POST\",route=\"/api/v1/players\",status=\"201\"} 1",
            "# TYPE trigon_verify_seconds histogram"])
        {
            Assert.Contains(line + "\n", text);
        }
        // The GET requests are DecidedAsync's polling. Their label is the route template, not the
        // run's id, so all runs share one series; the sum is a measured time, so only its shape is
        // checked.
        Assert.Matches(@"trigon_http_request_seconds_sum\{method=""GET"",route=""/api/v1/runs/\{id:guid\}"",status=""200""\} [0-9.eE-]+\n", text);

        // A scraper is never limited, where the API is after one request a minute.
        await using var limited = await ServerHost.StartAsync(_verifier.Command, server.Connection, "Role=api", "RateLimitPerAddress=1");
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await limited.Http.GetAsync("/metrics")).StatusCode);
        }
        // The first board request still passes after five scrapes, so they used up none of the
        // allowance of one; the second is refused, which proves that the limit is on.
        Assert.Equal(HttpStatusCode.OK, (await limited.Http.GetAsync($"/api/v1/boards/{General}")).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await limited.Http.GetAsync($"/api/v1/boards/{General}")).StatusCode);
    }

    [Fact]
    public async Task Metrics_can_have_a_port_of_their_own_where_a_verifier_answers_health_and_metrics_only()
    {
        int metricsPort = FreePort();
        await using var api = await ServerHost.StartAsync(_verifier.Command, null, "Role=api", $"MetricsUrls=http://127.0.0.1:{metricsPort}");
        using var http = new HttpClient();
        // With an address of their own, the metrics are gone from the API's port. The count of 0
        // workers below belongs to the api role, although the host asks for two.
        Assert.Equal(HttpStatusCode.NotFound, (await api.Http.GetAsync("/metrics")).StatusCode);
        Assert.Contains("trigon_workers 0\n", await http.GetStringAsync($"http://127.0.0.1:{metricsPort}/metrics"));

        int verifierPort = FreePort();
        await using var verifier = await ServerHost.StartAsync(_verifier.Command, api.Connection, "Role=verifier",
            $"MetricsUrls=http://127.0.0.1:{verifierPort}");
        string at = $"http://127.0.0.1:{verifierPort}";
        // The metrics address is the only one bound: the host's --urls value is ignored for this
        // role, and the API's routes answer 404 here.
        Assert.Equal([at], verifier.Urls);
        Assert.Contains("trigon_workers 2\n", await http.GetStringAsync($"{at}/metrics"));
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync($"{at}/api/v1/health")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync($"{at}/api/v1/boards/{General}")).StatusCode);

        await using var off = await ServerHost.StartAsync(_verifier.Command, api.Connection, "Role=api", "Metrics=false");
        Assert.Equal(HttpStatusCode.NotFound, (await off.Http.GetAsync("/metrics")).StatusCode);
    }

    [Fact]
    public async Task Boards_read_from_the_standby_and_what_it_has_not_replayed_yet_from_the_primary()
    {
        // A "standby" that never replays anything: an empty database of the same schema.
        string standby = await Database.NewAsync();
        await using (var empty = NpgsqlDataSource.Create(standby))
        {
            await Migrations.ApplyAsync(empty, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance, default);
        }
        string primary = await Database.NewAsync();
        // The only server here with workers: it verifies what the reading server, an API-only one,
        // puts on the shared queue.
        await using var server = await ServerHost.StartAsync(_verifier.Command, primary);
        await using var split = await ServerHost.StartAsync(_verifier.Command, primary, "Role=api");
        Assert.False(split.Store.HasReplica);
        await using var reading = await StartWithReplicaAsync(primary, standby);
        Assert.True(reading.Store.HasReplica);

        // The player made on the primary signs in through the reading server, whose standby does not know it.
        var (player, token) = await reading.NewPlayerAsync("fresh");
        string id = await reading.SubmitAsync(token, FakeVerifier.Verified((General, 42)));
        var run = await reading.DecidedAsync(id);
        Assert.Equal("verified", run.GetProperty("status").GetString());
        // Neither the player nor the run exists in the standby, so the bests and the file must
        // have been read from the primary.
        Assert.Equal(42, (await reading.GetJsonAsync($"/api/v1/players/{player}")).GetProperty("bests").GetProperty(General).GetInt64());
        Assert.Equal(HttpStatusCode.OK, (await reading.Http.GetAsync($"/api/v1/runs/{id}/file")).StatusCode);

        // The board comes from the standby, which has not seen the run; the primary's own server sees it.
        Assert.Equal(0, (await reading.GetJsonAsync($"/api/v1/boards/{General}")).GetProperty("rows").GetArrayLength());
        Assert.Equal(1, (await server.GetJsonAsync($"/api/v1/boards/{General}")).GetProperty("rows").GetArrayLength());
    }

    /// <summary>
    /// The api role has no workers, so /bin/false is never run as a verifier. The connection is
    /// passed with its leading dashes because ServerHost would otherwise put it under the Trigon:
    /// prefix.
    /// </summary>
    private static Task<ServerHost> StartWithReplicaAsync(string primary, string standby) =>
        ServerHost.StartAsync("/bin/false", primary, "Role=api", $"--ConnectionStrings:TrigonRead={standby}");

    /// <summary>
    /// One host gets only the pool settings; several hosts also get prefer-standby; a session
    /// target already given is kept, as the third case shows with standby.
    /// </summary>
    [Theory]
    [InlineData("Host=standby;Username=u", "Host=standby;Username=u;Maximum Pool Size=50;No Reset On Close=True;Max Auto Prepare=32")]
    [InlineData("Host=standby,primary;Username=u", "Host=standby,primary;Username=u;Maximum Pool Size=50;Target Session Attributes=prefer-standby;No Reset On Close=True;Max Auto Prepare=32")]
    [InlineData("Host=a,b;Username=u;Target Session Attributes=standby", "Host=a,b;Username=u;Maximum Pool Size=50;Target Session Attributes=standby;No Reset On Close=True;Max Auto Prepare=32")]
    public void The_read_pool_prefers_a_standby_among_its_hosts_unless_told_otherwise(string given, string used)
    {
        // Compared as parsed settings, so the order of the keywords does not matter.
        var expected = new NpgsqlConnectionStringBuilder(used);
        var actual = new NpgsqlConnectionStringBuilder(ServerApp.ReadConnection(given, new ServerSettings()));
        Assert.True(expected.EquivalentTo(actual), actual.ConnectionString);
    }

    /// <summary>
    /// The cases cover upper case and surrounding blanks. Workers is 4 in each, yet the api role
    /// reports 0.
    /// </summary>
    [Theory]
    [InlineData("all", ServerRole.All, 4)]
    [InlineData("API", ServerRole.Api, 0)]
    [InlineData(" verifier ", ServerRole.Verifier, 4)]
    public void A_role_is_read_in_any_case_and_an_api_server_has_no_workers(string role, ServerRole parsed, int workers)
    {
        var settings = new ServerSettings { Role = role, Workers = 4 };
        Assert.Equal((parsed, workers), (settings.ServerRole, settings.WorkerCount));
    }

    [Fact]
    public void An_unknown_role_stops_the_start_naming_it()
    {
        // Build itself throws, before anything connects, so the host in the connection string need
        // not exist.
        var refused = Assert.Throws<InvalidOperationException>(() => ServerApp.Build(["--Trigon:Role=verfier",
            "--ConnectionStrings:Trigon=Host=/nowhere;Username=u"]));
        Assert.Equal("Trigon:Role must be api, verifier or all, not 'verfier'", refused.Message);
    }
}
