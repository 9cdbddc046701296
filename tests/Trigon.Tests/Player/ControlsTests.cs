/*
 * Drives the ship through its three kinds of control and checks where it ends up and which way it
 * leans. Each test builds a ShipFixture, sets up a touch, a held key or a pressed button, advances
 * the world with Tick, and then reads the ship's position and the "left" and "right" animator
 * flags. Most expected positions are multiples of 0.08, the step of one frame at the starting
 * speed. The order of input and Tick matters, because a button press or release takes effect only
 * after that frame's moves. The last two tests follow the visibility of the on-screen buttons
 * through ScreenControlsFade.
 */
using System.Numerics;
using Trigon.Content;
using Trigon.Platform;

namespace Trigon.Tests.Player;

/// <summary>The touch control, the named buttons and the on-screen buttons moving the ship.</summary>
public sealed class ControlsTests
{
    /// <summary>
    /// The step is 0.08 per frame and the bounds lie at 6 and -6. A ship at 5.99 is still inside,
    /// so it moves to 6.07; one at 6 stays put.
    /// </summary>
    public static TheoryData<float, float?, float, bool, bool> TouchCases => new()
    {
        // ship x, touch world x (null: no touch), ship x after one frame, "left", "right"
        { 0f, 3f, 0.08f, false, true },
        { 0f, -0.01f, -0.08f, true, false },
        { 2f, 0f, 2f, false, false },           // exactly 0 moves nothing
        { 4f, 1f, 4.08f, false, true },         // the side is the touch's, not relative to the ship
        { 6f, 3f, 6f, false, false },           // at the bound: cleared before the bound test
        { 5.99f, 3f, 6.07f, false, true },      // one last step past the bound
        { -6f, -3f, -6f, false, false },
    };

    [Theory]
    [MemberData(nameof(TouchCases))]
    public void TouchPushesTowardsTheTouchedHalfUpToTheBounds(float shipX, float? touchX, float afterX, bool left, bool right)
    {
        using var f = new ShipFixture();
        f.PlaceShip(shipX);
        // Both flags start on, so an expected false proves that the control cleared it and not
        // that it was never set.
        f.Anim.SetBool("left", true);
        f.Anim.SetBool("right", true);
        f.TouchAt(touchX);

        f.Tick();

        Assert.Equal(afterX, f.TheShip.Position.X, 4);
        Assert.Equal(-3f, f.TheShip.Position.Y);
        Assert.Equal(left, f.Anim.GetBool("left"));
        Assert.Equal(right, f.Anim.GetBool("right"));
        // The control keeps the touch's world x in destiny even in the rows where the ship does
        // not move. Each row must give a touch, since a null has no value to compare.
        Assert.Equal(touchX!.Value, f.TheShip.GetComponent<inputTouchMove>()!.destiny.X, 3);
    }

    [Theory]
    [InlineData("touch")]
    [InlineData("keys")]
    [InlineData("screen")]
    public void ScreenButtonsStepFixedWhileTouchAndKeysFollowTheSpeedStat(string control)
    {
        using var f = new ShipFixture();
        // Raised well above the usual 0.08 so that a step that follows the stat can be told from a
        // fixed one.
        playerStruct.speed = 0.2f; // a few speed power-ups
        switch (control)
        {
            case "touch":
                f.TouchAt(-4f);
                break;
            case "keys":
                f.Hold("mleft", true);
                break;
            default:
                f.PressButton("leftButton");
                break;
        }
        f.Tick();                      // the button press lands in this frame's button step
        // Measured only after the first frame, because the screen button does not move the ship in
        // the frame of its press and would otherwise average below 0.08.
        var x0 = f.TheShip.Position.X;
        f.Tick(10);

        var step = (x0 - f.TheShip.Position.X) / 10f;
        Assert.Equal(control == "screen" ? 0.08f : 0.2f, step, 4);
    }

