/*
 * Records runs on level 1, forges parts of their text and compares the verifier's verdict, the
 * names in its differs list and its estimate of the pilot's share with what each run deserves.
 * Record is the centre: it makes a world, asks the caller for an input source that starts on the
 * next frame, plays until the run ends and returns the file parsed back from its bytes.
 * RecordScript and RecordPilot feed it a player's script or the autopilot, and Verify writes the
 * text to disk and runs RunVerifier on it. The seed is the same throughout, so two recordings can
 * be compared with each other.
 */
using System.Text;
using System.Text.Json;
using Trigon.Content;
using Trigon.Platform;
using Trigon.Runs;
using Trigon.Tests.Fixture;

namespace Trigon.Tests.Runs;

/// <summary>
/// What a verification believes of a run file: every claim against the replay, the header and
/// the last inputs under the final check, the game's own pilot told from a player whatever the
/// header says, continues counted, and a run quit from the pause reported with one score.
/// </summary>
public sealed class RunTrustTests : IDisposable
{
    /// <summary>
    /// Holds the file under verification and whatever the worlds write; it is disposed last, after
    /// the static records and settings have been reset.
    /// </summary>
    private readonly TempDirectory data = new();

    public RunTrustTests()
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
    /// A player's own steering on level 1, by feel: uneven holds, a few bombs, a finger on the
    /// screen once; the last moves come after the last checksum (frame 1800), then the pause and
    /// QUIT TO TITLE end the run.
    /// </summary>
    private const string PlayersOwn = """
        40 hold mleft
        +55 release mleft
        +12 hold mright
        +130 release mright
        +31 tap bomb
        +47 hold mleft
        +23 release mleft
        +90 hold mright
        +17 release mright
        +66 hold mleft
        +140 release mleft
        +9 touch 600 700
        +75 lift
        +38 hold mright
        +61 release mright
        +120 tap bomb
        +14 hold mleft
        +88 release mleft
        +52 hold mright
        +33 release mright
        +101 hold mleft
        +27 release mleft
        +70 hold mright
        +96 release mright
        +44 tap bomb
        +58 hold mleft
        +19 release mleft
        +83 hold mright
        +41 release mright
        1815 hold mleft
        +11 release mleft
        +6 hold mright
        +13 release mright
        1860 tap pausebutton
        +20 tap quit
        """;

    /// <summary>
    /// Plays level 1 with the triangle until the run ends (at most <paramref name="frames"/>), from
    /// the input <paramref name="input"/> makes for a run beginning at the frame it is given.
    /// </summary>
    private RunFile Record(Func<long, IInputSource> input, int frames, Action<World, RunSession>? during = null)
    {
        // The order counts: the input source and the ship must be in place before the gameplay
        // scene loads, since the run starts with it. The input is counted from the next frame
        // because that is the first one Tick will play.
        var world = NewWorld();
        world.Input = input(world.Time.Frame + 1);
        ShipChoice.TryChoose("triangle");
        world.LoadScene(GameplayScene.Name);
        var session = RunSession.Of(world)!;
        RunFile? ended = null;
        session.Ended += f => ended = f;
        for (var i = 0; i < frames && ended is null; i++)
        {
            world.Tick();
            // Called after each tick, so it sees the finished frame and whatever input it sets
            // takes effect from the next one.
            during?.Invoke(world, session);
        }
        // A run still going when the frames are used up is ended by hand, so the caller gets a
        // file either way.
        ended ??= session.EndRun()!;
        GameRecords.ResetForTests();
        // Parsing the bytes again leaves the tests with only what the file format carries.
        return RunFile.Parse(ended.ToBytes());
    }

    /// <summary>
    /// No scene is loaded and no input is given; the caller sets both, in that order. Services may
    /// be null, for the tests that do not look at them.
    /// </summary>
    private World NewWorld(IGameServices? services = null) => GameContent.CreateWorld(new WorldOptions
    {
        Seed = 3,
        Files = new DataDirectory(data.Path),
        Log = new GameLog(null, toConsole: false),
        GameServices = services,
    });

    private RunFile RecordScript(string script, int frames) => Record(first => new ScriptedInput(InputScript.Parse(script), first), frames);

