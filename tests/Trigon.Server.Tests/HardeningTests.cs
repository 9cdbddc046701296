/*
 * Starts a server with a scripted verifier and checks over HTTP what its answers carry and what
 * they leave out. xUnit builds a new instance for each test and awaits InitializeAsync before it,
 * so each test has its own server, one named player and one decided run, whose ids go into the
 * paths asked for. The first test walks those paths with GET and HEAD and passes the answers to
 * AssertHeaders; the others look at the page's HTML and at the services and token check behind the
 * player routes.
 */
using System.Net;

namespace Trigon.Server.Tests;

/// <summary>The security headers on every kind of answer, and HEAD on the page's and the API's GET routes.</summary>
public sealed class HardeningTests : IAsyncLifetime
{
    private const string General = "trigon.leaderboard.generalscore";

    private readonly FakeVerifier _verifier = new();
    /// <summary>
    /// Filled by InitializeAsync, because starting the server has to be awaited and a constructor
    /// cannot do that.
    /// </summary>
    private ServerHost _server = null!;
    private string _player = "";
    private string _run = "";

    public async Task InitializeAsync()
    {
        _server = await ServerHost.StartAsync(_verifier.Command);
        string token;
        (_player, token) = await _server.NewPlayerAsync("Ace");
        _run = await _server.SubmitAsync(token, FakeVerifier.Verified((General, 500)));
        // The run must be decided first: a verdict landing between a GET and its HEAD could change
        // the answer and upset the comparison of lengths.
        await _server.DecidedAsync(_run);
    }

    public async Task DisposeAsync()
    {
        // The server goes first, since it may still start the verifier's script, which the second
        // call deletes.
        await _server.DisposeAsync();
        _verifier.Dispose();
    }

