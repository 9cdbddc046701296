/*
 * Runs the server as a process of its own against a PostgreSQL cluster that the test stops and
 * restarts. It first puts one verified score on a board and reads that board while the database is
 * up, then checks during the outage that the same board is still served while a player's profile
 * answers 503. After the restart it waits for the server's log to report the database back, and
 * finally checks how little was logged in between.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Trigon.Server.Hosting;

namespace Trigon.Server.Tests;

/// <summary>The database going away under a running server, and coming back.</summary>
public sealed class OutageTests : IDisposable
{
    private const string General = "trigon.leaderboard.generalscore";

    private readonly FakeVerifier _verifier = new();

    public void Dispose() => _verifier.Dispose();

    [Fact]
    public async Task An_outage_is_one_log_line_going_and_one_coming_back_and_the_page_serves_the_last_board_marked_stale()
    {
        // A cluster of its own, since stopping the one shared through Database would break the
        // tests running beside this one.
        await using var cluster = await LocalPostgres.StartAsync();
        await cluster.CreateDatabaseAsync("trigon");
        using var server = await ServerProcess.StartAsync(cluster.ConnectionString("trigon"), _verifier.Command, "Workers=2",
            "BoardCacheSeconds=0.2");
        using var http = new HttpClient { BaseAddress = new Uri(server.Url), Timeout = TimeSpan.FromSeconds(20) };
        var created = await (await http.PostAsync("/api/v1/players", null)).Content.ReadFromJsonAsync<JsonElement>();
        string player = created.GetProperty("id").GetString()!;
        var name = ServerHost.Authorized(HttpMethod.Put, "/api/v1/players/me/name", created.GetProperty("token").GetString()!);
        name.Content = JsonContent.Create(new { name = "Ace" });
        await http.SendAsync(name);
        var submit = ServerHost.Authorized(HttpMethod.Post, "/api/v1/runs", created.GetProperty("token").GetString()!);
        submit.Content = new ByteArrayContent(FakeVerifier.Verified((General, 4321)));
        string run = (await (await http.SendAsync(submit)).Content.ReadFromJsonAsync<JsonElement>()).GetProperty("id").GetString()!;
        // The score has to be on the board before the outage, or the last board served would not
        // hold it.
        while ((await http.GetFromJsonAsync<JsonElement>($"/api/v1/runs/{run}")).GetProperty("status").GetString() == "pending")
        {
            await Task.Delay(50);
        }
        // These reads must come before the stop: they show the board unmarked and keep the API's
        // text to compare with later.
        Assert.DoesNotContain("class=\"stale\"", await http.GetStringAsync("/"));
        string board = await http.GetStringAsync($"/api/v1/boards/{General}");
        // Lines logged up to here belong to the start and are skipped when the outage's lines are
        // counted.
        int before = server.Lines.Count;

        await cluster.StopAsync();
        // Thirty rounds with 50 ms pauses last at least 1.5 s, well past the 0.2 s board cache, so
        // the answers cannot all come from a copy that is still fresh.
        for (int i = 0; i < 30; i++)
        {
            using var page = await http.GetAsync("/");
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            string html = await page.Content.ReadAsStringAsync();
            Assert.Contains("<p class=\"stale\">The database cannot be reached just now: this board is as it stood at", html);
            Assert.Contains("4,321", html);
            // The API repeats the earlier text exactly; only the page says that the board is
            // stale.
            Assert.Equal(board, await http.GetStringAsync($"/api/v1/boards/{General}"));
            using var profile = await http.GetAsync($"/api/v1/players/{player}");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, profile.StatusCode);
            Assert.Equal("the server could not answer; try again",
                (await profile.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString());
            await Task.Delay(50); // the workers poll the queue meanwhile
        }
        await cluster.RestartAsync();
        // The server notices the return in its own time, so the test polls the log, and on running
        // out of time shows what was logged.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!server.Lines.Any(l => l.Contains("database back after", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline, "no line said the database was back:\n" + string.Join("\n", server.Lines.Skip(before)));
            await Task.Delay(100);
        }
        Assert.DoesNotContain("class=\"stale\"", await http.GetStringAsync("/"));
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync($"/api/v1/players/{player}")).StatusCode);

        var outage = server.Lines.Skip(before).ToList();
        string said = string.Join("\n", outage);
        // At least thirty profile reads failed, yet one line is allowed: the outage is logged when
        // it begins, not per failure.
        Assert.Single(outage, l => l.Contains("database unreachable", StringComparison.Ordinal));
        Assert.Matches(@"database back after \d+\.\d s \(\d+ requests and checks failed meanwhile\)", said);
        Assert.DoesNotContain(outage, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal)); // no trace
        // Two messages of two lines each make 4, so a fifth line means something else was logged.
        Assert.True(outage.Count <= 4, said); // each said on a header line and a message line
    }
}
