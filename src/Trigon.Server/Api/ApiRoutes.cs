/*
 * Maps the routes under /api/v1 and holds their handlers. A handler checks its input, calls the
 * Store or the BoardCache, and shapes what comes back into a contract record. The refusals it
 * decides on are returned as typed results listed in its signature, which also feeds the OpenAPI
 * document; JsonHttpResult describes no status there, so the mapping adds those with Produces.
 * Board ids go through BoardOf, days through ParseDay and rows through Entries, which keeps the
 * answers alike across routes. No state is held here between requests.
 */
using System.Globalization;
using System.Security.Claims;
using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
using Trigon.Contracts;
using Trigon.Server.Data;
using Trigon.Server.Web;

namespace Trigon.Server.Api;

/// <summary>
/// The JSON API under /api/v1, answered with the contract's records. The routes that act on a player ask
/// for its token (<see cref="PlayerToken"/>) and act on that player only.
/// </summary>
public static class ApiRoutes
{
    /// <summary>
    /// Also starts the Location of the 201 and 202 answers, so those links follow the group if this
    /// changes.
    /// </summary>
    public const string Prefix = "/api/v1";

    public static void Map(WebApplication app)
    {
        var api = app.MapGroup(Prefix).WithTags("api").AlsoAnswersHead();

        MapHealth(api);
        // No RequirePlayer here, since this call is what hands out the token; it has a limit kind
        // of its own instead. CreatePlayer's signature has no 429, so that status is declared by
        // hand.
        RateLimits.Limited(api.MapPost("/players", CreatePlayer), LimitKind.PlayerCreation).Produces<ErrorAnswer>(StatusCodes.Status429TooManyRequests)
            .Body<NewPlayerRequest>(required: false)
            .WithSummary("A new anonymous player; its token is shown once. Optional body {\"pilotId\": ID}: the game's profile id, "
                + "which its run files carry; 409 when another player has it");
        api.MapPut("/players/me/name", SetName).RequirePlayer().Body<NameRequest>()
            .WithSummary("The player's name: 1 to 16 printable characters, no space at either end");
        // The id comes from the token's claims and not from the path. "me" is not a GUID, so this
        // route and the next never compete for a request.
        api.MapGet("/players/me", (ClaimsPrincipal user, Store store, CancellationToken cancel) =>
            Player(PlayerToken.Of(user), store, cancel)).RequirePlayer()
            .WithSummary("The token's player");
        // The guid constraint makes a malformed id miss the route, so it ends as a 404 and not a
        // 400.
        api.MapGet("/players/{id:guid}", (Guid id, Store store, CancellationToken cancel) => Player(id, store, cancel))
            .WithSummary("A player's bests, ranks, achievements and progress");
        // 403 and 409 are declared here because SubmitRun sends them as a JsonHttpResult whose
        // status is known only at run time; 413 and 429 describe themselves through TooLarge and
        // TooMany.
        api.MapPost("/runs", SubmitRun).RequirePlayer().Body<byte[]>("application/octet-stream")
            .Produces<ErrorAnswer>(StatusCodes.Status403Forbidden).Produces<ErrorAnswer>(StatusCodes.Status409Conflict)
            .WithSummary("A run file (at most MaxRunBytes), queued for verification; the same bytes from the same player give the "
                + "same id. 403: its pilot id is not this player's; 409: another copy of the play was submitted, its pilot id is "
                + "another player's, or a DAILY run is not its day's game or its day's board is closed");
        api.MapGet("/runs/{id:guid}", Run)
            .WithSummary("A run's verdict so far");
        api.MapGet("/runs/{id:guid}/file", RunFile).Produces(StatusCodes.Status200OK, typeof(byte[]), "application/octet-stream")
            .Produces<ErrorAnswer>(StatusCodes.Status410Gone)
            .WithSummary("The run file");
        // The query values arrive in BoardRows as plain strings and are parsed there, so that a
        // bad one gets a message naming the parameter.
        api.MapGet("/boards/{board}", BoardRows)
            .WithSummary("?top=N (1 to 100, default 10): the first rows (no rank); ?player=ID&around=K (0 to 50, default 5): "
                + "the player's rank, null without a value there, and the rows about it. oneCreditFirst: the board ranks runs "
                + "without a continue above those with one, then by value (the campaign's boards). The daily boards are "
                + "daily.YYYY-MM-DD");
        // The clock is read inside the lambda, on each request, so a running server moves on to
        // the next day's board by itself.
        api.MapGet("/daily", (BoardCache cache, CancellationToken cancel) =>
            Daily(DailyRun.Today(DateTime.UtcNow), cache, cancel))
            .WithSummary("Today's daily run (UTC): its date, its seed and its board's first 10 rows");
        api.MapGet("/daily/{date}", DailyOf)
            .WithSummary("The daily run of a day, yyyy-mm-dd: its date, its seed and its board's first 10 rows");
        api.MapPost("/achievements/{id}", ReportAchievement).RequirePlayer().Body<ProgressRequest>()
            .WithSummary("A claim of an achievement's progress, 0 to 100 (it only rises); kept, never shown as earned: "
                + "an achievement is earned only by a verified run that reached it");

        // Any other path is a 404 and a method a route does not take a 405, each with the error body that the
        // status pages write (ServerApp).
    }

