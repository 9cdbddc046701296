using System.Numerics;
using Raylib_cs;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>
/// Keyboard, mouse and gamepad as the game's input. The mouse acts as the one touch (left button
/// held) and as the pointer for hover; its presses and releases go to the on-screen buttons.
/// Keys and the gamepad hold named buttons ("mleft", "mright") and press on-screen buttons by
/// their object's name ("bomb"); the tables below say which. Left, right and bomb follow the
/// player's key bindings (<see cref="ISessionView.KeyFor"/>). Menus: arrows move the focus, Tab walks it,
/// Enter (or the pad's confirm button) presses, Esc (or the pad's back or start button) goes back.
/// </summary>
internal sealed class DesktopInput : IInputSource
{
    private const float StickDeadZone = 0.35f;
    private const int Pad = 0;

    /// <summary>Keys that hold a named button while down: the player's bindings, read again when they change.</summary>
    private (KeyboardKey Key, string Button)[] heldKeys;

    /// <summary>Gamepad buttons that hold a named button while down: the player's bindings (the stick is handled beside them).</summary>
    private (GamepadButton Button, string Name)[] heldPad;

    /// <summary>Keys that press the on-screen button whose object has the name (the bomb key is the player's binding).</summary>
    private (KeyboardKey Key, string ButtonObject)[] pressKeys;

    /// <summary>Menu keys that move the focus.</summary>
    private static readonly (KeyboardKey Key, Vector2 Direction)[] NavigateKeys =
    {
        (KeyboardKey.Up, new Vector2(0, -1)),
        (KeyboardKey.Down, new Vector2(0, 1)),
        (KeyboardKey.Left, new Vector2(-1, 0)),
        (KeyboardKey.Right, new Vector2(1, 0)),
    };

    private static readonly (GamepadButton Button, Vector2 Direction)[] NavigatePad =
    {
        (GamepadButton.LeftFaceUp, new Vector2(0, -1)),
        (GamepadButton.LeftFaceDown, new Vector2(0, 1)),
        (GamepadButton.LeftFaceLeft, new Vector2(-1, 0)),
        (GamepadButton.LeftFaceRight, new Vector2(1, 0)),
    };

    /// <summary>Gamepad buttons that press an on-screen button by its object's name (back also presses the session's Esc button).</summary>
    private (GamepadButton Button, string ButtonObject)[] pressPad;

    private readonly ISessionView session;

    private string[] heldNames = Array.Empty<string>();
    private string[] pressNames = Array.Empty<string>();
    private bool[] pressDown = Array.Empty<bool>();
    private bool touching;
    private bool submitDown;

    // The keys whose press the window saw since the last capture. A tap shorter than a frame
    // (pressed and let go between two looks at the keyboard) shows up only here, never as down.
    private readonly KeyboardKey[] tapped = new KeyboardKey[16];
    private int tappedCount;
    private volatile bool bindingsChanged;

    public DesktopInput(ISessionView session)
    {
        this.session = session;
        (heldPad, pressPad) = BoundPad();
        heldKeys = BoundHeldKeys();
        pressKeys = BoundPressKeys();
        session.SettingsChanged += () => bindingsChanged = true;
        RebuildNames();
    }

    /// <summary>The bound left and right keys, and A and D beside them unless the player gave those keys to something else.</summary>
    private (KeyboardKey, string)[] BoundHeldKeys()
    {
        var left = KeyOf(session.KeyFor("left"), KeyboardKey.Left);
        var right = KeyOf(session.KeyFor("right"), KeyboardKey.Right);
        var bomb = KeyOf(session.KeyFor("bomb"), KeyboardKey.Space);
        var keys = new List<(KeyboardKey, string)> { (left, "mleft"), (right, "mright") };
        if (KeyboardKey.A != right && KeyboardKey.A != bomb)
        {
            keys.Add((KeyboardKey.A, "mleft"));
        }
        if (KeyboardKey.D != left && KeyboardKey.D != bomb)
        {
            keys.Add((KeyboardKey.D, "mright"));
        }
        return keys.ToArray();
    }

