/*
 * Checks the text format for scripted input from three sides: what a script parses into, how bad
 * lines and files are refused, and whether a recording plays back as the same input. Playback runs
 * through a chain of input sources in an engine fixture: a scripted source, for the first run a
 * recorder around it, and outermost a snooper that notes the state as text once per frame. The
 * recorder's text is complete only after the frames have run, so the first run has to finish
 * before its recording is parsed.
 */
using System.Numerics;
using Trigon.Platform;
using Trigon.Engine.Tests.Fixture;

namespace Trigon.Engine.Tests;

public class InputScriptTests
{
    [Fact]
    public void RelativeFramesAndShorthandsComeOutInFrameOrder()
    {
        // A +N counts from the frame of the line above, not from the changes that line produced:
        // the click also makes a change in frame 61, yet "+30" after "+0" gives 90.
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

        // Positions are printed only for the kinds that carry one, so Lift and PointerGone end in
        // a bare space where the empty name stands.
        var lines = script.Changes.Select(c => $"{c.Frame} {c.Kind} {c.Name}{(c.Kind is InputChangeKind.Down or InputChangeKind.Up or InputChangeKind.Touch ? $"{c.Position.X},{c.Position.Y}" : "")}").ToArray();
        // A click and a tap each turn into two changes, the second one frame later. The result is
        // sorted by frame, so the click's Up in 61 comes after the Hold in 60, although its line
        // was written first.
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
    [InlineData("x hold mleft", 1, "'x' is not a frame number (expected a whole number")]
    [InlineData("-5 lift", 1, "'-5' is not a frame number")]
    [InlineData("10 hold mleft\n5 release mleft", 2, "comes before")]
    [InlineData("10 hold mleft\n+9223372036854775807 lift", 2, "'+9223372036854775807' is not a frame number (expected a whole number from 0 to 2147483647")]
    [InlineData("2147483000 lift\n+1000 lift", 2, "goes past frame 2147483647")]
    [InlineData("\n\n10 jump", 3, "unknown change 'jump' (expected one of hold, release")]
    [InlineData("10 hold", 1, "\"hold\" takes one name: a held button name (mleft or mright)")]
    [InlineData("10 hold mlfet", 1, "'mlfet' is not a held button (expected mleft or mright)")]
    [InlineData("10 release bomb", 1, "'bomb' is not a held button")]
    [InlineData("10 key ???", 1, "'???' is not a key (expected a key name")]
    [InlineData("10 key \u001b[2J", 1, "'\\x1B[2J' is not a key")]
    [InlineData("10 tap \u202Ebomb", 1, "'\\u{202E}bomb' is not the name of an on-screen button")]
    [InlineData("10 touch 1", 1, "\"touch\" takes a screen point: X Y, got '1'")]
    [InlineData("10 click NaN 3", 1, "takes a screen point")]
    [InlineData("10 navigate up", 1, "\"navigate\" takes a direction: DX DY")]
    [InlineData("10 enter sideways", 1, "\"enter\" takes nothing, \"down\" or \"up\", got 'sideways'")]
    [InlineData("10 tab 3", 1, "\"tab\" takes nothing after it")]
    [InlineData("10 text D800", 1, "'D800' is not a character's code point (expected 1 to 6 hex digits of a Unicode scalar value")]
    [InlineData("10 text K", 1, "'K' is not a character's code point")]
    [InlineData("10 type", 1, "\"type\" takes the characters to type")]
    [InlineData("10 lift\n20 key A\0\u0007B", 2, "a NUL byte: this is not a text file (expected an input script")]
    public void BadLinesAreRefusedNamingTheLineAndWhatIsExpected(string text, int line, string reason)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text, "in.txt"));

        Assert.StartsWith($"in.txt:{line}: ", e.Message);
        Assert.Contains(reason, e.Message);
        // The message repeats part of the bad line, so control characters and the right-to-left
        // override must be shown as escapes and not reach a terminal as they are.
        Assert.DoesNotContain(e.Message, c => char.IsControl(c) || c == '\u202E');
    }

    [Fact]
    public void WhatALineRepeatsIsCutShort()
    {
        // With 100,000 characters on the line, the message may repeat only the first MaxShown of
        // them and then an ellipsis.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("10 tap " + new string('x', 100_000)));

        Assert.Contains($"'{new string('x', TextEcho.MaxShown)}…'", e.Message);
        Assert.True(e.Message.Length < 300, $"a message of {e.Message.Length} characters");
    }

    /// <summary>Only a regular file of a sensible size is read as a script.</summary>
    [Fact]
    public void ScriptFilesAreReadOnlyWhenRegularAndSmall()
    {
        using var dir = new TempDirectory();
        // The link leads to a device that never runs out of bytes, so a load that read to the end
        // would not return; it has to stop at the size limit.
        var zero = dir["zero.txt"];
        File.CreateSymbolicLink(zero, "/dev/zero");
        Directory.CreateDirectory(dir["folder.txt"]);

        Assert.Contains("directory", Assert.Throws<InvalidDataException>(() => InputScript.Load(dir["folder.txt"])).Message);
        if (OperatingSystem.IsLinux())
        {
            Assert.Contains($"larger than {InputScript.MaxFileBytes} bytes", Assert.Throws<InvalidDataException>(() => InputScript.Load(zero)).Message);
        }
        Assert.Throws<FileNotFoundException>(() => InputScript.Load(dir["missing.txt"]));
    }

    /// <summary>
    /// A recording of a scripted run, played back, gives the game the very same input state in
    /// every frame: held buttons, touch, pointer and button events.
    /// </summary>
    [Fact]
    public void ARecordingReplaysTheSameInputFrameByFrame()
    {
        // Adding up the offsets puts the last change in frame 25, so 32 frames cover the whole
        // script and some quiet frames after it.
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
            +2 type Hi 2
            +1 text 1f680
            """);
        var recorder = new RecordingInput(new ScriptedInput(script));
        var first = Observe(recorder, 32);

        // The recorder's text is read only here, after Observe has run its 32 frames; earlier it
        // would lack the changes.
        var replayed = Observe(new ScriptedInput(InputScript.Parse(recorder.Text)), 32);

        Assert.Equal(first, replayed);
        // The list starts at frame 1, so index 9 is frame 10, where the touch moved in frame 9 is
        // still held.
        Assert.Contains("touch=1@120,210", first[9]);
        // The menus' keys come back as keys, not as pointer presses.
        Assert.Contains("[Navigate::0,1]", first[16]);
        Assert.Contains("[NavigateNext::1,0;NavigateNext::-1,0]", first[17]);
        Assert.Contains("[SubmitDown::0,0]", first[18]);
        // The script has only "enter" in frame 19; the matching release comes by itself one frame
        // later.
        Assert.Contains("[SubmitUp::0,0]", first[19]);
        Assert.Contains("[Back::0,0]", first[20]);
        Assert.Contains("key=J", first[21]);
        Assert.Contains("key=-", first[22]);
        // Typed characters, in order, as code points; each lasts its frame.
        Assert.Contains("typed=48,69,20,32", first[23]);
        Assert.Contains("typed=1F680", first[24]);
        // The space after the equals sign is the start of the next field, so this matches only
        // when no character was typed in frame 26.
        Assert.Contains("typed= ", first[25]);
        Assert.Contains("\n25 text 1F680\n", recorder.Text);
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
        using var game = new EngineFixture(input: recorder);
        var world = game.World;

        // The clock starts after the names and the world are built, so only the four frames are
        // measured. Comparing 20,000 names with one another would take 400 million comparisons in
        // a frame, which the one-second limit is meant to catch.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        world.Run(4);
        clock.Stop();

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"4 frames over {names} names took {clock.Elapsed.TotalMilliseconds:F0} ms");
        // Frame 1 holds every name, frame 2 lets them all go, frames 3 and 4 change nothing.
        Assert.Equal(2 * names, recorder.Changes.Count);
        Assert.Equal((1L, InputChangeKind.Hold, "n0"), (recorder.Changes[0].Frame, recorder.Changes[0].Kind, recorder.Changes[0].Name));
        Assert.Equal((2L, InputChangeKind.Release, "n19999"), (recorder.Changes[^1].Frame, recorder.Changes[^1].Kind, recorder.Changes[^1].Name));
    }

    /// <summary>Holds <c>count</c> distinct names in frame 1 and lets them go in frame 2.</summary>
    private sealed class ManyNames(int count) : IInputSource
    {
        private readonly string[] names = Enumerable.Range(0, count).Select(i => $"n{i}").ToArray();

        public void Sample(InputState state, World world)
        {
            // From frame 3 on the source sets nothing, so the recorder must find no change in
            // names that were already let go.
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
        // The snooper hands out its list while it is being constructed. The list holds plain
        // strings, so it stays usable after the fixture is disposed.
        using var game = new EngineFixture(input: new SnoopingInput(source, out var seen));
        game.Tick(frames);
        return seen;
    }

    private sealed class SnoopingInput : IInputSource
    {
        private readonly IInputSource inner;
        private readonly List<string> seen;

        public SnoopingInput(IInputSource inner, out List<string> seen)
        {
            this.inner = inner;
            this.seen = seen = new List<string>();
        }

        public void Sample(InputState state, World world)
        {
            // The wrapped source has to fill the state first; a note taken before it would miss
            // this frame's events, keys and characters.
            inner.Sample(state, world);
            var events = string.Join(";", state.UiEvents.Select(e => $"{e.Kind}:{e.Name}:{e.Position.X},{e.Position.Y}"));
            var p = state.Pointer is { } v ? $"{v.X},{v.Y}" : "none";
            var typed = string.Join(",", state.Typed.Select(InputScript.CodeName));
            seen.Add($"f{world.Time.Frame} left={state.GetButton("mleft")} touch={state.TouchCount}@{Touch(state)} pointer={p} key={state.KeyPressed ?? "-"} typed={typed} [{events}]");
        }

        /// <summary>
        /// The touch position is read only while there is a touch; otherwise a dash stands for it,
        /// so a leftover position cannot make two runs differ.
        /// </summary>
        private static string Touch(InputState s) => s.TouchCount > 0 ? $"{s.Touch0.X},{s.Touch0.Y}" : "-";
    }
}
