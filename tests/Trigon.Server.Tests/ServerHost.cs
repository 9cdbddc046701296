using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Trigon.Server.Data;

namespace Trigon.Server.Tests;

/// <summary>A real server in this process on a free loopback port, over a database of the test's own.</summary>
public sealed class ServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ServerHost(WebApplication app, string connection)
    {
        _app = app;
        Connection = connection;
        // A verifier-only server listens nowhere: its client has no address.
        BaseUrl = app.Urls.FirstOrDefault() ?? "";
        Http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        if (BaseUrl.Length > 0)
        {
            Http.BaseAddress = new Uri(BaseUrl);
        }
    }

    public string BaseUrl { get; }

    public string Connection { get; }

    public HttpClient Http { get; }

    public Store Store => _app.Services.GetRequiredService<Store>();

    public IServiceProvider Services => _app.Services;

    public ICollection<string> Urls => _app.Urls;

    public Verification.VerifierPool Pool => _app.Services.GetRequiredService<Verification.VerifierPool>();

    /// <summary>Starts a server; each setting is a Trigon one (<c>Workers=2</c>), or any other in full (<c>--Name=value</c>).</summary>
    public static async Task<ServerHost> StartAsync(string verifyCommand, string? connection = null, params string[] settings)
    {
        connection ??= await Database.NewAsync();
        string[] args =
        [
            "--urls", "http://127.0.0.1:0",
            $"--ConnectionStrings:Trigon={connection}",
            $"--Trigon:VerifyCommand={verifyCommand}",
            "--Trigon:Workers=2",
            "--Trigon:PollSeconds=0.05",
            "--Trigon:RetrySeconds=0.1",
            "--Trigon:RateLimitPerAddress=0",
            "--Trigon:RateLimitPerPlayer=0",
            "--Trigon:PlayersPerAddressPerHour=0",
            "--Trigon:BadTokensPerAddress=0",
            "--Logging:LogLevel:Default=Warning",
            "--Logging:LogLevel:Trigon.Server.Verification.VerifierPool=Error",
            .. settings.Select(s => s.StartsWith("--", StringComparison.Ordinal) ? s : "--Trigon:" + s),
        ];
        var app = ServerApp.Build(args);
        await ServerApp.MigrateAsync(app, TimeSpan.FromSeconds(10));
        await app.StartAsync();
        return new ServerHost(app, connection);
    }

    /// <summary>Every test player's pilot id by its token (one table: servers on one database share their players).</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> Pilots = new();

    /// <summary>
    /// A new player, registered as the game registers it: with a pilot id of its own (as a profile id), or with none
    /// (as older games did), when it takes the pilot id of its first run.
    /// </summary>
    public async Task<(string Id, string Token)> NewPlayerAsync(string? name = null, bool withPilotId = true, string? pilotId = null)
    {
        string pilot = pilotId ?? Guid.NewGuid().ToString("N");
        var response = await Http.PostAsync("/api/v1/players", withPilotId ? JsonContent.Create(new { pilotId = pilot }) : null);
        Assert.Equal(System.Net.HttpStatusCode.Created, response.StatusCode);
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        var player = (body.GetProperty("id").GetString()!, body.GetProperty("token").GetString()!);
        Pilots[player.Item2] = pilot;
        if (name is not null)
        {
            var put = Authorized(HttpMethod.Put, "/api/v1/players/me/name", player.Item2);
            put.Content = JsonContent.Create(new { name });
            Assert.Equal(System.Net.HttpStatusCode.OK, (await Http.SendAsync(put)).StatusCode);
        }
        return player;
    }

    public static HttpRequestMessage Authorized(HttpMethod method, string path, string token)
    {
        var request = new HttpRequestMessage(method, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    /// <summary>The player's pilot id (a player registered without one is given this one by its first run).</summary>
    public string PilotOf(string token) => Pilots[token];

    /// <summary>The run as the player's game wrote it: a run file without a pilot id gets the player's.</summary>
    public byte[] Stamp(string token, byte[] run) => run is not [(byte)'t', ..] ? run // a compact file carries its pilot id already
        : System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(run).Replace("\npilotid -\n", $"\npilotid {PilotOf(token)}\n",
            StringComparison.Ordinal));

    /// <summary>Submits the player's run (see <see cref="Stamp"/>), which must be taken (202); returns its id.</summary>
    public async Task<string> SubmitAsync(string token, byte[] run)
    {
        var (status, body) = await SubmitRawAsync(token, Stamp(token, run));
        Assert.True(status == System.Net.HttpStatusCode.Accepted, $"{(int)status}: {body}");
        return body.GetProperty("id").GetString()!;
    }

    /// <summary>Submits these exact bytes and returns the answer's status and body.</summary>
    public async Task<(System.Net.HttpStatusCode Status, JsonElement Body)> SubmitRawAsync(string token, byte[] run)
    {
        var request = Authorized(HttpMethod.Post, "/api/v1/runs", token);
        request.Content = new ByteArrayContent(run);
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        var response = await Http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadFromJsonAsync<JsonElement>());
    }

    /// <summary>Waits until the run is decided and returns its status document.</summary>
    public async Task<JsonElement> DecidedAsync(string run, TimeSpan? within = null)
    {
        var deadline = DateTime.UtcNow + (within ?? TimeSpan.FromSeconds(30));
        while (true)
        {
            var body = await Http.GetFromJsonAsync<JsonElement>($"/api/v1/runs/{run}");
            // Any status other than "pending" counts as decided, so callers must check for
            // themselves whether the run was verified or rejected.
            if (body.GetProperty("status").GetString() != "pending")
            {
                return body;
            }
            // Checked only after a pending answer, so a verdict that arrives on the last poll
            // still counts.
            Assert.True(DateTime.UtcNow < deadline, $"run {run} still pending");
            await Task.Delay(50);
        }
    }

    public async Task<JsonElement> GetJsonAsync(string path) => await Http.GetFromJsonAsync<JsonElement>(path);

    /// <summary>
    /// The server is stopped before its services are disposed, so nothing still running loses them
    /// midway.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
