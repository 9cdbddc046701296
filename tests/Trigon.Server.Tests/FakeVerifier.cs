using System.Security.Cryptography;
using System.Text;

namespace Trigon.Server.Tests;

/// <summary>
/// A stand-in for the game's <c>--verify</c>: a script that answers what the run file tells it to. A fake run is
/// "EXIT CODE / DELAY SECONDS / NONCE" on three lines, then the exact stdout to print. Every call is logged with
/// the file's SHA-256, so a test can count how often each run was verified.
/// </summary>
public sealed class FakeVerifier : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("trigon-fake-verify-");
    private static int _nonce;

    public FakeVerifier()
    {
        Command = Path.Combine(_dir.FullName, "verify.sh");
        File.WriteAllText(Command, $$"""
            #!/usr/bin/env bash
            [ "$1" = "--verify" ] && [ -f "$2" ] || { echo '{"ok":false,"error":"usage"}'; exit 2; }
            echo "$(sha256sum < "$2" | cut -c1-64) start" >> '{{LogPath}}'
            # What it sees, with the shell's own builtins (a loaded machine makes every process started slow).
            {
              echo "file=$2"; echo "cwd=$PWD"; env
              while IFS= read -r l; do echo "$l"; done < /proc/self/limits
              devs=""; n=0; while IFS=: read -r dev _; do n=$((n + 1)); [ $n -le 2 ] || devs="$devs ${dev// /}"; done < /proc/net/dev
              echo "netdevs=$devs"
              processes=(/proc/[0-9]*); echo "processes=${#processes[@]}"
              probe=""; [ ! -f '{{_dir.FullName}}/probe.path' ] || read -r probe < '{{_dir.FullName}}/probe.path'
              [ -z "$probe" ] || { [ -e "$probe" ] && echo "probe=visible" || echo "probe=hidden"; }
            } > '{{_dir.FullName}}/last.env'
            { read -r code; read -r delay; } < "$2"
            sleep "$delay"
            sha=$(sha256sum < "$2" | cut -c1-64)
            if [ "$code" = "die-once" ]; then
              # Killed by the machine the first time, as a worker that runs out of memory would be.
              grep -q "$sha died" '{{LogPath}}' || { echo "$sha died" >> '{{LogPath}}'; kill -9 $$; }
              code=0
            fi
            tail -n +4 "$2"
            echo "$(sha256sum < "$2" | cut -c1-64) end" >> '{{LogPath}}'
            exit "$code"
            """.ReplaceLineEndings("\n"));
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(Command, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        }
    }

    public string Command { get; }

    public string LogPath => Path.Combine(_dir.FullName, "calls.log");

    /// <summary>A path the verifier says it can see (probe=visible) or not (probe=hidden) in <see cref="LastEnvironment"/>.</summary>
    public string Probe
    {
        set => File.WriteAllText(Path.Combine(_dir.FullName, "probe.path"), value);
    }

    /// <summary>
    /// What the last verification saw: the run file's path and its working folder, the environment, its resource
    /// limits (/proc/self/limits), its network devices and how many processes it could see.
    /// </summary>
    public string LastEnvironment => File.ReadAllText(Path.Combine(_dir.FullName, "last.env"));

    /// <summary>A run the verifier confirms, feeding these boards.</summary>
    public static byte[] Verified(params (string Board, long Value)[] boards) =>
        Run(0, 0, Line(true, false, null, boards));

    public static byte[] Run(int exitCode, double delaySeconds, string stdout) => Run(exitCode.ToString(System.Globalization.CultureInfo.InvariantCulture), delaySeconds, stdout);

    /// <summary>A run whose verifier is killed the first time it looks at it, and confirms it the next time.</summary>
    public static byte[] DiesOnce(params (string Board, long Value)[] boards) => Run("die-once", 0.2, Line(true, false, null, boards));

    private static byte[] Run(string exitCode, double delaySeconds, string stdout) =>
        Encoding.UTF8.GetBytes($"{exitCode}\n{delaySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}\n" +
            $"{Interlocked.Increment(ref _nonce)}-{Guid.NewGuid()}\n{stdout}\n");

    /// <summary>The verifier's result line, as the game prints it.</summary>
    public static string Line(bool ok, bool assisted, long? differentFrame, (string Board, long Value)[] boards,
        long claimedScore = 100, long replayedScore = 100)
    {
        string boardsJson = string.Join(",", boards.Select(b => $"\"{b.Board}\":{b.Value}"));
        string outcome(long score) => $"{{\"frames\":600,\"score\":{score},\"bossSeconds\":null,\"levelsReached\":1,\"gameOverScores\":[{score}]}}";
        return $"{{\"ok\":{(ok ? "true" : "false")},\"build\":\"test\",\"level\":0,\"mode\":\"CAMPAIGN\",\"ship\":\"triangle\"," +
            $"\"pilot\":\"T\",\"assisted\":{(assisted ? "true" : "false")},\"frames\":600,\"claimed\":{outcome(claimedScore)}," +
            $"\"replayed\":{outcome(replayedScore)},\"firstDifferentFrame\":{(differentFrame?.ToString() ?? "null")}," +
            $"\"boards\":{{{boardsJson}}}}}";
    }

    /// <summary>How many times the verifier started on each run file, by SHA-256.</summary>
    public IReadOnlyDictionary<string, int> Starts() => File.Exists(LogPath)
        ? File.ReadAllLines(LogPath).Where(l => l.EndsWith(" start", StringComparison.Ordinal))
            .GroupBy(l => l[..64]).ToDictionary(g => g.Key, g => g.Count())
        : new Dictionary<string, int>();

    public static string Sha(byte[] file) => Convert.ToHexString(SHA256.HashData(file)).ToLowerInvariant();

    public void Dispose()
    {
        try
        {
            _dir.Delete(recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
