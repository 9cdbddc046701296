/*
 * Sends requests the server must refuse and checks each answer's status, its JSON error text and
 * that the database is left as it was. xunit builds a new ApiErrorTests for every test case, so
 * InitializeAsync starts a server and registers a player named "valid" before each one, and the
 * tests share that player's token through a field. The table in Cases drives the main test, while
 * separate tests cover the run size limit and accepted names. HealthTests needs none of this and
 * builds its own app against a database that cannot be reached.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace Trigon.Server.Tests;

/// <summary>Bad requests get a status and a one-line JSON error, never a trace, and change nothing.</summary>
public sealed class ApiErrorTests : IAsyncLifetime
{
    private const string General = "trigon.leaderboard.generalscore";

    private readonly FakeVerifier _verifier = new();
    private ServerHost _server = null!;
    private string _token = "";

    /// <summary>
    /// The fake verifier's command has to exist before the server starts with it. The name "valid"
    /// matters later: the bad-request test reads it back to show that no refused rename got
    /// through.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await ServerHost.StartAsync(_verifier.Command);
        (_, _token) = await _server.NewPlayerAsync("valid");
    }

    /// <summary>
    /// The server goes first because it was started with the verifier's command and may still be
    /// using it.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _verifier.Dispose();
    }

    /// <summary>
    /// None sends no Authorization header, Forged sends a well-formed Bearer header with a made-up
    /// token, and Valid sends the token from InitializeAsync.
    /// </summary>
    public enum Auth { None, Forged, Valid }

    public static TheoryData<string, string, string, string?, Auth, int> Cases => new()
    {
        { "run without a token", "POST", "/api/v1/runs", "run", Auth.None, 401 },
        { "run with a forged token", "POST", "/api/v1/runs", "run", Auth.Forged, 401 },
        { "empty run", "POST", "/api/v1/runs", "", Auth.Valid, 400 },
        { "name without a token", "PUT", "/api/v1/players/me/name", """{"name":"x"}""", Auth.None, 401 },
        { "name: malformed JSON", "PUT", "/api/v1/players/me/name", """{"name":""", Auth.Valid, 400 },
        { "name: not an object", "PUT", "/api/v1/players/me/name", "[\"x\"]", Auth.Valid, 400 },
        { "name: missing", "PUT", "/api/v1/players/me/name", """{"nom":"x"}""", Auth.Valid, 400 },
        { "name: a number", "PUT", "/api/v1/players/me/name", """{"name":5}""", Auth.Valid, 400 },
        { "name: empty", "PUT", "/api/v1/players/me/name", """{"name":""}""", Auth.Valid, 400 },
        { "name: 17 characters", "PUT", "/api/v1/players/me/name", """{"name":"abcdefghijklmnopq"}""", Auth.Valid, 400 },
        { "name: a control character", "PUT", "/api/v1/players/me/name", """{"name":"a\u0007b"}""", Auth.Valid, 400 },
        { "name: a line break", "PUT", "/api/v1/players/me/name", """{"name":"a\nb"}""", Auth.Valid, 400 },
        { "name: body over 4 KB", "PUT", "/api/v1/players/me/name", "{\"name\":\"" + new string('a', 5000) + "\"}", Auth.Valid, 413 },
        { "unknown board", "GET", "/api/v1/boards/trigon.leaderboard.nope", null, Auth.None, 400 },
        { "top of 0", "GET", $"/api/v1/boards/{General}?top=0", null, Auth.None, 400 },
        { "top of 101", "GET", $"/api/v1/boards/{General}?top=101", null, Auth.None, 400 },
        { "top not a number", "GET", $"/api/v1/boards/{General}?top=ten", null, Auth.None, 400 },
        { "around a non-id", "GET", $"/api/v1/boards/{General}?player=me&around=2", null, Auth.None, 400 },
        { "around too wide", "GET", $"/api/v1/boards/{General}?player={Guid.Empty}&around=51", null, Auth.None, 400 },
        { "achievement without a token", "POST", "/api/v1/achievements/trigon.achievement.beat_halo", """{"progress":100}""", Auth.None, 401 },
        { "unknown achievement", "POST", "/api/v1/achievements/trigon.achievement.nope", """{"progress":100}""", Auth.Valid, 400 },
        { "progress over 100", "POST", "/api/v1/achievements/trigon.achievement.beat_halo", """{"progress":100.5}""", Auth.Valid, 400 },
        { "progress a string", "POST", "/api/v1/achievements/trigon.achievement.beat_halo", """{"progress":"100"}""", Auth.Valid, 400 },
        { "progress malformed", "POST", "/api/v1/achievements/trigon.achievement.beat_halo", """{"progress":1e999}""", Auth.Valid, 400 },
        { "run id not an id", "GET", "/api/v1/runs/abc", null, Auth.None, 404 },
        { "player id not an id", "GET", "/api/v1/players/abc", null, Auth.None, 404 },
        { "unknown run", "GET", $"/api/v1/runs/{Guid.NewGuid()}", null, Auth.None, 404 },
        { "unknown run file", "GET", $"/api/v1/runs/{Guid.NewGuid()}/file", null, Auth.None, 404 },
        { "unknown player", "GET", $"/api/v1/players/{Guid.NewGuid()}", null, Auth.None, 404 },
        { "me without a token", "GET", "/api/v1/players/me", null, Auth.None, 401 },
        { "me with a forged token", "GET", "/api/v1/players/me", null, Auth.Forged, 401 },
        { "scores are not posted", "POST", $"/api/v1/scores/{General}", """{"value":1}""", Auth.Valid, 404 },
        { "wrong method", "DELETE", "/api/v1/players", null, Auth.Valid, 405 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_bad_request_is_refused_with_a_message(string what, string method, string path, string? body, Auth auth, int status)
    {
        var request = new HttpRequestMessage(new HttpMethod(method), path);
        if (auth != Auth.None)
        {
            // The forged value is 47 characters of ordinary token text, so the 401 has to come
            // from the token being unknown and not from a broken header.
            request.Headers.Authorization = new("Bearer", auth == Auth.Valid ? _token : "forged-" + new string('x', 40));
        }
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }
        var response = await _server.Http.SendAsync(request);
        // Assert.True is used in place of Assert.Equal so that the failure message can name the
        // case beside the status received.
        Assert.True(status == (int)response.StatusCode, $"{what}: {(int)response.StatusCode}");
        string text = await response.Content.ReadAsStringAsync();
        // Parse throws on a body that is not JSON and GetProperty throws when "error" is absent,
        // so either one fails the case without an assertion of its own.
        var error = JsonDocument.Parse(text).RootElement.GetProperty("error").GetString();
        Assert.False(string.IsNullOrWhiteSpace(error), what);
        // Lines of a .NET stack trace start with " at ". The search covers the whole raw answer,
        // so an error message worded with " at " would fail here too.
        Assert.DoesNotContain(" at ", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", text, StringComparison.Ordinal);

        // From here on the case checks for side effects: no run was stored, and the player's
        // public page still shows the first name.
        var counts = await _server.Store.CountsAsync(default);
        Assert.Equal(0, counts["runs"]);
        Assert.Equal("valid", (await _server.GetJsonAsync($"/api/v1/players/{await MyId()}")).GetProperty("name").GetString());
    }

    [Fact]
    public async Task A_run_over_one_megabyte_is_refused_before_it_is_read()
    {
        // The first pass declares its length, so the server can refuse on the Content-Length
        // header alone. The chunked pass declares none, so the excess can show only as the body
        // arrives. Both must end in 413.
        foreach (bool chunked in new[] { false, true })
        {
            var request = ServerHost.Authorized(HttpMethod.Post, "/api/v1/runs", _token);
            // 1 << 20 is 1,048,576 bytes, so this body is one byte over the limit.
            var content = new ByteArrayContent(new byte[(1 << 20) + 1]);
            if (chunked)
            {
                request.Headers.TransferEncodingChunked = true;
            }
            request.Content = content;
            var response = await _server.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        }
        // Exactly the limit is accepted.
        string id = await _server.SubmitAsync(_token, Encoding.ASCII.GetBytes("2\n0\nx\n{\"ok\":false,\"error\":\"not a run\"}\n".PadRight(1 << 20)));
        // PadRight fills the text with spaces to 1,048,576 ASCII characters, one byte each.
        // "rejected" is the status of a run whose upload was taken, which is different from the
        // HTTP refusal above.
        Assert.Equal("rejected", (await _server.DecidedAsync(id)).GetProperty("status").GetString());
    }

    [Fact]
    public async Task Names_are_kept_as_given_and_can_change()
    {
        // The samples cover non-ASCII letters, markup with an entity, an inner space and a name of
        // exactly 16 characters, the longest accepted length.
        foreach (string name in new[] { "Ünïcødé ★", "<b>x</b>&amp;", "a b", "sixteen-chars-ok" })
        {
            var put = ServerHost.Authorized(HttpMethod.Put, "/api/v1/players/me/name", _token);
            put.Content = JsonContent.Create(new { name });
            Assert.Equal(HttpStatusCode.OK, (await _server.Http.SendAsync(put)).StatusCode);
            // The name is compared after JSON decoding, so escapes in the raw answer do no harm,
            // but HTML-escaping or trimming the stored name would fail.
            Assert.Equal(name, (await _server.GetJsonAsync($"/api/v1/players/{await MyId()}")).GetProperty("name").GetString());
        }
        var reset = ServerHost.Authorized(HttpMethod.Put, "/api/v1/players/me/name", _token);
        reset.Content = JsonContent.Create(new { name = "valid" });
        await _server.Http.SendAsync(reset);
    }

    /// <summary>
    /// Gets the player's id in two independent ways, through the API and straight from the players
    /// table, and fails the calling test if they differ.
    /// </summary>
    private async Task<string> MyId()
    {
        var me = ServerHost.Authorized(HttpMethod.Get, "/api/v1/players/me", _token);
        string viaApi = (await (await _server.Http.SendAsync(me)).Content.ReadFromJsonAsync<JsonElement>()).GetProperty("id").GetString()!;
        // The row is found by the token's hash, so the lookup depends on HashToken giving the same
        // value the server stored at registration.
        await using var cmd = _server.Store.DataSource.CreateCommand("SELECT id FROM players WHERE token_hash = @h");
        cmd.Parameters.AddWithValue("h", Data.Store.HashToken(_token));
        // With no matching row the cast of null throws, which fails the test. Guid.ToString gives
        // lower-case hyphenated text, and the API must use the same form.
        string stored = ((Guid)(await cmd.ExecuteScalarAsync())!).ToString();
        Assert.Equal(stored, viaApi);
        return stored;
    }
}

/// <summary>Health says whether the database answers.</summary>
public sealed class HealthTests
{
    [Fact]
    public async Task Health_is_503_while_the_database_cannot_be_reached()
    {
        // Npgsql takes a host that starts with a slash as a Unix socket directory. This one is
        // empty, so there is nothing to connect to.
        string nowhere = Directory.CreateTempSubdirectory("trigon-no-db-").FullName;
        // Port 0 lets the system pick a free port, so the real address can be read from app.Urls
        // only after StartAsync.
        var app = ServerApp.Build(["--urls", "http://127.0.0.1:0", $"--ConnectionStrings:Trigon=Host={nowhere};Username=trigon;Timeout=2",
            "--Trigon:Workers=-1", "--Logging:LogLevel:Default=None"]);
        await app.StartAsync();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri(app.Urls.First()) };
            var health = await http.GetAsync("/api/v1/health");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
            // Any other request that needs the database says so the same way, without a trace.
            var board = await http.GetAsync("/api/v1/boards/trigon.leaderboard.generalscore");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, board.StatusCode);
            string body = await board.Content.ReadAsStringAsync();
            // The wording is compared exactly, so changing the server's message means changing it
            // here as well.
            Assert.Equal("the server could not answer; try again", JsonDocument.Parse(body).RootElement.GetProperty("error").GetString());
        }
        finally
        {
            // The app is stopped and disposed before its socket directory is removed, also when an
            // assertion has failed.
            await app.StopAsync();
            await app.DisposeAsync();
            Directory.Delete(nowhere, recursive: true);
        }
    }
}
