/*
 * Drives whole game worlds frame by frame, lets RunSession turn what happened into a RunFile, and
 * takes that file on to RunVerifier, RunLibrary or RunWatch. Tests of real play go through
 * NewWorld and mostly PlayToGameOverAndRestart; the verifying tests edit the text RecordedText
 * returns and hand it to Verify or VerifyFile, which give back the exit code, the JSON line and
 * the error text. Exit code 0 means the replay agreed, 1 that it differed, 2 that the file was
 * refused. Lives, coins, records and settings are static and outlive a world, so the order of
 * resets, input and scene loading matters throughout.
 */
using System.Text;
using System.Text.Json;
using Trigon.Content;
using Trigon.Platform;
using Trigon.Runs;
using Trigon.Tests.Fixture;

namespace Trigon.Tests.Runs;

/// <summary>
/// Runs kept as files: a game played through the menus by the real input path is kept when it
/// ends, and a fresh world replays it to the same outcome; damaged, tampered and foreign files are
/// told apart; the folder keeps the best and the newest; watching changes nothing that lasts.
/// </summary>
public sealed class RunFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so fixed names
    /// such as v.run or d.run do not meet those of another test.
    /// </summary>
    private readonly TempDirectory data = new();

    /// <summary>
    /// Records and settings are cleared before the test as well as after it, since a test of
    /// another class in the same process may have left its own behind.
    /// </summary>
    public RunFileTests()
    {
        GameRecords.ResetForTests();
        GameSettings.ResetForTests();
    }

    public void Dispose()
    {
        GameRecords.ResetForTests();
        GameSettings.ResetForTests();
        data.Dispose();
    }

    /// <summary>
    /// Reading this path creates nothing, which matters because some tests take the folder's
    /// absence at the end as proof that no run was kept.
    /// </summary>
    private string RunsFolder => Path.Combine(data.Path, RunLibrary.FolderName);

    /// <summary>
    /// Title, START, CAMPAIGN, TRIANGLE by the keyboard's names, a little steering, then nothing:
    /// the ship is left to die three times, and RESTART takes the game back to the title.
    /// </summary>
    private const string MenusThenPlay = """
        30 tap start
        +40 tap campaign
        +40 tap triangle
        +90 hold mright
        +50 release mright
        +10 tap bomb
        +30 hold mleft
        +70 release mleft
        """;

    /// <summary>
    /// The input is part of the options, so the script's frame count starts with the world's own,
    /// and the world comes back with the title requested but not yet ticked. The log is given no
    /// file and stays off the console; what it says can still be read from its recent lines.
    /// </summary>
    private World NewWorld(string script, ulong seed = 7)
    {
        var world = GameContent.CreateWorld(new WorldOptions
        {
            Seed = seed,
            Files = new DataDirectory(data.Path),
            Log = new GameLog(null, toConsole: false),
            Input = new ScriptedInput(InputScript.Parse(script)),
        });
        world.LoadScene(TitleScene.Name);
        return world;
    }

    /// <summary>Plays until the game is over, then RESTART; the run ends at the title.</summary>
    private static RunFile PlayToGameOverAndRestart(World world, RunSession session)
    {
        // Filled by the Ended handler below. On a second call with the same session the earlier
        // handler is still subscribed, but it writes only to the variable its own call captured.
        RunFile? kept = null;
        session.Ended += f => kept = f;
        // Lives alone would not do as the end condition: the value is static and may hold what an
        // earlier game left while the menus are still up. Asking for the gameplay scene as well
        // makes the loop wait for this game's own death.
        for (var i = 0; !(world.ActiveScene == GameplayScene.Name && playerStruct.lives <= 0); i++)
        {
            Assert.True(i < 60_000, "the ship never died");
            world.Tick();
        }
        world.Run(200); // the panel stays up, the game freezes
        // The script has no line for RESTART, since the frame of the last death is not known
        // beforehand, so the button's handlers are called directly.
        foreach (var click in world.Find("restart")!.GetComponent<Button>()!.OnClick)
        {
            click();
        }
        // Leaves a few frames for the scene change the click asked for; the run has to have ended
        // by the time the title is the active scene.
        world.Run(3);
        Assert.Equal(TitleScene.Name, world.ActiveScene);
        return kept ?? throw new InvalidOperationException("no run ended");
    }

    /// <summary>
    /// The replay runs in the same process but from the parsed file alone, so whatever the menus
    /// did to the random source or the frame count before the run would show up as a difference.
    /// The score taken from the Ended event is the reference for the file, the replay and the
    /// leaderboard value.
    /// </summary>
    [Fact]
    public void A_game_played_through_the_menus_is_kept_and_a_fresh_world_replays_it_to_the_same_end()
    {
        var world = NewWorld(MenusThenPlay);
        var session = RunSession.Of(world)!;
        var kept = PlayToGameOverAndRestart(world, session);
        var shown = kept.Outcome.Score;

        var file = Assert.Single(Directory.GetFiles(RunsFolder));
        Assert.EndsWith(".run", file);
        var run = RunFile.Load(file);
        Assert.Equal(0, run.Level);
        Assert.Equal("triangle", run.Ship);
        Assert.False(run.Assisted);
        Assert.Equal([shown], run.Outcome.GameOverScores);
        Assert.Contains(run.Inputs, c => c.Kind == InputChangeKind.Hold && c.Name == "mright");
        // Whole-number division: only a completed interval leaves a checksum, so a run that stops
        // partway through one has none for that last stretch.
        Assert.Equal(run.Outcome.Frames / RunFile.CheckEvery, run.Checks.Count);

        // The menus drew from the random source and ran frames before the run; the replay has neither.
        var result = RunVerifier.Replay(run);
        Assert.True(result.Ok, $"parted at frame {result.FirstDifferentFrame}: {result.Replayed}");
        // A record compares a collection member by reference, and the two score lists are separate
        // objects. The claimed list is therefore put into the replayed outcome for this
        // comparison, and the next line compares the lists element by element.
        Assert.Equal(run.Outcome, result.Replayed with { GameOverScores = run.Outcome.GameOverScores });
        Assert.Equal(run.Outcome.GameOverScores, result.Replayed.GameOverScores);
        Assert.Contains(result.Boards, b => b.Key == GPGSIds.leaderboard_generalscore && b.Value == shown);
    }

    /// <summary>
    /// Nobody presses RESTART here, so the session itself has to close the run. The first loop
    /// waits for a run that has begun and lost its last life; the second keeps ticking on the
    /// frozen panel until InRun turns false, checking before each tick that the frame count has not
    /// gone past the limit.
    /// </summary>
    [Fact]
    public void A_game_left_at_the_game_over_panel_is_kept_at_the_longest_run_a_file_holds()
    {
        var world = NewWorld(MenusThenPlay);
        var session = RunSession.Of(world)!;
        // Both halves are needed: before the run begins the static lives count says nothing about
        // this game, and after it begins the loop must go on until the last life is gone.
        while (!session.InRun || playerStruct.lives > 0)
        {
            Assert.True(world.Time.Frame < 100_000, "the ship never died");
            world.Tick();
        }
        while (session.InRun)
        {
            Assert.True(session.RunFrames <= RunFile.MaxFrames, "the run went past what a file holds");
            world.Tick();
        }

        // The file the game kept is one every replay can read, not one refused as damaged.
        var run = RunFile.Load(Assert.Single(Directory.GetFiles(RunsFolder)));
        Assert.Equal(RunFile.MaxFrames, run.Outcome.Frames);
        Assert.Equal(RunFile.MaxFrames / RunFile.CheckEvery, run.Checks.Count);
        Assert.Single(run.Outcome.GameOverScores);
    }

    [Fact]
    public void A_run_whose_input_fills_its_file_ends_just_short_of_the_limit_and_verifies()
    {
        // A pointer that moves every frame: a line of input a frame, until the file is full.
        var script = new StringBuilder(MenusThenPlay).Append('\n');
        // Each step gives a position different from the one before, so no frame can be dropped as
        // unchanged. Step 499 is at x 599.37 and step 500 is back at 100.37, while y goes from
        // 399.5 to 400.5. The invariant culture keeps the decimal point a point on machines that
        // would write a comma.
        for (var i = 0; i < 80_000; i++)
        {
            script.Append(System.Globalization.CultureInfo.InvariantCulture, $"+1 pointer {100.37f + (i % 500)} {200.5f + (i % 300)}\n");
        }
        var world = NewWorld(script.ToString());
        var session = RunSession.Of(world)!;
        RunFile? ended = null;
        session.Ended += f => ended = f;
        while (ended is null)
        {
            Assert.True(world.Time.Frame < 100_000, "the run never ended");
            world.Tick();
        }

        // The bound is on the run's text, whichever form the file is kept in.
        var file = Assert.Single(Directory.GetFiles(RunsFolder));
        // The lower bound shows that the run was not cut off early: the text must come within 16
        // KiB of the limit without passing it. ToBytes is measured and not the file on disk, whose
        // length may differ from that of the text.
        Assert.InRange(RunFile.Load(file).ToBytes().Length, RunFile.MaxFileBytes - 16 * 1024, RunFile.MaxFileBytes);
        Assert.Contains(world.Log.Recent, l => l.Text.StartsWith("the run's file would pass", StringComparison.Ordinal)); // not for another reason
        Assert.Equal(ended.Outcome.Frames, RunFile.Load(file).Outcome.Frames);
        // A run closed by its size must still be complete, final claims included, so it is put
        // through the verifier like one that ended by itself.
        var (code, json, error) = VerifyFile(file);
        Assert.True(code == 0, error + json);
        Assert.Equal(json.GetProperty("claimed").GetRawText(), json.GetProperty("replayed").GetRawText());
    }

    /// <summary>
    /// The world is built here and not by NewWorld because it needs the game services in its
    /// options. They are bound to the world before the title loads, and the run is ended by hand
    /// after sixty frames, since only its header matters.
    /// </summary>
    [Fact]
    public void A_run_played_with_a_game_server_names_the_signed_in_pilot()
    {
        using var server = new Trigon.Tests.Services.Online.FakeGameServer(up: false);
        var files = new DataDirectory(data.Path);
        using var online = new Trigon.Services.OnlineGameServices(
            new Trigon.Services.LocalGameServices(files, online: true, signInFrames: 2),
            Trigon.Services.ServerAddress.Parse(server.Address),
            Trigon.Tests.Services.Online.LinkFixture.Fast());
        var world = GameContent.CreateWorld(new WorldOptions
        {
            Files = files,
            Log = new GameLog(null, toConsole: false),
            GameServices = online,
            Input = new ScriptedInput(InputScript.Parse(MenusThenPlay)),
        });
        online.Bind(world);
        world.LoadScene(TitleScene.Name);
        var session = RunSession.Of(world)!;
        while (!session.InRun)
        {
            Assert.True(world.Time.Frame < 1_000, "the run never began");
            world.Tick();
        }
        world.Run(60);
        var run = session.EndRun()!;

        // Without this check two empty ids would satisfy the comparison of ids below.
        Assert.NotEqual("", online.Local.ProfileId);
        Assert.Equal(online.Local.ProfileName, run.Pilot);
        Assert.Equal(online.Local.ProfileId, run.PilotId);
    }

    /// <summary>
    /// Both runs use one world and one session, so static and per-world state really is carried
    /// from the first to the second. Only the second is replayed, because only it could have been
    /// affected.
    /// </summary>
    [Fact]
    public void A_second_run_of_the_same_process_replays_too()
    {
        // What the first run left behind (coins, a kept game manager, a level counter, a spent
        // random source, colliders made) must not reach the second.
        var world = NewWorld(MenusThenPlay, seed: 11);
        var session = RunSession.Of(world)!;
        PlayToGameOverAndRestart(world, session);
        // The script's frames count from the world's present frame; without that offset its first
        // line, frame 30, would lie far in the past. Seed and world stay as the first game left
        // them.
        world.Input = new ScriptedInput(InputScript.Parse("30 tap start\n+40 tap campaign\n+40 tap triangle\n+20 hold mleft\n"), world.Time.Frame);
        var second = PlayToGameOverAndRestart(world, session);
        Assert.Equal(2, Directory.GetFiles(RunsFolder).Length);

        // Going through bytes and back makes the replay depend only on what the file format
        // carries, not on anything the object in memory still holds.
        var result = RunVerifier.Replay(RunFile.Parse(second.ToBytes()));
        Assert.True(result.Ok, $"parted at frame {result.FirstDifferentFrame}");
    }

    // ---- verifying --------------------------------------------------------------------------------

    /// <summary>A short recorded run (the autopilot's), as its text.</summary>
    private static string RecordedText(int frames = 1900)
    {
        // Fixed seed, fixed ship and the autopilot's input make each recording come from the same
        // starting choices, so the tests can rely on what it contains. The world gets a uniquely
        // named folder outside the test's own, which keeps it out of the folder snapshots some
        // tests take.
        var world = GameContent.CreateWorld(new WorldOptions
        {
            Seed = 3,
            Files = new DataDirectory(Path.Combine(Path.GetTempPath(), "trigon-runs-unused-" + Guid.NewGuid().ToString("N"))),
            Log = new GameLog(null, toConsole: false),
            Input = new Autopilot(),
        });
        // The ship has to be chosen before the gameplay scene loads, as the menus that would
        // normally do it are skipped.
        ShipChoice.TryChoose("triangle");
        world.LoadScene(GameplayScene.Name);
        world.Run(frames);
        var run = RunSession.Of(world)!.EndRun()!;
        // The recording itself scores points and may set records; clearing them here gives the
        // caller the clean state the constructor promised.
        GameRecords.ResetForTests();
        return run.Format();
    }

    private (int Code, JsonElement Json, string Error) Verify(string text)
    {
        var path = Path.Combine(data.Path, "v.run");
        File.WriteAllText(path, text);
        return VerifyFile(path);
    }

    /// <summary>
    /// Runs the verifier as a command would be run, with writers in place of the console. The
    /// output must be exactly one line whether the file verifies, differs or is refused. Clone
    /// detaches the element from its JsonDocument, so it can be returned on its own.
    /// </summary>
    private static (int Code, JsonElement Json, string Error) VerifyFile(string path)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = RunVerifier.Run(path, output, error);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        return (code, JsonDocument.Parse(lines[0]).RootElement.Clone(), error.ToString());
    }

    /// <summary>
    /// The recording is the autopilot's, which is why assisted is expected to be true. Claimed and
    /// replayed are compared as raw JSON, so a field added to one side only, or written
    /// differently, would fail here too.
    /// </summary>
    [Fact]
    public void An_untouched_run_verifies_and_says_what_it_fed()
    {
        var (code, json, error) = Verify(RecordedText());
        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.True(json.GetProperty("ok").GetBoolean());
        Assert.True(json.GetProperty("assisted").GetBoolean());
        Assert.Equal("CAMPAIGN", json.GetProperty("mode").GetString());
        Assert.Equal(JsonValueKind.Null, json.GetProperty("firstDifferentFrame").ValueKind);
        Assert.Equal(json.GetProperty("claimed").GetRawText(), json.GetProperty("replayed").GetRawText());
        Assert.Equal(RunBuild.Id, json.GetProperty("build").GetString());
    }

    /// <summary>
    /// Each case edits one line of a valid recording and works out beforehand which frame must be
    /// named. A changed input shows at the next checksum, a changed checksum at its own frame, and
    /// a changed claim about the result only at the last frame.
    /// </summary>
    [Theory]
    [InlineData("input")]
    [InlineData("score")]
    [InlineData("gameovers")]
    [InlineData("check")]
    public void A_tampered_run_fails_and_names_the_first_frame_that_differs(string change)
    {
        var text = RecordedText();
        var run = RunFile.Parse(Encoding.UTF8.GetBytes(text));
        var lines = text.Split('\n').ToList();
        long expected;
        switch (change)
        {
            case "input":
                // One change flipped: the first checksum after it differs, whatever the game made of it.
                var k = run.Inputs.FindIndex(c => c.Kind == InputChangeKind.Hold && c.Name == "mleft");
                // The inputs line is a header that carries the count, and change k stands k + 1
                // lines below it, in the same order as in the parsed list.
                var at = lines.FindIndex(l => l.StartsWith("inputs ", StringComparison.Ordinal)) + 1 + k;
                lines[at] = lines[at].Replace("hold mleft", "hold mright", StringComparison.Ordinal);
                // Rounds up to the next checksum. With an interval of N, a change at frame 2N + 5
                // gives 3N, and so does one at exactly 2N, because the checksum of that frame does
                // not yet show it.
                expected = ((run.Inputs[k].Frame / RunFile.CheckEvery) + 1) * RunFile.CheckEvery;
                // The recording must reach that checksum; otherwise the difference could only be
                // reported at the end of the run and the expected frame would be wrong.
                Assert.True(expected < run.Outcome.Frames);
                break;
            case "score":
                var s = lines.FindIndex(l => l.StartsWith("score ", StringComparison.Ordinal));
                lines[s] = "score " + (run.Outcome.Score + 100);
                expected = run.Outcome.Frames; // every checksum matches: the claim differs at the end
                break;
            case "gameovers":
                lines[lines.FindIndex(l => l.StartsWith("gameovers ", StringComparison.Ordinal))] = "gameovers 1 5";
                expected = run.Outcome.Frames;
                break;
            default:
                var c = lines.FindIndex(l => l.StartsWith("checks ", StringComparison.Ordinal)) + 2; // the second
                // Swaps the sixteenth character for another valid digit, so the line still parses
                // and only its value is wrong: a final 7 becomes 0 and a final 0 becomes 1.
                lines[c] = lines[c][..15] + (lines[c][15] == '0' ? '1' : '0');
                expected = 2 * RunFile.CheckEvery;
                break;
        }
        var (code, json, _) = Verify(string.Join('\n', lines));
        Assert.Equal(1, code);
        Assert.False(json.GetProperty("ok").GetBoolean());
        Assert.Equal(expected, json.GetProperty("firstDifferentFrame").GetInt64());
    }

    /// <summary>The damaged, truncated, reordered, oversized and foreign: each refused with exit 2 and one message.</summary>
    public static TheoryData<string, Func<string, byte[]>, string> Damaged => new()
    {
        { "empty", _ => [], "empty" },
        { "cut in the middle of a line", t => Encoding.UTF8.GetBytes(t[..(t.Length / 2)]), "truncated" },
        { "cut after a whole line", t => Encoding.UTF8.GetBytes(string.Join('\n', t.Split('\n').Take(25)) + "\n"), "truncated" },
        { "no end line", t => Encoding.UTF8.GetBytes(t.Replace("end\n", "", StringComparison.Ordinal)), "truncated" },
        { "two header lines swapped", t => Encoding.UTF8.GetBytes(Swap(t, "level ", "mode ")), "line 3" },
        { "another format version", t => Encoding.UTF8.GetBytes(t.Replace("trigon-run 1", "trigon-run 2", StringComparison.Ordinal)), "format version" },
        { "another game's build", t => Encoding.UTF8.GetBytes(ReplaceLine(t, "build ", "build 0123456789abcdef0123456789abcdef")), "0123456789abcdef0123456789abcdef" },
        { "not a run file", _ => Encoding.UTF8.GetBytes("# trigon input v1\n60 hold mleft\n"), "not a run file" },
        { "bytes that are not text", t => [.. Encoding.UTF8.GetBytes(t[..40]), 0xFF, 0xFE, (byte)'\n'], "not text" },
        { "a NUL in a line", t => Encoding.UTF8.GetBytes(t.Replace("ship triangle", "ship tri\0angle", StringComparison.Ordinal)), "control character" },
        { "a count of a billion inputs", t => Encoding.UTF8.GetBytes(ReplaceLine(t, "inputs ", "inputs 1000000000")), "inputs" },
        { "a count past what the file holds", t => Encoding.UTF8.GetBytes(ReplaceLine(t, "checks ", "checks 2000")), "checksums" },
        { "frames past six hours", t => Encoding.UTF8.GetBytes(ReplaceLine(t, "frames ", "frames 99999999999")), "frames" },
        { "an unknown board", t => Encoding.UTF8.GetBytes(t.Replace("boards 0", "boards 1\nscore.of.mine 5", StringComparison.Ordinal)), "leaderboard id" },
        { "a change past the last frame", t => Encoding.UTF8.GetBytes(ReplaceLine(t, "frames ", "frames 30")), "past the run" },
        { "a bad input word", t => Encoding.UTF8.GetBytes(ReplaceFirst(t, "hold m", "hodl m")), "unknown change" },
        { "more after the end", t => Encoding.UTF8.GetBytes(t + "extra\n"), "after 'end'" },
        { "larger than a run file can be", t => Encoding.UTF8.GetBytes(t + new string('x', RunFile.MaxFileBytes)), "cannot be read" },
    };

    /// <summary>
    /// Each row gives a name for the failure message, a function that damages a fresh 700-frame
    /// recording, and a phrase the refusal must contain. The phrase matters: without it a file
    /// refused for some other reason would pass as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_refused_with_one_message(string what, Func<string, byte[]> damage, string said)
    {
        var path = Path.Combine(data.Path, "d.run");
        File.WriteAllBytes(path, damage(RecordedText(700)));
        var (code, json, error) = VerifyFile(path);
        Assert.True(code == 2, what);
        Assert.False(json.GetProperty("ok").GetBoolean());
        var message = json.GetProperty("error").GetString()!;
        // The error output must be the JSON's message and a line end, nothing else, so both
        // readers are told the same thing.
        Assert.Equal(message + Environment.NewLine, error);
        Assert.Contains(said, message);
        Assert.DoesNotContain("   at ", message); // a message, never a trace
    }

    /// <summary>
    /// A missing path and a directory fail when the file is opened, before there is anything to
    /// parse, and must end in the same exit code and not in an exception.
    /// </summary>
    [Fact]
    public void What_is_not_a_readable_file_is_refused_too()
    {
        Assert.Equal(2, VerifyFile(Path.Combine(data.Path, "missing.run")).Code);
        Directory.CreateDirectory(Path.Combine(data.Path, "folder.run"));
        Assert.Equal(2, VerifyFile(Path.Combine(data.Path, "folder.run")).Code);
    }

    /// <summary>
    /// Replaces each line that begins with the prefix and returns the text as it was if none does.
    /// The space at the end of the prefixes keeps one keyword from matching a longer one.
    /// </summary>
    private static string ReplaceLine(string text, string prefix, string line) =>
        string.Join('\n', text.Split('\n').Select(l => l.StartsWith(prefix, StringComparison.Ordinal) ? line : l));

    /// <summary>
    /// The text must contain the searched part: IndexOf gives -1 otherwise and the slice throws.
    /// Only the first match changes, so the file has a single bad line.
    /// </summary>
    private static string ReplaceFirst(string text, string what, string with)
    {
        var at = text.IndexOf(what, StringComparison.Ordinal);
        return text[..at] + with + text[(at + what.Length)..];
    }

    /// <summary>
    /// Exchanges the first line beginning with each prefix. Both must be present, since an index of
    /// -1 throws.
    /// </summary>
    private static string Swap(string text, string a, string b)
    {
        var lines = text.Split('\n');
        var i = Array.FindIndex(lines, l => l.StartsWith(a, StringComparison.Ordinal));
        var j = Array.FindIndex(lines, l => l.StartsWith(b, StringComparison.Ordinal));
        (lines[i], lines[j]) = (lines[j], lines[i]);
        return string.Join('\n', lines);
    }

    // ---- the folder and watching -------------------------------------------------------------------

    [Fact]
    public void The_folder_keeps_the_best_of_each_board_and_the_newest_twenty_sweeps_cut_writes_and_leaves_subfolders_alone()
    {
        // One parsed recording serves for all thirty files; date, score and boards are overwritten
        // before each Keep, and the score doubles as the run's number when the folder is read
        // back.
        var template = RunFile.Parse(Encoding.UTF8.GetBytes(RecordedText(700)));
        Directory.CreateDirectory(Path.Combine(RunsFolder, "online"));
        File.WriteAllText(Path.Combine(RunsFolder, "online", "someone.run"), "downloaded");
        File.WriteAllText(Path.Combine(RunsFolder, "20261130-000000-campaign-1.run.~0123456789abcdef.tmp"), "a write cut short");
        var log = new GameLog(null, toConsole: false);
        var world = new World(new WorldOptions { Files = new DataDirectory(data.Path), Log = log });
        var start = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc);
        for (var i = 0; i < 30; i++)
        {
            // One minute apart, so the order of the loop is also the order of age: runs 10 to 29
            // are the newest twenty.
            template.Date = start.AddMinutes(i);
            template.Outcome = template.Outcome with { Score = i };
            // run 3 holds the best general score, run 5 the best (lowest) boss time
            template.Boards = [new(GPGSIds.leaderboard_generalscore, i == 3 ? 99_999 : i), new(GPGSIds.leaderboard_bosschallengetime, i == 5 ? 10 : 500)];
            Assert.NotNull(RunLibrary.Keep(world, template));
        }
        var kept = RunLibrary.List(RunsFolder).Select(r => r.Run.Outcome.Score).Order().ToArray();
        // Twenty-two files remain: the newest twenty, and runs 3 and 5, which are too old for that
        // group and stay only because each leads a board.
        Assert.Equal(new[] { 3, 5 }.Concat(Enumerable.Range(10, 20)), kept);
        Assert.True(File.Exists(Path.Combine(RunsFolder, "online", "someone.run")));
        Assert.Empty(Directory.GetFiles(RunsFolder, "*.tmp"));
        Assert.Equal(Path.GetFileName(RunLibrary.FindFor(world.Files, GPGSIds.leaderboard_generalscore, 99_999)), Path.GetFileName(RunLibrary.List(RunsFolder).Single(r => r.Run.Outcome.Score == 3).Path));
    }

    [Fact]
    public void Watching_a_run_leaves_coins_progress_options_and_boards_as_they_were()
    {
        var path = Path.Combine(data.Path, "w.run");
        File.WriteAllText(path, RecordedText(1300));
        // Values unlike a fresh start, so that a reset by the watched run would be noticed as well
        // as a change.
        coinmanager.ncoins = 41;
        shipstruct.vs = true;
        var services = new Menus.ScoreServices();
        // The watcher presses Esc twice while watching: on the title that would be QUIT, then NO.
        var watcher = new ScriptedInput(InputScript.Parse("200 back\n900 back\n"));
        var world = GameContent.CreateWorld(new WorldOptions { Files = new DataDirectory(data.Path), Log = new GameLog(null, toConsole: false), GameServices = services, Input = watcher });
        world.LoadScene(TitleScene.Name);
        world.Run(5);
        // Taken after the title has run for a few frames, so that files it may write itself are
        // not mistaken for traces of the watching.
        var before = Directory.GetFileSystemEntries(data.Path).Order().ToArray();

        Assert.True(RunWatch.Begin(world, path));
        world.Run(30);
        Assert.Equal(GameplayScene.Name, world.ActiveScene);
        Assert.Contains("REPLAY", world.Find("replaybanner")!.GetComponent<UiLabel>()!.Text);
        // With the 30 frames above this makes 1430, more than the 1300 of the recording, so the
        // replay has finished and the title is back.
        world.Run(1400);

        Assert.Equal(TitleScene.Name, world.ActiveScene);
        Assert.Null(RunWatch.Current(world));
        world.Run(2);
        // Both presses have been used up, although neither reached the game: the watcher's input
        // went on being read during the replay and was not stored for later.
        Assert.True(watcher.Finished);
        Assert.False(world.Find(QuitDialog.CanvasName)!.GetComponent<QuitDialog>()!.IsOpen); // what was pressed while watching did not wait for the title
        Assert.Same(watcher, world.Input);
        Assert.Equal(41, coinmanager.ncoins);
        Assert.True(shipstruct.vs);
        Assert.Empty(services.Scores);
        Assert.Equal(before, Directory.GetFileSystemEntries(data.Path).Order().ToArray());
        Assert.False(Directory.Exists(RunsFolder)); // the watched run is not kept again
    }

    [Fact]
    public void The_leaderboards_offer_WATCH_on_the_players_own_row_when_its_run_is_kept_and_it_plays_it()
    {
        var run = RunFile.Parse(Encoding.UTF8.GetBytes(RecordedText(700)));
        // The same board and value are reported to the services below. That pair is what ties a
        // row to a kept run, as FindFor in the folder test shows.
        run.Boards = [new(GPGSIds.leaderboard_generalscore, 777)];
        Directory.CreateDirectory(RunsFolder);
        File.WriteAllText(Path.Combine(RunsFolder, "mine.run"), run.Format());
        var world = GameContent.CreateWorld(new WorldOptions { Files = new DataDirectory(data.Path), Log = new GameLog(null, toConsole: false) });
        using var client = Trigon.Services.LocalServices.Install(world);
        world.LoadScene(TitleScene.Name);
        world.Run(40); // the title signs in
        Assert.True(client.IsAuthenticated);
        client.ReportScore(777, GPGSIds.leaderboard_generalscore, static _ => { });
        client.ShowLeaderboardUI();
        world.Run(2);

        // Inactive objects are left out, because a button that exists but is hidden is not an
        // offer to the player.
        var buttons = world.Objects.Where(o => o.Name == "watchrun" && o.ActiveInHierarchy).ToList();
        var watch = Assert.Single(buttons); // the house pilots' rows have no run here
        foreach (var click in watch.GetComponent<Button>()!.OnClick)
        {
            click();
        }
        world.Run(2);
        Assert.Null(Trigon.Services.ServicesScreens.Current(world));
        Assert.NotNull(RunWatch.Current(world));
        Assert.Equal(GameplayScene.Name, world.ActiveScene);
    }

    /// <summary>
    /// The first check is made while the demo is playing, to show that no run was begun; the last
    /// one after it, to show that none was written. The empty script keeps input from interfering.
    /// </summary>
    [Fact]
    public void The_titles_demo_is_never_kept()
    {
        var world = NewWorld("");
        world.Run(5);
        AttractDemo.Start(world);
        world.Run(60);
        Assert.Equal(GameplayScene.Name, world.ActiveScene);
        Assert.False(RunSession.Of(world)!.InRun);
        // The longest demo at sixty frames a second, and one second more for the way back to the
        // title.
        world.Run((int)(AttractDemo.MaxSeconds * 60) + 60);
        Assert.Equal(TitleScene.Name, world.ActiveScene);
        Assert.False(Directory.Exists(RunsFolder));
    }

    [Fact]
    public void A_file_that_cannot_be_watched_changes_nothing_and_says_so_once()
    {
        var log = new GameLog(null, toConsole: false);
        var world = GameContent.CreateWorld(new WorldOptions { Files = new DataDirectory(data.Path), Log = log });
        world.LoadScene(TitleScene.Name);
        world.Run(2);
        // Begins like a run file but stops after two lines, so it is the parser that refuses it
        // and not the lookup of the path.
        File.WriteAllText(Path.Combine(data.Path, "bad.run"), "trigon-run 1\nbuild x\n");
        Assert.False(RunWatch.Begin(world, Path.Combine(data.Path, "bad.run")));
        // A scene change takes effect on a later frame, so a replay that had wrongly begun would
        // only show after a few ticks.
        world.Run(2);
        Assert.Equal(TitleScene.Name, world.ActiveScene);
        Assert.Single(log.Recent, l => l.Text.StartsWith("cannot watch the run", StringComparison.Ordinal));
    }
}
