/*
 * Starts a real server with a fake verifier behind it, submits run files over HTTP, and checks
 * what reaches the boards, profiles and achievements. Submission and verdict are separate steps,
 * so tests that rely on a verdict wait in DecidedAsync before they read a board or profile. The
 * byte helpers rewrite single lines of a run, which lets a test change one property and leave the
 * rest as it was. Faults pairs each way the verifier can break with the action that mends it, so
 * that one run is seen first pending and then verified. The retry schedule is checked on plain
 * settings, with no server.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Npgsql;

namespace Trigon.Server.Tests;

/// <summary>
/// The boards a player can trust: a run ranks only for the player whose pilot id it carries, one entry per play
/// whatever the file's encoding, the daily board takes only its day's game, achievements come from verified runs,
/// and a verifier that could not run never decides a run.
/// </summary>
public sealed class TrustTests : IDisposable
{
    private const string General = "trigon.leaderboard.generalscore";
    private const string Halo = "trigon.achievement.beat_halo";
    private const string Halfway = "trigon.achievement.made_it_halfway";

    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so Usable set to
    /// false in one row does not carry over to the next.
    /// </summary>
    private readonly FakeVerifier _verifier = new();

    public void Dispose() => _verifier.Dispose();

    private static string Text(byte[] run) => Encoding.UTF8.GetString(run);

    private static byte[] Bytes(string run) => Encoding.UTF8.GetBytes(run);

    /// <summary>
    /// Replaces an existing line and adds none: a run with no line starting "pilotid " comes back
    /// unchanged. Multiline lets ^ and $ match at each line, so the same word in the middle of a
    /// line is left alone.
    /// </summary>
    private static byte[] WithPilotId(byte[] run, string pilotId) =>
        Bytes(System.Text.RegularExpressions.Regex.Replace(Text(run), "^pilotid .*$", $"pilotid {pilotId}", System.Text.RegularExpressions.RegexOptions.Multiline));

    /// <summary>
    /// Changes the level line only. The seed stays as it was, which is how a test gets a daily run
    /// whose seed and level disagree.
    /// </summary>
    private static byte[] WithLevel(byte[] run, int level) =>
        Bytes(System.Text.RegularExpressions.Regex.Replace(Text(run), "^level .*$", $"level {level}", System.Text.RegularExpressions.RegexOptions.Multiline));

    /// <summary>A forged submission by the attacker, and the answer it must get.</summary>
    private sealed record Forgery(string What, Func<byte[]> Run, HttpStatusCode Status, string Error);

    /// <summary>
    /// The owner gets one campaign and one daily run verified, then mallory submits each entry of a
    /// table with a valid token of her own. The reads at the end check that none of those
    /// submissions left a trace on a board, in a profile or among the achievements.
    /// </summary>
    [Fact]
    public async Task Forged_runs_are_refused_with_their_reason_and_only_the_owners_play_is_ranked()
    {
        await using var server = await ServerHost.StartAsync(_verifier.Command);
        var (owner, ownerToken) = await server.NewPlayerAsync("owner");
        var (mallory, malloryToken) = await server.NewPlayerAsync("mallory");
        string ownerPilot = server.PilotOf(ownerToken), malloryPilot = server.PilotOf(malloryToken);
        // Taken once, so that the runs, their seeds and the expected messages all name the same
        // day.
        var today = DailyRun.Today(DateTime.UtcNow);

        // The owner's verified run, downloaded by anyone.
        string ownerRun = await server.SubmitAsync(ownerToken, FakeVerifier.Campaign(9000, 0, Halo));
        Assert.Equal("verified", (await server.DecidedAsync(ownerRun)).GetProperty("status").GetString());
        // These are the bytes as the server hands them out, with the owner's pilot id in them. The
        // altered copies in the table are built from them, so they differ from a stored run only
        // in the edit each row makes.
        byte[] download = await server.Http.GetByteArrayAsync($"/api/v1/runs/{ownerRun}/file");
        string daily = await server.SubmitAsync(ownerToken, FakeVerifier.Daily(today, 700));
        Assert.Equal("verified", (await server.DecidedAsync(daily)).GetProperty("status").GetString());
        byte[] dailyDownload = await server.Http.GetByteArrayAsync($"/api/v1/runs/{daily}/file");

        // The rows with CRLF endings or a swapped pilot still expect "already submitted", so a
        // play must be recognised by more than its raw bytes. For the level row, adding 1 modulo
        // StartLevels gives a valid level other than the day's own, with the last one wrapping to
        // 0. That row is answered 202 with status "rejected", while the others are refused with an
        // error. Dates matter too: a run three days old finds its board closed, while another test
        // gets yesterday's accepted.
        Forgery[] forgeries =
        [
            new("the owner's file resent as it is", () => download, HttpStatusCode.Conflict, "this run was already submitted"),
            new("the owner's run with CRLF line endings", () => Bytes(Text(download).Replace("\n", "\r\n", StringComparison.Ordinal)),
                HttpStatusCode.Conflict, "this run was already submitted"),
            new("the owner's run with the attacker's pilot and pilot id", () => Bytes(Text(WithPilotId(download, malloryPilot))
                .Replace("\npilot T\n", "\npilot Mallory\n", StringComparison.Ordinal)), HttpStatusCode.Conflict, "this run was already submitted"),
            new("a run of its own carrying the owner's pilot id", () => WithPilotId(FakeVerifier.Campaign(99999), ownerPilot),
                HttpStatusCode.Conflict, "the run's pilot id belongs to another player"),
            new("a run of its own carrying a free pilot id not its own", () => WithPilotId(FakeVerifier.Campaign(99999), "feedface"),
                HttpStatusCode.Forbidden, "the run's pilot id is not this player's"),
            new("a run without a pilot id", () => FakeVerifier.Campaign(99999), HttpStatusCode.Forbidden, "the run names no pilot id"),
            new("a DAILY run dated today with yesterday's seed", () => WithPilotId(FakeVerifier.Daily(today, 99999,
                DailyRun.SeedFor(today.AddDays(-1))), malloryPilot), HttpStatusCode.Conflict, $"not the daily run of {today:yyyy-MM-dd}"),
            new("a DAILY run with a seed of no day", () => WithPilotId(FakeVerifier.Daily(today, 99999, 12345), malloryPilot),
                HttpStatusCode.Conflict, "not the daily run of"),
            new("today's DAILY seed played on another level", () => WithLevel(WithPilotId(FakeVerifier.Daily(today, 99999), malloryPilot),
                (DailyRun.StartLevelFor(DailyRun.SeedFor(today)) + 1) % DailyRun.StartLevels), HttpStatusCode.Accepted, "rejected"), // the game's reader refuses it
            new("today's DAILY run at HARD", () => Bytes(Text(WithPilotId(FakeVerifier.Daily(today, 99999), malloryPilot))
                .Replace("\ndifficulty normal\n", "\ndifficulty hard\n", StringComparison.Ordinal)), HttpStatusCode.Conflict, "not the daily run of"),
            new("a DAILY run of three days ago", () => WithPilotId(FakeVerifier.Daily(today.AddDays(-3), 99999), malloryPilot),
                HttpStatusCode.Conflict, $"the daily board of {today.AddDays(-3):yyyy-MM-dd} is closed"),
            new("the owner's daily run with CRLF line endings", () => Bytes(Text(dailyDownload).Replace("\n", "\r\n", StringComparison.Ordinal)),
                HttpStatusCode.Conflict, "this run was already submitted"),
        ];
        // Mismatches are collected and asserted together, so one wrong answer does not hide the
        // rows after it.
        var failures = new List<string>();
        foreach (var forgery in forgeries)
        {
            // Sent raw because the row's exact bytes are the point: the plain Campaign run must
            // arrive without a pilot id to be refused for that.
            var (status, body) = await server.SubmitRawAsync(malloryToken, forgery.Run());
            // A refusal carries "error" and an accepted submission carries "status". Reading
            // either into one string lets the level row, which expects "rejected", share the
            // comparison with the refusals.
            string said = body.TryGetProperty("error", out var e) ? e.GetString()! : body.GetProperty("status").GetString()!;
            // Only the start of the message is compared, so a row may leave out the tail; the seed
            // 12345 row expects "not the daily run of" without naming a date.
            if (status != forgery.Status || !said.StartsWith(forgery.Error, StringComparison.Ordinal))
            {
                failures.Add($"{forgery.What}: {(int)status} {said}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));

        // The game's claim of an achievement by itself is kept, not shown as earned; the owner's run earned its own.
        var claim = ServerHost.Authorized(HttpMethod.Post, $"/api/v1/achievements/{Halfway}", malloryToken);
        claim.Content = JsonContent.Create(new { progress = 100 });
        var claimed = await (await server.Http.SendAsync(claim)).Content.ReadFromJsonAsync<JsonElement>();
        // Even a claim at full progress, 100, must come back as not unlocked.
        Assert.False(claimed.GetProperty("unlocked").GetBoolean());

        var board = (await server.GetJsonAsync($"/api/v1/boards/{General}")).GetProperty("rows");
        // Exactly one row is expected. Had any of the 99999 campaign runs counted, it would stand
        // above the owner's 9000.
        Assert.Equal([(owner, 9000L)], board.EnumerateArray().Select(r => (r.GetProperty("player").GetString()!, r.GetProperty("value").GetInt64())));
        var day = await server.GetJsonAsync("/api/v1/daily");
        Assert.Equal([owner], day.GetProperty("board").GetProperty("rows").EnumerateArray().Select(r => r.GetProperty("player").GetString()!));
        var attacker = await server.GetJsonAsync($"/api/v1/players/{mallory}");
        Assert.Empty(attacker.GetProperty("bests").EnumerateObject());
        Assert.Empty(attacker.GetProperty("achievements").EnumerateArray());
        Assert.Empty(attacker.GetProperty("progress").EnumerateObject());
        Assert.Equal([Halo], (await server.GetJsonAsync($"/api/v1/players/{owner}")).GetProperty("achievements").EnumerateArray().Select(a => a.GetString()!));
        // The HTML profile is checked besides the JSON, since a claimed percentage could show on
        // the page even when the API leaves it out.
        Assert.DoesNotContain("Made it halfway<span class=\"pct\">100%", await server.Http.GetStringAsync($"/players/{mallory}"), StringComparison.Ordinal);
    }

    /// <summary>
    /// The first run binds its pilot id to a player who had none. From then on the binding holds
    /// from both sides: this player cannot use another id, and nobody else can use this one.
    /// </summary>
    [Fact]
    public async Task A_player_made_without_a_pilot_id_takes_its_first_runs_and_keeps_it()
    {
        await using var server = await ServerHost.StartAsync(_verifier.Command);
        var (old, oldToken) = await server.NewPlayerAsync("old game", withPilotId: false);
        var (_, otherToken) = await server.NewPlayerAsync("other old", withPilotId: false);
        string first = await server.SubmitAsync(oldToken, WithPilotId(FakeVerifier.Campaign(500), "old0pilot"));
        // Waiting for the verdict puts the whole handling of the first run behind us, so the
        // refusals below meet a pilot id that is already bound.
        Assert.Equal("verified", (await server.DecidedAsync(first)).GetProperty("status").GetString());

        // The two refusals differ: 403 when the player already has another pilot id, 409 when the
        // id belongs to someone else.
        Assert.Equal(HttpStatusCode.Forbidden, (await server.SubmitRawAsync(oldToken, WithPilotId(FakeVerifier.Campaign(600), "new0pilot"))).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await server.SubmitRawAsync(otherToken, WithPilotId(FakeVerifier.Campaign(700), "old0pilot"))).Status);
        // Creating a new player with the bound id must fail as well, or the id could be claimed
        // without submitting any run.
        var taken = await server.Http.PostAsync("/api/v1/players", JsonContent.Create(new { pilotId = "old0pilot" }));
        Assert.Equal(HttpStatusCode.Conflict, taken.StatusCode);
        // The bound id is still accepted from its owner, and 800 replaces the earlier best of 500.
        string second = await server.SubmitAsync(oldToken, WithPilotId(FakeVerifier.Campaign(800), "old0pilot"));
        await server.DecidedAsync(second);
        Assert.Equal(800, (await server.GetJsonAsync($"/api/v1/players/{old}")).GetProperty("bests").GetProperty(General).GetInt64());
    }

    [Fact]
    public async Task The_campaign_board_ranks_one_credit_first_and_the_daily_board_its_days_runs()
    {
        // With four workers the runs may be decided in any order, so every verdict is awaited
        // before a board is read.
        await using var server = await ServerHost.StartAsync(_verifier.Command, null, "Workers=4");
        var players = new List<(string Id, string Token)>();
        foreach (string name in (string[])["steady", "continuer", "modest"])
        {
            players.Add(await server.NewPlayerAsync(name));
        }
        var today = DailyRun.Today(DateTime.UtcNow);
        var runs = new List<string>
        {
            await server.SubmitAsync(players[0].Token, FakeVerifier.Campaign(5000)),
            await server.SubmitAsync(players[1].Token, FakeVerifier.Campaign(90000, continues: 3)),
            await server.SubmitAsync(players[2].Token, FakeVerifier.Campaign(3000)),
            await server.SubmitAsync(players[2].Token, FakeVerifier.Daily(today, 400)),
            await server.SubmitAsync(players[0].Token, FakeVerifier.Daily(today.AddDays(-1), 300)),
        };
        foreach (string run in runs)
        {
            Assert.Equal("verified", (await server.DecidedAsync(run)).GetProperty("status").GetString());
        }
        // The continuer's later one-credit run is its best now, though it scores less.
        await server.DecidedAsync(await server.SubmitAsync(players[1].Token, FakeVerifier.Campaign(1000)));

        var top = await server.GetJsonAsync($"/api/v1/boards/{General}");
        Assert.True(top.GetProperty("oneCreditFirst").GetBoolean());
        static IEnumerable<(string, long, int)> Rows(JsonElement rows) => rows.EnumerateArray()
            .Select(r => (r.GetProperty("name").GetString()!, r.GetProperty("value").GetInt64(), r.GetProperty("continues").GetInt32()));
        // The continuer's 90000 took three continues, so the later 1000 on one credit replaces it
        // as that player's best. It still ranks below 3000, because score decides among one-credit
        // runs.
        Assert.Equal([("steady", 5000L, 0), ("modest", 3000L, 0), ("continuer", 1000L, 0)], Rows(top.GetProperty("rows")));

        // Both of this player's runs used continues, so the higher score wins although it took two
        // continues against one: 90000 is kept over 80000.
        var other = await server.NewPlayerAsync("late");
        await server.DecidedAsync(await server.SubmitAsync(other.Token, FakeVerifier.Campaign(80000, continues: 1)));
        await server.DecidedAsync(await server.SubmitAsync(other.Token, FakeVerifier.Campaign(90000, continues: 2)));
        var around = await server.GetJsonAsync($"/api/v1/boards/{General}?player={other.Id}&around=1");
        // Three one-credit players stand ahead, which makes 90000 only fourth. With around=1 the
        // window holds one row above and, at the end of the board, none below.
        Assert.Equal((4L, true), (around.GetProperty("rank").GetInt64(), around.GetProperty("oneCreditFirst").GetBoolean()));
        // Among the runs that continued, the score decides.
        Assert.Equal([("continuer", 1000L, 0), ("late", 90000L, 2)], Rows(around.GetProperty("rows")));

        var daily = await server.GetJsonAsync("/api/v1/daily");
        // The seed is read as unsigned 64-bit, since GetInt64 would throw on a value above
        // long.MaxValue.
        Assert.Equal((today.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), DailyRun.SeedFor(today)),
            (daily.GetProperty("date").GetString(), daily.GetProperty("seed").GetUInt64()));
        Assert.Equal([("modest", 400L, 0)], Rows(daily.GetProperty("board").GetProperty("rows")));
        // Yesterday's run was submitted today and still counts, but on the board of its own date.
        var yesterday = await server.GetJsonAsync($"/api/v1/daily/{today.AddDays(-1):yyyy-MM-dd}");
        Assert.Equal([("steady", 300L, 0)], Rows(yesterday.GetProperty("board").GetProperty("rows")));
        // A daily run ranks on its day's board alone.
        Assert.DoesNotContain(Rows(top.GetProperty("rows")), r => r.Item2 is 400 or 300);

        string page = await server.Http.GetStringAsync("/");
        Assert.Contains("one credit first", page, StringComparison.Ordinal);
        Assert.Contains($"Daily {today:yyyy-MM-dd}", page, StringComparison.Ordinal);
        Assert.Contains($"Daily {today.AddDays(-1):yyyy-MM-dd}", page, StringComparison.Ordinal);
        Assert.Contains($"seed {DailyRun.SeedFor(today)}", page, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row holds a name, a function that breaks something and returns the run, an action that
    /// mends it, and extra server settings. Both delegates receive the verifier as an argument
    /// because static data cannot reach the test's own instance. The first row disables the
    /// verifier itself, so mending only switches it back on; the others give one run a useless
    /// answer that Confirm replaces. Note that "ok":false without an error counts as a failure to
    /// run, not as a rejection.
    /// </summary>
    public static TheoryData<string, Func<FakeVerifier, byte[]>, Action<FakeVerifier, byte[]>, string[]> Faults => new()
    {
        { "the verifier cannot start", v => { v.Usable = false; return FakeVerifier.Campaign(4321); }, (v, _) => v.Usable = true, [] },
        { "it crashes with no line", _ => FakeVerifier.Run(134, 0, "Segmentation fault"), Confirm, [] },
        { "it prints garbage", _ => FakeVerifier.Run(0, 0, "{not json"), Confirm, [] },
        { "it says ok without a verdict", _ => FakeVerifier.Run(0, 0, """{"ok":false}"""), Confirm, [] },
        { "it hangs past its time limit", _ => FakeVerifier.Run(0, 30, "{}"), Confirm, ["VerifyTimeoutSeconds=2"] },
    };

    /// <summary>
    /// Gives the same run bytes a new, passing answer, so the run already waiting on the server can
    /// be verified without being submitted again. The test later looks for this 4321 in the
    /// player's bests.
    /// </summary>
    private static void Confirm(FakeVerifier verifier, byte[] run) =>
        FakeVerifier.Answer(run, 0, 0, FakeVerifier.Line(true, false, null, [(General, 4321)], 4321, 4321));

    /// <summary>
    /// However many attempts fail, the run must stay undecided; the test waits for at least three
    /// before it mends the verifier.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_verifier_that_could_not_run_leaves_the_run_pending_until_one_that_runs_decides(string what,
        Func<FakeVerifier, byte[]> make, Action<FakeVerifier, byte[]> mend, string[] settings)
    {
        // The short waits keep the test quick: doubling from 0.2 and capped at 0.5, they run 0.2,
        // 0.4, 0.5 seconds, where the defaults would be 5, 10, 20.
        await using var server = await ServerHost.StartAsync(_verifier.Command, null,
            ["Workers=1", "RetrySeconds=0.2", "MaxRetrySeconds=0.5", .. settings]);
        var (player, token) = await server.NewPlayerAsync("patient");
        // make runs after the server is up, so the first row takes the verifier away from a
        // running server. The run is stamped here, before submission, because mend needs the exact
        // bytes that were sent.
        byte[] run = server.Stamp(token, make(_verifier));
        string id = await server.SubmitAsync(token, run);

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        // The counter covers the whole pool, but this server has received a single run, so every
        // failed attempt is that run's. The hanging row needs about 3 x 2 seconds plus the waits,
        // far below the deadline.
        while (server.Pool.FailedAttempts < 3)
        {
            Assert.True(DateTime.UtcNow < deadline, $"{what}: {server.Pool.FailedAttempts} failed attempts so far");
            await Task.Delay(50);
        }
        var status = await server.GetJsonAsync($"/api/v1/runs/{id}");
        // The player sees a pending run with no reason. The failure itself is kept in the queue's
        // row, which is read next.
        Assert.Equal(("pending", JsonValueKind.Null), (status.GetProperty("status").GetString(), status.GetProperty("reason").ValueKind));
        await using (var db = NpgsqlDataSource.Create(server.Connection))
        {
            await using var cmd = db.CreateCommand("SELECT last_failure FROM run_queue");
            // With one run queued the query needs no filter. A missing row or a NULL column
            // becomes null through the cast and fails the check.
            Assert.False(string.IsNullOrEmpty(await cmd.ExecuteScalarAsync() as string), what);
        }

        mend(_verifier, run);
        status = await server.DecidedAsync(id, TimeSpan.FromSeconds(60));
        Assert.Equal("verified", status.GetProperty("status").GetString());
        Assert.Equal(4321, (await server.GetJsonAsync($"/api/v1/players/{player}")).GetProperty("bests").GetProperty(General).GetInt64());
    }

    /// <summary>
    /// The wait is 5 x 2^(attempt - 1) seconds, capped at 600: attempt 7 gives 320, and attempt 8
    /// would give 640 but is held to 600. Attempt 1000 checks that the cap still holds where plain
    /// doubling would be astronomically large.
    /// </summary>
    [Fact]
    public void The_wait_after_a_failed_attempt_doubles_from_five_seconds_to_ten_minutes()
    {
        var settings = new ServerSettings();
        Assert.Equal([5.0, 10, 20, 40, 80, 160, 320, 600, 600, 600],
            Enumerable.Range(1, 9).Append(1000).Select(a => settings.RetryDelay(a).TotalSeconds));
        // A heartbeat shorter than half the lease means that one missed beat still leaves time for
        // another before the lease runs out.
        Assert.True(settings.Lease < TimeSpan.FromMinutes(1) && settings.Heartbeat < settings.Lease / 2, $"{settings.Lease} / {settings.Heartbeat}");
    }

    [Fact]
    public async Task Runs_rejected_because_the_verifier_failed_go_back_in_the_queue_by_the_operators_command()
    {
        await using var server = await ServerHost.StartAsync(_verifier.Command, null, "Workers=1");
        var (player, token) = await server.NewPlayerAsync("unlucky", withPilotId: false);
        byte[] failed = WithPilotId(FakeVerifier.Campaign(2500), "unlucky0pilot");
        // Here the verifier did run and found a difference at frame 60, so this rejection is a
        // real verdict. It stands beside the row inserted below, whose rejection came from
        // verifier failures.
        string judged = await server.SubmitAsync(token, WithPilotId(FakeVerifier.Run(1, 0, FakeVerifier.Line(false, false, 60, [(General, 1)])), "unlucky0pilot"));
        Assert.Equal("rejected", (await server.DecidedAsync(judged)).GetProperty("status").GetString());

        // A run an earlier server rejected when its verifier failed: stored before runs were read at submission.
        var old = Guid.NewGuid();
        await using (var db = NpgsqlDataSource.Create(server.Connection))
        {
            // Written straight into the table to set up an already rejected row, with verdicts at
            // 1 as if it had been decided once.
            await using var cmd = db.CreateCommand("""
                INSERT INTO runs (id, sha256, player_id, body, size, status, reason, decided, verdicts)
                VALUES (@id, sha256(@body), @player, @body, length(@body), 'rejected', 'verification failed 3 times', now(), 1)
                """);
            cmd.Parameters.AddWithValue("id", old);
            cmd.Parameters.AddWithValue("body", failed);
            // AddWithValue takes the database type from the .NET value, so the id is parsed to a
            // Guid to be sent as a uuid and not as text.
            cmd.Parameters.AddWithValue("player", Guid.Parse(player));
            await cmd.ExecuteNonQueryAsync();
        }

        var output = new StringWriter();
        // The command only queues the run again and returns 0; the worker of the running server
        // then decides it, which is why the test waits on DecidedAsync afterwards.
        Assert.Equal(0, await Reverify.RunAsync(server.Services, [Reverify.AllFailed], output, TextWriter.Null));
        Assert.Contains($"{old}: queued", output.ToString(), StringComparison.Ordinal);
        var status = await server.DecidedAsync(old.ToString());
        Assert.Equal(("verified", JsonValueKind.Null), (status.GetProperty("status").GetString(), status.GetProperty("reason").ValueKind));
        Assert.Equal(2500, (await server.GetJsonAsync($"/api/v1/players/{player}")).GetProperty("bests").GetProperty(General).GetInt64());
        // The run had one verdict when inserted and has now received another, yet a requeued run
        // must not be counted as decided twice.
        Assert.Equal(0, (await server.Store.CountsAsync(default))["decided_twice"]);

        // A verified run is left as it is; a bad command line says how it is used.
        output = new StringWriter();
        // Exit codes tell the outcomes apart: 0 when runs were queued, 1 when the named run was
        // left alone, 2 for an unknown option.
        Assert.Equal(1, await Reverify.RunAsync(server.Services, [old.ToString()], output, TextWriter.Null));
        Assert.Contains("left alone: it is verified", output.ToString(), StringComparison.Ordinal);
        Assert.Equal(2, await Reverify.RunAsync(server.Services, ["--everything"], TextWriter.Null, TextWriter.Null));
    }
}
