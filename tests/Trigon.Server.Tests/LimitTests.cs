using System.Net.Http.Json;
using System.Text.Json;

namespace Trigon.Server.Tests;

/// <summary>
/// The request limits as one table: a route, who calls it (one address, many addresses behind a proxy, one
/// player, many players behind one address, a made-up token), whether the proxy is trusted, and the statuses the
/// calls get in order. Each row runs on a server of its own (fresh limits) over one shared database. The limits
/// are small: 3 a minute per address and per player, 2 players made in a row from one address, 2 unknown tokens.
/// </summary>
public sealed class LimitTests : IAsyncLifetime
{
    private const string Proxy = "127.0.0.1";

    private readonly FakeVerifier _verifier = new();
    private string _database = "";

    public async Task InitializeAsync() => _database = await Database.NewAsync();

    public Task DisposeAsync()
    {
        _verifier.Dispose();
        return Task.CompletedTask;
    }

    public enum Route { Health, Board, RunStatus, Page, Achievement, CreatePlayer }

    public enum Caller
    {
        /// <summary>Every call from the same address (and without a proxy, the same forwarded one).</summary>
        OneAddress,

        /// <summary>Each call forwarded from an address of its own.</summary>
        ForwardedFromMany,

        /// <summary>Every call with one player's token.</summary>
        OnePlayer,

        /// <summary>Each call with the token of another player, all from one address (players behind a NAT).</summary>
        ManyPlayers,

        /// <summary>Every call with a token the server never gave.</summary>
        MadeUpToken,
    }

    public static TheoryData<string, Route, Caller, string, int[]> Cases => new()
    {
        { "health is never limited", Route.Health, Caller.OneAddress, "", [200, 200, 200, 200, 200, 200] },
        { "health is never limited, proxied either", Route.Health, Caller.OneAddress, Proxy, [200, 200, 200, 200, 200, 200] },
        { "board reads per address", Route.Board, Caller.OneAddress, "", [200, 200, 200, 429, 429] },
        { "the page per address", Route.Page, Caller.OneAddress, "", [200, 200, 200, 429] },
        { "forwarded addresses ignored without a trusted proxy", Route.Board, Caller.ForwardedFromMany, "", [200, 200, 200, 429, 429] },
        { "forwarded addresses each counted behind a trusted proxy", Route.Board, Caller.ForwardedFromMany, Proxy, [200, 200, 200, 200, 200] },
        { "one forwarded address counted once behind a trusted proxy", Route.Board, Caller.OneAddress, Proxy, [200, 200, 200, 429] },
        { "a trusted proxy's network given as CIDR", Route.Board, Caller.ForwardedFromMany, "127.0.0.0/8", [200, 200, 200, 200, 200] },
        { "writes per player", Route.Achievement, Caller.OnePlayer, "", [200, 200, 200, 429, 429] },
        { "players behind one address do not share a budget", Route.Achievement, Caller.ManyPlayers, "", [200, 200, 200, 200, 200] },
        { "a player's polls count against the player", Route.RunStatus, Caller.OnePlayer, "", [404, 404, 404, 429] },
        { "polls of players behind one address", Route.RunStatus, Caller.ManyPlayers, "", [404, 404, 404, 404, 404] },
        { "reads without a token behind one address", Route.RunStatus, Caller.OneAddress, "", [404, 404, 404, 429] },
        { "made-up tokens on writes stop the address", Route.Achievement, Caller.MadeUpToken, "", [401, 401, 429, 429] },
        { "a made-up token on a read counts as the address", Route.Board, Caller.MadeUpToken, "", [200, 200, 429, 429] },
        { "players made from one address: a burst, then the hourly rate", Route.CreatePlayer, Caller.OneAddress, "", [201, 201, 429, 429] },
        { "players made from many addresses behind a trusted proxy", Route.CreatePlayer, Caller.ForwardedFromMany, Proxy, [201, 201, 201, 201] },
        { "players made behind an untrusted proxy share one address", Route.CreatePlayer, Caller.ForwardedFromMany, "", [201, 201, 429] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Each_caller_gets_its_own_budget(string what, Route route, Caller caller, string trusted, int[] expected)
    {
        string[] settings =
        [
            "RateLimitPerAddress=3", "RateLimitPerPlayer=3", "PlayersPerAddressPerHour=1", "PlayerCreationBurst=2",
            "BadTokensPerAddress=2", .. trusted.Length > 0 ? [$"TrustedProxies=10.9.9.9, {trusted}"] : Array.Empty<string>(),
        ];
        await using var server = await ServerHost.StartAsync(_verifier.Command, _database, settings);
        var tokens = new List<string>();
        for (int i = 0; i < expected.Length; i++)
        {
            // Made in the store, so that making them spends no budget of the address.
            string token = Api.Tokens.NewToken();
            await server.Store.CreatePlayerAsync(Data.Store.HashToken(token), default);
            tokens.Add(token);
        }

        var statuses = new List<int>();
        for (int i = 0; i < expected.Length; i++)
        {
            var (method, path) = route switch
            {
                Route.Health => (HttpMethod.Get, "/api/v1/health"),
                Route.Board => (HttpMethod.Get, "/api/v1/boards/trigon.leaderboard.generalscore"),
                Route.RunStatus => (HttpMethod.Get, $"/api/v1/runs/{Guid.NewGuid()}"),
                Route.Page => (HttpMethod.Get, "/"),
                Route.Achievement => (HttpMethod.Post, "/api/v1/achievements/trigon.achievement.beat_one_level"),
                _ => (HttpMethod.Post, "/api/v1/players"),
            };
            var request = new HttpRequestMessage(method, path);
            if (route == Route.Achievement)
            {
                request.Content = JsonContent.Create(new { progress = 100.0 });
            }
            request.Headers.Add("X-Forwarded-For", caller == Caller.ForwardedFromMany ? $"198.51.100.{i + 1}" : "198.51.100.200");
            string? token = caller switch
            {
                Caller.OnePlayer => tokens[0],
                Caller.ManyPlayers => tokens[i],
                Caller.MadeUpToken => Api.Tokens.NewToken(),
                _ => null,
            };
            if (token is not null)
            {
                request.Headers.Authorization = new("Bearer", token);
            }
            var response = await server.Http.SendAsync(request);
            statuses.Add((int)response.StatusCode);
            if ((int)response.StatusCode == 429)
            {
                var wait = response.Headers.RetryAfter?.Delta;
                Assert.True(wait is { TotalSeconds: >= 1 and <= 3600 }, $"{what}: Retry-After {response.Headers.RetryAfter}");
                string error = (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString()!;
                Assert.StartsWith("too many", error, StringComparison.Ordinal);
            }
        }
        Assert.True(expected.SequenceEqual(statuses), $"{what}: {string.Join(", ", statuses)}");
    }

    [Theory]
    [InlineData("10.0.0.1,nonsense")]
    [InlineData("10.0.0.0/33")]
    public void A_trusted_proxy_that_is_not_an_address_stops_the_start(string trusted)
    {
        var e = Assert.Throws<InvalidOperationException>(() => RateLimits.ForwardedHeaders(trusted));
        Assert.Contains("Trigon:TrustedProxies", e.Message, StringComparison.Ordinal);
    }
}