    /// <summary>The bound pad buttons for left, right and bomb; the pad's B always presses the Esc button.</summary>
    private ((GamepadButton, string)[] Held, (GamepadButton, string)[] Press) BoundPad() => (
        [(PadOf(session.PadFor("left"), GamepadButton.LeftFaceLeft), "mleft"), (PadOf(session.PadFor("right"), GamepadButton.LeftFaceRight), "mright")],
        [(PadOf(session.PadFor("bomb"), GamepadButton.RightFaceDown), "bomb"), (GamepadButton.RightFaceRight, session.EscapeButtonName)]);

    /// <summary>A pad button by its name in the options: the names are in the window library's order, from its button 1.</summary>
    private static GamepadButton PadOf(string name, GamepadButton fallback)
    {
        var i = Array.IndexOf(GameSettings.PadButtons, name);
        return i >= 0 ? (GamepadButton)(i + 1) : fallback;
    }

    private (KeyboardKey, string)[] BoundPressKeys() =>
        new[] { (KeyOf(session.KeyFor("bomb"), KeyboardKey.Space), "bomb"), (KeyboardKey.Escape, session.EscapeButtonName) };

    /// <summary>A key by its name in the options ("Left", "A", "Space", ...); an unknown name keeps the default key.</summary>
    private static KeyboardKey KeyOf(string name, KeyboardKey fallback) =>
        Enum.TryParse<KeyboardKey>(name, ignoreCase: true, out var k) && k != KeyboardKey.Null ? k : fallback;

    private void RebuildNames()
    {
        heldNames = heldKeys.Select(b => b.Button).Concat(heldPad.Select(b => b.Name)).Distinct().ToArray();
        pressNames = pressKeys.Select(b => b.ButtonObject).Concat(pressPad.Select(b => b.ButtonObject)).Distinct().ToArray();
        pressDown = new bool[pressNames.Length];
    }

    /// <summary>Where the notes about the devices go (null: nowhere).</summary>
    public GameLog? Log { get; init; }

    /// <summary>Where the logical screen is in the window this frame.</summary>
    public Letterbox Box { get; set; }

    // What the devices said at the last capture, handed to the world when its frame samples input.
    private readonly InputState captured = new();

    /// <summary>
    /// Reads the devices (on the window's thread, which owns them); the world's frame, which may
    /// run on another thread, takes what was read in <see cref="Sample"/>.
    /// </summary>
    public void Capture() => Read(captured);

