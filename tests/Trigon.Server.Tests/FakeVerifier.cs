using System.Security.Cryptography;
using System.Text;
using Trigon.Platform;
using Trigon.Runs;

namespace Trigon.Server.Tests;

/// <summary>
/// A stand-in for the game's <c>--verify</c>: a script that answers what the test set down for the run. A fake run is a
/// real run file (the server reads it at submission as it reads the game's); its answer (exit code, delay in seconds,
/// then the exact stdout to print) is kept in a folder of answers under the run's key: the SHA-256 of the file without
/// its pilot, pilot id and date lines or carriage returns, so a copy with another pilot or other line endings gets the
/// same answer. Every call is logged with that key, so a test can count how often each run was verified.
/// </summary>
public sealed class FakeVerifier : IDisposable
{
    private const string CampaignBoard = "trigon.leaderboard.generalscore";

    private static readonly DirectoryInfo Answers = Directory.CreateTempSubdirectory("trigon-fake-answers-");
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("trigon-fake-verify-");
    private static long _nonce = Random.Shared.NextInt64(1, 1L << 40);

    public FakeVerifier()
    {
        Command = Path.Combine(_dir.FullName, "verify.sh");
        File.WriteAllText(Command, $$"""
            #!/usr/bin/env bash
            [ "$1" = "--verify" ] && [ -f "$2" ] || { echo '{"ok":false,"error":"usage"}'; exit 2; }
            key=$(tr -d '\r' < "$2" | grep -v -E '^(pilot|pilotid|date) ' | sha256sum | cut -c1-64)
            echo "$key start" >> '{{LogPath}}'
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
            answer='{{Answers.FullName}}'/"$key"
            [ -f "$answer" ] || { echo '{"ok":false,"error":"the fake verifier has no answer for this run"}'; exit 2; }
            { read -r code; read -r delay; } < "$answer"
            sleep "$delay"
            if [ "$code" = "die-once" ]; then
              # Killed by the machine the first time, as a worker that runs out of memory would be.
              grep -q "$key died" '{{LogPath}}' || { echo "$key died" >> '{{LogPath}}'; kill -9 $$; }
              code=0
            fi
            tail -n +3 "$answer"
            echo "$key end" >> '{{LogPath}}'
            exit "$code"
            """.ReplaceLineEndings("\n"));
        Usable = true;
    }

    public string Command { get; }

    public string LogPath => Path.Combine(_dir.FullName, "calls.log");

    /// <summary>A path the verifier says it can see (probe=visible) or not (probe=hidden) in <see cref="LastEnvironment"/>.</summary>
    public string Probe
    {
        set => File.WriteAllText(Path.Combine(_dir.FullName, "probe.path"), value);
    }

    /// <summary>Whether the verifier can be started at all: not executable, it cannot (as a verifier missing from a machine).</summary>
    public bool Usable
    {
        set
        {
            if (!OperatingSystem.IsWindows())
            {
                var read = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
                File.SetUnixFileMode(Command, value
                    ? read | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute
                    : read);
            }
        }
    }

    /// <summary>
    /// What the last verification saw: the run file's path and its working folder, the environment, its resource
    /// limits (/proc/self/limits), its network devices and how many processes it could see.
    /// </summary>
    public string LastEnvironment => File.ReadAllText(Path.Combine(_dir.FullName, "last.env"));

    /// <summary>A run the verifier confirms, feeding these boards.</summary>
    public static byte[] Verified(params (string Board, long Value)[] boards) =>
        Run(0, 0, Line(true, false, null, boards));

    public static byte[] Run(int exitCode, double delaySeconds, string stdout) =>
        Run(exitCode.ToString(System.Globalization.CultureInfo.InvariantCulture), delaySeconds, stdout, NewFile());

    /// <summary>A run whose verifier is killed the first time it looks at it, and confirms it the next time.</summary>
    public static byte[] DiesOnce(params (string Board, long Value)[] boards) => Run("die-once", 0.2, Line(true, false, null, boards), NewFile());

    /// <summary>A DAILY run of <paramref name="day"/> (with that day's seed unless another is given), confirmed with this score.</summary>
    public static byte[] Daily(DateOnly day, long score, ulong? seed = null)
    {
        var file = NewFile();
        file.Mode = DailyRun.Mode;
        file.Seed = seed ?? DailyRun.SeedFor(day);
        file.Level = DailyRun.StartLevelFor(file.Seed);
        file.Date = day.ToDateTime(new TimeOnly(12, 0), DateTimeKind.Utc);
        return Run("0", 0, Line(true, false, null, [("daily", score)], claimedScore: score, replayedScore: score), file);
    }

    /// <summary>Sets the verifier's answer for a run (and for every copy of it): exit code, delay and stdout.</summary>
    public static void Answer(byte[] run, int exitCode, double delaySeconds, string stdout) =>
        Answer(run, exitCode.ToString(System.Globalization.CultureInfo.InvariantCulture), delaySeconds, stdout);

