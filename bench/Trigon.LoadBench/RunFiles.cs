using System.Text;

namespace Trigon.LoadBench;

/// <summary>What a simulated client submits: stand-in runs made on the fly, or real run files from a folder.</summary>
internal sealed class RunFiles
{
    private const string General = "trigon.leaderboard.generalscore";

    private readonly BenchOptions _options;
    private readonly string[]? _real;
    private int _nextReal = -1;

    private RunFiles(BenchOptions options, string[]? real)
    {
        _options = options;
        _real = real;
    }

    public bool Real => _real is not null;

    public static RunFiles Create(BenchOptions options, string scratch, out string verifyCommand)
    {
        if (options.RunsFolder is { } folder)
        {
            verifyCommand = Trigon.Server.Hosting.VerifierLocator.Find(AppContext.BaseDirectory)
                ?? throw new InvalidOperationException("no built game found for --verify (dotnet build -c Release Trigon.slnx)");
            return new RunFiles(options, Directory.GetFiles(folder, "*.run").Order(StringComparer.Ordinal).ToArray());
        }
        // The stand-in verifier: the run file's first line is its exit code, the rest what it prints; it takes
        // --verify-ms of wall time, as a replay would.
        verifyCommand = Path.Combine(scratch, "verify.sh");
        string seconds = (options.VerifyMs / 1000.0).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
        File.WriteAllText(verifyCommand, $"""
            #!/bin/sh
            read -r code < "$2"
            sleep {seconds}
            tail -n +2 "$2"
            exit "$code"

            """);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(verifyCommand, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return new RunFiles(options, null);
    }

    /// <summary>The next file to send, whether the verifier will reject it, and the score it feeds; null when real files ran out.</summary>
    public (byte[] File, bool Forged, long Score)? Next(int client, int sequence)
    {
        if (_real is not null)
        {
            int i = Interlocked.Increment(ref _nextReal);
            return i < _real.Length ? (System.IO.File.ReadAllBytes(_real[i]), false, -1) : null;
        }
        long score = Random.Shared.Next(1, 1_000_000);
        bool forged = Random.Shared.Next(100) < _options.ForgedPercent;
        string outcome(long s) => $"{{\"frames\":3600,\"score\":{s},\"bossSeconds\":null,\"levelsReached\":1,\"gameOverScores\":[{s}]}}";
        string line = forged
            ? $"1\n{{\"ok\":false,\"build\":\"bench\",\"level\":0,\"mode\":\"CAMPAIGN\",\"ship\":\"triangle\",\"pilot\":\"c{client}-{sequence}\",\"assisted\":false,\"frames\":3600,\"claimed\":{outcome(score * 10)},\"replayed\":{outcome(score)},\"firstDifferentFrame\":null,\"boards\":{{\"{General}\":{score}}}}}"
            : $"0\n{{\"ok\":true,\"build\":\"bench\",\"level\":0,\"mode\":\"CAMPAIGN\",\"ship\":\"triangle\",\"pilot\":\"c{client}-{sequence}\",\"assisted\":false,\"frames\":3600,\"claimed\":{outcome(score)},\"replayed\":{outcome(score)},\"firstDifferentFrame\":null,\"boards\":{{\"{General}\":{score}}}}}";
        return (Encoding.UTF8.GetBytes(line + "\n"), forged, score);
    }
}