    /// <summary>Whether the key was pressed since the capture before the last one (taps shorter than a frame included).</summary>
    public bool WasPressed(KeyboardKey key)
    {
        if (Raylib.IsKeyPressed(key))
        {
            return true;
        }
        for (var i = 0; i < tappedCount; i++)
        {
            if (tapped[i] == key)
            {
                return true;
            }
        }
        return false;
    }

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
        state.KeyPressed = captured.KeyPressed;
        captured.KeyPressed = null;
        state.PadPressed = captured.PadPressed;
        captured.PadPressed = null;
        state.Typed.Clear();
        foreach (var code in captured.Typed)
        {
            state.Type(code);
        }
        captured.Typed.Clear();
    }

    private void Read(InputState state)
    {
        if (bindingsChanged)
        {
            bindingsChanged = false;
            heldKeys = BoundHeldKeys();
            pressKeys = BoundPressKeys();
            (heldPad, pressPad) = BoundPad();
            RebuildNames();
        }
        tappedCount = 0;
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (tappedCount < tapped.Length)
            {
                tapped[tappedCount++] = (KeyboardKey)k;
            }
        }
        if (tappedCount > 0)
        {
            state.KeyPressed = tapped[0].ToString(); // for a key binding; only the frame's first key counts
        }
        // The characters the layout made of those keys, for text entry: kept until a frame takes them.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            state.Type(c);
        }
        SampleMouse(state);
        SampleMenuKeys(state);
        var pad = Raylib.IsGamepadAvailable(Pad);
        if (pad)
        {
            for (var b = 1; b <= GameSettings.PadButtons.Length; b++)
            {
                if (Raylib.IsGamepadButtonPressed(Pad, (GamepadButton)b))
                {
                    state.PadPressed = GameSettings.PadButtons[b - 1]; // for binding the pad; the frame's first button counts
                    break;
                }
            }
        }
        var stick = pad ? Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX) : 0f;
        foreach (var name in heldNames)
        {
            var held = false;
            foreach (var (key, button) in heldKeys)
            {
                held |= button == name && Raylib.IsKeyDown(key);
            }
            if (pad)
            {
                foreach (var (button, n) in heldPad)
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
            foreach (var (key, button) in pressKeys)
            {
                down |= button == name && (Raylib.IsKeyDown(key) || (!pressDown[i] && WasPressed(key)));
            }
            if (pad)
            {
                foreach (var (button, n) in pressPad)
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

    private void SampleMenuKeys(InputState state)
    {
        var pad = Raylib.IsGamepadAvailable(Pad);
        foreach (var (key, dir) in NavigateKeys)
        {
            if (WasPressed(key) || Raylib.IsKeyPressedRepeat(key))
            {
                state.UiEvents.Add(new UiEvent(UiEventKind.Navigate, dir));
            }
        }
        if (pad)
        {
            foreach (var (button, dir) in NavigatePad)
            {
                if (Raylib.IsGamepadButtonPressed(Pad, button))
                {
                    state.UiEvents.Add(new UiEvent(UiEventKind.Navigate, dir));
                }
            }
        }
        if (WasPressed(KeyboardKey.Tab) || Raylib.IsKeyPressedRepeat(KeyboardKey.Tab))
        {
            var back = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
            state.UiEvents.Add(new UiEvent(UiEventKind.NavigateNext, new Vector2(back ? -1 : 1, 0)));
        }
        // A tap shorter than a frame is seen as pressed but no longer down: it still presses and lets go.
        var pressedNow = WasPressed(KeyboardKey.Enter) || WasPressed(KeyboardKey.KpEnter)
            || (pad && Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceDown));
        var down = Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter)
            || (pad && Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceDown));
        if (!submitDown && (pressedNow || down))
        {
            submitDown = true;
            state.UiEvents.Add(new UiEvent(UiEventKind.SubmitDown, default));
        }
        if (submitDown && !down)
        {
            submitDown = false;
            state.UiEvents.Add(new UiEvent(UiEventKind.SubmitUp, default));
        }
        // Back gives way to a named press of the same frame (Esc also closes a services screen).
        if (WasPressed(KeyboardKey.Escape)
            || (pad && (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceRight) || Raylib.IsGamepadButtonPressed(Pad, GamepadButton.MiddleRight))))
        {
            state.UiEvents.Add(new UiEvent(UiEventKind.Back, default));
        }
    }

    private void SampleMouse(InputState state)
    {
        var at = Box.ToLogical(Raylib.GetMousePosition());
        var onScreen = Letterbox.OnScreen(at) && Raylib.IsCursorOnScreen();
        state.Pointer = onScreen ? at : null;
        var clamped = Vector2.Clamp(at, Vector2.Zero, new Vector2(Camera.ScreenWidth - 1, Camera.ScreenHeight - 1));
        MouseButtonQueue.Install(Log);
        if (MouseButtonQueue.Installed)
        {
            // Every change since the last look, in order: a press and release within one poll
            // (a touchpad tap) is a press and a release here, so it clicks.
            for (var i = 0; i < MouseButtonQueue.Count; i++)
            {
                var (isDown, where) = MouseButtonQueue.At(i);
                var p = Box.ToLogical(where);
                if (isDown && !touching && Letterbox.OnScreen(p))
                {
                    touching = true;
                    state.UiEvents.Add(new UiEvent(UiEventKind.PointerDown, p));
                }
                else if (!isDown && touching)
                {
                    touching = false;
                    state.UiEvents.Add(new UiEvent(UiEventKind.PointerUp, p));
                }
            }
            MouseButtonQueue.Clear();
        }
        else if (Raylib.IsMouseButtonPressed(MouseButton.Left) && Letterbox.OnScreen(at))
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
