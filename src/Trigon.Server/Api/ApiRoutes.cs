/*
 * Maps the HTTP routes under /api/v1 onto Store, BoardCache and Catalog, and shapes what they give
 * back as JSON, raw bytes or an error result. A handler runs its checks in order and returns at
 * the first that fails, so a write is reached only with input that passed them. Sending a run only
 * stores and queues it; its outcome is read later through the run's own route. Board tops go
 * through BoardCache, which calls EncodeTop when it holds no encoded answer, while the rows around
 * a player come straight from Store.
 */
using System.Globalization;
using System.Text.Json;
using Trigon.Server.Data;

namespace Trigon.Server.Api;

/// <summary>The JSON API under /api/v1. Writes need a player's bearer token and act on that player only.</summary>
public static class ApiRoutes
{
    /// <summary>
    /// The handlers take Store, ServerSettings and BoardCache as parameters, so these must be
    /// registered as services before requests arrive.
    /// </summary>
    public static void Map(WebApplication app)
    {
        var api = app.MapGroup("/api/v1");

        // PingAsync turns the connection failures it expects into false, which becomes a 503 here
        // instead of an unhandled exception.
        api.MapGet("/health", async (Store store, CancellationToken cancel) =>
            await store.PingAsync(cancel)
                ? Results.Json(new { status = "ok" })
                : Results.Json(new { status = "database unreachable" }, statusCode: StatusCodes.Status503ServiceUnavailable));

        api.MapPost("/players", async (Store store, CancellationToken cancel) =>
        {
            // The clear token leaves in this answer only. The store gets its hash, so a lost token
            // cannot be looked up again.
            string token = Tokens.NewToken();
            var id = await store.CreatePlayerAsync(Store.HashToken(token), cancel);
            return Results.Json(new { id = id.ToString(), token }, statusCode: StatusCodes.Status201Created);
        });

        api.MapPut("/players/me/name", async (HttpRequest request, Store store, CancellationToken cancel) =>
        {
            // Authentication comes before the body is read, so a request without a known token
            // costs no body read.
            if (await Tokens.AuthenticateAsync(request, store, cancel) is not { } player)
            {
                return Errors.Unauthorized();
            }
            // On an error root is a default JsonElement, on which TryGetProperty throws, so error
            // has to be tested first.
            var (root, error) = await Bodies.ReadJsonObjectAsync(request, cancel);
            if (error is not null)
            {
                return error;
            }
            // A missing name, a JSON null or a number stops here, which is why GetString below
            // cannot give null.
            if (!root.TryGetProperty("name", out var nameValue) || nameValue.ValueKind != JsonValueKind.String)
            {
                return Errors.BadRequest("the body needs a string 'name'");
            }
            string name = nameValue.GetString()!;
            if (PlayerNames.Problem(name) is { } problem)
            {
                return Errors.BadRequest(problem);
            }
            await store.SetNameAsync(player, name, cancel);
            return Results.Json(new { id = player.ToString(), name });
        });

        // The literal id "me" stands for the owner of the bearer token; another id must parse as a
        // Guid and needs no token.
        api.MapGet("/players/{id}", async (string id, HttpRequest request, Store store, CancellationToken cancel) =>
        {
            Guid player;
            if (id == "me")
            {
                if (await Tokens.AuthenticateAsync(request, store, cancel) is not { } me)
                {
                    return Errors.Unauthorized();
                }
                player = me;
            }
            else if (!Guid.TryParse(id, out player))
            {
                return Errors.BadRequest("not a player id");
            }
            if (await store.GetPlayerAsync(player, cancel) is not { } profile)
            {
                return Errors.NotFound("no such player");
            }
            // Progress holds each reported achievement, while achievements lists just those at
            // 100: one at 40 is in the first and not the second. Bests and ranks share the same
            // board keys.
            return Results.Json(new
            {
                id = profile.Id.ToString(),
                name = profile.Name,
                bests = profile.Bests.ToDictionary(b => b.Board, b => b.Value),
                ranks = profile.Bests.ToDictionary(b => b.Board, b => b.Rank),
                achievements = profile.Achievements.Where(a => a.Progress >= 100).Select(a => a.Id).ToArray(),
                progress = profile.Achievements.ToDictionary(a => a.Id, a => a.Progress),
            });
        });

        api.MapPost("/runs", async (HttpRequest request, Store store, ServerSettings settings, CancellationToken cancel) =>
        {
            // The size is checked before authentication reads anything else, and before the body is read.
            if (request.ContentLength > settings.MaxRunBytes)
            {
                return Errors.TooLarge($"a run file is at most {settings.MaxRunBytes} bytes");
            }
            if (await Tokens.AuthenticateAsync(request, store, cancel) is not { } player)
            {
                return Errors.Unauthorized();
            }
            // Counts bytes as they arrive, which also covers a request with no Content-Length: a
            // null length compared with the limit gives false, so the earlier check lets it pass.
            byte[]? body = await Bodies.ReadAsync(request, settings.MaxRunBytes, cancel);
            if (body is null)
            {
                return Errors.TooLarge($"a run file is at most {settings.MaxRunBytes} bytes");
            }
            // Runs are identified by the hash of their bytes, so empty bodies, if let through,
            // would all share one stored run.
            if (body.Length == 0)
            {
                return Errors.BadRequest("the body must be the run file");
            }
            // The dropped third value says whether the run is new. Sending the same bytes again
            // also answers 202, with the existing id and its present status, which may already be
            // "verified".
            var (runId, status, _) = await store.SubmitRunAsync(player, body, cancel);
            return Results.Json(new { id = runId.ToString(), status }, statusCode: StatusCodes.Status202Accepted);
        });

        api.MapGet("/runs/{id}", async (string id, Store store, CancellationToken cancel) =>
        {
            if (!Guid.TryParse(id, out var runId))
            {
                return Errors.BadRequest("not a run id");
            }
            if (await store.GetRunAsync(runId, cancel) is not { } run)
            {
                return Errors.NotFound("no such run");
            }
            // The verdict is parsed only for a verified run; a pending or rejected one answers
            // with boards as null.
            return Results.Json(new
            {
                id = run.Id.ToString(),
                player = run.Player.ToString(),
                status = run.Status,
                reason = run.Reason,
                submitted = run.Submitted,
                decided = run.Decided,
                size = run.Size,
                boards = run.Status == "verified" ? VerifiedBoards(run.Verdict) : null,
            });
        });

        api.MapGet("/runs/{id}/file", async (string id, Store store, CancellationToken cancel) =>
        {
            if (!Guid.TryParse(id, out var runId))
            {
                return Errors.BadRequest("not a run id");
            }
            if (await store.GetRunFileAsync(runId, cancel) is not { } file)
            {
                return Errors.NotFound("no such run");
            }
            // The download name comes from the parsed Guid, so it has the plain hyphenated form
            // however the id was written in the route.
            return Results.File(file, "application/octet-stream", $"{runId}.run");
        });

        api.MapGet("/boards/{board}", async (string board, HttpRequest request, Store store, BoardCache cache, CancellationToken cancel) =>
        {
            // An unknown board is refused before the cache is asked, so the cache gets no entries
            // from here for ids outside the catalog.
            if (Catalog.FindBoard(board) is not { } found)
            {
                return Errors.BadRequest($"unknown board; the boards are {string.Join(", ", Catalog.Boards.Select(b => b.Id))}");
            }
            var query = request.Query;
            // The presence of 'player' picks the answer: rows around that player, with 'top'
            // ignored, or else the top of the board.
            if (query.ContainsKey("player"))
            {
                if (!Guid.TryParse(query["player"], out var player))
                {
                    return Errors.BadRequest("'player' must be a player id");
                }
                // Counts rows on each side, so 0 gives the player's row alone and 50 gives at most
                // 50 + 1 + 50 = 101 rows.
                if (ParseCount(query["around"], 5, 0, 50) is not { } around)
                {
                    return Errors.BadRequest("'around' must be a whole number from 0 to 50");
                }
                // A player with no value on this board gives null, answered as a null rank and an
                // empty list, not as an error.
                var near = await store.AroundAsync(found, player, around, cancel);
                return Results.Json(new
                {
                    board = found.Id,
                    lowerIsBetter = found.LowerIsBetter,
                    rank = near?.Rank,
                    rows = (near?.Rows ?? []).Select(Row),
                });
            }
            // The upper bound equals BoardCache.Rows, the number of rows a cached entry holds;
            // raising it alone would return fewer rows than asked.
            if (ParseCount(query["top"], 10, 1, 100) is not { } top)
            {
                return Errors.BadRequest("'top' must be a whole number from 1 to 100");
            }
            return Results.Bytes(await cache.TopJsonAsync(found, top, EncodeTop, cancel), "application/json; charset=utf-8");
        });

        api.MapPost("/achievements/{id}", async (string id, HttpRequest request, Store store, CancellationToken cancel) =>
        {
            if (await Tokens.AuthenticateAsync(request, store, cancel) is not { } player)
            {
                return Errors.Unauthorized();
            }
            if (!Catalog.IsAchievement(id))
            {
                return Errors.BadRequest("unknown achievement");
            }
            var (root, error) = await Bodies.ReadJsonObjectAsync(request, cancel);
            if (error is not null)
            {
                return error;
            }
            // Both 0 and 100 are accepted. IsFinite turns away a literal such as 1e999, which can
            // parse as infinity.
            if (!root.TryGetProperty("progress", out var p) || p.ValueKind != JsonValueKind.Number || !p.TryGetDouble(out double progress)
                || !double.IsFinite(progress) || progress < 0 || progress > 100)
            {
                return Errors.BadRequest("the body needs a number 'progress' from 0 to 100");
            }
            // The store keeps the higher value and returns it: reporting 40 after 70 answers 70,
            // still locked.
            double stored = await store.ReportAchievementAsync(player, id, progress, cancel);
            return Results.Json(new { id, progress = stored, unlocked = stored >= 100 });
        });

        api.MapFallback("/api/{**rest}", () => Errors.NotFound("no such route"));
    }

