/*
 * Runs an HttpListener on a loopback port so that the online client can be tested over real HTTP.
 * Up starts the Serve loop, which gives each request a Handle task of its own; Handle records the
 * request, asks Route for a status and body, and writes them back. Route tries a test's canned
 * answer first and falls back on the built-in routes. Request tasks and the test's thread touch
 * the same state at once, hence the concurrent dictionaries and the lock around the held requests.
 * A test sets the switches and answers, lets the client run, then reads Requests or Writes.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Trigon.Tests.Services.Online;

/// <summary>A request the fake server received.</summary>
public sealed record Received(string Method, string Path, string Query, string? Token, byte[] Body);

/// <summary>
/// A small game server on a loopback port, enough of the API for the client: players and tokens,
/// runs (one id per distinct body), achievements, boards. It can be taken down (the port refuses),
/// brought up again on the same port, made to hang (requests are held and never answered), or
/// given a canned answer for one route.
/// </summary>
public sealed class FakeGameServer : IDisposable
{
    private readonly ConcurrentQueue<Received> received = new();
    private readonly ConcurrentDictionary<string, string> tokens = new(); // token -> player id
    private readonly ConcurrentDictionary<string, string> names = new();
    private readonly ConcurrentDictionary<string, string> runs = new(); // sha -> id
    private readonly ConcurrentDictionary<string, byte[]> runFiles = new(); // id -> bytes
    /// <summary>
    /// Run id to what the run's status route reports: seeded with NewRunStatus when the run is
    /// posted, overwritten by SetVerdict.
    /// </summary>
    private readonly ConcurrentDictionary<string, (string Status, string? Reason)> verdicts = new();
    /// <summary>
    /// Keyed as Route builds its route: method, space, path, with a board's name cut off.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<Received, (int Status, byte[] Body)?>> canned = new();
    /// <summary>
    /// Touched only under its own lock; Dispose aborts what is in it.
    /// </summary>
    private readonly List<HttpListenerContext> held = new();
    private HttpListener? listener;
    /// <summary>
    /// Players and runs share this counter, so a first player p1 is followed by a first run r2.
    /// </summary>
    private int nextId;

    public FakeGameServer(bool up = true)
    {
        // Chosen once, even when the server starts down, so the address is known beforehand and
        // stays the same through Down and Up.
        Port = FreePort();
        if (up)
        {
            Up();
        }
    }

    public int Port { get; }

    public string Address => $"http://127.0.0.1:{Port}/";

    /// <summary>Hold every request without an answer.</summary>
    public volatile bool Hang;

    /// <summary>Send answers in chunks, without a length in front (so a client learns the size only by reading).</summary>
    public volatile bool Chunked;

    /// <summary>Sent as Retry-After (in seconds) with every 429; 0: none.</summary>
    public volatile int RetryAfterSeconds;

    /// <summary>The status new runs get (the real server verifies them later).</summary>
    public string NewRunStatus = "pending";

    /// <summary>The rows every board answers with.</summary>
    public List<object> BoardRows = new();

    /// <summary>
    /// A copy taken at the call. Requests held by Hang are not in it, as Handle returns before
    /// recording them.
    /// </summary>
    public Received[] Requests => received.ToArray();

    /// <summary>Writes (POST, PUT) in the order they came, health checks left out.</summary>
    public Received[] Writes => received.Where(r => r.Method is "POST" or "PUT").ToArray();

    public IReadOnlyDictionary<string, string> Names => names;

    public void Up()
    {
        if (listener is not null)
        {
            return;
        }
        var made = new HttpListener();
        made.Prefixes.Add(Address);
        made.Start();
        // Set only after Start succeeded, so a failed start leaves the server down and Up can be
        // called again.
        listener = made;
        // The loop gets its own listener rather than the field, which Down clears and a later Up
        // replaces.
        _ = Task.Run(() => Serve(made));
    }

    /// <summary>Stops listening: calls are refused at once.</summary>
    public void Down()
    {
        var was = listener;
        listener = null;
        // Closing makes the pending GetContextAsync throw, which ends the Serve loop. A second
        // Down finds null and does nothing.
        was?.Close();
    }

    /// <summary>Answers this route ("POST /api/v1/runs") with what the function gives (null: as usual).</summary>
    public void Answer(string route, Func<Received, (int Status, byte[] Body)?> answer) => canned[route] = answer;

    public void SetVerdict(string runId, string status, string? reason = null) => verdicts[runId] = (status, reason);

    public string PlayerOf(string token) => tokens[token];

    /// <summary>
    /// Tokens handed out earlier now get a 401 wherever a player is needed; names, runs and
    /// verdicts stay.
    /// </summary>
    public void ForgetPlayers() => tokens.Clear();

    public byte[] RunFile(string id) => runFiles[id];

    public void Dispose()
    {
        Down();
        lock (held)
        {
            foreach (var context in held)
            {
                try
                {
                    context.Response.Abort();
                }
                catch (ObjectDisposedException)
                {
                    // already gone
                }
            }
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port; it is read back and released because the
        // listener's prefix needs a number.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve(HttpListener on)
    {
        while (on.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await on.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // Not awaited, so a slow request does not keep the next one from being accepted.
            _ = Task.Run(() => Handle(context));
        }
    }

    private async Task Handle(HttpListenerContext context)
    {
        var request = context.Request;
        using var body = new MemoryStream();
        await request.InputStream.CopyToAsync(body).ConfigureAwait(false);
        var auth = request.Headers["Authorization"];
        // Cuts the seven characters of "Bearer "; a missing header or another scheme gives null,
        // which counts as no player.
        var token = auth is not null && auth.StartsWith("Bearer ", StringComparison.Ordinal) ? auth[7..] : null;
        var path = request.Url!.AbsolutePath;
        var got = new Received(request.HttpMethod, path, request.Url.Query, token, body.ToArray());
        if (Hang)
        {
            // Keeps the context and sends nothing, so the client waits until its own timeout or
            // until the server is disposed.
            lock (held)
            {
                held.Add(context);
            }
            return;
        }
        received.Enqueue(got);
        var (status, answer) = Route(got);
        try
        {
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json";
            if (status == 429 && RetryAfterSeconds > 0)
            {
                context.Response.Headers["Retry-After"] = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            if (Chunked)
            {
                context.Response.SendChunked = true;
            }
            else
            {
                // The length has to be set before the first write, which sends the headers.
                context.Response.ContentLength64 = answer.Length;
            }
            await context.Response.OutputStream.WriteAsync(answer).ConfigureAwait(false);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException)
        {
            // the client went away
        }
    }

    private (int Status, byte[] Body) Route(Received r)
    {
        // "GET /api/v1/boards/x" becomes "GET /api/v1/boards", so one case and one canned answer
        // serve all boards.
        var route = r.Method + " " + (r.Path.StartsWith("/api/v1/boards/", StringComparison.Ordinal) ? "/api/v1/boards" : r.Path);
        if (canned.TryGetValue(route, out var answer) && answer(r) is { } given)
        {
            return given;
        }
        // Null both without a token and with an unknown one; the routes that need a player answer
        // either with 401.
        string? me = r.Token is not null && tokens.TryGetValue(r.Token, out var id) ? id : null;
        switch (route)
        {
            case "GET /api/v1/health":
                return Json(200, new { status = "ok" });
            case "POST /api/v1/players":
                var player = "p" + Interlocked.Increment(ref nextId);
                var made = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
                tokens[made] = player;
                return Json(201, new { id = player, token = made });
            case "PUT /api/v1/players/me/name":
                if (me is null)
                {
                    return Json(401, new { error = "no such token" });
                }
                names[me] = JsonDocument.Parse(r.Body).RootElement.GetProperty("name").GetString()!;
                return Json(200, new { });
            case "POST /api/v1/runs":
                if (me is null)
                {
                    return Json(401, new { error = "no such token" });
                }
                // The body's hash decides the id, so sending the same bytes again gives the same
                // run. TryAdd then leaves a verdict already set as it is.
                var sha = Convert.ToHexStringLower(SHA256.HashData(r.Body));
                var run = runs.GetOrAdd(sha, _ => "r" + Interlocked.Increment(ref nextId));
                runFiles[run] = r.Body;
                verdicts.TryAdd(run, (NewRunStatus, null));
                // Says pending whatever NewRunStatus holds; a different status is seen only by
                // asking for the run.
                return Json(202, new { id = run, status = "pending" });
            case "GET /api/v1/boards":
                return Json(200, new { rows = BoardRows });
        }
        if (r.Method == "POST" && r.Path.StartsWith("/api/v1/achievements/", StringComparison.Ordinal))
        {
            // Takes any achievement id and stores nothing; tests look for the request itself in
            // Writes.
            return me is null ? Json(401, new { error = "no such token" }) : Json(200, new { });
        }
        if (r.Method == "GET" && r.Path.StartsWith("/api/v1/runs/", StringComparison.Ordinal))
        {
            var rest = r.Path["/api/v1/runs/".Length..];
            if (rest.EndsWith("/file", StringComparison.Ordinal))
            {
                // Cuts the five characters of "/file", so "r2/file" looks up r2, and returns the
                // posted bytes unwrapped.
                return runFiles.TryGetValue(rest[..^5], out var file) ? (200, file) : Json(404, new { error = "no such run" });
            }
            return verdicts.TryGetValue(rest, out var v) ? Json(200, new { id = rest, status = v.Status, reason = v.Reason }) : Json(404, new { error = "no such run" });
        }
        return Json(404, new { error = "no such route" });
    }

    public static (int, byte[]) Json(int status, object value) => (status, JsonSerializer.SerializeToUtf8Bytes(value));

    /// <summary>
    /// The body is the text as given, so a canned answer need not be JSON.
    /// </summary>
    public static (int, byte[]) Text(int status, string text) => (status, Encoding.UTF8.GetBytes(text));
}