    /// <summary>
    /// Returns the exit code with the JSON; the error text is dropped, since these files are all
    /// readable and the verdict is in the JSON.
    /// </summary>
    private (int Code, JsonElement Json) Verify(string text)
    {
        var path = data["v.run"];
        File.WriteAllText(path, text);
        var output = new StringWriter();
        var code = RunVerifier.Run(path, output, new StringWriter());
        return (code, JsonDocument.Parse(output.ToString()).RootElement.Clone());
    }

    private static string[] Differs(JsonElement json) => json.GetProperty("differs").EnumerateArray().Select(e => e.GetString()!).ToArray();

    /// <summary>Each forgery of an honest player's run and of the pilot's, with what its verification must say.</summary>
    public static TheoryData<string, string, int, string[]> Forgeries => new()
    {
        { "untouched", "players", 0, [] },
        { "autopilot 1 made 0", "pilot", 1, ["final check"] },
        { "pilot id changed", "players", 1, ["final check"] },
        { "continues claimed", "players", 1, ["final check", "continues"] },
        { "board value raised", "players", 1, ["board trigon.leaderboard.generalscore"] },
        { "score raised", "players", 1, ["score"] },
        { "one frame more", "players", 1, ["final check", "frames"] },
        { "last inputs swapped after the last checksum", "players", 1, ["final check"] },
        { "final check taken out", "players", 1, ["final check missing"] },
    };

    /// <summary>
    /// Starts from an honest recording, changes one thing and expects exactly the listed names.
    /// Some forgeries trip two checks: one frame more, for example, contradicts the replay's frame
    /// count and also the final check, which covers the header.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forgeries))]
    public void Every_claim_and_the_header_are_checked(string forgery, string whose, int code, string[] differs)
    {
        var run = whose == "pilot" ? RecordPilot() : RecordScript(PlayersOwn, 3000);
        var text = run.Format();
        // The board and score forgeries need one board and a score to work on. The slice for the
        // message is taken even when the assertion holds, so the text has to be at least 800
        // characters long.
        Assert.True(run.Boards.Count == 1 && run.Outcome.Score > 0, text[..800]);
        var board = run.Boards[0];
        // The frame of the last periodic checksum. Inputs after it are covered by the final check
        // alone, so the recording must have a move there for the swap to mean anything.
        var lastCheck = run.Checks.Count * RunFile.CheckEvery;
        Assert.Contains(run.Inputs, c => c.Frame > lastCheck && c.Name == "mleft");
        var forged = forgery switch
        {
            "autopilot 1 made 0" => text.Replace("\nautopilot 1\n", "\nautopilot 0\n", StringComparison.Ordinal),
            "pilot id changed" => Line(text, "pilotid ", "pilotid 0123456789abcdef0123456789abcdef"),
            "continues claimed" => Line(text, "continues ", "continues 1"),
            "board value raised" => Line(text, board.Key + " ", $"{board.Key} {board.Value + 9999}"),
            "score raised" => Line(text, "score ", $"score {run.Outcome.Score + 1}"),
            "one frame more" => Line(text, "frames ", $"frames {run.Outcome.Frames + 1}"),
            "last inputs swapped after the last checksum" => SwapAfter(text, run, lastCheck),
            "final check taken out" => string.Join('\n', text.Split('\n').Where(l => !l.StartsWith("final ", StringComparison.Ordinal))),
            _ => text,
        };
        // Catches a forgery whose search text no longer occurs in the format, which would
        // otherwise verify as an untouched run.
        Assert.True(forgery == "untouched" || forged != text, forgery);

        var (exit, json) = Verify(forged);
        Assert.Equal(differs, Differs(json));
        Assert.Equal(code, exit);
        Assert.Equal(code == 0, json.GetProperty("ok").GetBoolean());
        if (code != 0)
        {
            // Compared with the honest frame count, also when the file claims one more: the replay
            // is found to part where the real run stopped.
            Assert.Equal(run.Outcome.Frames, json.GetProperty("firstDifferentFrame").GetInt64()); // every periodic checksum still matches
        }
        Assert.Equal(whose == "pilot", json.GetProperty("assisted").GetBoolean()); // the pilot's moves, whatever the header says
    }

    /// <summary>The game's pilot on level 1, then QUIT from the pause.</summary>
    private RunFile RecordPilot() => Record(first => new Autopilot(new ScriptedInput(InputScript.Parse("1860 tap pausebutton\n+20 tap quit\n"), first)), 3000);

