using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Trigon.Contracts;
using Trigon.Platform;

namespace Trigon.Services;

/// <summary>How a call to the server ended, as far as the client must act on it.</summary>
public enum AnswerKind
{
    /// <summary>A 2xx with a body the client could read.</summary>
    Ok,

    /// <summary>No answer (refused, timed out, the network down) or the server in trouble (5xx): try again later.</summary>
    Unreachable,

    /// <summary>429: too many calls; try again after a while.</summary>
    Busy,

    /// <summary>401: the token is not (or no longer) known to the server.</summary>
    Unauthorized,

    /// <summary>Any other 4xx: the server will never take this as it is (400, 404, 413...).</summary>
    Refused,

    /// <summary>A 2xx whose body is not what the API answers (not JSON, the wrong shape, too large).</summary>
    Malformed,
}

/// <summary>The end of one call: how it went, the value read, and what went wrong in words (for one log line).</summary>
public readonly record struct Answer<T>(AnswerKind Kind, T? Value, string Problem, int Status, TimeSpan RetryAfter)
{
    public bool IsOk => Kind == AnswerKind.Ok;
}

/// <summary>
/// The server's API over HTTP and JSON. Every call has a time limit (the whole call, the body
/// included) and reads at most a bounded number of bytes of the answer; nothing here throws for
/// what the network or the server does: the result says how the call went. Calls are made from the
/// client's own thread, never from a frame.
/// </summary>
public sealed class OnlineApi : IDisposable
{
    /// <summary>The API's JSON answers are small; a board of a hundred rows is a few kilobytes.</summary>
    public const int MaxAnswerBytes = 256 * 1024;

    /// <summary>The largest run file, as every reader of runs takes it; a download past it is refused.</summary>
    public const int MaxRunBytes = Runs.RunFile.MaxFileBytes;

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private static readonly TimeSpan MaxRetryAfter = TimeSpan.FromMinutes(2);

    private readonly HttpClient http;
    private readonly TimeSpan timeout;

    public OnlineApi(ServerAddress server, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        Server = server;
        this.timeout = timeout ?? DefaultTimeout;
        handler ??= new SocketsHttpHandler
        {
            ConnectTimeout = this.timeout,
            AllowAutoRedirect = false, // a token is never carried to another address
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            MaxResponseHeadersLength = 32, // kilobytes
            AutomaticDecompression = DecompressionMethods.None,
        };
        http = new HttpClient(handler, disposeHandler: true)
        {
            BaseAddress = server.Uri,
            Timeout = System.Threading.Timeout.InfiniteTimeSpan, // each call has its own limit, below
        };
        http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Trigon", typeof(OnlineApi).Assembly.GetName().Version?.ToString() ?? "1"));
    }

    public ServerAddress Server { get; }

    public TimeSpan Timeout => timeout;

    public Task<Answer<bool>> Health(CancellationToken stop) =>
        Call(HttpMethod.Get, "api/v1/health", null, null, static _ => true, stop);

    /// <summary>Makes a player for this profile: its runs, which carry <paramref name="pilotId"/>, are ranked for it alone ("": not known yet).</summary>
    public Task<Answer<NewPlayer>> CreatePlayer(string pilotId, CancellationToken stop) =>
        Call(HttpMethod.Post, "api/v1/players", null,
            pilotId.Length == 0 ? EmptyObject() : Json(new NewPlayerRequest(pilotId), ContractJson.Default.NewPlayerRequest),
            b => Read(b, ContractJson.Default.NewPlayer), stop);

    public Task<Answer<bool>> SetName(string token, string name, CancellationToken stop) =>
        Call(HttpMethod.Put, "api/v1/players/me/name", token, Json(new NameRequest(name), ContractJson.Default.NameRequest), static _ => true, stop);

    public Task<Answer<bool>> ReportAchievement(string token, string achievement, double progress, CancellationToken stop) =>
        Call(HttpMethod.Post, "api/v1/achievements/" + Uri.EscapeDataString(achievement), token,
            Json(new ProgressRequest(progress), ContractJson.Default.ProgressRequest), static _ => true, stop);

    /// <summary>Sends a finished run (its file's bytes); the same bytes again get the same id.</summary>
    public Task<Answer<RunReceipt>> UploadRun(string token, byte[] run, CancellationToken stop)
    {
        var body = new ByteArrayContent(run);
        body.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        return Call(HttpMethod.Post, "api/v1/runs", token, body, b => Read(b, ContractJson.Default.RunReceipt), stop);
    }

    public Task<Answer<RunView>> GetRun(string? token, string id, CancellationToken stop) =>
        Call(HttpMethod.Get, "api/v1/runs/" + Uri.EscapeDataString(id), token, null, b => Read(b, ContractJson.Default.RunView), stop);

    /// <summary>A run file, at most <see cref="MaxRunBytes"/>.</summary>
    public Task<Answer<byte[]>> DownloadRun(string id, CancellationToken stop) =>
        Call(HttpMethod.Get, "api/v1/runs/" + Uri.EscapeDataString(id) + "/file", null, null, static b => b, stop, MaxRunBytes);