    /// <summary>The health route alone: a verifier-only process answers it beside its metrics.</summary>
    public static void MapHealth(IEndpointRouteBuilder api) =>
        RateLimits.Limited(api.MapGet("/health", Health), LimitKind.Unlimited).Produces<HealthAnswer>(StatusCodes.Status503ServiceUnavailable)
            .WithSummary("200 once the database answers, 503 otherwise");

    /// <summary>
    /// A failed ping is an ordinary answer: the 503 carries a HealthAnswer like the 200, so a probe
    /// reads one shape in both cases.
    /// </summary>
    private static async Task<Results<Ok<HealthAnswer>, JsonHttpResult<HealthAnswer>>> Health(Store store, CancellationToken cancel) =>
        await store.PingAsync(cancel)
            ? TypedResults.Ok(new HealthAnswer("ok"))
            : TypedResults.Json(new HealthAnswer("database unreachable"), ContractJson.Default.HealthAnswer,
                statusCode: StatusCodes.Status503ServiceUnavailable);

    /// <summary>
    /// The checks come first and the token and player last, so a refused body or pilot id creates
    /// nothing.
    /// </summary>
    private static async Task<Results<Created<NewPlayer>, BadRequest<ErrorAnswer>, Conflict<ErrorAnswer>, TooLarge>> CreatePlayer(
        HttpRequest request, Store store, CancellationToken cancel)
    {
        // Older games send no body or "{}": a player without a pilot id, which takes that of its first run.
        string? pilotId = null;
        // A request without a Content-Length (a chunked one) has null here, which is not 0, so its
        // body is read to find out whether there is one.
        if (request.ContentLength is not 0)
        {
            byte[]? body = await Bodies.ReadAsync(request, Bodies.MaxJsonBytes, cancel);
            // Null means the bound was passed; an empty body comes back as an array of length 0
            // and counts as no body.
            if (body is null)
            {
                return new TooLarge($"the body is larger than {Bodies.MaxJsonBytes} bytes");
            }
            if (body.Length > 0)
            {
                // Stays null both when parsing throws and when the body is the JSON literal null,
                // which parses without an exception; the test after the catch answers both with
                // the same 400.
                NewPlayerRequest? asked = null;
                try
                {
                    asked = JsonSerializer.Deserialize(body, ContractJson.Default.NewPlayerRequest);
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException)
                {
                }
                if (asked is null)
                {
                    return Errors.BadRequest("the body must be empty or a JSON object with an optional string 'pilotId'");
                }
                pilotId = asked.PilotId;
            }
        }
        if (pilotId is not null && !RunChecks.IsPilotId(pilotId))
        {
            return Errors.BadRequest("'pilotId' must be a profile id: 1 to 64 letters, digits and '-'");
        }
        // The store is given only the hash. The token itself leaves in this answer, so it has to
        // be returned here.
        string token = Tokens.NewToken();
        // A null id is read as a pilot id already taken. Should CreatePlayerAsync come to return
        // null for another reason, the 409's message would no longer fit.
        if (await store.CreatePlayerAsync(Store.HashToken(token), pilotId, cancel) is not { } id)
        {
            return TypedResults.Conflict(new ErrorAnswer("this pilot id belongs to another player"));
        }
        return TypedResults.Created($"{Prefix}/players/{id}", new NewPlayer(id.ToString(), token));
    }

