using System.Globalization;
using System.Text;
using Trigon.Platform;

namespace Trigon.Runs;

/// <summary>What a run came to: the figures a verifier compares.</summary>
public sealed record RunOutcome(long Frames, int Score, long? BossSeconds, int LevelsReached, IReadOnlyList<int> GameOverScores)
{
    public bool SameAs(RunOutcome other) =>
        Frames == other.Frames && Score == other.Score && BossSeconds == other.BossSeconds
        && LevelsReached == other.LevelsReached && GameOverScores.SequenceEqual(other.GameOverScores);
}

/// <summary>
/// A run as a file: a play of a mode from its first frame in the gameplay scene to its end, with
/// everything needed to play it again bit for bit: the game build, the level, the ship, the run's
/// seed, the records it started from, and every change of the input by frame. It also carries what
/// the run came to (the outcome and the leaderboard values its reports fed) and a checksum of the
/// game every <see cref="CheckEvery"/> frames, so a replay can say where it parted.
/// <para>A file is in one of two forms: this text, or the compact form the game writes
/// (<see cref="RunCodec"/>), which holds the same lines and reads back to them byte for byte.
/// <see cref="Parse"/> takes either.</para>
/// <para>The text form, one item a line, in this order and nothing else (README, "Runs"):</para>
/// <code>
/// trigon-run 1
/// build 5c0f...            the game build (RunBuild.Id: a hash of the source that decides a replay)
/// level 0 / mode CAMPAIGN / ship triangle / seed 1234 / pilot NAME / pilotid ID / date 2026-12-25T06:10:00Z
/// autopilot 0 / invulnerable 0 / difficulty normal (easy, normal or hard; absent in older files: normal)
/// continues N                the continues taken after a game over (absent in older files: 0)
/// state speedb=.. damage=.. ... reduced=0      the records the run started from
/// frames N / score N / bossseconds -|N / levelsreached N / gameovers K s1 .. sK
/// boards K, then K lines "id value"
/// inputs K, then K lines "+frames change" (the input script form, counted from the line before)
/// checks K, then K lines of 16 hex digits: after frame 600, 1200, ...
/// final HEX                  the game at the last frame and the header, <see cref="HeaderHash"/> (absent in older files)
/// end
/// </code>
/// </summary>
public sealed partial class RunFile
{
    public const string Magic = "trigon-run";
    public const int FormatVersion = 1;

    /// <summary>
    /// The largest run file, for every reader and writer of runs: the game's own (kept runs,
    /// --replay, --verify), the online client's uploads and downloads, and the game server's
    /// default limit; and the largest text form, whichever form the file is in. A recording ends
    /// its run before its text would pass it. A whole autopilot campaign is a few hundred
    /// kilobytes of text and about 11 KB compact; the game's pilot, changing its input almost
    /// every frame, fills the text in about twenty minutes of endurance.
    /// </summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>A checksum's line: 16 hex digits and the end of the line.</summary>
    internal const int CheckLineBytes = 17;

    /// <summary>The most a game over adds to the outcome's line: a space and a whole number.</summary>
    internal const int GameOverBytes = 12;

    /// <summary>The longest run a file may claim: six hours of frames.</summary>
    public const long MaxFrames = 6L * 3600 * 60;

    /// <summary>A checksum of the game after every this many frames of the run.</summary>
    public const int CheckEvery = 600;

    public const int MaxPilotLength = Services.PilotName.MaxUtf16Length;
    private const int MaxGameOvers = 100_000;

    public string Build = "";
    public int Level;
    public string Mode = "";
    public string Ship = "";
    public ulong Seed;
    public string Pilot = "";
    public string PilotId = "";
    public DateTime Date;
    public bool Autopilot;
    public bool Invulnerable;
    public DifficultyLevel Difficulty = DifficultyLevel.Normal;

    /// <summary>How many times the player continued after a game over.</summary>
    public int Continues;

    public RunStart Start = RunStart.Capture();
    public RunOutcome Outcome = new(0, 0, null, 0, Array.Empty<int>());

    /// <summary>Leaderboard id and the best value the run's reports sent to it, in the catalogue's order.</summary>
    public List<KeyValuePair<string, long>> Boards = new();

    /// <summary>The input changes, frames counted from the run's first frame.</summary>
    public List<InputChange> Inputs = new();

    /// <summary>The checksum after frames <see cref="CheckEvery"/>, 2 x <see cref="CheckEvery"/>, ...</summary>
    public List<ulong> Checks = new();

    /// <summary>
    /// The checksum of the game after the run's last frame folded with <see cref="HeaderHash"/>:
    /// an input changed after the last periodic checksum, or any header line edited, shows here.
    /// Null in files written before it was kept.
    /// </summary>
    public ulong? FinalCheck;

