/*
 * Decides once, in CreateAsync, between real run files checked by the game and made-up runs
 * checked by a small shell script. Next then hands out one submission per call, from whichever
 * source was chosen. The script and the text built in Next share a format, so they must change
 * together: the first line is the exit code, the rest is the JSON to print. Clients may call Next
 * at the same time, since the position in the real files moves by an interlocked increment.
 */
using System.Text;

namespace Trigon.LoadBench;

/// <summary>What a simulated client submits: stand-in runs made on the fly, or real run files from a folder.</summary>
internal sealed class RunFiles
{
    private const string General = "trigon.leaderboard.generalscore";

    private readonly BenchOptions _options;
    private readonly string[]? _real;
    /// <summary>
    /// Starts at -1 because Interlocked.Increment returns the new value, so the first caller gets
    /// index 0.
    /// </summary>
    private int _nextReal = -1;

    private RunFiles(BenchOptions options, string[]? real, string verifyCommand)
    {
        _options = options;
        _real = real;
        VerifyCommand = verifyCommand;
    }

    public bool Real => _real is not null;

    public string VerifyCommand { get; }

    public static async Task<RunFiles> CreateAsync(BenchOptions options, string scratch)
    {
        if (options.RunsFolder is not null || options.RecordRuns > 0)
        {
            // The game is needed even when a folder of runs is given, because it is also the
            // verify command. An explicit path wins over the search.
            string game = options.Game ?? Trigon.Server.Hosting.VerifierLocator.Find(AppContext.BaseDirectory)
                ?? throw new InvalidOperationException("no built game found for --verify (dotnet build -c Release Trigon.slnx)");
            // A given folder wins over recording: with both options set, nothing is recorded.
            string folder = options.RunsFolder ?? await RecordAsync(game, options.RecordRuns, scratch);
            // Ordinal order gives the same submission order on each machine, whatever its culture.
            var files = Directory.GetFiles(folder, "*.run").Order(StringComparer.Ordinal).ToArray();
            Console.WriteLine($"{files.Length} run files to submit, verified by {game}");
            return new RunFiles(options, files, game);
        }
        // The stand-in verifier: the run file's first line is its exit code, the rest what it prints; it takes
        // --verify-ms of wall time, as a replay would.
        string verifyCommand = Path.Combine(scratch, "verify.sh");
        // 20 ms becomes "0.020"; the invariant culture guarantees the point, where another culture
        // might write a comma.
        string seconds = (options.VerifyMs / 1000.0).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
        // The script takes the run file as its second argument, the first being unused.
        File.WriteAllText(verifyCommand, $"""
            #!/bin/sh
            read -r code < "$2"
            sleep {seconds}
            tail -n +2 "$2"
            exit "$code"

            """);
        if (!OperatingSystem.IsWindows())
        {
            // Without the execute bit the script could not be started as a command. The call is
            // not supported on Windows, hence the condition.
            File.SetUnixFileMode(verifyCommand, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return new RunFiles(options, null, verifyCommand);
    }

    /// <summary>
    /// Records <paramref name="count"/> runs with the game, headless and in parallel: endurance, weaving left and
    /// right until the ship is lost, each from its own seed (and so its own bytes).
    /// </summary>
    private static async Task<string> RecordAsync(string game, int count, string scratch)
    {
        string folder = Directory.CreateDirectory(Path.Combine(scratch, "recorded")).FullName;
        string input = Path.Combine(scratch, "weave.txt");
        // Four lines repeated 150 times make a script of 600 lines, shared by all the recordings.
        await File.WriteAllLinesAsync(input, Enumerable.Range(0, 150).SelectMany(_ =>
            (string[])["+40 hold mleft", "+40 release mleft", "+40 hold mright", "+40 release mright"]));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        await Parallel.ForEachAsync(Enumerable.Range(1, count), new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount },
            async (seed, cancel) =>
            {
                // A data folder per seed keeps parallel games apart, and lets the files found
                // afterwards be credited to the right seed.
                string data = Directory.CreateDirectory(Path.Combine(scratch, "data", seed.ToString(System.Globalization.CultureInfo.InvariantCulture))).FullName;
                var start = new System.Diagnostics.ProcessStartInfo(game) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (string a in (string[])["--headless", "--scene", "transparency", "--level", "9", "--frames", "20000",
                    "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--input", input])
                {
                    start.ArgumentList.Add(a);
                }
                start.Environment["TRIGON_DATA_DIR"] = data;
                using var process = System.Diagnostics.Process.Start(start)!;
                // Both reads start before the wait: a game blocked on a full pipe would never
                // exit. The text itself is not used.
                var output = process.StandardOutput.ReadToEndAsync(cancel);
                var errors = process.StandardError.ReadToEndAsync(cancel);
                await process.WaitForExitAsync(cancel);
                await output;
                await errors;
                foreach (string run in Directory.GetFiles(Path.Combine(data, "runs"), "*.run"))
                {
                    // Seed 7 gives the prefix "000007-", so equal names from different seeds do
                    // not collide and the ordinal sort follows the seeds.
                    File.Move(run, Path.Combine(folder, $"{seed:D6}-{Path.GetFileName(run)}"));
                }
            });
        Console.WriteLine($"recorded {Directory.GetFiles(folder, "*.run").Length} runs in {clock.Elapsed.TotalSeconds:0.0} s");
        return folder;
    }

    /// <summary>The next file to send, whether the verifier will reject it, and the score it feeds; null when real files ran out.</summary>
    public (byte[] File, bool Forged, long Score)? Next(int client, int sequence)
    {
        if (_real is not null)
        {
            // Each caller gets its own index, so no file is sent twice. Real files count as not
            // forged, and their score is given as -1 because the bytes are not parsed here.
            int i = Interlocked.Increment(ref _nextReal);
            return i < _real.Length ? (System.IO.File.ReadAllBytes(_real[i]), false, -1) : null;
        }
        long score = Random.Shared.Next(1, 1_000_000);
        // Next(100) yields 0 to 99, so 10 percent means the values 0 to 9; 0 forges nothing and
        // 100 everything.
        bool forged = Random.Shared.Next(100) < _options.ForgedPercent;
        string outcome(long s) => $"{{\"frames\":3600,\"score\":{s},\"bossSeconds\":null,\"levelsReached\":1,\"gameOverScores\":[{s}]}}";
        // A forged run claims ten times what its replay gives, for example 50000 against 5000, and
        // has exit code 1; the board still carries the replayed score. Client and sequence in the
        // pilot name make the bytes differ between submissions.
        string line = forged
            ? $"1\n{{\"ok\":false,\"build\":\"bench\",\"level\":0,\"mode\":\"CAMPAIGN\",\"ship\":\"triangle\",\"pilot\":\"c{client}-{sequence}\",\"assisted\":false,\"frames\":3600,\"claimed\":{outcome(score * 10)},\"replayed\":{outcome(score)},\"firstDifferentFrame\":null,\"boards\":{{\"{General}\":{score}}}}}"
            : $"0\n{{\"ok\":true,\"build\":\"bench\",\"level\":0,\"mode\":\"CAMPAIGN\",\"ship\":\"triangle\",\"pilot\":\"c{client}-{sequence}\",\"assisted\":false,\"frames\":3600,\"claimed\":{outcome(score)},\"replayed\":{outcome(score)},\"firstDifferentFrame\":null,\"boards\":{{\"{General}\":{score}}}}}";
        return (Encoding.UTF8.GetBytes(line + "\n"), forged, score);
    }
}