    private static async Task<Results<Ok<PlayerName>, BadRequest<ErrorAnswer>, TooLarge>> SetName(ClaimsPrincipal user,
        HttpRequest request, Store store, CancellationToken cancel)
    {
        var (body, tooLarge, bad) = await Bodies.ReadJsonAsync(request, ContractJson.Default.NameRequest,
            "a JSON object with a string 'name'", cancel);
        // Tested before the body, so that an oversize request is answered 413 and does not fall
        // into the 400 below.
        if (tooLarge is not null)
        {
            return tooLarge;
        }
        // The body may parse and still hold no name, as {"name":null} does; the helper then may
        // have no error to give, and the fallback message is used.
        if (body?.Name is not { } name)
        {
            return bad ?? Errors.BadRequest("the body must be a JSON object with a string 'name'");
        }
        if (PlayerNames.Problem(name) is { } problem)
        {
            return Errors.BadRequest(problem);
        }
        // The name is stored and answered exactly as sent: a name that breaks the rules is refused
        // above, not trimmed into shape.
        var player = PlayerToken.Of(user);
        await store.SetNameAsync(player, name, cancel);
        return TypedResults.Ok(new PlayerName(player.ToString(), name));
    }

    /// <summary>
    /// Serves both /players/me and /players/{id}, so a player sees of itself just what anyone can
    /// see of it.
    /// </summary>
    private static async Task<Results<Ok<PlayerView>, NotFound<ErrorAnswer>>> Player(Guid id, Store store, CancellationToken cancel)
    {
        if (await store.GetPlayerAsync(id, cancel) is not { } profile)
        {
            return Errors.NotFound("no such player");
        }
        // ToDictionary throws on a repeated key, so the profile must hold one best per board and
        // one entry per achievement. An achievement at 40 appears only in the progress map; one at
        // 100 is also in the list of earned ids.
        return TypedResults.Ok(new PlayerView(
            profile.Id.ToString(),
            profile.Name,
            profile.Bests.ToDictionary(b => b.Board, b => b.Value),
            profile.Bests.ToDictionary(b => b.Board, b => b.Rank),
            profile.Achievements.Where(a => a.Progress >= 100).Select(a => a.Id).ToArray(),
            profile.Achievements.ToDictionary(a => a.Id, a => a.Progress)));
    }

    /// <summary>
    /// Success is 202 and not 200 because the run is only queued; the receipt's id is what the
    /// client then asks /runs/{id} about.
    /// </summary>
    private static async Task<Results<Accepted<RunReceipt>, BadRequest<ErrorAnswer>, JsonHttpResult<ErrorAnswer>, TooLarge, TooMany>> SubmitRun(ClaimsPrincipal user,
        HttpRequest request, Store store, ServerSettings settings, CancellationToken cancel)
    {
        // Past the limit the body is never read (Kestrel's own limit is one byte more).
        if (request.ContentLength > settings.MaxRunBytes
            || await Bodies.ReadAsync(request, settings.MaxRunBytes, cancel) is not { } body)
        {
            // Reached in two ways: a declared length over the limit, where the || stops before any
            // reading, or a null from ReadAsync. A missing length compares as false and so takes
            // the second way.
            return new TooLarge($"a run file is at most {settings.MaxRunBytes} bytes");
        }
        if (body.Length == 0)
        {
            return Errors.BadRequest("the body must be the run file");
        }
        // Neither a problem nor a refusal ends the request here. Both go to SubmitRunAsync with
        // the bytes, and its outcome alone picks the answer.
        var (facts, problem, refusal) = RunChecks.Read(body, DateTime.UtcNow);
        var sent = await store.SubmitRunAsync(PlayerToken.Of(user), body, facts, problem, refusal, settings.MaxStoredBytesPerPlayer,
            settings.MaxPendingBytesPerPlayer, settings.VerifySecondsPerPlayerPerHour, cancel);
        // Used changes unit with the outcome: bytes for the two size quotas, milliseconds for
        // verification time, so 90500 shows as 90.5 s. The stored quota gives a 413 without a
        // wait; the other two give a 429 with RetryAfter. The last arm takes every outcome not
        // named, so a new kind of refusal needs its own arm or it would be answered 202. Refused
        // must be set whenever the outcome is Refused.
        return sent.Outcome switch
        {
            SubmitOutcome.Refused => TypedResults.Json(new ErrorAnswer(sent.Refused!.Reason), ContractJson.Default.ErrorAnswer,
                statusCode: sent.Refused.Status),
            SubmitOutcome.OverStoredBytes => new TooLarge(
                $"this player's runs kept here take {sent.Used} bytes; with this one they would pass the quota of {settings.MaxStoredBytesPerPlayer}"),
            SubmitOutcome.OverPendingBytes => new TooMany(
                $"this player's runs waiting for verification take {sent.Used} bytes, the quota is {settings.MaxPendingBytesPerPlayer}",
                sent.RetryAfter),
            SubmitOutcome.OverVerifyTime => new TooMany(
                $"this player's runs took {sent.Used / 1000.0:0.#} s of verification in the last hour, the quota is {settings.VerifySecondsPerPlayerPerHour:0.#} s",
                sent.RetryAfter),
            _ => TypedResults.Accepted($"{Prefix}/runs/{sent.Id}", new RunReceipt(sent.Id.ToString(), sent.Status)),
        };
    }

