/*
 * Runs scripted submissions through a started server and checks what headless Chromium then shows
 * on the board, run and player pages. The server is started with the fake verifier's command, and
 * each submitted file carries the outcome it will be given. The verdicts have to be in before a
 * page is loaded, because the ranks and scores checked here come from decided runs. The server
 * goes down at the end of the test method, and the verifier it calls is disposed after that, with
 * the test object.
 */
using System.Net.Http.Json;
using System.Text.RegularExpressions;

namespace Trigon.Server.Tests;

/// <summary>The web page, loaded in a real headless browser after verified submissions.</summary>
public sealed partial class PageTests : IDisposable
{
    private const string General = "trigon.leaderboard.generalscore";
    private const string BossTime = "trigon.leaderboard.bosschallengetime";

    private readonly FakeVerifier _verifier = new();

    public void Dispose() => _verifier.Dispose();

    [ChromiumFact]
    public async Task The_board_and_the_player_page_show_a_verified_run_with_the_name_escaped()
    {
        await using var server = await ServerHost.StartAsync(_verifier.Command);
        var (ace, aceToken) = await server.NewPlayerAsync("<i>Ace</i>");
        var (_, rivalToken) = await server.NewPlayerAsync("Rival");
        string aceRun = await server.SubmitAsync(aceToken, FakeVerifier.Verified((General, 123456), (BossTime, 754)));
        string rivalRun = await server.SubmitAsync(rivalToken, FakeVerifier.Verified((General, 99000)));
        // This run claims 999999 but replays to 5. If claims counted it would lead the board, so
        // it must show up on its own run page and nowhere on the board.
        string forged = await server.SubmitAsync(rivalToken, FakeVerifier.Run(1, 0,
            FakeVerifier.Line(false, false, null, [(General, 5)], claimedScore: 999999, replayedScore: 5)));
        foreach (string run in new[] { aceRun, rivalRun, forged })
        {
            await server.DecidedAsync(run);
        }
        var achievement = ServerHost.Authorized(HttpMethod.Post, "/api/v1/achievements/trigon.achievement.beat_halo", aceToken);
        achievement.Content = JsonContent.Create(new { progress = 100.0 });
        await server.Http.SendAsync(achievement);

        string board = await Chromium.DumpDomAsync(server.BaseUrl + "/");
        // Tags become bars, and neighbouring bars and blanks fold into one, so cells holding 2 and
        // Rival read |2|Rival| whatever the markup between them. An escaped name has no real tag
        // in it and survives the stripping.
        var rows = RowPattern().Matches(board).Select(m => Regex.Replace(Regex.Replace(m.Value, "<[^>]+>", "|"), @"(\s*\|\s*)+", "|")).ToList();
        Assert.Equal(2, rows.Count);
        Assert.Matches(@"^\|1\|&lt;i&gt;Ace&lt;/i&gt;\|123,456\|\d{4}-\d\d-\d\d \d\d:\d\d UTC\|verified\|\.run\|$", rows[0]);
        Assert.Matches(@"^\|2\|Rival\|99,000\|", rows[1]);
        Assert.Contains($"href=\"/runs/{aceRun}\"", board);
        Assert.Contains($"href=\"/api/v1/runs/{aceRun}/file\"", board);
        Assert.DoesNotContain("<i>Ace", board);
        Assert.DoesNotContain(forged, board);
        Assert.Contains("claimed score 999999, replayed 5", await Chromium.DumpDomAsync($"{server.BaseUrl}/runs/{forged}"));

        // 754 must be shown as minutes and seconds: 12 * 60 + 34 = 754.
        string time = await Chromium.DumpDomAsync($"{server.BaseUrl}/boards/{BossTime}");
        Assert.Contains("12:34", time);

        string player = await Chromium.DumpDomAsync($"{server.BaseUrl}/players/{ace}");
        Assert.Contains("&lt;i&gt;Ace&lt;/i&gt;", player);
        Assert.Matches(@"<li class=""unlocked"">Beat the halo challenge<span class=""pct"">100%</span></li>", player);
        Assert.Contains("#1", player);

        string shot = Path.Combine(AppContext.BaseDirectory, "server-board.png");
        await Chromium.ScreenshotAsync(server.BaseUrl + "/", shot);
        Assert.True(new FileInfo(shot).Length > 10_000, "the screenshot is nearly empty");
        // A phone held upright: 390 px wide.
        foreach (var (page, name) in new[] { ("/", "server-board-390.png"), ($"/players/{ace}", "server-player-390.png") })
        {
            string narrow = Path.Combine(AppContext.BaseDirectory, name);
            await Chromium.ScreenshotAsync(server.BaseUrl + page, narrow, 390, 844);
            Assert.True(new FileInfo(narrow).Length > 10_000, $"the 390 px screenshot of {page} is nearly empty");
        }
    }

    /// <summary>
    /// Singleline lets the dot cross line breaks, and the lazy match ends at the first closing row
    /// tag, so two rows give two matches. The class takes a single rank digit, enough for this
    /// board.
    /// </summary>
    [GeneratedRegex("<tr class=\"rank\\d\">.*?</tr>", RegexOptions.Singleline)]
    private static partial Regex RowPattern();
}
