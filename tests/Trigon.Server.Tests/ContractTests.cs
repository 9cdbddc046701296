/*
 * Holds the server's routes to the records in Trigon.Contracts. The main test prepares a player, a
 * verified run and a claim, then lists calls as a table of request, expected status and Reader. It
 * first requires the table to name exactly the routes the server maps, then sends the calls in
 * order and gathers the failures, and finally compares the API routes with the OpenAPI document.
 * All calls share one server, so a row may depend on the rows before it.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Trigon.Contracts;
using Xunit.Abstractions;

namespace Trigon.Server.Tests;

/// <summary>
/// Every route the server maps, called once or more and its answer read with the records the game's client
/// reads it with. The reading is strict: a field the record does not have, a field it needs that is missing,
/// or a null where it wants a value fails the route.
/// </summary>
public sealed class ContractTests(ITestOutputHelper output) : IDisposable
{
    private const string General = "trigon.leaderboard.generalscore";
    private const string Halo = "trigon.achievement.beat_halo";

    private readonly FakeVerifier _verifier = new();

    public void Dispose() => _verifier.Dispose();

    /// <summary>
    /// Player stands for the token of the player "ace" made at the start of the test; Forged is a
    /// well-formed header with a made-up token.
    /// </summary>
    public enum Auth { None, Forged, Player }

    /// <summary>One call: the route pattern it exercises, the request, the status wanted and how the answer is read.</summary>
    private sealed record Call(string Method, string Route, string Path, string? Body, Auth Auth, int Status, Reader Read);

    /// <summary>What the answer is read as, and a check on what was read.</summary>
    private sealed record Reader(string Name, Func<byte[], string?, object?> Read);

    /// <summary>
    /// Copies the contract's own options, including its generated type information, and tightens
    /// the copy, so ContractJson.Default stays unchanged. The three settings reject, in turn, an
    /// unknown field, a missing constructor parameter and a null where the type does not allow one.
    /// </summary>
    private static readonly JsonSerializerOptions Strict = new(ContractJson.Default.Options)
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectRequiredConstructorParameters = true,
        RespectNullableAnnotations = true,
    };

    /// <summary>
    /// Builds a reader that checks the content type, deserialises strictly and then runs the
    /// optional check. It reports a problem by throwing, which the main loop catches. T must be a
    /// type ContractJson describes, since GetTypeInfo has no other source of metadata.
    /// </summary>
    private static Reader Json<T>(Action<T>? check = null)
        where T : class => new(typeof(T).Name, (bytes, type) =>
        {
            Assert.StartsWith("application/json", type);
            var value = JsonSerializer.Deserialize(bytes, (JsonTypeInfo<T>)Strict.GetTypeInfo(typeof(T)));
            // A body of just "null" is valid JSON and deserialises to null without an error, so it
            // is ruled out here.
            Assert.NotNull(value);
            check?.Invoke(value);
            return value;
        });

    /// <summary>
    /// Builds a reader for answers that are not contract records. Without a check, any body that is
    /// not empty passes. The media type is compared by its start, so "text/html; charset=utf-8"
    /// matches "text/html".
    /// </summary>
    private static Reader Content(string mediaType, string name, Func<byte[], bool>? check = null) => new(name, (bytes, type) =>
    {
        Assert.StartsWith(mediaType, type);
        Assert.True(check?.Invoke(bytes) ?? bytes.Length > 0, $"the {name} is not what was expected");
        return bytes;
    });

    private static readonly Reader Error = Json<ErrorAnswer>(e => Assert.False(string.IsNullOrWhiteSpace(e.Error)));

    [Fact]
    public async Task Every_route_answers_what_the_client_reads()
    {
        await using var server = await ServerHost.StartAsync(_verifier.Command);
        var (player, token) = await server.NewPlayerAsync("ace");
        // The exact bytes are kept because later rows compare the stored run's size and its
        // download with them.
        byte[] file = server.Stamp(token, FakeVerifier.Verified((General, 700)));
        string run = await server.SubmitAsync(token, file);
        // The rows below expect a verified run with 700 on the board, so the verdict has to be in
        // before they are sent.
        await server.DecidedAsync(run);
        // Claims 40 percent on purpose before the table runs: the player's view must still show no
        // progress and no achievement.
        await server.Http.SendAsync(Request("POST", $"/api/v1/achievements/{Halo}", """{"progress":40}""", Auth.Player, token));
        // An id no player or run has. Reading it directly gives 404, while asking a board for the
        // rows around it gives 200 with a null rank and no rows.
        string unknown = Guid.NewGuid().ToString();

        // Order matters where a row relies on an earlier one: pilotId 0123abcd is accepted with
        // 201 the first time and refused with 409 the second. The stored run sent again with \r\n
        // for \n also gets 409, so a change of line endings does not make it a new run.
        Call[] calls =
        [
            new("GET", "/api/v1/health", "/api/v1/health", null, Auth.None, 200, Json<HealthAnswer>(h => Assert.Equal("ok", h.Status))),
            new("POST", "/api/v1/players", "/api/v1/players", null, Auth.None, 201, Json<NewPlayer>(p => Assert.True(Guid.TryParse(p.Id, out _)))),
            new("POST", "/api/v1/players", "/api/v1/players", """{"pilotId":"0123abcd"}""", Auth.None, 201, Json<NewPlayer>(p => Assert.True(Guid.TryParse(p.Id, out _)))),
            new("POST", "/api/v1/players", "/api/v1/players", """{"pilotId":"0123abcd"}""", Auth.None, 409, Error),
            new("POST", "/api/v1/players", "/api/v1/players", """{"pilotId":"a b"}""", Auth.None, 400, Error),
            new("PUT", "/api/v1/players/me/name", "/api/v1/players/me/name", """{"name":"ace"}""", Auth.Player, 200,
                Json<PlayerName>(n => Assert.Equal(new PlayerName(player, "ace"), n))),
            new("PUT", "/api/v1/players/me/name", "/api/v1/players/me/name", """{"name":"ace"}""", Auth.None, 401, Error),
            new("PUT", "/api/v1/players/me/name", "/api/v1/players/me/name", """{"name":""" + new string('a', 5000) + "\"}", Auth.Player, 413, Error),
            new("GET", "/api/v1/players/me", "/api/v1/players/me", null, Auth.Player, 200, Json<PlayerView>(p => Assert.Equal(player, p.Id))),
            new("GET", "/api/v1/players/me", "/api/v1/players/me", null, Auth.Forged, 401, Error),
            new("GET", "/api/v1/players/{id:guid}", $"/api/v1/players/{player}", null, Auth.None, 200, Json<PlayerView>(p =>
            {
                // The 700 comes from the single verified run, and with no other player on the
                // board its rank is 1.
                Assert.Equal(700, p.Bests[General]);
                Assert.Equal(1, p.Ranks[General]);
                Assert.Empty(p.Progress); // a claim is not an achievement
                Assert.Empty(p.Achievements);
            })),
            new("GET", "/api/v1/players/{id:guid}", $"/api/v1/players/{unknown}", null, Auth.None, 404, Error),
            new("POST", "/api/v1/runs", "/api/v1/runs", "run bytes", Auth.Player, 202, Json<RunReceipt>(r => Assert.Equal(RunStatuses.Rejected, r.Status))),
            new("POST", "/api/v1/runs", "/api/v1/runs", Encoding.UTF8.GetString(file).Replace("\n", "\r\n", StringComparison.Ordinal), Auth.Player, 409, Error),
            new("POST", "/api/v1/runs", "/api/v1/runs", "", Auth.Player, 400, Error),
            new("POST", "/api/v1/runs", "/api/v1/runs", "run bytes", Auth.None, 401, Error),
            new("GET", "/api/v1/runs/{id:guid}", $"/api/v1/runs/{run}", null, Auth.None, 200, Json<RunView>(r =>
            {
                // Size is the length in bytes of the file as it was sent.
                Assert.Equal((RunStatuses.Verified, player, file.Length), (r.Status, r.Player, r.Size));
                Assert.Equal(700, r.Boards![General]);
            })),
            // A public read ignores a token, even a forged one (the client sends its own with every status poll).
            new("GET", "/api/v1/runs/{id:guid}", $"/api/v1/runs/{run}", null, Auth.Forged, 200, Json<RunView>(r => Assert.Equal(run, r.Id))),
            new("GET", "/api/v1/runs/{id:guid}", $"/api/v1/runs/{unknown}", null, Auth.None, 404, Error),
            new("GET", "/api/v1/runs/{id:guid}/file", $"/api/v1/runs/{run}/file", null, Auth.None, 200,
                Content("application/octet-stream", "run file", b => b.AsSpan().SequenceEqual(file))),
            new("GET", "/api/v1/runs/{id:guid}/file", $"/api/v1/runs/{unknown}/file", null, Auth.None, 404, Error),
            new("GET", "/api/v1/boards/{board}", $"/api/v1/boards/{General}?top=3", null, Auth.None, 200, Json<BoardTop>(b =>
                Assert.Equal((1L, player, "ace", 700L, run), (b.Rows[0].Rank, b.Rows[0].Player, b.Rows[0].Name, b.Rows[0].Value, b.Rows[0].Run)))),
            new("GET", "/api/v1/boards/{board}", $"/api/v1/boards/{General}?player={player}&around=2", null, Auth.None, 200,
                Json<BoardAround>(b => Assert.Equal((1L, 1), (b.Rank, b.Rows.Count)))),
            new("GET", "/api/v1/boards/{board}", $"/api/v1/boards/{General}?player={unknown}", null, Auth.None, 200,
                Json<BoardAround>(b => Assert.Equal((null, 0), (b.Rank, b.Rows.Count)))),
            new("GET", "/api/v1/boards/{board}", "/api/v1/boards/trigon.leaderboard.nope", null, Auth.None, 400, Error),
            new("GET", "/api/v1/daily", "/api/v1/daily", null, Auth.None, 200, Json<DailyBoard>(d =>
                Assert.Equal((DailyRun.Today(DateTime.UtcNow).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), DailyRun.SeedFor(DailyRun.Today(DateTime.UtcNow))),
                    (d.Date, d.Seed)))),
            new("GET", "/api/v1/daily/{date}", "/api/v1/daily/2027-01-01", null, Auth.None, 200, Json<DailyBoard>(d =>
                Assert.Equal(("2027-01-01", DailyRun.SeedFor(new DateOnly(2027, 1, 1)), "daily.2027-01-01", 0), (d.Date, d.Seed, d.Board.Board, d.Board.Rows.Count)))),
            new("GET", "/api/v1/daily/{date}", "/api/v1/daily/2027-13-01", null, Auth.None, 404, Error),
            new("POST", "/api/v1/achievements/{id}", $"/api/v1/achievements/{Halo}", """{"progress":100}""", Auth.Player, 200,
                Json<AchievementReport>(a => Assert.Equal(new AchievementReport(Halo, 100, false), a))),
            new("POST", "/api/v1/achievements/{id}", $"/api/v1/achievements/{Halo}", """{"progress":"100"}""", Auth.Player, 400, Error),
            new("POST", "/api/v1/achievements/{id}", $"/api/v1/achievements/{Halo}", """{"progress":100}""", Auth.Forged, 401, Error),
            new("GET", "/openapi/{documentName}.json", "/openapi/v1.json", null, Auth.None, 200, Content("application/json", "OpenAPI document")),
            new("GET", "/", "/", null, Auth.None, 200, Content("text/html", "page")),
            new("GET", "/boards/{board}", $"/boards/{General}", null, Auth.None, 200, Content("text/html", "page")),
            new("GET", "/daily/{date}", "/daily/2027-01-01", null, Auth.None, 200, Content("text/html", "page")),
            new("GET", "/players/{id}", $"/players/{player}", null, Auth.None, 200, Content("text/html", "page")),
            new("GET", "/runs/{id}", $"/runs/{run}", null, Auth.None, 200, Content("text/html", "page")),
            new("GET", "/style.css", "/style.css", null, Auth.None, 200, Content("text/css", "style sheet")),
            new("GET", "/metrics", "/metrics", null, Auth.None, 200, Content("text/plain", "metrics")),
        ];

        // Every GET route answers HEAD as well (HardeningTests holds it to that); the table names the GET.
        var mapped = server.Services.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>()
            .Select(e => $"{string.Join(",", (e.Metadata.GetMetadata<HttpMethodMetadata>()?.HttpMethods ?? ["*"]).Where(m => m != "HEAD"))} {e.RoutePattern.RawText}")
            .ToHashSet();
        // Several calls to one route fold into a single entry; the three reads of
        // /api/v1/runs/{id:guid} count once.
        var called = calls.Select(c => $"{c.Method} {c.Route}").ToHashSet();
        // The sets must match both ways, so adding a route to the server without a row here fails
        // the test before any row is sent, and so does a row whose pattern is no longer mapped.
        Assert.True(mapped.SetEquals(called), $"routes mapped but not in the table: {string.Join("; ", mapped.Except(called))}; " +
            $"in the table but not mapped: {string.Join("; ", called.Except(mapped))}");

        // Failures are collected and not thrown at once, so a single run shows every route that
        // broke.
        var failures = new List<string>();
        foreach (var call in calls)
        {
            using var response = await server.Http.SendAsync(Request(call.Method, call.Path, call.Body, call.Auth, token));
            byte[] body = await response.Content.ReadAsByteArrayAsync();
            string outcome;
            try
            {
                // The status is checked before the body, so a wrong status is reported as such and
                // not as a confusing deserialisation error.
                Assert.Equal(call.Status, (int)response.StatusCode);
                call.Read.Read(body, response.Content.Headers.ContentType?.ToString());
                outcome = "ok";
            }
            catch (Exception e)
            {
                // Assertion messages span several lines; they are flattened to keep one line per
                // call in the output.
                outcome = "FAILED: " + e.Message.ReplaceLineEndings(" ");
                // Adds at most the first 200 bytes of the answer, enough to recognise an error
                // without printing a whole page.
                failures.Add($"{call.Method} {call.Path}: {outcome} ({Encoding.UTF8.GetString(body, 0, Math.Min(body.Length, 200))})");
            }
            output.WriteLine($"{call.Method,-5} {call.Route,-32} {(int)response.StatusCode,3}  {call.Read.Name,-18} {call.Auth,-7} {outcome}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));

        // The OpenAPI document describes the same API routes.
        using var document = JsonDocument.Parse(await server.Http.GetStringAsync("/openapi/v1.json"));
        // Turns each path and the methods under it into the form used above: "get" under
        // "/api/v1/daily" becomes "GET /api/v1/daily".
        var described = document.RootElement.GetProperty("paths").EnumerateObject()
            .SelectMany(p => p.Value.EnumerateObject().Select(m => $"{m.Name.ToUpperInvariant()} {p.Name}")).ToHashSet();
        // The leading space ties the match to the start of the path and leaves out pages, metrics
        // and the document itself. OpenAPI writes {id} where the route has {id:guid}, so the
        // constraint is cut before comparing.
        var api = called.Where(c => c.Contains(" /api/v1/", StringComparison.Ordinal))
            .Select(c => c.Replace(":guid", "", StringComparison.Ordinal)).ToHashSet();
        Assert.True(api.SetEquals(described), $"described: {string.Join("; ", described.Order())}");
    }

    /// <summary>
    /// Builds a new message for each call, because HttpClient refuses to send the same one twice.
    /// </summary>
    private static HttpRequestMessage Request(string method, string path, string? body, Auth auth, string token)
    {
        var request = new HttpRequestMessage(new HttpMethod(method), path);
        if (auth != Auth.None)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", auth == Auth.Player ? token : "forged-" + new string('x', 40));
        }
        // Only null leaves the body off. The empty-run row passes "", which is sent as a body of
        // no bytes and must get 400.
        if (body is not null)
        {
            // Only a path ending in "/runs" carries a run file and is sent as raw bytes; the other
            // bodies are JSON.
            request.Content = new StringContent(body, Encoding.UTF8, path.EndsWith("/runs", StringComparison.Ordinal) ? "application/octet-stream" : "application/json");
        }
        return request;
    }
}
