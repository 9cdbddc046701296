/*
 * Plays the real game as a child process, hands the runs it recorded to a server inside the test
 * process, and checks verdicts, reasons and leaderboards. RecordAsync plays one run and returns
 * the bytes the game kept; for the run named "honest" it also leaves the text form in _recorded,
 * which the test edits into forgeries and which Edit compares against. The honest run is therefore
 * recorded before any edit is made. RealGameFactAttribute decides whether the test runs at all,
 * and its Game() gives the path of the executable.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Trigon.Server.Hosting;

namespace Trigon.Server.Tests;

/// <summary>
/// End to end with the real game: a short headless endurance run recorded by the game (in the compact form it
/// keeps), verified by its own <c>--verify</c> and ranked; its text form forged four ways and rejected with the
/// verifier's reasons.
/// </summary>
public sealed class RealGameTests : IDisposable
{
    private const string General = "trigon.leaderboard.generalscore";
    private const string Endurance = "trigon.leaderboard.endurancetime";

    /// <summary>
    /// Holds the shared input script and one data folder per recording; Dispose deletes the whole
    /// tree.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("trigon-real-run-");

    public void Dispose() => _dir.Delete(recursive: true);

    [RealGameFact]
    public async Task A_recorded_run_is_verified_and_ranked_and_its_forgeries_are_rejected()
    {
        // Not null here: the attribute has already skipped the test when Game() finds nothing.
        string game = RealGameFactAttribute.Game()!;
        byte[] honest = await RecordAsync(game, "honest", 20000);
        byte[] assisted = await RecordAsync(game, "assisted", 3000, "--autopilot");
        string text = _recorded; // the kept file is compact; the forgeries are made on its text form
        // The score comes from the file itself, so each later check compares with what the game
        // claimed. Without a score line the group is empty and long.Parse throws.
        long score = long.Parse(Regex.Match(text, @"^score (\d+)$", RegexOptions.Multiline).Groups[1].Value);
        Assert.True(score > 0, "the recorded run scored nothing");

        // Workers=4 comes after the host's own Workers=2 on the command line, and the later value
        // wins.
        await using var server = await ServerHost.StartAsync(game, null, "Workers=4", "VerifyTimeoutSeconds=60");
        var (player, token) = await server.NewPlayerAsync("real pilot");
        string honestId = await server.SubmitAsync(token, honest);
        // Each reason is a regular expression. The edited score must be answered with the true
        // replayed score, which shows that the inputs were really replayed. Swapped inputs may
        // part from the recording at some frame or only end in other totals, so both wordings
        // pass. The pattern "." accepts any reason that is not empty. The assisted run is no edit
        // but a real recording made with --autopilot.
        var forgeries = new (string Name, byte[] File, string Reason)[]
        {
            ("score edited", Edit(Regex.Replace(text, @"^score \d+$", "score 99999", RegexOptions.Multiline)), $"^claimed score 99999, replayed {score}$"),
            ("inputs edited", Edit(ReplaceFirst(text, "hold mleft", "hold mright")), @"^(replay differs at frame \d+|claimed \w+ .+, replayed .+)$"),
            ("another build", Edit(Regex.Replace(text, @"^build \w+$", "build 0123456789abcdef0123456789abcdef", RegexOptions.Multiline)), "build"),
            ("not a run file", Encoding.UTF8.GetBytes("hello\n"), "."),
            ("assisted", assisted, "^assisted run$"),
        };
        var ids = new List<string>();
        // Submitted in array order, so ids[i] belongs to forgeries[i] when the verdicts are read
        // below.
        foreach (var forged in forgeries)
        {
            ids.Add(await server.SubmitAsync(token, forged.File));
        }

        var status = await server.DecidedAsync(honestId, TimeSpan.FromSeconds(120));
        Assert.Equal("verified", status.GetProperty("status").GetString());
        Assert.Equal(score, status.GetProperty("boards").GetProperty(Endurance).GetInt64());
        foreach (string board in new[] { General, Endurance })
        {
            // The forgeries are sent with the same player's token, so a single row holding the
            // honest run's id shows that none of them has taken its place.
            var row = Assert.Single((await server.GetJsonAsync($"/api/v1/boards/{board}")).GetProperty("rows").EnumerateArray());
            Assert.Equal((player, score, honestId), (row.GetProperty("player").GetString(), row.GetProperty("value").GetInt64(), row.GetProperty("run").GetString()));
        }
        for (int i = 0; i < forgeries.Length; i++)
        {
            var verdict = await server.DecidedAsync(ids[i], TimeSpan.FromSeconds(120));
            Assert.True(verdict.GetProperty("status").GetString() == "rejected", forgeries[i].Name);
            Assert.Matches(forgeries[i].Reason, verdict.GetProperty("reason").GetString());
        }
        // Read after every forgery is decided: had the edited score counted, the best would now be
        // 99999.
        Assert.Equal(score, (await server.GetJsonAsync($"/api/v1/players/{player}")).GetProperty("bests").GetProperty(General).GetInt64());
    }

    /// <summary>A forgery of the recorded file; the edit must change it, or the test says which edit no longer applies.</summary>
    private byte[] Edit(string forged, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(forged))] string edit = "")
    {
        // Regex.Replace and ReplaceFirst return the text unchanged when nothing matches, which
        // would submit an honest run as a forgery. The compiler fills the edit parameter with the
        // source text of the argument, so the failure shows the very expression that stopped
        // matching.
        Assert.True(forged != _recorded, $"the edit no longer changes the run file: {edit}");
        return Encoding.UTF8.GetBytes(forged);
    }

    /// <summary>
    /// Empty until RecordAsync has run with the name "honest"; other names leave it alone.
    /// </summary>
    private string _recorded = "";

    /// <summary>Plays endurance headless with a weaving input script (the ship is lost in it), and returns the run the game kept.</summary>
    private async Task<byte[]> RecordAsync(string game, string name, int frames, params string[] extra)
    {
        // A data folder per name keeps each recording's runs folder apart, which the check for a
        // single .run file below relies on.
        string data = Directory.CreateDirectory(Path.Combine(_dir.FullName, name)).FullName;
        string input = Path.Combine(_dir.FullName, "weave.txt");
        // 150 rounds of four lines make 600 lines. Each recording writes the same contents to the
        // same path, so the honest and the assisted run get identical input.
        await File.WriteAllLinesAsync(input, Enumerable.Range(0, 150).SelectMany(_ =>
            (string[])["+40 hold mleft", "+40 release mleft", "+40 hold mright", "+40 release mright"]));
        var start = new ProcessStartInfo(game) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in (string[])["--headless", "--scene", "transparency", "--level", "9", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--input", input, .. extra])
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["TRIGON_DATA_DIR"] = data;
        using var process = Process.Start(start)!;
        // Both pipes are read from before the wait: a game that fills an unread pipe blocks on its
        // write and never exits.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));
        Assert.True(process.ExitCode == 0, $"the game exited with {process.ExitCode}: {await stderr}");
        string run = Assert.Single(Directory.GetFiles(Path.Combine(data, "runs"), "*.run"));
        byte[] bytes = await File.ReadAllBytesAsync(run);
        if (name == "honest")
        {
            // A first byte of 0x89 marks the compact form, which the game itself must turn into
            // text; anything else is taken as UTF-8 text already. The returned bytes stay as the
            // game kept them, so the server is sent the original form.
            _recorded = bytes is [0x89, ..] ? await TextFormAsync(game, run) : Encoding.UTF8.GetString(bytes);
        }
        return bytes;
    }

    /// <summary>The text form of a compact run file, as the game's <c>--run-text</c> prints it.</summary>
    private static async Task<string> TextFormAsync(string game, string run)
    {
        // Starts the game a second time, only to print; its whole standard output is the result,
        // so a failing exit code must stop the test before that output is used.
        var start = new ProcessStartInfo(game) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("--run-text");
        start.ArgumentList.Add(run);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(process.ExitCode == 0, $"--run-text exited with {process.ExitCode}: {await stderr}");
        return await stdout;
    }

    private static string ReplaceFirst(string text, string what, string with)
    {
        // Only the first match changes: one "hold mleft" becomes "hold mright" and the later ones
        // stay. With no match the text comes back as it was, and Edit then fails the test.
        int at = text.IndexOf(what, StringComparison.Ordinal);
        return at < 0 ? text : string.Concat(text.AsSpan(0, at), with, text.AsSpan(at + what.Length));
    }
}

/// <summary>
/// Needs the game's <c>--verify</c>: it runs wherever the game's command line in the repository offers it, with
/// the built game; TRIGON_GAME names another build of the game to use.
/// </summary>
public sealed class RealGameFactAttribute : FactAttribute
{
    public RealGameFactAttribute()
    {
        // Leaving Skip unset lets the test run. When TRIGON_GAME is set the sources are not
        // searched, since the named build need not match this repository.
        if (Environment.GetEnvironmentVariable("TRIGON_GAME") is null && !RepositoryHasVerifier())
        {
            Skip = "this build of the game has no --verify yet";
        }
        else if (Game() is null)
        {
            Skip = "the game is not built";
        }
    }

    /// <summary>
    /// An empty TRIGON_GAME counts as not set here and falls through to the locator.
    /// </summary>
    public static string? Game() => Environment.GetEnvironmentVariable("TRIGON_GAME") is { Length: > 0 } game
        ? game
        : VerifierLocator.Find(AppContext.BaseDirectory);

    private static bool RepositoryHasVerifier()
    {
        // Climbs from the test binaries to the folder holding Trigon.slnx and judges by that one
        // alone; if no parent has it, the answer is false and the test is skipped.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Trigon.slnx")))
            {
                string desktop = Path.Combine(dir.FullName, "src", "Trigon.Desktop");
                // Looks for the option as a quoted string literal, so a mention without the quotes
                // does not count. Generated sources under obj are left out.
                return Directory.Exists(desktop) && Directory.EnumerateFiles(desktop, "*.cs", SearchOption.AllDirectories)
                    .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
                    .Any(f => File.ReadAllText(f).Contains("\"--verify\"", StringComparison.Ordinal));
            }
        }
        return false;
    }
}
