/*
 * Starts the game as a separate process with chosen arguments and judges it from outside, by its
 * exit code, its two output streams and the files it leaves. Each test that starts the game makes
 * a TempDirectory and hands it over as the data directory, so runs share no files. A headless run
 * that succeeds exits 0 and has its standard output parsed by SummaryLine; a refused command line
 * or input script exits 2, and a windowed run without a display exits 1, both with empty standard
 * output.
 */
using System.Text.Json;
using Trigon.Tests.Fixture;

namespace Trigon.Tests;

/// <summary>The built executable's command line, run headless.</summary>
[Collection(ProcessCollections.CommandLine)]
public sealed class CommandLineTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    private static JsonElement SummaryLine(ProcessResult run)
    {
        // Empty entries are dropped and the rest trimmed, so a closing line break or a carriage
        // return does not count as a second line. Any other stray output fails here, with the
        // whole run in the message, before the JSON parser sees it.
        var lines = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length == 1, $"one line on standard output expected\n{run}");
        using var json = JsonDocument.Parse(lines[0]);
        // The parsed element reads from memory the document owns, and the document is disposed on
        // return; the clone stays usable for the caller.
        return json.RootElement.Clone();
    }

    [Fact]
    public void HeadlessRunPrintsOneJsonSummaryLine()
    {
        using var data = new TempDirectory();

        var run = GameProcess.Run(["--headless", "--frames", "600"], data.Path, Timeout);

        Assert.True(run.ExitCode == 0, run.ToString());
        var summary = SummaryLine(run);
        Assert.Equal(600, summary.GetProperty("frames").GetInt64());
        // 600 frames must give 10 s of game time, so a headless frame counts 1/60 s however fast
        // the machine runs it. The wall time below depends on the machine, so only its sign is
        // checked.
        Assert.Equal(10.0, summary.GetProperty("gameSeconds").GetDouble(), 2);
        Assert.True(summary.GetProperty("wallMsPerFrame").GetDouble() >= 0);
        Assert.Equal(JsonValueKind.Object, summary.GetProperty("tags").ValueKind);
        Assert.Equal("introScreen", summary.GetProperty("scene").GetString());
        Assert.True(File.Exists(data["trigon.log"]), "the log goes to the data directory");
    }

    [Theory]
    [InlineData("IntroScreen", "introScreen")]
    [InlineData("stress", "stress")]
    public void HeadlessRunStartsInTheNamedScene(string asked, string active)
    {
        using var data = new TempDirectory();

        var run = GameProcess.Run(["--headless", "--frames", "30", "--scene", asked], data.Path, Timeout);

        Assert.True(run.ExitCode == 0, run.ToString());
        var summary = SummaryLine(run);
        Assert.Equal(active, summary.GetProperty("scene").GetString());
        Assert.Equal(30, summary.GetProperty("frames").GetInt64());
    }

    /// <summary>
    /// No --ship is given although play starts at once. The run must settle on the triangle by
    /// itself, have exactly one object tagged Player after 120 frames (2 s), and not have reached
    /// the game over.
    /// </summary>
    [Fact]
    public void StraightIntoPlayWithoutAShipFliesTheTriangle()
    {
        using var data = new TempDirectory();

        var run = GameProcess.Run(["--headless", "--frames", "120", "--scene", "transparency"], data.Path, Timeout);

        Assert.True(run.ExitCode == 0, run.ToString());
        var summary = SummaryLine(run);
        Assert.True(summary.GetProperty("shipChooser").GetProperty("triangle").GetBoolean());
        Assert.Equal(1, summary.GetProperty("tags").GetProperty("Player").GetInt32());
        Assert.False(summary.GetProperty("gameOver").GetProperty("iscont").GetBoolean(), "no game over for want of a ship");
    }

    /// <summary>
    /// A bad command line is refused before anything runs: exit 2, nothing on standard output,
    /// no log written, and a message that says in words what the option expects, repeating at
    /// most a short, escaped piece of what was given.
    /// </summary>
    [Theory]
    [InlineData("--headless --bogus", "Unrecognized command or argument '--bogus'")]
    [InlineData("--headless {huge}", "Unrecognized command or argument '9999999999999999999999999999999999999999…'")]
    [InlineData("--headless --frames lots", "--frames expects a whole number of 0 or more, got 'lots'")]
    [InlineData("--headless --frames -1", "--frames expects a whole number of 0 or more, got '-1'")]
    [InlineData("--headless --frames 99999999999", "--frames expects a whole number of 0 or more (at most 2147483647), got '99999999999'")]
    [InlineData("--headless --frames {huge}", "got '9999999999999999999999999999999999999999…'")]
    [InlineData("--headless --seed -1", "--seed expects a whole number from 0 to 18446744073709551615, got '-1'")]
    [InlineData("--headless --level 11", "--level expects a whole number from 0 to 10, got '11'")]
    [InlineData("--headless --services maybe", "--services expects online, offline or a server address (http://HOST:PORT or https://...), got 'maybe'")]
    [InlineData("--headless --advert watch", "--advert expects finish, skip or fail, got 'watch'")]
    [InlineData("--headless --difficulty medium", "--difficulty expects easy, normal or hard, got 'medium'")]
    [InlineData("--headless --daily --daily-date 2027-02-30", "--daily-date expects a day as YYYY-MM-DD (e.g. 2027-01-04), got '2027-02-30'")]
    [InlineData("--headless --daily-date today", "--daily-date expects a day as YYYY-MM-DD")]
    [InlineData("--headless --daily --level 3", "--daily picks its own level from the day's seed; leave out --level")]
    [InlineData("--headless --scene nowhere", "--scene expects a scene name (")]
    [InlineData("--scene nowhere --frames 10", "got 'nowhere'")]
    [InlineData("--headless --scene {escape}", "got 'a\\x1B[2Jb'")]
    [InlineData("--headless --scene @/dev/zero", "got '@/dev/zero'")] // a value, never a file of more arguments
    [InlineData("--headless --ship boat", "--ship expects a ship name (triangle, vshape, sgray, vshapemod, sgraymod), got 'boat'")]
    [InlineData("--headless --screenshot shot.png", "--screenshot needs a window")]
    [InlineData("--frames 10 --screenshot shot.gif", "--screenshot expects a file name ending in .png, .bmp, .jpg, .jpeg, .qoi")]
    [InlineData("--headless --record {dir}/nowhere/rec.txt", "the folder '{dir}/nowhere' does not exist")]
    [InlineData("--frames 10 --screenshot {dir}/nowhere/shot.png", "--screenshot '{dir}/nowhere/shot.png': the folder '{dir}/nowhere' does not exist")]
    [InlineData("--headless --record {dir}", "is a folder; expected a file")]
    [InlineData("--scene nosuch --export-audio {dir}/wav", "--scene expects a scene name")]
    [InlineData("--export-audio {dir}/wav --frames x", "--frames expects a whole number")]
    public void BadCommandLineIsRefusedInWordsBeforeAnythingRuns(string args, string says)
    {
        using var data = new TempDirectory();
        // Attribute arguments must be constants, so the rows carry placeholders that are filled in
        // here, once the directory is known. The expected message goes through the same
        // replacement, which lets a row name the temporary folder in both places.
        string Fill(string s) => s.Replace("{dir}", data.Path).Replace("{huge}", new string('9', 100_000)).Replace("{escape}", "a\u001b[2Jb");

        // Split first, then filled: a temporary path containing a space still arrives as one
        // argument.
        var run = GameProcess.Run(args.Split(' ').Select(Fill), data.Path, Timeout);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Equal("", run.Stdout.Trim());
        Assert.Contains(Fill(says), run.Stderr);
        // An exception type or stack trace from .NET would bring a "System." name with it; the
        // user is to see only the worded message.
        Assert.DoesNotContain("System.", run.Stderr);
        // The 100,000 nines would break the length limit if repeated in full, and the escape
        // character would count as a control character if repeated raw. A carriage return is let
        // through because splitting on the line feed leaves it at the end of a Windows line.
        Assert.All(run.Stderr.Split('\n'), line => Assert.True(line.Length < 400 && !line.Any(c => char.IsControl(c) && c != '\r'), $"a raw or long line: {line[..Math.Min(line.Length, 80)]}"));
        // A run that is accepted does write this log, as the first test asserts, so its absence
        // shows that the refusal came first. The two folder checks below matter to the rows that
        // name wav or nowhere and hold trivially for the others.
        Assert.False(File.Exists(data["trigon.log"]), "the game ran before refusing its command line");
        Assert.False(Directory.Exists(data["wav"]), "the audio was exported before the command line was checked");
        Assert.False(Directory.Exists(data["nowhere"]), "a folder was made for a refused option");
    }

    /// <summary>
    /// A script that cannot be played is refused at the start with one message that names the
    /// file and line and what was expected; special files are refused without reading them.
    /// </summary>
    [Theory]
    [InlineData("typo", "in.txt:2: 'strat' is not the name of an on-screen button")]
    [InlineData("key", "in.txt:1: '???' is not a key")]
    [InlineData("binary", "in.txt:1: a NUL byte: this is not a text file")]
    [InlineData("folder", "it is a directory, not a file; expected an input script file")]
    [InlineData("fifo", "it is a pipe or a socket, not a regular file")]
    [InlineData("zero", "the file is larger than")]
    [InlineData("missing", "the file does not exist")]
    [InlineData("recordOverInput", "is the --input script: recording would overwrite it")]
    public void BadInputScriptIsRefusedAtTheStart(string kind, string says)
    {
        using var data = new TempDirectory();
        var script = data["in.txt"];
        const string Original = "10 hold mleft\n";
        // Each case puts a different obstacle at the same path; "missing" leaves the path empty,
        // and the default, used by recordOverInput, writes a script that is valid, so only the
        // clash with --record can cause the refusal.
        switch (kind)
        {
            case "typo": File.WriteAllText(script, "10 tap start\n20 tap strat\n"); break;
            case "key": File.WriteAllText(script, "10 key ???\n"); break;
            case "binary": File.WriteAllBytes(script, [0x31, 0x30, 0x20, 0x00, 0x1B, 0x5B, 0x32, 0x4A, 0xFF, 0x07]); break;
            case "folder": Directory.CreateDirectory(script); break;
            // 0x180 is octal 0600, read and write for the owner; C# has no octal literals. Opening
            // a pipe that nobody writes to would normally block, so a game that tried to read it
            // would hang instead of refusing.
            case "fifo": Assert.Equal(0, Mkfifo(script, 0x180)); break;
            // This device supplies bytes without end, so the run must stop with the size message
            // rather than try to read it all.
            case "zero": File.CreateSymbolicLink(script, "/dev/zero"); break;
            case "missing": break;
            default: File.WriteAllText(script, Original); break;
        }
        var extra = kind == "recordOverInput" ? new[] { "--record", script } : [];

        var run = GameProcess.Run(["--headless", "--frames", "20", "--input", script, .. extra], data.Path, Timeout);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(says, run.Stderr);
        // Checked over the whole stream, line breaks aside, so control bytes from the binary
        // script may not be echoed raw to the terminal.
        Assert.DoesNotContain(run.Stderr, c => char.IsControl(c) && c is not '\n' and not '\r');
        Assert.Equal("", run.Stdout.Trim());
        if (kind == "recordOverInput")
        {
            // The refusal has to come before the recording is opened for writing, or the player's
            // script would already be emptied.
            Assert.Equal(Original, File.ReadAllText(script));
        }
    }

    /// <summary>
    /// Called straight from the C library to make the pipe for the "fifo" case; it returns 0 on
    /// success, which the caller asserts.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int Mkfifo(string path, int mode);

    [Fact]
    public void WindowedRunWithoutADisplaySaysSoAndExitsWithOne()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        using var data = new TempDirectory();

        // Started through env, which strips both display variables from the child alone, so the
        // result is the same on a machine that has a desktop.
        var run = GameProcess.Run(["--frames", "10"], data.Path, Timeout, "env", "-u", "DISPLAY", "-u", "WAYLAND_DISPLAY");

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Equal("no display: set DISPLAY or use --headless", run.Stderr.Trim());
        Assert.Equal("", run.Stdout.Trim());
    }

    /// <summary>Ctrl+C or SIGTERM ends a long headless run after its frame: the summary and the recording still come out.</summary>
    [Theory]
    [InlineData(SignalledRun.SigInt)]
    [InlineData(SignalledRun.SigTerm)]
    public void SignalEndsALongHeadlessRunWithItsSummaryAndRecording(int signal)
    {
        using var data = new TempDirectory();
        var recording = data["rec.txt"];

        // Two billion frames still fit the option's limit of 2147483647 but cannot finish during
        // the test, so a frame count below that number proves the signal ended the run, and at
        // least 1 proves it had begun.
        var run = SignalledRun.Run(["--headless", "--frames", "2000000000", "--record", recording], data, signal, TimeSpan.FromSeconds(1));

        Assert.True(run.ExitCode == 0, run.ToString());
        var frames = SummaryLine(run).GetProperty("frames").GetInt64();
        Assert.InRange(frames, 1, 1_999_999_999);
        Assert.StartsWith(Trigon.Platform.InputScript.Header, File.ReadAllText(recording));
    }
}
