using System.Numerics;
using Raylib_cs;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>
/// Keyboard, mouse and gamepad as the game's input. The mouse acts as the one touch (left button
/// held) and as the pointer for hover; its presses and releases go to the on-screen buttons.
/// Keys and the gamepad hold named buttons ("mleft", "mright") and press on-screen buttons by
/// their object's name ("bomb"); the two tables below say which.
/// </summary>
internal sealed class DesktopInput : IInputSource
{
    private const float StickDeadZone = 0.35f;
    private const int Pad = 0;

    /// <summary>Keys that hold a named button while down.</summary>
    private static readonly (KeyboardKey Key, string Button)[] HeldKeys =
    {
        (KeyboardKey.Left, "mleft"),
        (KeyboardKey.A, "mleft"),
        (KeyboardKey.Right, "mright"),
        (KeyboardKey.D, "mright"),
    };

    /// <summary>Gamepad buttons that hold a named button while down (the stick is handled beside them).</summary>
    private static readonly (GamepadButton Button, string Name)[] HeldPad =
    {
        (GamepadButton.LeftFaceLeft, "mleft"),
        (GamepadButton.LeftFaceRight, "mright"),
    };

    /// <summary>Keys that press the on-screen button whose object has the name.</summary>
    private static readonly (KeyboardKey Key, string ButtonObject)[] PressKeys =
    {
        (KeyboardKey.Space, "bomb"),
        (KeyboardKey.Escape, Trigon.Services.ServicesScreens.CloseButtonName),
    };

    private static readonly (GamepadButton Button, string ButtonObject)[] PressPad =
    {
        (GamepadButton.RightFaceDown, "bomb"),
        (GamepadButton.RightFaceRight, Trigon.Services.ServicesScreens.CloseButtonName),
    };

    private readonly string[] heldNames;
    private readonly string[] pressNames;
    private readonly bool[] pressDown;
    private bool touching;

    public DesktopInput()
    {
        heldNames = HeldKeys.Select(b => b.Button).Concat(HeldPad.Select(b => b.Name)).Distinct().ToArray();
        pressNames = PressKeys.Select(b => b.ButtonObject).Concat(PressPad.Select(b => b.ButtonObject)).Distinct().ToArray();
        pressDown = new bool[pressNames.Length];
    }

    /// <summary>Where the logical screen is in the window this frame.</summary>
    public Letterbox Box { get; set; }

    // What the devices said at the last capture, handed to the world when its frame samples input.
    private readonly InputState captured = new();

    /// <summary>
    /// Reads the devices (on the window's thread, which owns them); the world's frame, which may
    /// run on another thread, takes what was read in <see cref="Sample"/>.
    /// </summary>
    public void Capture() => Read(captured);

    public void Sample(InputState state, World world)
    {
        state.TouchCount = captured.TouchCount;
        state.Touch0 = captured.Touch0;
        state.Pointer = captured.Pointer;
        for (var i = 0; i < captured.ButtonCount; i++)
        {
            var name = captured.ButtonName(i);
            state.SetButton(name, captured.GetButton(name));
        }
        state.UiEvents.AddRange(captured.UiEvents);
        captured.UiEvents.Clear();
    }

    private void Read(InputState state)
    {
        SampleMouse(state);
        var pad = Raylib.IsGamepadAvailable(Pad);
        var stick = pad ? Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX) : 0f;
        foreach (var name in heldNames)
        {
            var held = false;
            foreach (var (key, button) in HeldKeys)
            {
                held |= button == name && Raylib.IsKeyDown(key);
            }
            if (pad)
            {
                foreach (var (button, n) in HeldPad)
                {
                    held |= n == name && Raylib.IsGamepadButtonDown(Pad, button);
                }
                held |= (name == "mleft" && stick < -StickDeadZone) || (name == "mright" && stick > StickDeadZone);
            }
            state.SetButton(name, held);
        }
        for (var i = 0; i < pressNames.Length; i++)
        {
            var name = pressNames[i];
            var down = false;
            foreach (var (key, button) in PressKeys)
            {
                down |= button == name && Raylib.IsKeyDown(key);
            }
            if (pad)
            {
                foreach (var (button, n) in PressPad)
                {
                    down |= n == name && Raylib.IsGamepadButtonDown(Pad, button);
                }
            }
            if (down != pressDown[i])
            {
                pressDown[i] = down;
                state.UiEvents.Add(new UiEvent(down ? UiEventKind.NamedDown : UiEventKind.NamedUp, default, name));
            }
        }
    }

    private void SampleMouse(InputState state)
    {
        var at = Box.ToLogical(Raylib.GetMousePosition());
        var onScreen = Letterbox.OnScreen(at) && Raylib.IsCursorOnScreen();
        state.Pointer = onScreen ? at : null;
        var clamped = Vector2.Clamp(at, Vector2.Zero, new Vector2(Camera.ScreenWidth - 1, Camera.ScreenHeight - 1));
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && Letterbox.OnScreen(at))
        {
            touching = true;
            state.UiEvents.Add(new UiEvent(UiEventKind.PointerDown, at));
        }
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (touching && !down)
        {
            touching = false;
            state.UiEvents.Add(new UiEvent(UiEventKind.PointerUp, at));
        }
        // A touch is a press that began on the screen; dragged over a bar it stays at the edge.
        state.TouchCount = touching ? 1 : 0;
        if (touching)
        {
            state.Touch0 = clamped;
        }
    }
}
