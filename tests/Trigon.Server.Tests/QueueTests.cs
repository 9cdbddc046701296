/*
 * Checks the run queue from outside, by submitting scripted runs and comparing API answers, store
 * counts and the number of verifier starts for each file hash. Some tests host servers in the test
 * process, where the store and worker pool can be inspected or a claim taken by hand; the kill
 * test uses a separate process that can really die. Servers meet in one queue when a later one is
 * given the earlier one's connection string. A server with Workers=-1 only takes submissions,
 * which leaves the test free to play the worker before starting a server that has some.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Npgsql;

namespace Trigon.Server.Tests;

/// <summary>
/// The verification queue in PostgreSQL: shared by any number of server processes, each run decided once, a run
/// whose worker died taken again when its lease ends, and nothing accepted lost when a server is killed.
/// </summary>
public sealed class QueueTests : IDisposable
{
    private const string General = "trigon.leaderboard.generalscore";

    /// <summary>
    /// One verifier serves all the servers of a test, so its start counts, keyed by file hash,
    /// cover them together.
    /// </summary>
    private readonly FakeVerifier _verifier = new();

    public void Dispose() => _verifier.Dispose();

    [Fact]
    public async Task Two_servers_on_one_database_share_the_queue_without_doubles()
    {
        // The null connection lets the first server get a database of its own; the second is
        // handed that same connection.
        await using var first = await ServerHost.StartAsync(_verifier.Command, null, "Workers=3");
        await using var second = await ServerHost.StartAsync(_verifier.Command, first.Connection, "Workers=3");
        var (player, token) = await first.NewPlayerAsync("shared");
        // Scores 1 to 30 make each file's bytes different, so each has its own hash to count
        // starts by, and the player's best must end as 30.
        var files = Enumerable.Range(1, 30).Select(i => FakeVerifier.Run(0, 0.1, FakeVerifier.Line(true, false, null, [(General, i)]))).ToList();
        // Even positions go to the first server and odd ones to the second, 15 each, all at once.
        var ids = await Task.WhenAll(files.Select((f, i) => (i % 2 == 0 ? first : second).SubmitAsync(token, f)));
        foreach (string id in ids)
        {
            Assert.Equal("verified", (await first.DecidedAsync(id)).GetProperty("status").GetString());
        }

        var starts = _verifier.Starts();
        // One start for each file shows that no run was handed to workers of both servers, which a
        // correct final status alone would not reveal.
        Assert.All(files, f => Assert.Equal(1, starts.GetValueOrDefault(FakeVerifier.Sha(f))));
        Assert.Equal(30, first.Pool.Verified + second.Pool.Verified);
        // Both pools must have done some of the work; otherwise the test would pass with one
        // server idle and prove nothing about sharing.
        Assert.True(first.Pool.Verified > 0 && second.Pool.Verified > 0, $"{first.Pool.Verified} / {second.Pool.Verified}");
        var counts = await first.Store.CountsAsync(default);
        Assert.Equal((30, 0, 0), (counts["verified"], counts["queued"], counts["decided_twice"]));
        Assert.Equal(30, (await first.GetJsonAsync($"/api/v1/players/{player}")).GetProperty("bests").GetProperty(General).GetInt64());
    }

    [Fact]
    public async Task A_run_whose_worker_died_is_taken_again_when_its_lease_ends_and_decided_once()
    {
        await using var api = await ServerHost.StartAsync(_verifier.Command, null, "Workers=-1");
        var (_, token) = await api.NewPlayerAsync("lease");
        byte[] file = FakeVerifier.Verified((General, 77));
        string id = await api.SubmitAsync(token, file);

        // A worker claims the run and dies: its claim is never settled.
        var dead = await api.Store.ClaimAsync(TimeSpan.FromSeconds(1.5), default);
        Assert.NotNull(dead);
        await using var worker = await ServerHost.StartAsync(_verifier.Command, api.Connection, "Workers=2");
        // The lease counts from the claim above, so the worker server's start and this wait must
        // together stay under 1.5 seconds for the run to be still pending.
        await Task.Delay(500);
        Assert.Equal("pending", (await api.GetJsonAsync($"/api/v1/runs/{id}")).GetProperty("status").GetString());
        Assert.Equal("verified", (await api.DecidedAsync(id)).GetProperty("status").GetString());
        // The hand-made claim never launched a verifier, so the only start is the one after the
        // lease ended.
        Assert.Equal(1, _verifier.Starts()[FakeVerifier.Sha(file)]);

        // The dead worker coming back with a verdict changes nothing.
        Assert.False(await api.Store.SettleAsync(dead, new Data.Verdict(false, "late", new Dictionary<string, long>(), null), default));
        var status = await api.GetJsonAsync($"/api/v1/runs/{id}");
        Assert.Equal(("verified", JsonValueKind.Null), (status.GetProperty("status").GetString(), status.GetProperty("reason").ValueKind));
    }

    [Fact]
    public async Task A_verifier_killed_mid_verification_is_retried_and_its_run_verified_once()
    {
        await using var server = await ServerHost.StartAsync(_verifier.Command, null, "Workers=2");
        var (player, token) = await server.NewPlayerAsync("oom");
        byte[] file = FakeVerifier.DiesOnce((General, 4242));
        var status = await server.DecidedAsync(await server.SubmitAsync(token, file));
        Assert.Equal("verified", status.GetProperty("status").GetString());
        // Two starts: the one that died and the retry. The pool counts only the first as a failed
        // attempt, and the run still gets a single verdict.
        Assert.Equal(2, _verifier.Starts()[FakeVerifier.Sha(file)]);
        Assert.Equal(1, server.Pool.FailedAttempts);
        Assert.Equal(4242, (await server.GetJsonAsync($"/api/v1/players/{player}")).GetProperty("bests").GetProperty(General).GetInt64());
        Assert.Equal(0, (await server.Store.CountsAsync(default))["decided_twice"]);
    }

    [Fact]
    public async Task The_verifier_gets_a_private_copy_of_the_file_limits_no_network_and_nothing_of_the_server()
    {
        // Set in the process that hosts the server, so the value would turn up in the verifier's
        // recorded environment if that were inherited.
        Environment.SetEnvironmentVariable("TRIGON_TEST_SECRET", "hunter2");
        string connection = await Database.NewAsync();
        // The host in this connection string is a directory, in which PostgreSQL keeps its Unix
        // socket under a name ending in the port. The verifier is told to probe that path.
        string socket = new NpgsqlConnectionStringBuilder(connection).Host!;
        _verifier.Probe = Path.Combine(socket, ".s.PGSQL.5432");
        var scratch = Directory.CreateTempSubdirectory("trigon-scratch-test-");
        try
        {
            await using var server = await ServerHost.StartAsync(_verifier.Command, connection,
                $"VerifierScratchDirectory={scratch.FullName}", "VerifierMemoryMB=300", "VerifierCpuSeconds=7");
            var (_, token) = await server.NewPlayerAsync("env");
            await server.DecidedAsync(await server.SubmitAsync(token, FakeVerifier.Verified((General, 1))));
            string seen = _verifier.LastEnvironment;
            Assert.DoesNotContain("hunter2", seen);
            // Reads one name=value line from the verifier's record. A name that is not there gives
            // an empty string, not an exception.
            string Value(string name) => System.Text.RegularExpressions.Regex.Match(seen, $"^{name}=(.+)$",
                System.Text.RegularExpressions.RegexOptions.Multiline).Groups[1].Value;
            string file = Value("file");
            // Two steps up from the file is the scratch directory, so the copy sits in a folder of
            // its own, which must also be the working, home and temporary directory.
            Assert.Equal(scratch.FullName, Path.GetDirectoryName(Path.GetDirectoryName(file)));
            Assert.Equal(Path.GetDirectoryName(file), Value("cwd"));
            Assert.Equal((Value("cwd"), Value("cwd")), (Value("HOME"), Value("TMPDIR")));
            Assert.Empty(scratch.GetDirectories()); // removed at its end
            Assert.Matches("(?m)^TRIGON_DATA_DIR=.+", seen);
            Assert.Matches("(?m)^DOTNET_EnableDiagnostics=0$", seen); // a killed replay leaves no runtime pipes behind
            // The 300 MB setting in bytes: 300 * 1024 * 1024 = 314572800, as both soft and hard
            // limit.
            Assert.Matches(@"(?m)^Max data size +314572800 +314572800 +bytes", seen);
            Assert.Matches(@"(?m)^Max cpu time +7 +7 +seconds", seen);
            Assert.Matches(@"(?m)^Max core file size +0 +0 +bytes", seen);
            // This machine allows namespaces to an ordinary user: no network but a loopback, none of the server's
            // processes in /proc, and the database's socket covered.
            Assert.Equal(("lo", "hidden"), (Value("netdevs").Trim(), Value("probe")));
            Assert.InRange(int.Parse(Value("processes"), System.Globalization.CultureInfo.InvariantCulture), 1, 5);
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task A_run_whose_workers_keep_dying_is_rejected_after_the_retry_limit()
    {
        await using var api = await ServerHost.StartAsync(_verifier.Command, null, "Workers=-1");
        var (_, token) = await api.NewPlayerAsync("doomed");
        byte[] file = FakeVerifier.Verified((General, 5));
        string id = await api.SubmitAsync(token, file);
        // Plays three workers that die: each claim is left unsettled with a 0.2 s lease. A claim
        // returns null while the previous lease runs, hence the polling, and each success must
        // raise the attempt number by one.
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            Data.Claim? claim;
            while ((claim = await api.Store.ClaimAsync(TimeSpan.FromSeconds(0.2), default)) is null)
            {
                await Task.Delay(50);
            }
            Assert.Equal(attempt, claim.Attempts);
        }
        // Outlasts the third claim's 0.2 s lease, so the worker server can take the run as soon as
        // it starts.
        await Task.Delay(300);
        await using var worker = await ServerHost.StartAsync(_verifier.Command, api.Connection, "Workers=1", "MaxAttempts=3");
        var status = await api.DecidedAsync(id);
        Assert.Equal(("rejected", "verification failed 3 times"), (status.GetProperty("status").GetString(), status.GetProperty("reason").GetString()));
        // The three attempts were used up by claims alone, so the rejection has to come without
        // launching the verifier at all.
        Assert.False(_verifier.Starts().ContainsKey(FakeVerifier.Sha(file)));
    }

    [Fact]
    public async Task Killing_a_server_mid_submission_and_mid_verification_loses_nothing_and_doubles_nothing()
    {
        string connection = await Database.NewAsync();
        var scratch = Directory.CreateTempSubdirectory("trigon-scratch-test-");
        string scratchSetting = $"VerifierScratchDirectory={scratch.FullName}";
        // Each verification takes 0.4 s of sleep, but a confined, lowered verifier on a loaded machine takes a few
        // seconds more to start and end: the time limit leaves room for that.
        var first = await ServerProcess.StartAsync(connection, _verifier.Command, "Workers=4", "VerifyTimeoutSeconds=10", "LeaseSeconds=1", scratchSetting);
        // Scratch folders carry the server's process id in their name. It is kept here because it
        // is needed after the process has been killed and disposed.
        int firstPid = first.Id;
        using var http = new HttpClient { BaseAddress = new Uri(first.Url), Timeout = TimeSpan.FromSeconds(10) };
        var created = await (await http.PostAsync("/api/v1/players", null)).Content.ReadFromJsonAsync<JsonElement>();
        string player = created.GetProperty("id").GetString()!;
        string token = created.GetProperty("token").GetString()!;

        // Runs that take 0.4 s each to verify, sent 4 at a time; the server is killed once 15 were accepted and
        // verification has begun. Runs not yet sent by then are never sent.
        var files = Enumerable.Range(1, 300).Select(i => FakeVerifier.Run(0, 0.4, FakeVerifier.Line(true, false, null, [(General, i)]))).ToList();
        // Both maps are keyed by the file's index. An index in sent but not in accepted is a run
        // whose fate the client does not know, and those are resent later.
        var accepted = new System.Collections.Concurrent.ConcurrentDictionary<int, string>();
        var sent = new System.Collections.Concurrent.ConcurrentDictionary<int, bool>();
        using var gate = new SemaphoreSlim(4);
        int killed = 0;
        var killer = Task.Run(async () =>
        {
            // Bounds the wait: if the server never accepts 15 runs, it is killed after 30 seconds
            // anyway and the count assertion below fails instead of the test hanging.
            var giveUp = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while ((accepted.Count < 15 || _verifier.Starts().Count == 0) && DateTime.UtcNow < giveUp)
            {
                await Task.Delay(10);
            }
            first.Kill();
            Volatile.Write(ref killed, 1);
        });
        var sends = files.Select(async (file, i) =>
        {
            await gate.WaitAsync();
            try
            {
                // Checked after the gate, since most senders are still queued there when the kill
                // comes. Those return without marking their file as sent.
                if (Volatile.Read(ref killed) == 1)
                {
                    return;
                }
                // Marked before the request goes out, so a request cut off by the kill still
                // counts as possibly stored.
                sent[i] = true;
                var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/runs") { Content = new ByteArrayContent(file) };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                var response = await http.SendAsync(request);
                if (response.StatusCode == HttpStatusCode.Accepted)
                {
                    accepted[i] = (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("id").GetString()!;
                }
                // Keeps the slot for another 30 ms. With 4 slots, 300 answered sends take at least
                // 300 * 30 / 4 = 2250 ms, which leaves time for the kill to land before all are
                // out.
                await Task.Delay(30);
            }
            catch (HttpRequestException)
            {
                // The server died under this request: the client does not know whether it was stored.
            }
            catch (TaskCanceledException)
            {
            }
            finally
            {
                // Also reached by the early return, so the queued senders are let through one
                // after another and WhenAll can finish.
                gate.Release();
            }
        });
        await Task.WhenAll(sends);
        await killer;
        first.Dispose();
        Assert.True(sent.Count < files.Count, "every run was sent before the kill");
        Assert.True(accepted.Count >= 15);

        // The killed server's verifiers left their scratch folders; the next start removes them.
        Assert.NotEmpty(scratch.GetDirectories($"run-{firstPid}-*"));
        using var second = await ServerProcess.StartAsync(connection, _verifier.Command, "Workers=4", "VerifyTimeoutSeconds=10", "LeaseSeconds=1", scratchSetting);
        // The cleanup is over by the time StartAsync returns, so the folders can be checked
        // without waiting.
        Assert.Empty(scratch.GetDirectories($"run-{firstPid}-*"));
        using var again = new HttpClient { BaseAddress = new Uri(second.Url) };
        // The client resends what it has no answer for: the same bytes give the same entry.
        foreach (int i in sent.Keys.Where(i => !accepted.ContainsKey(i)))
        {
            var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/runs") { Content = new ByteArrayContent(files[i]) };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            var response = await again.SendAsync(request);
            Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
            accepted[i] = (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("id").GetString()!;
        }
        // The killed server's claims end with their lease (the time limit and 5 s) before they are taken again.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(120);
        foreach (string id in accepted.Values)
        {
            while ((await again.GetFromJsonAsync<JsonElement>($"/api/v1/runs/{id}")).GetProperty("status").GetString() == "pending")
            {
                Assert.True(DateTime.UtcNow < deadline, $"run {id} still pending; the server's last lines:\n{string.Join("\n", second.Lines.TakeLast(30))}");
                await Task.Delay(100);
            }
        }

        await using var db = NpgsqlDataSource.Create(connection);
        // One row with five numbers: runs stored, runs verified, runs without exactly one verdict,
        // entries left in the queue, and the player's best.
        await using var cmd = db.CreateCommand("""
            SELECT count(*), count(*) FILTER (WHERE status = 'verified'), count(*) FILTER (WHERE verdicts <> 1),
                (SELECT count(*) FROM run_queue), (SELECT value FROM bests WHERE board = @board AND player_id = @player)
            FROM runs
            """);
        cmd.Parameters.AddWithValue("board", General);
        cmd.Parameters.AddWithValue("player", Guid.Parse(player));
        await using var r = await cmd.ExecuteReaderAsync();
        Assert.True(await r.ReadAsync());
        long count = sent.Count;
        // File i scores i + 1, so the best must be the highest sent index plus one: if index 41
        // was the last one sent, the best is 42. The stored and verified counts must both equal
        // the number sent, with nothing doubled or left over.
        Assert.Equal((count, count, 0L, 0L, (long)sent.Keys.Max() + 1), (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4)));
        // Each sent file has its own id, so a resend neither merged two files nor left one without
        // an entry.
        Assert.Equal(sent.Count, accepted.Values.Distinct().Count());
        scratch.Delete(recursive: true);
    }
}