    public Task<Answer<BoardTop>> BoardTop(string board, int top, CancellationToken stop) =>
        Call(HttpMethod.Get, $"api/v1/boards/{Uri.EscapeDataString(board)}?top={top.ToString(CultureInfo.InvariantCulture)}", null, null, b => Read(b, ContractJson.Default.BoardTop), stop);

    public Task<Answer<BoardAround>> BoardAround(string board, string player, int around, CancellationToken stop) =>
        Call(HttpMethod.Get, $"api/v1/boards/{Uri.EscapeDataString(board)}?player={Uri.EscapeDataString(player)}&around={around.ToString(CultureInfo.InvariantCulture)}",
            null, null, b => Read(b, ContractJson.Default.BoardAround), stop);

    public void Dispose() => http.Dispose();

    private static ByteArrayContent EmptyObject()
    {
        var body = new ByteArrayContent("{}"u8.ToArray());
        body.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return body;
    }

    private static ByteArrayContent Json<T>(T value, JsonTypeInfo<T> type)
    {
        var body = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(value, type));
        body.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return body;
    }

    /// <summary>A body as the type; null when it is not that JSON (the call is then <see cref="AnswerKind.Malformed"/>).</summary>
    private static T? Read<T>(byte[] body, JsonTypeInfo<T> type)
        where T : class
    {
        try
        {
            return JsonSerializer.Deserialize(body, type);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    private async Task<Answer<T>> Call<T>(HttpMethod method, string path, string? token, HttpContent? body, Func<byte[], T?> read, CancellationToken stop, int maxBytes = MaxAnswerBytes)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
        limit.CancelAfter(timeout);
        using var request = new HttpRequestMessage(method, path) { Content = body };
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        var what = $"{method} /{path.Split('?')[0]}";
        try
        {
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            var (bytes, tooLarge) = await ReadBounded(response.Content, maxBytes, limit.Token).ConfigureAwait(false);
            if (status is >= 200 and < 300)
            {
                if (tooLarge)
                {
                    return new(AnswerKind.Malformed, default, $"{what}: the server's answer is larger than {maxBytes / 1024} KiB", status, default);
                }
                var value = read(bytes);
                return value is null
                    ? new(AnswerKind.Malformed, default, $"{what}: the server's answer is not the JSON the API sends ({Preview(bytes)})", status, default)
                    : new(AnswerKind.Ok, value, "", status, default);
            }
            var said = tooLarge ? "" : ErrorText(bytes);
            var problem = $"{what}: the server answered {status} {response.ReasonPhrase}{said}";
            return status switch
            {
                401 => new(AnswerKind.Unauthorized, default, problem, status, default),
                429 => new(AnswerKind.Busy, default, problem, status, RetryAfter(response)),
                >= 400 and < 500 => new(AnswerKind.Refused, default, problem, status, default),
                _ => new(AnswerKind.Unreachable, default, problem, status, default),
            };
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            return new(AnswerKind.Unreachable, default, $"{what}: no answer within {timeout.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s", 0, default);
        }
        catch (HttpRequestException e)
        {
            return new(AnswerKind.Unreachable, default, $"{what}: the server cannot be reached ({TextEcho.Escape(e.InnerException?.Message ?? e.Message, 120)})", 0, default);
        }
        catch (IOException e)
        {
            return new(AnswerKind.Unreachable, default, $"{what}: the connection broke ({TextEcho.Escape(e.Message, 120)})", 0, default);
        }
    }

    /// <summary>The body, or as much of it as the limit allows and a flag that there was more.</summary>
    private static async Task<(byte[] Bytes, bool TooLarge)> ReadBounded(HttpContent content, int maxBytes, CancellationToken stop)
    {
        if (content.Headers.ContentLength is { } length && length > maxBytes)
        {
            return (Array.Empty<byte>(), true);
        }
        await using var stream = await content.ReadAsStreamAsync(stop).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var n = await stream.ReadAsync(chunk, stop).ConfigureAwait(false);
            if (n == 0)
            {
                return (buffer.ToArray(), false);
            }
            if (buffer.Length + n > maxBytes)
            {
                return (Array.Empty<byte>(), true);
            }
            buffer.Write(chunk, 0, n);
        }
    }

    /// <summary>": the reason" from an error body, escaped and cut; nothing when there is none.</summary>
    private static string ErrorText(byte[] body)
    {
        var error = Read(body, ContractJson.Default.ErrorAnswer)?.Error;
        return string.IsNullOrWhiteSpace(error) ? "" : ": " + TextEcho.Quote(error, 120);
    }

    private static string Preview(byte[] body) =>
        body.Length == 0 ? "an empty body" : TextEcho.Quote(System.Text.Encoding.UTF8.GetString(body, 0, Math.Min(body.Length, 60)), 40);

    private static TimeSpan RetryAfter(HttpResponseMessage response)
    {
        var after = response.Headers.RetryAfter;
        var wait = after?.Delta ?? (after?.Date is { } date ? date - DateTimeOffset.UtcNow : TimeSpan.Zero);
        return wait < TimeSpan.Zero ? TimeSpan.Zero : wait > MaxRetryAfter ? MaxRetryAfter : wait;
    }
}
