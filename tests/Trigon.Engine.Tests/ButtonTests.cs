/*
 * Checks which UI events make a Button fire its press, release and click handlers, in which frame,
 * and which button is marked as hovered. Most tests go through Screen, which hooks each button's
 * handlers to the fixture's journal. A test queues events in the world's InputState, runs a frame
 * so that the engine handles them, then reads the journal back. Screen has already run frame 1
 * when a test gets it, so the first event sent is handled in frame 2.
 */
using System.Numerics;
using Trigon.Platform;
using Trigon.Engine.Tests.Fixture;

namespace Trigon.Engine.Tests;

/// <summary>Button presses, releases and clicks, from the pointer and by name.</summary>
public sealed class ButtonTests
{
    /// <summary>A canvas with "fire" (centre 360, 480; 200 x 60) and "pause" (centre 360, 100).</summary>
    private sealed class Screen : IDisposable
    {
        public Screen()
        {
            Canvas = F.Spawn("canvas", o => o
                .With<Canvas>()
                .Child("fire", b => b.With<Button>(x => { x.Center = new(360, 480); x.Size = new(200, 60); }))
                .Child("pause", b => b.With<Button>(x => { x.Center = new(360, 100); x.Size = new(100, 60); })));
            Fire = Hook("fire");
            Pause = Hook("pause");
            F.Tick();
        }

        /// <summary>
        /// Set by an initializer, which runs before the constructor body, so the constructor can
        /// already spawn into it.
        /// </summary>
        public EngineFixture F { get; } = new();

        public void Dispose() => F.Dispose();

        public SceneObject Canvas { get; }

        public Button Fire { get; }

        public Button Pause { get; }

        /// <summary>
        /// The handlers read F.Frame when they run, so each note carries the frame in which the
        /// engine called it, not the one in which the event was queued.
        /// </summary>
        private Button Hook(string name)
        {
            var b = Canvas.FindChild(name)!.GetComponent<Button>()!;
            b.OnPress.Add(() => F.Journal.Add(name, "press", F.Frame));
            b.OnRelease.Add(() => F.Journal.Add(name, "release", F.Frame));
            b.OnClick.Add(() => F.Journal.Add(name, "click", F.Frame));
            return b;
        }

        /// <summary>
        /// Queues one event and runs exactly one frame, so successive calls land in successive
        /// frames. Events meant to share a frame must be added to UiEvents directly before the
        /// call. Named events leave the position at 0, 0.
        /// </summary>
        public void Send(UiEventKind kind, float x = 0, float y = 0, string? name = null)
        {
            F.World.InputState.UiEvents.Add(new UiEvent(kind, new Vector2(x, y), name));
            F.Tick();
        }

        /// <summary>
        /// Joins the notes in the order they were made, so comparing the text checks order and
        /// count as well; a button that heard nothing gives an empty string.
        /// </summary>
        public string Heard(string who) => string.Join(" ", F.Journal.Where(who).Select(n => n.What));
    }

    /// <summary>
    /// The "fire" button covers x 260 to 460 and y 450 to 510. The edge counts as inside, as the
    /// release at 460, 510 shows, while x = 461 misses. A click needs both the press and the
    /// release on the button.
    /// </summary>
    [Theory]
    [InlineData(360, 480, 360, 480, "press release click")]
    [InlineData(265, 455, 460, 510, "press release click")] // corners of the button
    [InlineData(360, 480, 600, 480, "press release")]       // let go elsewhere: no click
    [InlineData(600, 480, 360, 480, "")]                    // a press outside does nothing
    [InlineData(461, 480, 360, 480, "")]                    // just past the edge
    public void PointerPressReleaseAndClick(float downX, float downY, float upX, float upY, string expected)
    {
        using var s = new Screen();

        s.Send(UiEventKind.PointerDown, downX, downY);
        // An idle frame between the two events: the press falls in frame 2 and the release in
        // frame 4.
        s.F.Tick();
        s.Send(UiEventKind.PointerUp, upX, upY);

        Assert.Equal(expected, s.Heard("fire"));
        Assert.Equal("", s.Heard("pause"));
        if (expected.Length > 0)
        {
            Assert.Equal([2L], s.F.Journal.Frames("fire", "press"));
            Assert.Equal([4L], s.F.Journal.Frames("fire", "release"));
        }
    }

    [Theory]
    [InlineData(360, 480, "press release click")]   // a touchpad tap: both in one frame
    [InlineData(600, 480, "")]
    public void APressAndReleaseWithinOneFrameStillClick(float x, float y, string expected)
    {
        using var s = new Screen();

        // Added without a tick, so the press waits in the queue and is handled together with the
        // release in frame 2.
        s.F.World.InputState.UiEvents.Add(new UiEvent(UiEventKind.PointerDown, new Vector2(x, y)));
        s.Send(UiEventKind.PointerUp, x, y);

        Assert.Equal(expected, s.Heard("fire"));
        Assert.False(s.Fire.IsHeld);
        if (expected.Length > 0)
        {
            Assert.Equal([2L], s.F.Journal.Frames("fire", "click"));
        }
        // And the next press is taken as usual.
        s.Send(UiEventKind.PointerDown, 360, 480);
        // The journal still holds the first tap's notes, so only the end of the text is compared.
        s.Send(UiEventKind.PointerUp, 360, 480);
        Assert.EndsWith("press release click", s.Heard("fire"));
    }