    private static async Task<Results<Ok<RunView>, NotFound<ErrorAnswer>>> Run(Guid id, Store store, CancellationToken cancel)
    {
        if (await store.GetRunAsync(id, cancel) is not { } run)
        {
            return Errors.NotFound("no such run");
        }
        // Boards are filled in only for a verified run; for any other status they are null, even
        // if a verdict is stored.
        return TypedResults.Ok(new RunView(run.Id.ToString(), run.Player.ToString(), run.Status, run.Reason, run.Submitted,
            run.Decided, run.Size, run.Status == RunStatuses.Verified ? VerifiedBoards(run.Verdict) : null));
    }

    /// <summary>The run's file; 410 for a rejected run, whose file is dropped once it is decided.</summary>
    private static async Task<Results<FileContentHttpResult, NotFound<ErrorAnswer>, JsonHttpResult<ErrorAnswer>>> RunFile(Guid id,
        Store store, CancellationToken cancel) =>
        await store.GetRunFileAsync(id, cancel) switch
        {
            (false, _) => Errors.NotFound("no such run"),
            (true, null) => Errors.Gone("the run was rejected; its file is not kept"),
            (true, { } file) => TypedResults.File(file, "application/octet-stream", $"{id}.run"),
        };

    /// <summary>The top N rows (from the cache, encoded once per moment), or the rows around a player with its rank.</summary>
    private static async Task<Results<CachedJson<BoardTop>, Ok<BoardAround>, BadRequest<ErrorAnswer>>> BoardRows(string board,
        string? top, string? player, string? around, Store store, BoardCache cache, CancellationToken cancel)
    {
        // The board is settled before the query values, so an unknown board is reported first when
        // several things are wrong.
        if (BoardOf(board) is not { } found)
        {
            return Errors.BadRequest($"unknown board; the boards are {string.Join(", ", Catalog.Boards.Select(b => b.Id))} "
                + $"and {Catalog.DailyPrefix}YYYY-MM-DD");
        }
        // The presence of player picks the form of the answer: with it top is ignored, without it
        // around is.
        if (player is not null)
        {
            if (!Guid.TryParse(player, out var id))
            {
                return Errors.BadRequest("'player' must be a player id");
            }
            if (ParseCount(around, 5, 0, 50) is not { } width)
            {
                return Errors.BadRequest("'around' must be a whole number from 0 to 50");
            }
            var near = await store.AroundAsync(found, id, width, cancel);
            // A null from the store is still a 200, with a null rank and no rows, so a known board
            // never gives a 404 for a player.
            return TypedResults.Ok(new BoardAround(found.Id, found.LowerIsBetter, near?.Rank, Entries(near?.Rows ?? []), found.OneCreditFirst));
        }
        if (ParseCount(top, 10, 1, 100) is not { } count)
        {
            return Errors.BadRequest("'top' must be a whole number from 1 to 100");
        }
        // CachedJson cannot check its bytes, so its type argument has to stay the type EncodeTop
        // writes, or the OpenAPI document would describe another body.
        return new CachedJson<BoardTop>(await cache.TopJsonAsync(found, count, EncodeTop, cancel));
    }

    private static async Task<Results<Ok<AchievementReport>, BadRequest<ErrorAnswer>, TooLarge>> ReportAchievement(string id,
        ClaimsPrincipal user, HttpRequest request, Store store, CancellationToken cancel)
    {
        // Checked before the body is read, so an unknown id costs no reading.
        if (!Catalog.IsAchievement(id))
        {
            return Errors.BadRequest("unknown achievement");
        }
        // The helper's own error is discarded: a body that does not parse leaves body null and
        // gets the one message below.
        var (body, tooLarge, _) = await Bodies.ReadJsonAsync(request, ContractJson.Default.ProgressRequest,
            "a JSON object with a number 'progress' from 0 to 100", cancel);
        if (tooLarge is not null)
        {
            return tooLarge;
        }
        // IsFinite is needed for NaN, which would slip through both comparisons because each is
        // false for it. The ends 0 and 100 are accepted.
        if (body is not { Progress: var progress } || !double.IsFinite(progress) || progress < 0 || progress > 100)
        {
            return Errors.BadRequest("the body needs a number 'progress' from 0 to 100");
        }
        // The answer gives the store's two figures, the claim and what is earned, and not the
        // number just sent.
        var (claimed, earned) = await store.ClaimAchievementAsync(PlayerToken.Of(user), id, progress, cancel);
        return TypedResults.Ok(new AchievementReport(id, claimed, earned));
    }

