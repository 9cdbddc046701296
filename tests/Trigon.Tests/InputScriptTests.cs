/*
 * Checks the input script language, its playback and its recording. The parsing tests call
 * InputScript.Parse alone. The replay and cost tests give a headless World an input source that it
 * samples once a frame, with RecordingInput wrapped round it to turn the sampled state back into
 * script changes. Observe and SnoopingInput write what a sample left behind as text, so that two
 * runs compare as plain lists. The last test runs the game as a separate process and judges it by
 * its exit code, error output and recording file.
 */
using System.Numerics;
using Trigon.Platform;

namespace Trigon.Tests;

public class InputScriptTests
{
    [Fact]
    public void RelativeFramesAndShorthandsComeOutInFrameOrder()
    {
        // A relative frame counts from the frame written on the line before, not from the last
        // change made: the click at 60 also makes an Up at 61, yet "+30" gives 90. That Up is
        // sorted in after the Hold of frame 60, although its line comes first.
        var script = InputScript.Parse("""
            # a short run
            60 click 360 860
            +0 hold mright      # same frame as the click
            +30 release mright
            +0 tap bomb
            100 touch 10.5 700
            +5 lift
            +1 pointer none
            """);

        // The position is printed for Down, Up and Touch alone, so a change with neither position
        // nor name, such as "105 Lift ", ends in a blank.
        var lines = script.Changes.Select(c => $"{c.Frame} {c.Kind} {c.Name}{(c.Kind is InputChangeKind.Down or InputChangeKind.Up or InputChangeKind.Touch ? $"{c.Position.X},{c.Position.Y}" : "")}").ToArray();
        Assert.Equal(new[]
        {
            "60 Down 360,860",
            "60 Hold mright",
            "61 Up 360,860",
            "90 Release mright",
            "90 Press bomb",
            "91 Unpress bomb",
            "100 Touch 10.5,700",
            "105 Lift ",
            "106 PointerGone ",
        }, lines);
    }

