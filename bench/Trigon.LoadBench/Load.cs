/*
 * Drives an HTTP service with many concurrent simulated players and records both request times and
 * the outcomes the service promised. RunAsync starts one ClientAsync task per client on a shared
 * HttpClient, and each request goes through Timed, which stores its duration or counts its
 * failure. Each client writes times to its own Samples, while accepted runs, expected scores and
 * players go into concurrent collections that can be checked afterwards. When all clients are
 * done, Report merges and sorts the samples for the summary.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace Trigon.LoadBench;

/// <summary>
/// The simulated clients. Each makes a player and names it, then loops until the time is up: a board read (a
/// random board, top 100) every turn, its own rank with the rows around it every other turn, a run submitted
/// every few seconds (the first at a random moment of the first period) and the status of its last run read back.
/// </summary>
internal sealed class Load(string url, BenchOptions options, RunFiles files)
{
    /// <summary>
    /// The first entry has a special role: rank reads use it, and the check after the load compares
    /// best scores on that board. The others can change order freely.
    /// </summary>
    private static readonly string[] Boards =
    [
        "trigon.leaderboard.generalscore", "trigon.leaderboard.bosschallengescore", "trigon.leaderboard.bosschallengetime",
        "trigon.leaderboard.endurancetime", "trigon.leaderboard.haloscore",
    ];

    /// <summary>
    /// Maps the id of each accepted run to whether it was forged.
    /// </summary>
    public ConcurrentDictionary<string, bool> Accepted { get; } = new();
    /// <summary>
    /// Each player's highest accepted honest score; stays empty when the run files are real.
    /// </summary>
    public ConcurrentDictionary<Guid, long> ExpectedBest { get; } = new();
    public ConcurrentBag<Guid> Players { get; } = new();
    public ConcurrentDictionary<string, int> Failures { get; } = new();

    public bool Real => files.Real;

    /// <summary>
    /// Only the bag is shared. Each Samples is filled by one client, so its plain lists need no
    /// lock, and they are read only after all clients have ended.
    /// </summary>
    private readonly ConcurrentBag<Samples> _samples = new();

    public async Task<Report> RunAsync()
    {
        // A client has at most one request open at a time, so a connection limit above the client
        // count keeps waiting for a connection out of the measured times.
        using var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = options.Clients + 16,
            PooledConnectionLifetime = TimeSpan.FromMinutes(10),
            UseCookies = false,
        };
        using var http = new HttpClient(handler) { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(30) };
        var clock = Stopwatch.StartNew();
        var until = TimeSpan.FromSeconds(options.Seconds);
        await Task.WhenAll(Enumerable.Range(0, options.Clients).Select(c => Task.Run(() => ClientAsync(http, c, clock, until))));
        // Clients finish the turn they are in after the time is up, so the rate is based on the
        // time really taken, not on the requested seconds.
        var elapsed = clock.Elapsed;
        return Report.From(_samples, elapsed, Failures);
    }

    private async Task ClientAsync(HttpClient http, int client, Stopwatch clock, TimeSpan until)
    {
        var s = new Samples();
        _samples.Add(s);
        // Seeding with the client's number gives each client its own repeatable sequence of random
        // numbers.
        var random = new Random(client);
        var created = await Timed(s.Create, () => http.PostAsync("/api/v1/players", null));
        // Without a player and token the client can do nothing more, so it ends here; Timed
        // returns null when the request itself failed.
        if (created?.StatusCode != HttpStatusCode.Created)
        {
            return;
        }
        var body = await created.Content.ReadFromJsonAsync<JsonElement>();
        var player = Guid.Parse(body.GetProperty("id").GetString()!);
        string token = body.GetProperty("token").GetString()!;
        Players.Add(player);
        await Timed(s.Name, () => Send(http, HttpMethod.Put, "/api/v1/players/me/name", token,
            new StringContent($"{{\"name\":\"pilot {client}\"}}", Encoding.UTF8, "application/json")));

        string? lastRun = null;
        var submitEvery = TimeSpan.FromSeconds(options.SubmitSeconds);
        // Spreads the first submissions over one period, so that the clients do not all submit at
        // once.
        var nextSubmit = clock.Elapsed + submitEvery * random.NextDouble();
        bool readStatus = false;
        for (int turn = 0; clock.Elapsed < until; turn++)
        {
            string board = Boards[random.Next(Boards.Length)];
            await Timed(s.Board, () => http.GetAsync($"/api/v1/boards/{board}?top=100"));
            if (turn % 2 == 1)
            {
                await Timed(s.Rank, () => http.GetAsync($"/api/v1/boards/{Boards[0]}?player={player}&around=5"));
            }
            // The next file is asked for only once a submission is due, because && stops at the
            // first false condition.
            if (clock.Elapsed >= nextSubmit && files.Next(client, turn) is var (file, forged, score))
            {
                // Adds the period to the planned time, not to the present one, so a late turn does
                // not shift the schedule: due at 3 s and sent at 5 s with a period of 10 s, the
                // next is due at 13 s.
                nextSubmit += submitEvery;
                readStatus = true;
                var response = await Timed(s.Submit, () => Send(http, HttpMethod.Post, "/api/v1/runs", token, new ByteArrayContent(file)));
                if (response?.StatusCode == HttpStatusCode.Accepted)
                {
                    lastRun = (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("id").GetString()!;
                    Accepted[lastRun] = forged;
                    if (!forged && !files.Real)
                    {
                        // Keeps the maximum, so a score of 30 after one of 40 leaves 40.
                        ExpectedBest.AddOrUpdate(player, score, (_, old) => Math.Max(old, score));
                    }
                }
            }
            else if (lastRun is not null && readStatus)
            {
                // Clears the flag so that a submission is followed by one status read at most, on
                // a later turn that does not submit.
                readStatus = false;
                await Timed(s.Status, () => http.GetAsync($"/api/v1/runs/{lastRun}"));
            }
            if (options.ThinkMs > 0)
            {
                // The upper bound of Next is exclusive, hence the + 1: a think time of 100 gives
                // 50 to 150 ms, 100 on average.
                await Task.Delay(random.Next(options.ThinkMs / 2, options.ThinkMs * 3 / 2 + 1));
            }
        }
    }

    /// <summary>
    /// The token goes on the request and not into the client's default headers, because all players
    /// share one HttpClient.
    /// </summary>
    private static Task<HttpResponseMessage> Send(HttpClient http, HttpMethod method, string path, string token, HttpContent content)
    {
        var request = new HttpRequestMessage(method, path) { Content = content };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return http.SendAsync(request);
    }

    /// <summary>
    /// Returns null when the request throws or times out; that counts as a failure and leaves no
    /// time in the list. A response with an error status is counted as a failure too, but is still
    /// timed and returned, so callers must check the status.
    /// </summary>
    private async Task<HttpResponseMessage?> Timed(List<double> into, Func<Task<HttpResponseMessage>> call)
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            var response = await call();
            if (!response.IsSuccessStatusCode)
            {
                Failures.AddOrUpdate($"HTTP {(int)response.StatusCode}", 1, (_, n) => n + 1);
            }
            // The body is read inside the timing: a read is done when the client has the rows.
            await response.Content.LoadIntoBufferAsync();
            into.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            return response;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            Failures.AddOrUpdate(e.GetType().Name, 1, (_, n) => n + 1);
            return null;
        }
    }
}

/// <summary>
/// The request times of one client in milliseconds, one list per kind of request.
/// </summary>
internal sealed class Samples
{
    public List<double> Create { get; } = new();
    public List<double> Name { get; } = new();
    public List<double> Board { get; } = new();
    public List<double> Rank { get; } = new();
    public List<double> Submit { get; } = new();
    public List<double> Status { get; } = new();
}

internal sealed record Report(TimeSpan Elapsed, long Requests, IReadOnlyDictionary<string, List<double>> ByOperation,
    IReadOnlyDictionary<string, int> Failures)
{
    /// <summary>
    /// Merges the clients' lists by operation and sorts them in ascending order, which Percentile
    /// and the maximum in Describe depend on.
    /// </summary>
    public static Report From(IEnumerable<Samples> samples, TimeSpan elapsed, IReadOnlyDictionary<string, int> failures)
    {
        var all = samples.ToList();
        var by = new Dictionary<string, List<double>>
        {
            ["board read (top 100)"] = all.SelectMany(s => s.Board).Order().ToList(),
            ["rank read (around 5)"] = all.SelectMany(s => s.Rank).Order().ToList(),
            ["run submission"] = all.SelectMany(s => s.Submit).Order().ToList(),
            ["run status"] = all.SelectMany(s => s.Status).Order().ToList(),
            ["player creation"] = all.SelectMany(s => s.Create).Order().ToList(),
            ["name"] = all.SelectMany(s => s.Name).Order().ToList(),
        };
        return new Report(elapsed, by.Values.Sum(l => (long)l.Count), by, new Dictionary<string, int>(failures));
    }

    /// <summary>
    /// Picks the value at the rounded-up rank without interpolating: for 5 values and p = 0.5,
    /// ceil(2.5) = 3 gives the third; for 50 values and p = 0.99 it is the last. The list must be
    /// sorted and p above 0; an empty list gives NaN.
    /// </summary>
    public static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    /// <summary>
    /// Requests that threw have no recorded time, so they appear under the failures but not in the
    /// request count or rate.
    /// </summary>
    public string Describe()
    {
        var text = new StringBuilder();
        text.AppendLine($"{Requests} requests in {Elapsed.TotalSeconds:0.0} s: {Requests / Elapsed.TotalSeconds:0} req/s");
        text.AppendLine($"{"operation",-22} {"count",8} {"p50 ms",8} {"p99 ms",8} {"max ms",8}");
        foreach (var (name, sorted) in ByOperation)
        {
            text.AppendLine($"{name,-22} {sorted.Count,8} {Percentile(sorted, 0.5),8:0.00} {Percentile(sorted, 0.99),8:0.00} {(sorted.Count > 0 ? sorted[^1] : double.NaN),8:0.0}");
        }
        text.Append(Failures.Count == 0 ? "failures: none" : "failures: " + string.Join(", ", Failures.Select(f => $"{f.Key} x{f.Value}")));
        return text.ToString();
    }
}