    [Fact]
    public void HandlersRunAfterThePerFrameCallsOfTheFrame()
    {
        using var s = new Screen();
        s.F.SpawnProbe("game");
        // The probe gets a frame of its own before the press, so its notes are looked up by frame
        // number below.
        s.F.Tick();

        s.Send(UiEventKind.PointerDown, 360, 480);

        var frame = s.F.Frame;
        var notes = s.F.Journal.Notes.ToList();
        // Only a press has been sent, so the first note from "fire" is that press; its place in
        // the journal shows the order of calls within the frame.
        var press = notes.FindIndex(n => n.Who == "fire");
        Assert.Equal(frame, notes[press].Frame);
        Assert.True(press > notes.FindIndex(n => n.Who == "game" && n.What == "frame" && n.Frame == frame));
    }

    [Theory]
    [InlineData("not interactable", "")]
    [InlineData("canvas disabled", "")]
    [InlineData("canvas object inactive", "")]
    [InlineData("button disabled", "")]
    [InlineData("button object inactive", "")]
    [InlineData("image hidden", "press release click")] // hiding the picture keeps click handling
    public void ButtonThatCannotBePressedIgnoresPresses(string state, string expected)
    {
        using var s = new Screen();
        switch (state)
        {
            case "not interactable": s.Fire.Interactable = false; break;
            case "canvas disabled": s.Canvas.GetComponent<Canvas>()!.Enabled = false; break;
            case "canvas object inactive": s.Canvas.SetActive(false); break;
            case "button disabled": s.Fire.Enabled = false; break;
            case "button object inactive": s.Fire.Object.SetActive(false); break;
            default: s.Fire.ImageVisible = false; break;
        }

        // The same press is tried by pointer and by name, since each state must block both routes
        // or neither.
        s.Send(UiEventKind.PointerDown, 360, 480);
        s.Send(UiEventKind.PointerUp, 360, 480);
        s.Send(UiEventKind.NamedDown, name: "fire");
        s.Send(UiEventKind.NamedUp, name: "fire");

        // One full sequence for the pointer and one for the name.
        var twice = expected.Length == 0 ? "" : expected + " " + expected;
        Assert.Equal(twice, s.Heard("fire"));
    }

    [Fact]
    public void NamedPressAndReleaseReachTheButtonWithThatName()
    {
        using var s = new Screen();

        // Handled in frame 2, and the button stays held until the named release in frame 3. The
        // unknown name and the release of the unpressed "pause" must leave no notes.
        s.Send(UiEventKind.NamedDown, name: "fire");
        Assert.True(s.Fire.IsHeld);
        s.Send(UiEventKind.NamedUp, name: "fire");
        s.Send(UiEventKind.NamedDown, name: "nothing");
        s.Send(UiEventKind.NamedUp, name: "nothing");
        s.Send(UiEventKind.NamedUp, name: "pause"); // a release without a press

        Assert.Equal("press release click", s.Heard("fire"));
        Assert.Equal([2L], s.F.Journal.Frames("fire", "press"));
        Assert.Equal([3L], s.F.Journal.Frames("fire", "click"));
        Assert.False(s.Fire.IsHeld);
        Assert.Equal("", s.Heard("pause"));
    }

    [Fact]
    public void TheButtonUnderThePointerIsMarkedAsTheFrameEnds()
    {
        // The buttons overlap: "low" covers y 450 to 510 and "high", the later child, 460 to 520.
        // So y = 470 lies in both, 455 in "low" only and 515 in "high" only. Hovered is brought up
        // to date by a frame, so each pointer move needs a Tick before the check.
        using var f = new EngineFixture();
        var canvas = f.Spawn("canvas", o => o
            .With<Canvas>()
            .Child("low", b => b.With<Button>(x => { x.Center = new(360, 480); x.Size = new(200, 60); }))
            .Child("high", b => b.With<Button>(x => { x.Center = new(360, 490); x.Size = new(200, 60); })));
        var low = canvas.FindChild("low")!.GetComponent<Button>()!;
        var high = canvas.FindChild("high")!.GetComponent<Button>()!;

        f.World.InputState.Pointer = new Vector2(360, 470);
        f.Tick();
        Assert.False(low.Hovered);
        Assert.True(high.Hovered); // the topmost of the two under the pointer

        f.World.InputState.Pointer = new Vector2(360, 455);
        f.Tick();
        Assert.True(low.Hovered);
        Assert.False(high.Hovered);

        // At 515 "high" is the sole button under the pointer, so making it not interactable leaves
        // nothing to mark.
        high.Interactable = false;
        f.World.InputState.Pointer = new Vector2(360, 515);
        f.Tick();
        Assert.False(high.Hovered); // nothing pressable there
        Assert.False(low.Hovered);

        f.World.InputState.Pointer = null;
        f.Tick();
        Assert.False(low.Hovered);
    }
}