    /// <summary>
    /// A ship at or past a marker jumps to the opposite one and takes no step in that frame. The
    /// next frame steps on from there: 5.7 - 0.08 = 5.62.
    /// </summary>
    [Theory]
    [InlineData("leftButton", -5.7f, 5.7f, 5.62f)]
    [InlineData("rightButton", 5.7f, -5.7f, -5.62f)]
    [InlineData("leftButton", -6.5f, 5.7f, 5.62f)]   // beyond the marker counts as at it
    public void ScreenButtonsWrapRoundAtTheMarkersKeepingTheHeight(string button, float startX, float wrappedX, float nextX)
    {
        using var f = new ShipFixture();
        f.PressButton(button);
        f.Tick();
        // Placed after the press has landed, so the next frame is the first one that moves. The
        // unusual y and z show that wrapping changes only x.
        f.TheShip.Position = new Vector3(startX, -2.5f, 0.3f);

        f.Tick();
        Assert.Equal(new Vector3(wrappedX, -2.5f, 0.3f), f.TheShip.Position);
        f.Tick();
        Assert.Equal(nextX, f.TheShip.Position.X, 4);
    }

    [Fact]
    public void BothScreenButtonsHeldCancelOutAndReleaseClearsTheLean()
    {
        // A ship other than the triangle is used, since the triangle would lean under every
        // control and prove nothing about the screen buttons.
        using var f = new ShipFixture("vshape");
        f.PlaceShip(1f);
        f.PressButton("leftButton");
        f.PressButton("rightButton");
        f.Tick(20);

        Assert.Equal(1f, f.TheShip.Position.X, 4);
        // The screen buttons lean every ship type, not only the triangle.
        Assert.True(f.Anim.GetBool("left"));
        Assert.True(f.Anim.GetBool("right"));

        // The release lands after the frame's moves, so the right button alone moves four frames of five.
        f.PressButton("leftButton", down: false);
        f.Tick(5);
        Assert.False(f.Anim.GetBool("left"));
        // 1 + 4 × 0.08 = 1.32.
        Assert.Equal(1.32f, f.TheShip.Position.X, 4);
    }

    [Fact]
    public void KeysWrapRoundAndLeftWinsWhenBothAreHeld()
    {
        using var f = new ShipFixture();
        f.Hold("mleft", true);
        f.Hold("mright", true);
        f.PlaceShip(0f);
        f.Tick();
        // One step left, not zero: held keys do not cancel out as the screen buttons do, and only
        // the winning side leans.
        Assert.Equal(-0.08f, f.TheShip.Position.X, 4);
        Assert.True(f.Anim.GetBool("left"));
        Assert.False(f.Anim.GetBool("right"));

        f.Hold("mright", false);
        // Starting exactly on the left limit with the left key held, the ship must land exactly on
        // the right limit, without a further step in that frame.
        f.PlaceShip(-PlayerSceneObjects.Limit);
        f.Tick();
        Assert.Equal(PlayerSceneObjects.Limit, f.TheShip.Position.X, 4);
    }

    [Theory]
    [InlineData("touch")]
    [InlineData("keys")]
    public void OnlyTheTriangleLeansUnderTouchAndKeys(string control)
    {
        using var f = new ShipFixture("sgray");
        if (control == "touch")
        {
            f.TouchAt(3f);
        }
        else
        {
            f.Hold("mright", true);
        }
        f.Tick(5);

        // Shows that the control did move the ship, so the missing lean is not due to missing
        // input. The loose threshold leaves the exact step to the other tests.
        Assert.True(f.TheShip.Position.X > 0.3f);
        Assert.False(f.Anim.GetBool("left"));
        Assert.False(f.Anim.GetBool("right"));
    }

    [Fact]
    public void TouchAndKeysDoNotUndoEachOthersLean()
    {
        using var f = new ShipFixture();
        f.TouchAt(3f);
        f.Tick(3);
        Assert.True(f.Anim.GetBool("right"));

        // Lifting the finger clears the lean within one frame and resets destiny to zero.
        f.TouchAt(null);
        f.Tick();
        Assert.False(f.Anim.GetBool("right"));
        Assert.Equal(Vector3.Zero, f.TheShip.GetComponent<inputTouchMove>()!.destiny);

        f.Hold("mleft", true);
        // The touch control runs idle during these frames, so a lean that it cleared whenever
        // there is no touch would be lost here.
        f.Tick(3);
        Assert.True(f.Anim.GetBool("left"));
        Assert.False(f.Anim.GetBool("right"));

        f.Hold("mleft", false);
        f.Tick();
        Assert.False(f.Anim.GetBool("left"));
    }

    [Fact]
    public void ControlsStillMoveTheShipWhileTheGameIsFrozen()
    {
        using var f = new ShipFixture();
        // Ten frames of 0.08 make 0.8 although scaled time stands still, so the movement must
        // count frames and not elapsed game time.
        f.World.Time.TimeScale = 0f;
        f.Tick();
        f.TouchAt(4f);
        f.Tick(10);

        Assert.Equal(0.8f, f.TheShip.Position.X, 4);
    }