    /// <summary>
    /// The same moves are recorded twice, once flown and once played from a script, so the header
    /// differs while the play does not. The two human-like runs are the counterpart: the verdict
    /// must not flag steering merely for being regular, as the weave is.
    /// </summary>
    [Fact]
    public void The_pilots_moves_are_flagged_as_the_pilots_whoever_plays_them_and_a_players_are_not()
    {
        var flown = RecordPilot();
        Assert.True(flown.Autopilot);
        // Its recording played back as an input script: a run whose header says nobody helped.
        var played = Record(first => new ScriptedInput(InputScript.FromChanges(flown.Inputs), first), 3000);
        Assert.False(played.Assisted);
        // The score list is taken from the flown run because records compare a collection by
        // reference, and these are two objects.
        Assert.Equal(flown.Outcome, played.Outcome with { GameOverScores = flown.Outcome.GameOverScores });

        // Four steps of 40 frames, thirty times over, make 4800 frames, so the weave outlasts the
        // 4000 that are recorded.
        var weave = string.Concat(Enumerable.Repeat("+40 hold mleft\n+40 release mleft\n+40 hold mright\n+40 release mright\n", 30));
        foreach (var (what, run, assisted, least, most) in new[]
        {
            ("flown", flown, true, 0.9, 1.0),
            ("played back", played, true, 0.9, 1.0),
            ("a player's steering", RecordScript(PlayersOwn, 3000), false, 0.0, 0.2),
            ("a weave", RecordScript(weave, 4000), false, 0.0, 0.2),
        })
        {
            var (code, json) = Verify(run.Format());
            Assert.True(code == 0, what + ": " + string.Join(", ", Differs(json)));
            Assert.True(assisted == json.GetProperty("assisted").GetBoolean(), what);
            Assert.InRange(json.GetProperty("pilotLike").GetDouble(), least, most);
        }
    }

    /// <summary>
    /// The frame of the last death is not known beforehand, so the input cannot be written as one
    /// script. The weave plays until the game-over panel appears, then the callback swaps in a
    /// second script and ends the run 400 frames later.
    /// </summary>
    [Fact]
    public void A_continue_is_counted_in_the_file_and_in_the_replay()
    {
        SwitchableInput? input = null;
        long continuedAt = 0;
        var run = Record(
            first => input = new SwitchableInput(new ScriptedInput(InputScript.Parse(string.Concat(
                Enumerable.Repeat("+40 hold mleft\n+40 release mleft\n+40 hold mright\n+40 release mright\n", 200))), first)),
            40_000,
            (world, session) =>
            {
                // Time standing still with no lives left marks the game-over panel; a pause alone
                // would also stop time. The zero in continuedAt limits the swap to the first such
                // panel.
                if (continuedAt == 0 && world.Time.TimeScale == 0f && playerStruct.lives <= 0)
                {
                    continuedAt = world.Time.Frame; // the game-over panel: CONTINUE, the triangle, a little play
                    // CONTINUE comes first, the ship 60 frames later and the steering 200 after
                    // that, which leaves roughly 140 frames of play before the run is ended.
                    input!.Inner = new ScriptedInput(InputScript.Parse("1 tap continue\n+60 tap triangle\n+200 hold mright\n"), world.Time.Frame + 1);
                }
                else if (continuedAt > 0 && world.Time.Frame == continuedAt + 400)
                {
                    Assert.Equal(GameplayScene.Name, world.ActiveScene);
                    session.EndRun();
                }
            });
        Assert.True(continuedAt > 0, "the ship never died");
        Assert.Equal(1, run.Continues);
        Assert.Single(run.Outcome.GameOverScores);

        var (code, json) = Verify(run.Format());
        Assert.True(code == 0, string.Join(", ", Differs(json)));
        Assert.Equal(1, json.GetProperty("continues").GetInt32());
        Assert.Equal(1, json.GetProperty("claimed").GetProperty("continues").GetInt32());
    }

