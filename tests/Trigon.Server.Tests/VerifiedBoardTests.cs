/*
 * Follows runs from submission through the fake verifier's answer to the public boards and
 * profiles. Each test starts its own server, submits runs whose verdict is fixed in advance, waits
 * until they are decided, and then reads the JSON a client would get. Together the tests cover how
 * bests are kept per board, how repeated bytes are handled, which reason a rejected run shows, and
 * which rows surround a player's rank.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Trigon.Server.Tests;

/// <summary>Runs become board entries only through the verifier's verdict, and only a better value replaces a best.</summary>
public sealed class VerifiedBoardTests : IDisposable
{
    private const string General = "trigon.leaderboard.generalscore";
    /// <summary>
    /// Lower is better on this board, unlike the two score boards, so its rows are expected in
    /// ascending order.
    /// </summary>
    private const string BossTime = "trigon.leaderboard.bosschallengetime";
    private const string BossScore = "trigon.leaderboard.bosschallengescore";

    /// <summary>
    /// New for each test case, so the start counts read from it belong to that case alone.
    /// </summary>
    private readonly FakeVerifier _verifier = new();

    public void Dispose() => _verifier.Dispose();

    [Fact]
    public async Task A_verified_run_feeds_its_boards_and_only_a_better_value_replaces_a_best()
    {
        await using var server = await ServerHost.StartAsync(_verifier.Command);
        var (alice, aliceToken) = await server.NewPlayerAsync("alice");
        var (bob, bobToken) = await server.NewPlayerAsync("bob");

        // Boss score appears in this run only. Its 40 must survive the second run, which says
        // nothing about that board.
        string first = await server.SubmitAsync(aliceToken, FakeVerifier.Verified((General, 500), (BossTime, 300), (BossScore, 40)));
        var status = await server.DecidedAsync(first);
        Assert.Equal("verified", status.GetProperty("status").GetString());
        Assert.Equal(500, status.GetProperty("boards").GetProperty(General).GetInt64());

        // Lower score, faster boss time: only the time improves (lower is better there).
        string second = await server.SubmitAsync(aliceToken, FakeVerifier.Verified((General, 400), (BossTime, 250)));
        await server.DecidedAsync(second);
        await server.DecidedAsync(await server.SubmitAsync(bobToken, FakeVerifier.Verified((General, 900), (BossTime, 280))));

        var general = (await server.GetJsonAsync($"/api/v1/boards/{General}?top=10")).GetProperty("rows");
        // Alice keeps 500 because the later 400 is worse, and the row still points to the first
        // run, the one that set the value.
        Assert.Equal([(1L, bob, "bob", 900L), (2L, alice, "alice", 500L)], Rows(general));
        Assert.Equal(first, general[1].GetProperty("run").GetString());
        // Dates are given in UTC to the whole second, with a trailing Z and no fraction.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\dZ$", general[1].GetProperty("date").GetString());

        var time = (await server.GetJsonAsync($"/api/v1/boards/{BossTime}")).GetProperty("rows");
        Assert.Equal([(1L, alice, "alice", 250L), (2L, bob, "bob", 280L)], Rows(time));
        // Each board remembers its own run: the time comes from the second run while the general
        // score still comes from the first.
        Assert.Equal(second, time[0].GetProperty("run").GetString());

        var profile = await server.GetJsonAsync($"/api/v1/players/{alice}");
        Assert.Equal("alice", profile.GetProperty("name").GetString());
        Assert.Equal(500, profile.GetProperty("bests").GetProperty(General).GetInt64());
        Assert.Equal(250, profile.GetProperty("bests").GetProperty(BossTime).GetInt64());
        Assert.Equal(40, profile.GetProperty("bests").GetProperty(BossScore).GetInt64());
    }

    [Fact]
    public async Task The_same_bytes_twice_from_their_player_are_one_entry_and_from_another_are_refused()
    {
        await using var server = await ServerHost.StartAsync(_verifier.Command);
        var (_, token) = await server.NewPlayerAsync("dup");
        var (_, other) = await server.NewPlayerAsync("copycat");
        // Stamped once up front so that both players send identical bytes, which carry the first
        // player's pilot id.
        byte[] run = server.Stamp(token, FakeVerifier.Verified((General, 10)));
        string id = await server.SubmitAsync(token, run);
        await server.DecidedAsync(id);
        // Sending a run again is harmless for its own player: the answer is the id it already has,
        // not an error.
        Assert.Equal(id, await server.SubmitAsync(token, run));
        var (status, body) = await server.SubmitRawAsync(other, run);
        // The bytes also carry another player's pilot id, but the duplicate is the reason
        // reported.
        Assert.Equal((HttpStatusCode.Conflict, "this run was already submitted"), (status, body.GetProperty("error").GetString()));
        // One start for this hash shows that neither the repeat nor the refused copy was verified
        // again.
        Assert.Equal(1, _verifier.Starts()[FakeVerifier.Sha(run)]);
        Assert.Single((await server.GetJsonAsync($"/api/v1/boards/{General}")).GetProperty("rows").EnumerateArray());
        Assert.Equal(run, await server.Http.GetByteArrayAsync($"/api/v1/runs/{id}/file"));
    }

    /// <summary>
    /// The first argument of Run is the exit code: 1 goes with a replay that disagreed, 2 with a
    /// verifier that refused and gave an error, 0 with success. Success is not enough for an
    /// assisted run, which is rejected all the same. When both a frame and a score differ, as with
    /// frame 600 and 500 against 99, the score is the reason given; the frame is named only when
    /// the scores raise no difference.
    /// </summary>
    public static TheoryData<string, byte[], string> Rejections => new()
    {
        { "replay parts from the recording", FakeVerifier.Run(1, 0, FakeVerifier.Line(false, false, 1200, [(General, 99)])), "replay differs at frame 1200" },
        { "score edited", FakeVerifier.Run(1, 0, FakeVerifier.Line(false, false, null, [(General, 99)], claimedScore: 99999, replayedScore: 99)), "claimed score 99999, replayed 99" },
        { "outcome differs at the end", FakeVerifier.Run(1, 0, FakeVerifier.Line(false, false, 600, [(General, 99)], claimedScore: 500, replayedScore: 99)), "claimed score 500, replayed 99" },
        { "another build", FakeVerifier.Run(2, 0, """{"ok":false,"error":"run of build abc, this game is build def"}"""), "run of build abc, this game is build def" },
        { "refused by the verifier", FakeVerifier.Run(2, 0, """{"ok":false,"error":"the run cannot be used"}"""), "the run cannot be used" },
        // Read by the server at submission as the game reads it: rejected there, never queued.
        { "not a run file", "hello\n"u8.ToArray(), "not a run file: it does not start with 'trigon-run 1'" },
        { "a truncated run file", FakeVerifier.Verified((General, 99))[..200], "run file is damaged: line" },
        { "assisted", FakeVerifier.Run(0, 0, FakeVerifier.Line(true, true, null, [(General, 99)])), "assisted run" },
    };

    [Theory]
    [MemberData(nameof(Rejections))]
    public async Task A_run_the_replay_does_not_confirm_is_rejected_with_its_reason(string what, byte[] run, string reason)
    {
        await using var server = await ServerHost.StartAsync(_verifier.Command);
        // Names are cut to 16 characters, and Math.Min keeps the range valid for shorter ones such
        // as "another build". Trim is needed because a cut can end on a space, as in "a truncated
        // run ".
        var (player, token) = await server.NewPlayerAsync(what[..Math.Min(16, what.Length)].Trim());
        string id = await server.SubmitAsync(token, run);
        var status = await server.DecidedAsync(id, TimeSpan.FromSeconds(60));
        Assert.Equal("rejected", status.GetProperty("status").GetString());
        // Compared as a prefix, since the message for a damaged file goes on after "line".
        Assert.StartsWith(reason, status.GetProperty("reason").GetString());
        Assert.Empty((await server.GetJsonAsync($"/api/v1/boards/{General}")).GetProperty("rows").EnumerateArray());
        Assert.Empty((await server.GetJsonAsync($"/api/v1/players/{player}")).GetProperty("bests").EnumerateObject());
    }

    [Fact]
    public async Task A_players_rank_comes_with_the_rows_around_it()
    {
        await using var server = await ServerHost.StartAsync(_verifier.Command, null, "Workers=4");
        var players = new List<(string Id, string Token)>();
        for (int i = 0; i < 9; i++)
        {
            players.Add(await server.NewPlayerAsync($"p{i}"));
        }
        // p0 scores 100, p1 200 ... p8 900: p8 is first, p0 last.
        var runs = await Task.WhenAll(players.Select((p, i) => server.SubmitAsync(p.Token, FakeVerifier.Verified((General, 100 * (i + 1))))));
        // A rank depends on everyone else's score, so all nine runs must be decided before any
        // rank is read.
        foreach (string run in runs)
        {
            await server.DecidedAsync(run);
        }

        var middle = await server.GetJsonAsync($"/api/v1/boards/{General}?player={players[4].Id}&around=2");
        // p4 scored 500 and four players scored more, hence rank 5; two rows on each side give
        // ranks 3 to 7.
        Assert.Equal(5, middle.GetProperty("rank").GetInt64());
        Assert.Equal([(3L, "p6"), (4L, "p5"), (5L, "p4"), (6L, "p3"), (7L, "p2")],
            middle.GetProperty("rows").EnumerateArray().Select(r => (r.GetProperty("rank").GetInt64(), r.GetProperty("name").GetString()!)));

        var top = await server.GetJsonAsync($"/api/v1/boards/{General}?player={players[8].Id}&around=2");
        // Nothing stands above the first place, and the window is not widened below to make up for
        // it: three rows, not five.
        Assert.Equal(["p8", "p7", "p6"], top.GetProperty("rows").EnumerateArray().Select(r => r.GetProperty("name").GetString()!));

        var (nobody, _) = await server.NewPlayerAsync();
        var absent = await server.GetJsonAsync($"/api/v1/boards/{General}?player={nobody}&around=2");
        // A player with no run on the board gets a null rank and no rows, rather than an error.
        Assert.Equal(JsonValueKind.Null, absent.GetProperty("rank").ValueKind);
        Assert.Empty(absent.GetProperty("rows").EnumerateArray());
    }

    /// <summary>
    /// Keeps the order of the JSON array, so comparing with a list checks the sorting as well as
    /// the rank numbers.
    /// </summary>
    private static IEnumerable<(long, string, string, long)> Rows(JsonElement rows) =>
        rows.EnumerateArray().Select(r => (r.GetProperty("rank").GetInt64(), r.GetProperty("player").GetString()!,
            r.GetProperty("name").GetString()!, r.GetProperty("value").GetInt64()));
}
