/*
 * Drives a player over each quota and checks the refusal, its message and its waiting time, then
 * shows that another player is still accepted. Each test starts a server with one quota set low
 * enough for a few small files to reach it. The byte quotas rely on files padded to exactly 1000
 * bytes, so the limit of 2500 admits two and refuses a third. Where a refusal is expected the raw
 * response is read, and where a run must go through its id is used.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace Trigon.Server.Tests;

/// <summary>Each player's quotas: the bytes of run files kept, the bytes waiting for a verdict, and the verifier time of the last hour.</summary>
public sealed class QuotaTests : IDisposable
{
    private const string General = "trigon.leaderboard.generalscore";

    private readonly FakeVerifier _verifier = new();

    public void Dispose() => _verifier.Dispose();

    [Fact]
    public async Task Kept_bytes_have_a_quota_and_a_rejected_runs_file_is_dropped_after_its_verdict()
    {
        await using var server = await ServerHost.StartAsync(_verifier.Command, null, "MaxStoredBytesPerPlayer=2500");
        var (player, token) = await server.NewPlayerAsync("hoarder");
        var (_, other) = await server.NewPlayerAsync("neighbour");

        byte[] kept = Padded(FakeVerifier.Verified((General, 10)));
        string keptId = await server.SubmitAsync(token, kept);
        // Differs from the replay at frame 600, the number that has to come back in the rejection
        // reason. Both files fit for now: 2000 of 2500 bytes.
        byte[] forged = Padded(FakeVerifier.Run(1, 0, FakeVerifier.Line(false, false, 600, [(General, 1)])));
        string forgedId = await server.SubmitAsync(token, forged);
        var verdict = await server.DecidedAsync(forgedId);
        await server.DecidedAsync(keptId);

        // The rejected run keeps its row and reason; its file is gone, and its bytes no longer count.
        Assert.Equal("replay differs at frame 600", verdict.GetProperty("reason").GetString());
        var gone = await server.Http.GetAsync($"/api/v1/runs/{forgedId}/file");
        Assert.Equal(HttpStatusCode.Gone, gone.StatusCode);
        Assert.False(string.IsNullOrEmpty((await gone.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString()));
        Assert.Equal(kept, await server.Http.GetByteArrayAsync($"/api/v1/runs/{keptId}/file"));
        Assert.Equal(forgedId, await server.SubmitAsync(token, forged)); // the same bytes again: the same entry, not stored again
        // Only the verified file counts: the rejected one's 1000 bytes were given back, and
        // sending it again did not add them back.
        Assert.Equal(1000, await server.Store.StoredBytesAsync(Guid.Parse(player), default));

        await server.SubmitAsync(token, Padded(FakeVerifier.Verified((General, 20))));
        // Two kept files make 2000 bytes; a third would make 3000, over the 2500 allowed.
        var over = await Post(server, token, Padded(FakeVerifier.Verified((General, 30))));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, over.StatusCode);
        Assert.Contains("quota of 2500", (await over.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString(), StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.Accepted, (await Post(server, other, Padded(FakeVerifier.Verified((General, 30))))).StatusCode);
        Assert.Equal(keptId, await server.SubmitAsync(token, kept)); // a resend is answered over the quota too

        // The count kept beside each player is the sum of the bodies there.
        await using var check = server.Store.DataSource.CreateCommand("""
            SELECT count(*) FROM players p
            WHERE p.stored_bytes <> (SELECT coalesce(sum(size), 0) FROM runs r WHERE r.player_id = p.id AND r.body IS NOT NULL)
            """);
        Assert.Equal(0L, await check.ExecuteScalarAsync());
    }

    [Fact]
    public async Task Verifier_time_has_an_hourly_quota_with_the_wait_in_retry_after()
    {
        await using var server = await ServerHost.StartAsync(_verifier.Command, null, "VerifySecondsPerPlayerPerHour=1");
        var (_, token) = await server.NewPlayerAsync("slow");
        var (_, other) = await server.NewPlayerAsync("quick");
        // Takes 1.2 s of verifier time against a quota of 1 s. The verdict must be in before the
        // next submission, so that this time is already counted.
        await server.DecidedAsync(await server.SubmitAsync(token, FakeVerifier.Run(0, 1.2, FakeVerifier.Line(true, false, null, [(General, 5)]))));

        var refused = await Post(server, token, FakeVerifier.Verified((General, 6)));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        var wait = refused.Headers.RetryAfter?.Delta;
        // The time was spent only moments ago and leaves the one-hour window nearly 3600 seconds
        // from now. The lower bound allows 100 seconds for the test's own delay.
        Assert.True(wait is { TotalSeconds: > 3500 and <= 3600 }, $"Retry-After {refused.Headers.RetryAfter}");
        Assert.Contains("verification in the last hour", (await refused.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString(),
            StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.Accepted, (await Post(server, other, FakeVerifier.Verified((General, 6)))).StatusCode);
    }

    [Fact]
    public async Task Runs_waiting_for_a_verdict_have_a_quota_that_frees_as_they_are_decided()
    {
        // No workers: every run stays pending.
        await using var server = await ServerHost.StartAsync(_verifier.Command, null, "Workers=-1", "MaxPendingBytesPerPlayer=2500");
        var (_, token) = await server.NewPlayerAsync("eager");
        var (_, other) = await server.NewPlayerAsync("patient");
        await server.SubmitAsync(token, Padded(FakeVerifier.Verified((General, 1))));
        await server.SubmitAsync(token, Padded(FakeVerifier.Verified((General, 2))));
        // 2000 bytes are already waiting and another 1000 would pass 2500. The message names the
        // 2000 that wait, without the refused file.
        var refused = await Post(server, token, Padded(FakeVerifier.Verified((General, 3))));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.NotNull(refused.Headers.RetryAfter?.Delta);
        Assert.Contains("waiting for verification take 2000 bytes", (await refused.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString(),
            StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.Accepted, (await Post(server, other, Padded(FakeVerifier.Verified((General, 3))))).StatusCode);
    }

    /// <summary>A stand-in run of exactly 1000 bytes (the verifier's line padded with spaces).</summary>
    private static byte[] Padded(byte[] run)
    {
        // The newline comes off first so that it can end the padded line: 999 characters and one
        // newline. PadRight never shortens, so the run must fit in 999 characters, and they must
        // be ASCII for characters to equal bytes.
        string text = Encoding.UTF8.GetString(run).TrimEnd('\n');
        return Encoding.UTF8.GetBytes(text.PadRight(999) + "\n");
    }

    /// <summary>
    /// Returns the whole response, so a test can look at the status, headers and error text of a
    /// refusal.
    /// </summary>
    private static Task<HttpResponseMessage> Post(ServerHost server, string token, byte[] run)
    {
        var request = ServerHost.Authorized(HttpMethod.Post, "/api/v1/runs", token);
        request.Content = new ByteArrayContent(run);
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        return server.Http.SendAsync(request);
    }
}