    public bool Assisted => Autopilot || Invulnerable;

    // ---- writing ------------------------------------------------------------------------------

    public string Format()
    {
        var t = new StringBuilder(4096 + (Inputs.Count * 18) + (Checks.Count * 17));
        void Line(string key, string value) => t.Append(key).Append(' ').Append(value).Append('\n');
        Line(Magic, Number(FormatVersion));
        Line("build", Build);
        Line("level", Number(Level));
        Line("mode", Mode);
        Line("ship", Ship);
        Line("seed", Seed.ToString(CultureInfo.InvariantCulture));
        Line("pilot", Pilot);
        Line("pilotid", PilotId.Length == 0 ? "-" : PilotId);
        Line("date", Date.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture));
        Line("autopilot", Autopilot ? "1" : "0");
        Line("invulnerable", Invulnerable ? "1" : "0");
        Line("difficulty", Trigon.Difficulty.NameOf(Difficulty));
        Line("continues", Number(Continues));
        Line("state", Start.Format());
        Line("frames", Number(Outcome.Frames));
        Line("score", Number(Outcome.Score));
        Line("bossseconds", Outcome.BossSeconds is { } b ? Number(b) : "-");
        Line("levelsreached", Number(Outcome.LevelsReached));
        t.Append("gameovers ").Append(Number(Outcome.GameOverScores.Count));
        foreach (var s in Outcome.GameOverScores)
        {
            t.Append(' ').Append(Number(s));
        }
        t.Append('\n');
        Line("boards", Number(Boards.Count));
        foreach (var (id, value) in Boards)
        {
            t.Append(id).Append(' ').Append(Number(value)).Append('\n');
        }
        Line("inputs", Number(Inputs.Count));
        AppendInputs(t);
        Line("checks", Number(Checks.Count));
        foreach (var c in Checks)
        {
            t.Append(c.ToString("x16", CultureInfo.InvariantCulture)).Append('\n');
        }
        if (FinalCheck is { } final)
        {
            Line("final", final.ToString("x16", CultureInfo.InvariantCulture));
        }
        t.Append("end\n");
        return t.ToString();
    }

    /// <summary>
    /// A hash of what the header says was played and how: the build, mode, level, ship, seed, pilot
    /// id, autopilot and invulnerable flags, difficulty, continues and the records the run started
    /// from. The final checksum folds it in, so a file whose header was edited no longer verifies.
    /// </summary>
    public ulong HeaderHash()
    {
        var h = RunHash.Mix(RunHash.Start, Build);
        h = RunHash.Mix(h, Mode);
        h = RunHash.Mix(h, (ulong)Level);
        h = RunHash.Mix(h, Ship);
        h = RunHash.Mix(h, Seed);
        h = RunHash.Mix(h, PilotId);
        h = RunHash.Mix(h, Autopilot ? 1UL : 0UL);
        h = RunHash.Mix(h, Invulnerable ? 1UL : 0UL);
        h = RunHash.Mix(h, Trigon.Difficulty.NameOf(Difficulty));
        h = RunHash.Mix(h, (ulong)Continues);
        return RunHash.Mix(h, Start.Format());
    }

    /// <summary>The final check of a run whose game checksummed to <paramref name="lastFrame"/> after its last frame.</summary>
    public ulong FinalCheckOf(ulong lastFrame) => RunHash.Mix(lastFrame, HeaderHash());

    /// <summary>The text form's bytes (UTF-8).</summary>
    public byte[] ToBytes() => new UTF8Encoding(false).GetBytes(Format());

    /// <summary>The compact form's bytes (<see cref="RunCodec"/>): what the game keeps and sends.</summary>
    public byte[] ToCompactBytes() => RunCodec.Encode(this);

    /// <summary>
    /// What was played, whatever the file's encoding: the build, mode, level, ship, difficulty, seed,
    /// the records the run started from and every input change, hashed (SHA-256, 64 hex digits).
    /// Two files with the same key are one play: another pilot's name, line endings or claims do not
    /// change it, so a copy of someone's run is known for what it is.
    /// </summary>
    public string PlayKey()
    {
        var t = new StringBuilder(256 + (Inputs.Count * 18));
        t.Append(Build).Append('\n').Append(Mode).Append('\n').Append(Number(Level)).Append('\n').Append(Ship).Append('\n')
            .Append(Trigon.Difficulty.NameOf(Difficulty)).Append('\n').Append(Seed.ToString(CultureInfo.InvariantCulture)).Append('\n')
            .Append(Start.Format()).Append('\n');
        AppendInputs(t);
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(t.ToString())));
    }

    /// <summary>The input lines, "+frames change", each counted from the one before.</summary>
    private void AppendInputs(StringBuilder t)
    {
        long at = 0;
        foreach (var c in Inputs)
        {
            t.Append('+').Append(Number(c.Frame - at)).Append(' ');
            AppendChange(t, c);
            t.Append('\n');
            at = c.Frame;
        }
    }

    private static string Number(long n) => n.ToString(CultureInfo.InvariantCulture);

    private static void AppendChange(StringBuilder t, in InputChange c)
    {
        t.Append(Word(c));
        if (HasName(c.Kind))
        {
            t.Append(c.Name);
        }
        else if (HasPoint(c.Kind))
        {
            t.Append(Xy(c));
        }
    }

    /// <summary>The change's word, with the space before its name or point.</summary>
    private static string Word(in InputChange c) => c.Kind switch
    {
        InputChangeKind.Hold => "hold ",
        InputChangeKind.Release => "release ",
        InputChangeKind.Press => "press ",
        InputChangeKind.Unpress => "unpress ",
        InputChangeKind.Touch => "touch ",
        InputChangeKind.Lift => "lift",
        InputChangeKind.Pointer => "pointer ",
        InputChangeKind.PointerGone => "pointer none",
        InputChangeKind.Down => "down ",
        InputChangeKind.Up => "up ",
        InputChangeKind.Navigate => "navigate ",
        InputChangeKind.NavigateNext => c.Position.X < 0 ? "shift-tab" : "tab",
        InputChangeKind.SubmitDown => "enter down",
        InputChangeKind.SubmitUp => "enter up",
        InputChangeKind.Back => "back",
        InputChangeKind.Key => "key ",
        InputChangeKind.Text => "text ",
        _ => "",
    };

    private static bool HasName(InputChangeKind kind) =>
        kind is InputChangeKind.Hold or InputChangeKind.Release or InputChangeKind.Press or InputChangeKind.Unpress or InputChangeKind.Key or InputChangeKind.Text;

    /// <summary>A change's line after its frames, but for the point: its word and the name it takes.</summary>
    internal static string ChangeWord(in InputChange c) => HasName(c.Kind) ? Word(c) + c.Name : Word(c);

    internal static bool HasPoint(InputChangeKind kind) =>
        kind is InputChangeKind.Touch or InputChangeKind.Pointer or InputChangeKind.Down or InputChangeKind.Up or InputChangeKind.Navigate;

    private static string Xy(in InputChange c) =>
        string.Create(CultureInfo.InvariantCulture, $"{c.Position.X:R} {c.Position.Y:R}");

    /// <summary>
    /// The bytes of an input's line in the file, <paramref name="delta"/> frames after the one
    /// before: what <see cref="Format"/> writes for it, counted without making the text (a
    /// recording counts every change as it comes).
    /// </summary>
    internal static int InputLineBytes(long delta, in InputChange c)
    {
        Span<char> digits = stackalloc char[24];
        delta.TryFormat(digits, out var n, default, CultureInfo.InvariantCulture);
        var bytes = 1 + n + 1 + Word(c).Length + 1; // '+', the frames, ' ', the word, '\n'
        if (HasName(c.Kind))
        {
            bytes += Encoding.UTF8.GetByteCount(c.Name ?? "");
        }
        else if (HasPoint(c.Kind))
        {
            c.Position.X.TryFormat(digits, out var x, "R", CultureInfo.InvariantCulture);
            c.Position.Y.TryFormat(digits, out var y, "R", CultureInfo.InvariantCulture);
            bytes += x + 1 + y;
        }
        return bytes;
    }

    /// <summary>
    /// The most bytes this run's file can take besides its input lines, checksum lines and game-over
    /// scores, whatever its outcome: its header as it stands, the outcome's figures and the
    /// continues at their longest, every board fed, the final check, and the counts at their longest.
    /// </summary>
    internal int BytesBesideItsLines()
    {
        var probe = (RunFile)MemberwiseClone();
        probe.Outcome = new RunOutcome(MaxFrames, int.MinValue, long.MinValue, 99, Array.Empty<int>());
        probe.Boards = Services.ServicesCatalog.Boards.Select(b => new KeyValuePair<string, long>(b.Id, long.MinValue)).ToList();
        probe.Inputs = new List<InputChange>();
        probe.Checks = new List<ulong>();
        probe.Continues = MaxGameOvers;
        probe.FinalCheck = ulong.MaxValue;
        return probe.ToBytes().Length + (2 * 10); // "inputs 0" and "checks 0" at ten digits
    }
}

/// <summary>A run file that cannot be used, with the one message that says why.</summary>
public sealed class RunFileException(string message) : Exception(message);