    private static void Answer(byte[] run, string exitCode, double delaySeconds, string stdout) =>
        File.WriteAllText(Path.Combine(Answers.FullName, Sha(run)),
            $"{exitCode}\n{delaySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}\n{stdout}\n");

    /// <summary>
    /// The run as a file of exactly <paramref name="bytes"/> bytes for this pilot id (more input changes, a longer pilot
    /// name), with the same answer as the run it was made from.
    /// </summary>
    public static byte[] Sized(byte[] run, int bytes, string pilotId)
    {
        var file = RunFile.Parse(run);
        file.PilotId = pilotId;
        file.Pilot = "T";
        long frame = file.Inputs.Count > 0 ? file.Inputs[^1].Frame : 0;
        while (bytes - file.ToBytes().Length > 31)
        {
            frame++;
            file.Inputs.Add(new InputChange(frame, file.Inputs.Count % 2 == 0 ? InputChangeKind.Hold : InputChangeKind.Release, "mright"));
        }
        file.Pilot = "T" + new string('x', bytes - file.ToBytes().Length);
        byte[] sized = file.ToBytes();
        Assert.Equal(bytes, sized.Length);
        File.Copy(Path.Combine(Answers.FullName, Sha(run)), Path.Combine(Answers.FullName, Sha(sized)), overwrite: true);
        return sized;
    }

    /// <summary>A run file of its own: a campaign run under a seed no other fake run has, without a pilot id (see <see cref="ServerHost.SubmitAsync"/>).</summary>
    private static RunFile NewFile()
    {
        long nonce = Interlocked.Increment(ref _nonce);
        return new RunFile
        {
            Build = "fake0verifier",
            Level = 0,
            Mode = "CAMPAIGN",
            Ship = "triangle",
            Seed = (ulong)nonce,
            Pilot = "T",
            Date = DateTime.UtcNow,
            Outcome = new RunOutcome(599, 100, null, 1, [100]),
            // The inputs make the play a play of its own even under a seed it shares (a daily run's).
            Inputs = [new InputChange(nonce % 500, InputChangeKind.Hold, "mleft"), new InputChange(nonce % 500 + 1, InputChangeKind.Release, "mleft")],
        };
    }

    private static byte[] Run(string exitCode, double delaySeconds, string stdout, RunFile file)
    {
        byte[] bytes = file.ToBytes();
        Answer(bytes, exitCode, delaySeconds, stdout);
        return bytes;
    }

    /// <summary>The verifier's result line, as the game prints it.</summary>
    public static string Line(bool ok, bool assisted, long? differentFrame, (string Board, long Value)[] boards,
        long claimedScore = 100, long replayedScore = 100, int continues = 0, string[]? achievements = null)
    {
        string boardsJson = string.Join(",", boards.Select(b => $"\"{b.Board}\":{b.Value}"));
        string outcome(long score) => $"{{\"frames\":600,\"score\":{score},\"bossSeconds\":null,\"levelsReached\":1,\"gameOverScores\":[{score}]}}";
        string achieved = string.Join(",", (achievements ?? []).Select(a => $"\"{a}\""));
        return $"{{\"ok\":{(ok ? "true" : "false")},\"build\":\"test\",\"level\":0,\"mode\":\"CAMPAIGN\",\"ship\":\"triangle\"," +
            $"\"pilot\":\"T\",\"assisted\":{(assisted ? "true" : "false")},\"frames\":600,\"claimed\":{outcome(claimedScore)}," +
            $"\"replayed\":{outcome(replayedScore)},\"firstDifferentFrame\":{(differentFrame?.ToString() ?? "null")}," +
            $"\"continues\":{continues},\"achievements\":[{achieved}],\"boards\":{{{boardsJson}}}}}";
    }

    /// <summary>A campaign run confirmed with this score, these continues and these achievements reached.</summary>
    public static byte[] Campaign(long score, int continues = 0, params string[] achievements) =>
        Run(0, 0, Line(true, false, null, [(CampaignBoard, score)], score, score, continues, achievements));

    /// <summary>How many times the verifier started on each run, by its key (<see cref="Sha"/>).</summary>
    public IReadOnlyDictionary<string, int> Starts() => File.Exists(LogPath)
        ? File.ReadAllLines(LogPath).Where(l => l.EndsWith(" start", StringComparison.Ordinal))
            .GroupBy(l => l[..64]).ToDictionary(g => g.Key, g => g.Count())
        : new Dictionary<string, int>();

    /// <summary>A run's key: the SHA-256 of its file without its pilot, pilot id and date lines or carriage returns.</summary>
    public static string Sha(byte[] file)
    {
        var lines = Encoding.UTF8.GetString(file).Replace("\r", "", StringComparison.Ordinal).Split('\n')
            .Where(l => !l.StartsWith("pilot ", StringComparison.Ordinal) && !l.StartsWith("pilotid ", StringComparison.Ordinal)
                && !l.StartsWith("date ", StringComparison.Ordinal));
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join("\n", lines))));
    }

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