    [Fact]
    public void TheScreenButtonsWaitForAPressOrATouchNotAMereMove()
    {
        using var f = new ShipFixture();
        var fade = f.World.Find("controls")!.GetComponent<ScreenControlsFade>()!;
        var buttons = new[] { "leftButton", "rightButton", "bomb" }.Select(n => f.World.Find(n)!.GetComponent<Button>()!).ToArray();
        f.Tick(3);
        Assert.All(buttons, b => Assert.Equal(0f, b.Color.a));

        // The pointer is given a first position and a frame of its own, so that the next
        // assignment is a real move between two frames.
        f.World.InputState.Pointer = new Vector2(300, 500);
        f.Tick();
        f.World.InputState.Pointer = new Vector2(320, 500); // a desktop's mouse passing over the field
        // Waits longer than a whole fade, so a fade started by mistake would be visible by now.
        f.Tick(ScreenControlsFade.FadeFrames + 2);
        Assert.All(buttons, b => Assert.Equal(0f, b.Color.a));

        f.World.InputState.TouchCount = 1; // a finger, or the mouse held down
        f.World.InputState.Touch0 = new Vector2(320, 500);
        f.Tick(ScreenControlsFade.FadeFrames + 2);
        Assert.False(fade.KeysInUse);
        Assert.All(buttons, b => Assert.True(b.Color.a > 0.5f && b.TextColor.a > 0.5f, $"{b.Object.Name} is shown"));
    }

    [Theory]
    [InlineData("held key")]
    [InlineData("pad bomb")]
    [InlineData("menu key")]
    public void KeysOrAPadFadeTheScreenButtonsOutAndAMousePressBringsThemBack(string how)
    {
        using var f = new ShipFixture();
        var fade = f.World.Find("controls")!.GetComponent<ScreenControlsFade>()!;
        var buttons = new[] { "leftButton", "rightButton", "bomb" }.Select(n => f.World.Find(n)!.GetComponent<Button>()!).ToArray();
        // The buttons start hidden, so they are first brought up by a press; otherwise the check
        // that they fade out would pass without any fade.
        f.World.InputState.UiEvents.Add(new UiEvent(UiEventKind.PointerDown, new Vector2(360, 100)));
        f.Tick();
        f.World.InputState.UiEvents.Add(new UiEvent(UiEventKind.PointerUp, new Vector2(360, 100)));
        f.Tick(ScreenControlsFade.FadeFrames + 2);
        Assert.All(buttons, b => Assert.True(b.Color.a > 0.5f));

        switch (how)
        {
            case "held key":
                f.Hold("mleft", true);
                break;
            case "pad bomb":
                f.PressButton("bomb");
                f.Tick();
                f.PressButton("bomb", down: false);
                break;
            default:
                f.World.InputState.UiEvents.Add(new UiEvent(UiEventKind.Navigate, new Vector2(1, 0)));
                break;
        }
        f.Tick(ScreenControlsFade.FadeFrames + 2);
        // Lets go of the key in the held key case and changes nothing in the other two, where it
        // was not held.
        f.Hold("mleft", false);
        f.Tick(30); // gone, and they stay gone with the keys let go
        Assert.True(fade.KeysInUse);
        // The bomb's own charge display sets its colours every frame: the fade still holds over it.
        Assert.All(buttons, b => Assert.Equal((0f, 0f), (b.Color.a, b.TextColor.a)));

        f.World.InputState.Pointer = new Vector2(320, 500); // a move alone brings nothing back
        f.Tick(ScreenControlsFade.FadeFrames + 2);
        Assert.True(fade.KeysInUse);
        // Only the press itself hands control back to the pointer. Press and release are sent in
        // separate frames, as a real click would arrive.
        f.World.InputState.UiEvents.Add(new UiEvent(UiEventKind.PointerDown, new Vector2(360, 100)));
        f.Tick();
        f.World.InputState.UiEvents.Add(new UiEvent(UiEventKind.PointerUp, new Vector2(360, 100)));
        f.Tick(ScreenControlsFade.FadeFrames + 2);
        Assert.False(fade.KeysInUse);
        Assert.All(buttons, b => Assert.True(b.Color.a > 0.5f && b.TextColor.a > 0.5f, $"{b.Object.Name} is back"));
    }
}