    /// <summary>
    /// Record is not used here, as it takes no services and clears the records that this test reads
    /// afterwards. PlayersOwn pauses at frame 1860 and quits at 1880, well within the 3000 allowed,
    /// and one score must then appear in all four places.
    /// </summary>
    [Fact]
    public void A_run_quit_from_the_pause_keeps_one_score_in_its_file_its_board_and_the_summary()
    {
        using var services = new Trigon.Services.LocalGameServices(new DataDirectory(data.Path), online: true, signInFrames: 2);
        var world = NewWorld(services);
        services.Bind(world);
        world.Input = new ScriptedInput(InputScript.Parse(PlayersOwn), world.Time.Frame + 1);
        ShipChoice.TryChoose("triangle");
        world.LoadScene(GameplayScene.Name);
        RunFile? kept = null;
        RunSession.Of(world)!.Ended += f => kept = f;
        for (var i = 0; i < 3000 && kept is null; i++)
        {
            world.Tick();
        }
        Assert.NotNull(kept);
        Assert.Equal(TitleScene.Name, world.ActiveScene);
        var score = kept.Outcome.Score;
        Assert.True(score > 0);
        Assert.Equal([new(GPGSIds.leaderboard_generalscore, (long)score)], kept.Boards);
        Assert.Equal(score, RunRecord.Of(world).Score);
        Assert.True(services.TryGetOwnBest(GPGSIds.leaderboard_generalscore, out var best));
        Assert.Equal(score, best);
    }

    /// <summary>
    /// The last column is either the parsed values, as continues and then the final check in
    /// hexadecimal, or part of the refusal. The built file holds 0 and 0xab, so replacing the first
    /// line with 2 gives "2 ab", and removing both lines gives "0 -".
    /// </summary>
    [Theory]
    [InlineData("continues 2\n", "final 00000000000000ab\n", "2 ab")]
    [InlineData("", "", "0 -")] // an earlier build's file has neither line
    [InlineData("continues -1\n", "", "'continues' expects a whole number")]
    [InlineData("continues 0\n", "final 12\n", "'final' expects a checksum")]
    public void The_continues_and_final_lines_are_read_when_there_or_refused(string continues, string final, string expected)
    {
        var text = new RunFile { Build = "b1", Mode = "CAMPAIGN", Ship = "triangle", Pilot = "P", Outcome = new RunOutcome(10, 0, null, 1, []), FinalCheck = 0xab }.Format()
            .Replace("continues 0\n", continues, StringComparison.Ordinal).Replace("final 00000000000000ab\n", final, StringComparison.Ordinal);
        // A row cannot pass by the wrong route: a file that parses when it should be refused fails
        // the comparison, whose exception is not caught here, and an unexpected refusal has a
        // message without the expected text.
        try
        {
            var run = RunFile.Parse(Encoding.UTF8.GetBytes(text));
            Assert.Equal(expected, $"{run.Continues} {(run.FinalCheck is { } f ? f.ToString("x", System.Globalization.CultureInfo.InvariantCulture) : "-")}");
        }
        catch (RunFileException e)
        {
            Assert.Contains(expected, e.Message);
        }
    }

    /// <summary>Another source's input, which a test can swap mid-run (the recorder keeps wrapping this one).</summary>
    private sealed class SwitchableInput(IInputSource inner) : IInputSource
    {
        /// <summary>
        /// Can be changed while a run is being recorded. The recorder holds the outer object, so
        /// moves from the new source are recorded like those before it.
        /// </summary>
        public IInputSource Inner = inner;

        public void Sample(InputState state, World world) => Inner.Sample(state, world);
    }

    private static string Line(string text, string prefix, string line) =>
        string.Join('\n', text.Split('\n').Select(l => l.StartsWith(prefix, StringComparison.Ordinal) ? line : l));

    /// <summary>Left and right swapped in every input change after <paramref name="frame"/>.</summary>
    private static string SwapAfter(string text, RunFile run, long frame)
    {
        // Parsed afresh, so the caller's run keeps its inputs. Format writes the final check as it
        // was read, which no longer fits the swapped moves: the hold of mleft at script frame 1815
        // becomes one of mright, after the last checksum at 1800.
        var swapped = RunFile.Parse(Encoding.UTF8.GetBytes(text));
        swapped.Inputs = run.Inputs.Select(c => c.Frame <= frame || c.Name is not ("mleft" or "mright") ? c : c with { Name = c.Name == "mleft" ? "mright" : "mleft" }).ToList();
        return swapped.Format();
    }
}