    [Fact]
    public async Task Every_answer_carries_the_security_headers_and_every_GET_route_answers_HEAD_without_a_body()
    {
        // Unknown boards, runs and routes stand beside the good paths because errors must carry
        // the headers too. The random run id is made once, with the array, so GET and HEAD ask for
        // the same one.
        var gets = new[]
        {
            "/", $"/boards/{General}", $"/players/{_player}", $"/runs/{_run}", "/style.css", "/boards/nope",
            "/api/v1/health", $"/api/v1/players/{_player}", $"/api/v1/runs/{_run}", $"/api/v1/runs/{_run}/file",
            $"/api/v1/boards/{General}", $"/api/v1/boards/{General}?player={_player}&around=2", "/api/v1/boards/nope",
            $"/api/v1/runs/{Guid.NewGuid()}", "/no/such/route",
        };
        foreach (string path in gets)
        {
            using var get = await _server.Http.GetAsync(path);
            byte[] body = await get.Content.ReadAsByteArrayAsync();
            AssertHeaders(get, $"GET {path}");
            using var head = await _server.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, path));
            // HEAD is held to whatever GET answered, not to 200, so a 404 path passes when both
            // say 404.
            Assert.True(get.StatusCode == head.StatusCode, $"HEAD {path}: {head.StatusCode}, GET: {get.StatusCode}");
            Assert.Empty(await head.Content.ReadAsByteArrayAsync());
            Assert.Equal(get.Content.Headers.ContentType?.ToString(), head.Content.Headers.ContentType?.ToString());
            // HEAD may leave Content-Length out, but a length it does give must be that of the
            // GET's body. The raw header is read because the typed ContentLength property can work
            // out a value from the empty body when none was sent.
            if (head.Content.Headers.NonValidated.TryGetValues("Content-Length", out var length))
            {
                Assert.True(body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) == length.ToString(),
                    $"HEAD {path}: Content-Length {length}, the GET's body {body.Length} bytes");
            }
            AssertHeaders(head, $"HEAD {path}");
        }

        // Errors of other kinds, and the writes, carry them too; HEAD is no way into a route that takes no GET.
        using var wrongMethod = await _server.Http.DeleteAsync("/");
        Assert.Equal(HttpStatusCode.MethodNotAllowed, wrongMethod.StatusCode);
        AssertHeaders(wrongMethod, "DELETE /");
        using var headOfPost = await _server.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/api/v1/players"));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, headOfPost.StatusCode);
        using var created = await _server.Http.PostAsync("/api/v1/players", null);
        Assert.Equal(HttpStatusCode.Created, created.StatusCode);
        AssertHeaders(created, "POST /api/v1/players");
        // Kestrel adds a Server header by default, so this fails if that default comes back.
        Assert.False(created.Headers.Contains("Server"), "the server names its software");
    }

    [Fact]
    public async Task The_page_holds_no_inline_script_or_style_for_its_policy_to_block()
    {
        foreach (string path in new[] { "/", $"/players/{_player}", $"/runs/{_run}" })
        {
            string html = await _server.Http.GetStringAsync(path);
            // Case is ignored, and the space required before style= and on...= limits those two to
            // attributes: " onclick=" matches, while a link with rel="stylesheet" does not. A
            // script tag with a src is refused as well, since the policy allows no scripts.
            Assert.DoesNotMatch("(?i)<script|<style|\\sstyle=|\\son[a-z]+=|javascript:", html);
            Assert.Contains("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">", html);
        }
    }

    [Fact]
    public async Task The_server_keeps_no_key_ring_while_the_token_scheme_still_guards_the_player_routes()
    {
        // A key ring would be written, unencrypted, into the server user's home at every first start, for nothing.
        Assert.Null(_server.Services.GetService(typeof(Microsoft.AspNetCore.DataProtection.IDataProtectionProvider)));
        // GetService gives null for a type nobody registered, so these checks fail as soon as some
        // package or call adds data protection.
        Assert.Null(_server.Services.GetService(typeof(Microsoft.AspNetCore.DataProtection.KeyManagement.IKeyManager)));

        var (_, token) = await _server.NewPlayerAsync("Bo");
        // The real token's 200 shows that the two 401s come from the token and not from a route
        // closed to everyone. The cast on null gives the tuples a common type.
        foreach (var (auth, expected) in new[] { ((string?)null, HttpStatusCode.Unauthorized), ("not-a-token", HttpStatusCode.Unauthorized), (token, HttpStatusCode.OK) })
        {
            using var request = auth is null ? new HttpRequestMessage(HttpMethod.Get, "/api/v1/players/me") : ServerHost.Authorized(HttpMethod.Get, "/api/v1/players/me", auth);
            using var answer = await _server.Http.SendAsync(request);
            Assert.True(answer.StatusCode == expected, $"token {auth ?? "none"}: {answer.StatusCode}");
        }
    }

    private static readonly (string Name, string Value)[] Expected =
    [
        ("X-Content-Type-Options", "nosniff"),
        ("X-Frame-Options", "DENY"),
        ("Referrer-Policy", "no-referrer"),
    ];

    private static void AssertHeaders(HttpResponseMessage response, string what)
    {
        foreach (var (name, value) in Expected)
        {
            Assert.True(response.Headers.TryGetValues(name, out var values), $"{what}: no {name}");
            // Repeated values are joined before comparing, so a header added twice reads
            // "DENY,DENY" and fails.
            Assert.Equal(value, string.Join(",", values));
        }
        Assert.True(response.Headers.TryGetValues("Content-Security-Policy", out var csp), $"{what}: no Content-Security-Policy");
        string policy = string.Join(",", csp);
        // Nothing runs and nothing loads from elsewhere: no script source at all, styles from the server only.
        foreach (string part in (string[])["default-src 'none'", "style-src 'self'", "frame-ancestors 'none'"])
        {
            Assert.Contains(part, policy);
        }
        // Without script-src a browser falls back to default-src 'none'; adding a script-src would
        // replace that fallback and could let scripts in.
        Assert.DoesNotContain("script-src", policy);
        Assert.DoesNotContain("unsafe-inline", policy);
    }
}