    /// <summary>
    /// BoardCache may keep these bytes and serve them to many requests, so they must depend on the
    /// board and rows alone.
    /// </summary>
    private static byte[] EncodeTop(Board board, IReadOnlyList<BoardRow> rows) =>
        JsonSerializer.SerializeToUtf8Bytes(new { board = board.Id, lowerIsBetter = board.LowerIsBetter, rows = rows.Select(Row) }, Web);

    /// <summary>
    /// One shared instance, because the serializer caches type metadata per options object and a
    /// new one for each call would rebuild it.
    /// </summary>
    private static readonly JsonSerializerOptions Web = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// Declared as object, which the serializer writes by its runtime type. The date is converted
    /// to UTC first, since the Z is a quoted literal; fractions of a second are dropped.
    /// </summary>
    private static object Row(BoardRow r) => new
    {
        rank = r.Rank,
        player = r.Player.ToString(),
        name = r.Name,
        value = r.Value,
        date = r.Date.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
        run = r.Run.ToString(),
    };

    /// <summary>
    /// Absent or empty text gives the fallback, and null means the caller must refuse.
    /// NumberStyles.None takes digits only, so "+5", "-1" and " 5" fail; with a range of 1 to 100,
    /// "100" passes and "0" gives null.
    /// </summary>
    private static int? ParseCount(string? text, int fallback, int min, int max)
    {
        if (string.IsNullOrEmpty(text))
        {
            return fallback;
        }
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max ? n : null;
    }

    /// <summary>The boards a verified run fed, from the verdict the verifier printed.</summary>
    internal static Dictionary<string, long>? VerifiedBoards(string? verdictJson)
    {
        if (verdictJson is null)
        {
            return null;
        }
        using var doc = JsonDocument.Parse(verdictJson);
        if (!doc.RootElement.TryGetProperty("boards", out var boards) || boards.ValueKind != JsonValueKind.Object)
        {
            return null;
        }
        var result = new Dictionary<string, long>();
        foreach (var b in boards.EnumerateObject())
        {
            // Skips boards the catalog lacks, as SettleAsync does when it writes bests, and values
            // that are not whole 64-bit numbers, such as 12.5.
            if (Catalog.FindBoard(b.Name) is not null && b.Value.ValueKind == JsonValueKind.Number && b.Value.TryGetInt64(out long v))
            {
                result[b.Name] = v;
            }
        }
        return result;
    }
}