    [Theory]
    [InlineData("x hold mleft", "line 1", "not a frame number")]
    [InlineData("10 hold", "line 1", "one button name")]
    [InlineData("10 hold mleft\n5 release mleft", "line 2", "comes before")]
    [InlineData("\n\n10 jump", "line 3", "unknown change")]
    [InlineData("10 touch 1", "line 1", "screen point")]
    [InlineData("10 click NaN 3", "line 1", "screen point")]
    [InlineData("-5 lift", "line 1", "not a frame number")]
    [InlineData("10 enter sideways", "line 1", "\"enter\" takes")]
    [InlineData("10 tab 3", "line 1", "takes nothing")]
    public void BadLinesAreRefusedNamingTheLine(string text, string line, string reason)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text, "line"));
        Assert.StartsWith(line.Replace("line ", "line:"), e.Message);
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// A recording of a scripted run, played back, gives the game the very same input state in
    /// every frame: held buttons, touch, pointer and button events.
    /// </summary>
    [Fact]
    public void ARecordingReplaysTheSameInputFrameByFrame()
    {
        // The relative steps add up to these frames: hold 3, touches 7 and 9, release and click
        // 10, tap 13, lift 15, pointer 16, navigate 17, both tabs 18, enter 19, back 21, key 22.
        // The 32 observed frames leave room for the second halves of click, tap and enter, each
        // one frame later.
        var script = InputScript.Parse("""
            3 hold mleft
            +4 touch 100 200
            +2 touch 120 210
            +1 release mleft
            +0 click 50 60
            +3 tap bomb
            +2 lift
            +1 pointer 5 6
            +1 navigate 0 1
            +1 tab
            +0 shift-tab
            +1 enter
            +2 back
            +1 key J
            """);
        var recorder = new RecordingInput(new ScriptedInput(script));
        var first = Observe(recorder, 32);

        // The recorder's text is complete only after the first run, so it is parsed here and not
        // earlier.
        var replayed = Observe(new ScriptedInput(InputScript.Parse(recorder.Text)), 32);

        Assert.Equal(first, replayed);
        // Entry 0 is frame 1, so entry 9 is frame 10. The touch moved in frame 9 and is still down
        // there, as the lift comes in frame 15.
        Assert.Contains("touch=1@120,210", first[9]);
        // The menus' keys come back as keys, not as pointer presses.
        Assert.Contains("[Navigate::0,1]", first[16]);
        Assert.Contains("[NavigateNext::1,0;NavigateNext::-1,0]", first[17]);
        Assert.Contains("[SubmitDown::0,0]", first[18]);
        Assert.Contains("[SubmitUp::0,0]", first[19]);
        Assert.Contains("[Back::0,0]", first[20]);
        Assert.Contains("key=J", first[21]);
        // A pressed key lasts a single frame: J is there in frame 22 and gone in frame 23.
        Assert.Contains("key=-", first[22]);
        Assert.StartsWith(InputScript.Header, recorder.Text);
    }

    /// <summary>
    /// Recording keeps up with any number of distinct held names: each frame costs as much as
    /// the names it sees, not the square of them (20,000 names used to take minutes).
    /// </summary>
    [Fact]
    public void RecordingManyDistinctNamesStaysLinear()
    {
        const int names = 20_000;
        var recorder = new RecordingInput(new ManyNames(names));
        var world = new World(new WorldOptions { Input = recorder });

        var clock = System.Diagnostics.Stopwatch.StartNew();
        world.Run(4);
        clock.Stop();

        // The limit is on elapsed time and set far above what linear work needs, so that a slow
        // machine passes while a cost that grows with the square of the names does not.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"4 frames over {names} names took {clock.Elapsed.TotalMilliseconds:F0} ms");
        // Frame 1 holds every name, frame 2 lets them all go, frames 3 and 4 change nothing.
        Assert.Equal(2 * names, recorder.Changes.Count);
        // Changes within a frame keep the order in which the source set the names, so n0 opens the
        // list and n19999 closes it.
        Assert.Equal((1L, InputChangeKind.Hold, "n0"), (recorder.Changes[0].Frame, recorder.Changes[0].Kind, recorder.Changes[0].Name));
        Assert.Equal((2L, InputChangeKind.Release, "n19999"), (recorder.Changes[^1].Frame, recorder.Changes[^1].Kind, recorder.Changes[^1].Name));
    }

    /// <summary>Holds <c>count</c> distinct names in frame 1 and lets them go in frame 2.</summary>
    private sealed class ManyNames(int count) : IInputSource
    {
        private readonly string[] names = Enumerable.Range(0, count).Select(i => $"n{i}").ToArray();

        public void Sample(InputState state, World world)
        {
            // After frame 2 the source sets nothing, so frames 3 and 4 show that names already let
            // go are not recorded again.
            if (world.Time.Frame is 1 or 2)
            {
                foreach (var name in names)
                {
                    state.SetButton(name, world.Time.Frame == 1);
                }
            }
        }
    }

    /// <summary>What the game would see in each frame, as text (events are taken before delivery).</summary>
    private static List<string> Observe(IInputSource source, int frames)
    {
        // The list comes out of the constructor empty and is filled while the world runs, so it
        // may be read only after Run.
        var world = new World(new WorldOptions { Input = new SnoopingInput(source, out var seen) });
        world.Run(frames);
        return seen;
    }

    private sealed class SnoopingInput : IInputSource
    {
        private readonly IInputSource inner;
        private readonly List<string> seen;

        public SnoopingInput(IInputSource inner, out List<string> seen)
        {
            this.inner = inner;
            // The field and the out parameter get the same list; with two lists the caller would
            // see no frames.
            this.seen = seen = new List<string>();
        }

        public void Sample(InputState state, World world)
        {
            // The inner source has to sample first, as the text below describes the state it
            // leaves.
            inner.Sample(state, world);
            var events = string.Join(";", state.UiEvents.Select(e => $"{e.Kind}:{e.Name}:{e.Position.X},{e.Position.Y}"));
            var p = state.Pointer is { } v ? $"{v.X},{v.Y}" : "none";
            // A replay is compared by this text alone, so a new part of the input state must be
            // added here to be covered.
            seen.Add($"f{world.Time.Frame} left={state.GetButton("mleft")} touch={state.TouchCount}@{Touch(state)} pointer={p} key={state.KeyPressed ?? "-"} [{events}]");
        }

        private static string Touch(InputState s) => s.TouchCount > 0 ? $"{s.Touch0.X},{s.Touch0.Y}" : "-";
    }

    [Fact]
    public void ScriptsPlayInHeadlessRunsAndRecordingsAreWritten()
    {
        using var dir = new Fixture.TempDirectory();
        var script = Path.Combine(dir.Path, "in.txt");
        var recording = Path.Combine(dir.Path, "out.txt");
        // The click needs frames 30 and 31, both inside the 40 frames of the run, so press and
        // release both reach the recording.
        File.WriteAllText(script, "30 click 360 860\n");

        var run = Fixture.GameProcess.Run(new[] { "--headless", "--frames", "40", "--input", script, "--record", recording }, dir.Path, TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == 0, run.ToString());
        var recorded = InputScript.Load(recording).Changes;
        Assert.Equal(new[] { (30L, InputChangeKind.Down), (31L, InputChangeKind.Up) }, recorded.Select(c => (c.Frame, c.Kind)));
        Assert.All(recorded, c => Assert.Equal(new Vector2(360, 860), c.Position));

        File.WriteAllText(script, "30 wiggle\n");
        var bad = Fixture.GameProcess.Run(new[] { "--headless", "--frames", "40", "--input", script }, dir.Path, TimeSpan.FromSeconds(60));
        // A script that can't be parsed ends the process with exit code 2, and the error names the
        // script file and line just as Parse does.
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("in.txt:1", bad.Stderr);
    }
}
