/*
 * Builds the site's HTML and registers the routes that serve it. Map ties each address to a
 * handler; the page handlers read from Store or BoardCache, append their content to a
 * StringBuilder and pass it to Html, which adds the shared header, navigation and footer and sets
 * the status. Html inserts that content as it stands, so escaping happens earlier, where E wraps a
 * text as it is appended. Board pages read through the cache and can still be drawn from a stale
 * snapshot, while player and run pages read the store directly. The class holds no mutable state,
 * so requests share nothing here except the services passed in.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Trigon.Server.Data;

namespace Trigon.Server.Web;

/// <summary>
/// The public pages: a board per mode, a page per player and per run. Plain server-rendered HTML in the game's
/// look (dark field, neon colours); every text that came from a player is HTML-escaped.
/// </summary>
public static class Pages
{
    /// <summary>
    /// The number of rows a board page asks the cache for; the daily tables on the front page ask
    /// for 10 instead.
    /// </summary>
    private const int BoardRows = 100;

    /// <summary>
    /// Routes must be added through the group, not to app directly: the group is what keeps them
    /// out of the OpenAPI document and makes them answer HEAD.
    /// </summary>
    public static void Map(WebApplication app)
    {
        // Pages, not the API: the OpenAPI document leaves them out.
        var pages = app.MapGroup("").ExcludeFromDescription().AlsoAnswersHead();
        // The front page is the first board of the catalogue, so reordering Catalog.Boards changes
        // what visitors land on and which board carries the daily tables.
        pages.MapGet("/", (Store store, BoardCache cache, DatabaseHealth health, CancellationToken cancel) =>
            BoardPage(store, cache, health, Catalog.Boards[0], cancel));
        // An id that FindBoard does not know gets a full HTML page with status 404, so a visitor
        // with a mistyped address still has the navigation.
        pages.MapGet("/boards/{board}", (string board, Store store, BoardCache cache, DatabaseHealth health, CancellationToken cancel) =>
            Catalog.FindBoard(board) is { } found
                ? BoardPage(store, cache, health, found, cancel)
                : Task.FromResult(Html(404, "Unknown board", "<p class=\"empty\">There is no such board.</p>")));
        // The board is derived from the parsed day and not looked up among the listed ones, so a
        // day that parses gets a page even when nobody has played it; text that ParseDay turns
        // down becomes a 404.
        pages.MapGet("/daily/{date}", (string date, Store store, BoardCache cache, DatabaseHealth health, CancellationToken cancel) =>
            Api.ApiRoutes.ParseDay(date) is { } day
                ? BoardPage(store, cache, health, Catalog.DailyBoard(day), cancel)
                : Task.FromResult(Html(404, "Unknown day", "<p class=\"empty\">There is no such day.</p>")));
        // The id is bound as plain text and parsed in the handler. Binding it as a Guid would make
        // the framework answer a malformed id with its own bare 400 instead of the site's 404
        // page; the run route works the same way.
        pages.MapGet("/players/{id}", PlayerPage);
        pages.MapGet("/runs/{id}", RunPage);
        // The stylesheet needs an address of its own because the Content-Security-Policy in
        // Hardening allows styles only from the same origin, which rules out inline ones.
        pages.MapGet("/style.css", () => Results.Text(Style, "text/css"));
    }

    /// <summary>
    /// Draws a board from one cached snapshot and adds the latest runs, read separately from the
    /// database. Either part can be out of date or absent without costing the visitor the other.
    /// </summary>
    private static async Task<IResult> BoardPage(Store store, BoardCache cache, DatabaseHealth health, Board board, CancellationToken cancel)
    {
        var snapshot = await cache.SnapshotAsync(board, BoardRows, cancel);
        var rows = snapshot.Rows;
        // Null means the list could not be read, while an empty list means there are no runs; the
        // end of the method prints a different sentence for each.
        IReadOnlyList<RunSummary>? recent = null;
        // A stale snapshot already shows that the database cannot be reached, so a second query
        // that would only fail or wait is left out.
        if (!snapshot.Stale)
        {
            // The database can also go away between the snapshot and this query. Only errors that
            // DatabaseHealth counts as an outage are swallowed, leaving recent null; any other
            // exception goes on to the caller.
            try
            {
                recent = await store.RecentRunsAsync(10, null, cancel);
            }
            catch (Exception e) when (health.Failed(e))
            {
            }
        }
        var html = new StringBuilder();
        html.Append($"<h2>{E(board.Title)} <span class=\"unit\">{E(board.Unit)}{(board.LowerIsBetter ? ", lowest first" : "")}")
            .Append(board.OneCreditFirst ? ", one credit first" : "").Append("</span></h2>");
        // Only a daily board gets the seed line. The length check comes before the slice so that
        // there is some text after the prefix to parse, and an id whose remainder is not a day
        // just goes without the line.
        if (board.Mode == DailyRun.Mode && board.Id.Length > Catalog.DailyPrefix.Length
            && Api.ApiRoutes.ParseDay(board.Id[Catalog.DailyPrefix.Length..]) is { } day)
        {
            // The slice drops the first six characters of the title and prints the rest as the
            // day, so a change to how daily boards are titled must be matched here.
            html.Append($"<p class=\"meta\">Every DAILY run of {E(board.Title[6..])} (UTC) plays seed {DailyRun.SeedFor(day)}.</p>");
        }
        if (snapshot.Stale)
        {
            html.Append($"<p class=\"stale\">The database cannot be reached just now: this board is as it stood at {Date(snapshot.ReadAt)}.</p>");
        }
        if (board.OneCreditFirst)
        {
            html.Append("<p class=\"meta\">One credit first: every run played without a continue ranks above the runs that continued, then by score.</p>");
        }
        if (rows.Count == 0)
        {
            html.Append("<p class=\"empty\">No verified runs on this board yet.</p>");
        }
        else
        {
            html.Append("<div class=\"scroll\"><table class=\"board\"><thead><tr><th>#</th><th>Pilot</th><th class=\"num\">")
                .Append(board.LowerIsBetter ? "Time" : "Score")
                .Append("</th><th>Credits</th><th class=\"date\">Date</th><th>Run</th></tr></thead><tbody>");
            foreach (var row in rows)
            {
                // Ranks 1 to 3 get a class of their own and all later ones share rank4: rank 2
                // gives rank2, rank 57 gives rank4, while the cell still prints 57. The stylesheet
                // colours only the first three.
                html.Append($"<tr class=\"rank{Math.Min(row.Rank, 4)}\"><td>{row.Rank}</td>")
                    .Append($"<td><a href=\"/players/{row.Player}\">{E(NameOf(row.Name))}</a></td>")
                    .Append($"<td class=\"num\">{FormatValue(board, row.Value)}</td>")
                    .Append($"<td>{Credits(row.Continues)}</td>")
                    .Append($"<td class=\"date\">{Date(row.Date)}</td>")
                    .Append($"<td><a class=\"verdict verified\" href=\"/runs/{row.Run}\">verified</a> ")
                    .Append($"<a href=\"/api/v1/runs/{row.Run}/file\">.run</a></td></tr>");
            }
            html.Append("</tbody></table></div>");
        }
        if (board == Catalog.Boards[0])
        {
            // The days are fetched together, and Task.WhenAll returns the results in the order of
            // its tasks, so list i belongs to day i, as AppendDailies expects.
            AppendDailies(html, await Task.WhenAll(DailyDays().Select(d => cache.TopAsync(Catalog.DailyBoard(d), 10, cancel))));
        }
        html.Append("<h3>Latest runs</h3>");
        if (recent is null)
        {
            html.Append("<p class=\"empty\">The latest runs cannot be read while the database is away.</p>");
        }
        else
        {
            // The runs here come from many pilots, so each row names its own.
            AppendRuns(html, recent, withPilot: true);
        }
        // Passing the board's id lets Html mark the matching navigation link as the current one.
        return Html(200, board.Title, html.ToString(), board.Id);
    }

    /// <summary>The days whose daily boards take runs: today and yesterday (UTC).</summary>
    private static DateOnly[] DailyDays()
    {
        var today = DailyRun.Today(DateTime.UtcNow);
        // Today must come first: AppendDailies calls index 0 today and any other index yesterday.
        return [today, today.AddDays(-1)];
    }

    /// <summary>
    /// Pairs the lists with the days by position, so tops must hold one list for each day of
    /// DailyDays, in the same order.
    /// </summary>
    private static void AppendDailies(StringBuilder html, IReadOnlyList<IReadOnlyList<BoardRow>> tops)
    {
        var days = DailyDays();
        for (int i = 0; i < days.Length; i++)
        {
            var board = Catalog.DailyBoard(days[i]);
            html.Append($"<h3><a href=\"/daily/{days[i]:yyyy-MM-dd}\">{E(board.Title)}</a> <span class=\"unit\">")
                .Append(i == 0 ? "today" : "yesterday").Append($", seed {DailyRun.SeedFor(days[i])}</span></h3>");
            if (tops[i].Count == 0)
            {
                html.Append("<p class=\"empty\">No verified daily runs yet.</p>");
                // A day without runs keeps its heading, link and seed, and only its table is left
                // out.
                continue;
            }
            html.Append("<div class=\"scroll\"><table class=\"board daily\"><thead><tr><th>#</th><th>Pilot</th><th class=\"num\">Score</th><th>Credits</th><th>Run</th></tr></thead><tbody>");
            foreach (var row in tops[i])
            {
                html.Append($"<tr><td>{row.Rank}</td><td><a href=\"/players/{row.Player}\">{E(NameOf(row.Name))}</a></td>")
                    .Append($"<td class=\"num\">{FormatValue(board, row.Value)}</td><td>{Credits(row.Continues)}</td>")
                    .Append($"<td><a class=\"verdict verified\" href=\"/runs/{row.Run}\">verified</a></td></tr>");
            }
            html.Append("</tbody></table></div>");
        }
    }

    /// <summary>
    /// Shows a pilot's bests, achievements and last 20 runs. A malformed id is turned away before
    /// the store is asked, and it gets the same 404 as a well-formed id that belongs to nobody.
    /// Errors from the store are not caught here.
    /// </summary>
    private static async Task<IResult> PlayerPage(string id, Store store, CancellationToken cancel)
    {
        if (!Guid.TryParse(id, out var player) || await store.GetPlayerAsync(player, cancel) is not { } profile)
        {
            return Html(404, "Unknown pilot", "<p class=\"empty\">There is no such pilot.</p>");
        }
        var html = new StringBuilder();
        html.Append($"<h2>{E(NameOf(profile.Name))}</h2><p class=\"meta\">Pilot since {Date(profile.Created)}</p>");
        html.Append("<h3>Bests</h3>");
        if (profile.Bests.Count == 0)
        {
            html.Append("<p class=\"empty\">No verified runs yet.</p>");
        }
        else
        {
            html.Append("<div class=\"scroll\"><table class=\"board\"><thead><tr><th>Board</th><th class=\"num\">Best</th><th>Rank</th><th>Credits</th><th>Date</th><th>Run</th></tr></thead><tbody>");
            foreach (var best in profile.Bests)
            {
                // The board may be null when the stored id is not recognised. The row is still
                // shown, with the raw id as its title and the bare number as its value, since the
                // unit is then unknown.
                var board = Api.ApiRoutes.BoardOf(best.Board);
                // Daily boards are addressed by day, so the prefix is cut from the id and the
                // remainder goes into the link. A null board has no mode to match and takes the
                // /boards/ form.
                string link = board?.Mode == DailyRun.Mode ? $"/daily/{best.Board[Catalog.DailyPrefix.Length..]}" : $"/boards/{best.Board}";
                html.Append($"<tr><td><a href=\"{E(link)}\">{E(board?.Title ?? best.Board)}</a></td>")
                    .Append($"<td class=\"num\">{(board is null ? best.Value.ToString(CultureInfo.InvariantCulture) : FormatValue(board, best.Value))}</td>")
                    .Append($"<td>#{best.Rank}</td><td>{Credits(best.Continues)}</td><td>{Date(best.Date)}</td>")
                    .Append($"<td><a href=\"/runs/{best.Run}\">run</a></td></tr>");
            }
            html.Append("</tbody></table></div>");
        }
        // Earned only: an achievement a verified run of the pilot reached. What the game claims by itself is not shown.
        html.Append("<h3>Achievements</h3><ul class=\"achievements\">");
        // The loop runs over the catalogue and not the pilot's own list, so locked achievements
        // appear too, in catalogue order, and an id that has left the catalogue is not shown.
        foreach (var (achievementId, title) in Catalog.Achievements)
        {
            // An achievement the pilot has no entry for counts as 0 percent.
            var got = profile.Achievements.FirstOrDefault(a => a.Id == achievementId);
            double progress = got?.Progress ?? 0;
            // The state doubles as the CSS class of the item: 100 gives unlocked, 42.4 gives
            // progress and is printed as 42%, and 0 gives locked.
            string state = progress >= 100 ? "unlocked" : progress > 0 ? "progress" : "locked";
            html.Append($"<li class=\"{state}\">{E(title)}<span class=\"pct\">{progress.ToString("0", CultureInfo.InvariantCulture)}%</span></li>");
        }
        html.Append("</ul><h3>Runs</h3>");
        // The player id narrows the list to this pilot; BoardPage passes null there because it has
        // no pilot to narrow by. The pilot column is left out since the heading already names
        // them.
        AppendRuns(html, await store.RecentRunsAsync(20, player, cancel), withPilot: false);
        return Html(200, NameOf(profile.Name), html.ToString());
    }

    /// <summary>
    /// Shows one run with whatever is known of it so far; facts that do not exist yet, such as the
    /// decision or a reason, leave their row out. A malformed id and an unknown one both end in the
    /// same 404.
    /// </summary>
    private static async Task<IResult> RunPage(string id, Store store, CancellationToken cancel)
    {
        if (!Guid.TryParse(id, out var runId) || await store.GetRunAsync(runId, cancel) is not { } run)
        {
            return Html(404, "Unknown run", "<p class=\"empty\">There is no such run.</p>");
        }
        // The owner is fetched only for the name. If no player comes back, NameOf turns the null
        // into "anonymous" and the page is still drawn.
        var owner = await store.GetPlayerAsync(run.Player, cancel);
        var html = new StringBuilder();
        html.Append($"<h2>Run <span class=\"verdict {E(run.Status)}\">{E(run.Status)}</span></h2><dl class=\"facts\">")
            .Append($"<dt>Pilot</dt><dd><a href=\"/players/{run.Player}\">{E(NameOf(owner?.Name))}</a></dd>")
            .Append($"<dt>Submitted</dt><dd>{Date(run.Submitted)}</dd>");
        if (run.Decided is { } decided)
        {
            html.Append($"<dt>Decided</dt><dd>{Date(decided)}</dd>");
        }
        if (run.Reason is not null)
        {
            html.Append($"<dt>Reason</dt><dd class=\"reason\">{E(run.Reason)}</dd>");
        }
        // Board values are listed only for a verified run whose verdict names at least one board;
        // a verified run with none simply has no such rows.
        if (run.Status == "verified" && Api.ApiRoutes.VerifiedBoards(run.Verdict) is { Count: > 0 } boards)
        {
            foreach (var (boardId, value) in boards)
            {
                // The null-forgiving mark relies on each id being known to the catalogue.
                // Verifier.Interpret keeps only boards that FindBoard recognises when it builds a
                // verdict, so ids in stored verdicts need to stay findable.
                var board = Catalog.FindBoard(boardId)!;
                html.Append($"<dt>{E(board.Title)}</dt><dd>{FormatValue(board, value)}</dd>");
            }
        }
        // A rejected run's file is dropped with its verdict: its size is still told, without a link.
        html.Append(run.Status == "rejected"
            ? $"<dt>File</dt><dd>not kept ({run.Size:N0} bytes)</dd></dl>"
            : $"<dt>File</dt><dd><a href=\"/api/v1/runs/{run.Id}/file\">{run.Id}.run</a> ({run.Size:N0} bytes)</dd></dl>");
        return Html(200, "Run", html.ToString());
    }

    /// <summary>
    /// Shared by the board and player pages. The flag controls the pilot heading and the pilot cell
    /// together; changing one without the other would shift the columns.
    /// </summary>
    private static void AppendRuns(StringBuilder html, IReadOnlyList<RunSummary> runs, bool withPilot)
    {
        if (runs.Count == 0)
        {
            html.Append("<p class=\"empty\">No runs yet.</p>");
            return;
        }
        html.Append("<div class=\"scroll\"><table class=\"runs\"><thead><tr>").Append(withPilot ? "<th>Pilot</th>" : "")
            .Append("<th>Submitted</th><th>Verdict</th></tr></thead><tbody>");
        foreach (var run in runs)
        {
            html.Append("<tr>");
            if (withPilot)
            {
                html.Append($"<td><a href=\"/players/{run.Player}\">{E(NameOf(run.Name))}</a></td>");
            }
            // The status serves as both the visible word and a CSS class. The stylesheet colours
            // pending, verified and rejected, so a further status would need a rule of its own to
            // stand out.
            html.Append($"<td>{Date(run.Submitted)}</td><td><a class=\"verdict {E(run.Status)}\" href=\"/runs/{run.Id}\">{E(run.Status)}</a>")
                .Append(run.Reason is null ? "" : $" <span class=\"reason\">{E(run.Reason)}</span>")
                .Append("</td></tr>");
        }
        html.Append("</tbody></table></div>");
    }

    /// <summary>
    /// Wraps content in the common page. The title is escaped here and must arrive raw, or an
    /// ampersand would be encoded twice; the body is inserted unchanged and must arrive already
    /// escaped.
    /// </summary>
    private static IResult Html(int status, string title, string body, string? currentBoard = null)
    {
        var page = new StringBuilder();
        page.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\">")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Append($"<title>{E(title)} · TRIGON</title><link rel=\"stylesheet\" href=\"/style.css\"></head><body>")
            .Append("<header><h1><a href=\"/\">TRIGON</a></h1><nav>");
        foreach (var board in Catalog.Boards)
        {
            // With no current board given, as on player, run and 404 pages, nothing matches and no
            // link is highlighted.
            string css = board.Id == currentBoard ? " class=\"current\"" : "";
            page.Append($"<a{css} href=\"/boards/{board.Id}\">{E(board.Title)}</a>");
        }
        page.Append("</nav></header><main>").Append(body)
            .Append("</main><footer>Only runs the server replayed to the same result are ranked.</footer></body></html>");
        return Results.Content(page.ToString(), "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    /// <summary>
    /// Encodes angle brackets, ampersands and both kinds of quote, so the result fits element text
    /// and quoted attributes alike. String interpolation into the builder escapes nothing by
    /// itself, so new text from outside has to pass through here.
    /// </summary>
    private static string E(string text) => WebUtility.HtmlEncode(text);

    /// <summary>
    /// Zero continues reads as "one credit", so the number shown is always that of continues, not
    /// credits: 1 gives "1 continue" and 3 gives "3 continues".
    /// </summary>
    private static string Credits(int continues) => continues switch
    {
        0 => "one credit",
        1 => "1 continue",
        _ => $"{continues} continues",
    };

    /// <summary>
    /// Null and empty both become "anonymous"; a name made only of spaces is left as it is.
    /// </summary>
    private static string NameOf(string? name) => string.IsNullOrEmpty(name) ? "anonymous" : name;

    /// <summary>
    /// The conversion depends on the Kind of the value: Utc passes unchanged, while Local and
    /// Unspecified are both taken as the server's local time and shifted. The invariant culture
    /// keeps the text the same on every machine.
    /// </summary>
    private static string Date(DateTime date) =>
        date.ToUniversalTime().ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Values in seconds are shown as minutes and two-digit seconds, and minutes never roll over
    /// into hours: 125 gives 2:05 and 3725 gives 62:05. Other values get grouped digits, so 1234567
    /// gives 1,234,567 whatever the server's culture.
    /// </summary>
    private static string FormatValue(Board board, long value) => board.Unit == "seconds"
        ? $"{value / 60}:{value % 60:00}"
        : value.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// The selectors must match the class names written by the methods above, including those built
    /// from data: rank1 to rank3, the run statuses and the achievement states. Renaming one there
    /// silently loses its styling here.
    /// </summary>
    private const string Style = """
        :root { --bg: #06030f; --panel: #0e0a22; --cyan: #2ef2ff; --pink: #ff3fd2; --yellow: #ffe94a;
                --green: #5dff7a; --red: #ff5468; --text: #e8e6ff; --dim: #9a93c9; }
        * { box-sizing: border-box; }
        body { margin: 0; background: radial-gradient(ellipse at top, #1a0b3a 0%, var(--bg) 60%) fixed; color: var(--text);
               font: 16px/1.5 "DejaVu Sans Mono", "Consolas", monospace; }
        a { color: var(--cyan); text-decoration: none; }
        a:hover { text-decoration: underline; }
        header { padding: 18px 24px 8px; border-bottom: 2px solid var(--pink); box-shadow: 0 2px 18px #ff3fd255; }
        h1 { margin: 0 0 8px; font-size: 34px; letter-spacing: 8px; }
        h1 a { color: var(--yellow); text-shadow: 0 0 8px var(--yellow), 0 0 22px #ffe94a88; }
        nav a { display: inline-block; margin: 0 14px 8px 0; padding: 3px 10px; border: 1px solid var(--cyan);
                border-radius: 4px; color: var(--cyan); }
        nav a.current { background: var(--cyan); color: var(--bg); box-shadow: 0 0 12px var(--cyan); }
        main { max-width: 980px; margin: 0 auto; padding: 12px 24px 32px; }
        h2 { color: var(--pink); text-shadow: 0 0 10px #ff3fd2aa; margin: 18px 0 10px; }
        h3 { color: var(--yellow); margin: 26px 0 8px; }
        .unit { color: var(--dim); font-size: 15px; font-weight: normal; text-shadow: none; }
        table { width: 100%; border-collapse: collapse; background: var(--panel); border: 1px solid #2a2160; }
        th { text-align: left; color: var(--dim); font-weight: normal; border-bottom: 1px solid #2a2160; padding: 6px 10px; }
        td { padding: 5px 10px; border-bottom: 1px solid #1a1540; }
        .num { text-align: right; font-variant-numeric: tabular-nums; }
        tr.rank1 td:first-child { color: var(--yellow); text-shadow: 0 0 8px var(--yellow); }
        tr.rank2 td:first-child { color: var(--cyan); }
        tr.rank3 td:first-child { color: var(--pink); }
        .verdict { font-weight: bold; }
        .verdict.verified { color: var(--green); }
        .verdict.pending { color: var(--yellow); }
        .verdict.rejected { color: var(--red); }
        .reason { color: var(--red); }
        .empty, .meta, footer { color: var(--dim); }
        footer { text-align: center; padding: 16px; font-size: 13px; }
        ul.achievements { list-style: none; padding: 0; display: grid; grid-template-columns: repeat(auto-fill, minmax(280px, 1fr)); gap: 6px; }
        ul.achievements li { background: var(--panel); border: 1px solid #2a2160; padding: 6px 10px; display: flex; justify-content: space-between; }
        li.unlocked { border-color: var(--green); color: var(--green); box-shadow: 0 0 8px #5dff7a44; }
        li.progress { border-color: var(--yellow); }
        li.locked { color: var(--dim); }
        .pct { margin-left: 12px; }
        dl.facts { display: grid; grid-template-columns: max-content 1fr; gap: 6px 18px; background: var(--panel); padding: 12px 16px; border: 1px solid #2a2160; }
        dt { color: var(--dim); }
        dd { margin: 0; overflow-wrap: anywhere; }
        .stale { color: var(--bg); background: var(--yellow); padding: 6px 10px; border-radius: 4px; }
        .scroll { overflow-x: auto; }
        /* A phone held upright (390 px): the same page, tighter; the boards' links one row that scrolls sideways, long
           dates and reasons wrapped, a table wider than the screen scrolled inside its own box. */
        @media (max-width: 600px) {
          body { font-size: 14px; }
          header { padding: 12px 12px 4px; }
          h1 { font-size: 26px; letter-spacing: 5px; }
          nav { display: flex; overflow-x: auto; padding-bottom: 4px; }
          nav a { flex: none; margin: 0 6px 4px 0; padding: 2px 6px; font-size: 13px; }
          main { padding: 8px 10px 24px; }
          th, td { padding: 4px 6px; }
          .date { white-space: normal; min-width: 6em; }
          ul.achievements { grid-template-columns: 1fr; }
          dl.facts { grid-template-columns: 1fr; gap: 2px; }
          dd { margin-bottom: 8px; }
        }
        """;
}