    /// <summary>
    /// The day is part of the path, so one that does not parse is a 404 and not a 400. A
    /// well-formed day is not compared with today here.
    /// </summary>
    private static async Task<Results<Ok<DailyBoard>, NotFound<ErrorAnswer>>> DailyOf(string date, BoardCache cache,
        CancellationToken cancel) =>
        ParseDay(date) is { } day ? await Daily(day, cache, cancel) : Errors.NotFound("no such day: the date is yyyy-mm-dd");

    private static async Task<Ok<DailyBoard>> Daily(DateOnly day, BoardCache cache, CancellationToken cancel)
    {
        var board = Catalog.DailyBoard(day);
        // Takes rows and not the ready JSON that BoardRows sends, because here the top is nested
        // in a DailyBoard beside the date and seed.
        var rows = await cache.TopAsync(board, 10, cancel);
        return TypedResults.Ok(new DailyBoard(day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), DailyRun.SeedFor(day), Top(board, rows)));
    }

    /// <summary>A board of the catalog, or the daily board its id names ("daily.YYYY-MM-DD"); null for any other id.</summary>
    internal static Board? BoardOf(string id) =>
        Catalog.FindBoard(id) ?? (id.StartsWith(Catalog.DailyPrefix, StringComparison.Ordinal)
            && ParseDay(id[Catalog.DailyPrefix.Length..]) is { } day ? Catalog.DailyBoard(day) : null);

    /// <summary>
    /// Exact and culture-free, so a day has a single spelling: a month written 2 instead of 02, or
    /// a 30 February, gives null. BoardOf relies on this when it reads the day after the daily
    /// prefix.
    /// </summary>
    internal static DateOnly? ParseDay(string text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) ? day : null;

    /// <summary>
    /// Handed to the cache as a function. It goes through Top, as Daily does, so a board's top
    /// looks the same on both routes.
    /// </summary>
    private static byte[] EncodeTop(Board board, IReadOnlyList<BoardRow> rows) =>
        JsonSerializer.SerializeToUtf8Bytes(Top(board, rows), ContractJson.Default.BoardTop);

    private static BoardTop Top(Board board, IReadOnlyList<BoardRow> rows) =>
        new(board.Id, board.LowerIsBetter, Entries(rows), board.OneCreditFirst);

    /// <summary>
    /// The rank is taken from the row and not from its position, since rows around a player may
    /// start far down the board.
    /// </summary>
    private static RankedRow[] Entries(IReadOnlyList<BoardRow> rows) =>
        rows.Select(r => new RankedRow(r.Rank, r.Player.ToString(), r.Name, r.Value, r.Date, r.Run.ToString(), r.Continues)).ToArray();

    /// <summary>
    /// Null means invalid, never absent: a missing or empty value gives the fallback, so "?top="
    /// acts like no top at all.
    /// </summary>
    private static int? ParseCount(string? text, int fallback, int min, int max)
    {
        if (string.IsNullOrEmpty(text))
        {
            return fallback;
        }
        // NumberStyles.None admits digits only, so "-1", "+5" and " 5" fail, as does a number too
        // large for an int. A value out of range is refused, not clamped: 101 for top gives null
        // and then a 400.
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max ? n : null;
    }

    /// <summary>The boards a verified run fed, from the verdict the verifier printed.</summary>
    internal static Dictionary<string, long>? VerifiedBoards(string? verdictJson)
    {
        if (verdictJson is null)
        {
            return null;
        }
        // The document is disposed on return, so the numbers are copied into a dictionary of their
        // own. The text must be JSON with an object at its root, otherwise these calls throw; a
        // missing "boards", or one that is not an object, only gives null.
        using var doc = JsonDocument.Parse(verdictJson);
        if (!doc.RootElement.TryGetProperty("boards", out var boards) || boards.ValueKind != JsonValueKind.Object)
        {
            return null;
        }
        // Stays empty when no entry qualifies, which differs from the null given when there is no
        // boards object.
        var result = new Dictionary<string, long>();
        foreach (var b in boards.EnumerateObject())
        {
            // The kind is tested first because TryGetInt64 throws on anything but a number. Names
            // FindBoard does not know are skipped, and so is a value such as 12.5 or one beyond 64
            // bits.
            if (Catalog.FindBoard(b.Name) is not null && b.Value.ValueKind == JsonValueKind.Number && b.Value.TryGetInt64(out long v))
            {
                // Set through the indexer, so a name repeated in the JSON keeps its last value
                // where Add would throw.
                result[b.Name] = v;
            }
        }
        return result;
    }
}
