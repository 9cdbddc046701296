using Trigon.Tests.Fixture;

namespace Trigon.Tests.Services.Online;

/// <summary>
/// The verdicts of pending runs are asked for within a budget that does not grow with the runs waiting (the
/// server limits each player's calls a minute), every pending run in its turn, and a 429 holds every call until
/// the server's Retry-After.
/// </summary>
public sealed class PollBudgetTests
{
    private static readonly DateTime T0 = new(2026, 12, 25, 6, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void ManyPendingRunsAreAskedInTurnTwoARound()
    {
        using var data = new TempDirectory();
        using var server = new FakeGameServer();
        for (int i = 0; i < 8; i++)
        {
            LinkFixture.WriteRun(data.Path, $"run{i}.run", $"run {i}", T0.AddMinutes(i));
        }
        using var link = new LinkFixture(data.Path, server).Start();
        LinkFixture.WaitFor(() => server.Writes.Count(w => w.Path == "/api/v1/runs") == 8, "the runs to be sent");
        var polls = () => server.Requests.Where(r => r.Method == "GET" && r.Path.StartsWith("/api/v1/runs/", StringComparison.Ordinal)).ToArray();
        LinkFixture.WaitFor(() => polls().Length >= 8, "a poll of every run");
        var started = DateTime.UtcNow;
        int before = polls().Length;
        Thread.Sleep(1000);
        int during = polls().Length - before;
        var elapsed = DateTime.UtcNow - started;

        // Rounds come every 100 ms here (every 5 s in the game): at most 2 calls each, not one per pending run.
        Assert.InRange(during, 1, 2 * ((int)(elapsed.TotalMilliseconds / 100) + 2));
        Assert.Equal(8, polls().Take(8).Select(p => p.Path).Distinct().Count());
    }

    [Fact]
    public void A429HoldsTheCallsUntilRetryAfter()
    {
        using var data = new TempDirectory();
        using var server = new FakeGameServer();
        LinkFixture.WriteRun(data.Path, "only.run", "the only run", T0);
        server.RetryAfterSeconds = 2;
        DateTime? refusedAt = null;
        server.Answer("GET /api/v1/runs/r2", _ =>
        {
            if (refusedAt is not null)
            {
                return null;
            }
            refusedAt = DateTime.UtcNow;
            return FakeGameServer.Json(429, new { error = "too many requests from this player; try again later" });
        });
        using var link = new LinkFixture(data.Path, server).Start();
        LinkFixture.WaitFor(() => refusedAt is not null, "the poll refused");
        int after = server.Requests.Length;
        LinkFixture.WaitFor(() => server.Requests.Length > after, "the next call");
        // The link's own back-off here is at most 200 ms: only the server's Retry-After holds it this long.
        Assert.True(DateTime.UtcNow - refusedAt!.Value >= TimeSpan.FromSeconds(1.8), $"the next call came after {DateTime.UtcNow - refusedAt.Value}");
        Assert.Equal("GET", server.Requests[after].Method);
    }
}
