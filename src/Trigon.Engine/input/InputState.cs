using System.Numerics;

namespace Trigon.Platform;

public enum UiEventKind
{
    PointerDown,
    PointerUp,
    NamedDown,
    NamedUp,

    /// <summary>Moves the menu focus; <see cref="UiEvent.Position"/> is the direction (x right, y down).</summary>
    Navigate,

    /// <summary>Moves the menu focus to the next (or, with a negative x, the previous) button in reading order.</summary>
    NavigateNext,

    /// <summary>Presses the focused button (Enter, the gamepad's confirm button).</summary>
    SubmitDown,

    /// <summary>Lets go of the focused button, which clicks it.</summary>
    SubmitUp,

    /// <summary>Back or pause (Esc): clicks the back button of the topmost canvas that has one.</summary>
    Back,
}

/// <summary>A button event of the frame: a pointer press or release at a screen point, or a press or release of the button object with a name.</summary>
public readonly record struct UiEvent(UiEventKind Kind, Vector2 Position, string? Name = null);

/// <summary>
/// The input of one frame, sampled once at its start: touches (the mouse acts as one), the
/// held state of named buttons ("mleft", "mright", ...), and the button events of the frame.
/// Screen positions are logical pixels (720 x 960, origin top left).
/// </summary>
public sealed class InputState
{
    // Named buttons in the order they were first set; the index finds a name's slot, so a
    // lookup costs the same however many names there are.
    private readonly List<string> buttonNames = new();
    private readonly List<bool> buttonHeld = new();
    private readonly Dictionary<string, int> buttonIndex = new(StringComparer.Ordinal);

    public int TouchCount;

    /// <summary>The first touch's screen position (valid when <see cref="TouchCount"/> > 0).</summary>
    public Vector2 Touch0;

    /// <summary>Where the pointer is, for hover highlights; null when it is outside the screen.</summary>
    public Vector2? Pointer;

    public List<UiEvent> UiEvents { get; } = new();

    /// <summary>The name of a key pressed this frame (for key binding), or null.</summary>
    public string? KeyPressed;

    /// <summary>
    /// The characters typed this frame (Unicode scalar values, in order, as the keyboard's layout
    /// makes them: shift and dead keys applied), for text entry. Empty on most frames.
    /// </summary>
    public List<int> Typed { get; } = new(16);

    /// <summary>The most characters a frame takes: more in one frame are dropped.</summary>
    public const int MaxTypedPerFrame = 16;

    /// <summary>Adds a typed character; false (and nothing added) when it is not a Unicode scalar value or the frame has its fill.</summary>
    public bool Type(int codePoint)
    {
        if (!System.Text.Rune.IsValid(codePoint) || Typed.Count >= MaxTypedPerFrame)
        {
            return false;
        }
        Typed.Add(codePoint);
        return true;
    }

    /// <summary>The name of a gamepad button pressed this frame (for binding the pad), or null.</summary>
    public string? PadPressed;

    public bool GetButton(string name) => buttonIndex.TryGetValue(name, out var i) && buttonHeld[i];

    public void SetButton(string name, bool held)
    {
        if (buttonIndex.TryGetValue(name, out var i))
        {
            buttonHeld[i] = held;
            return;
        }
        buttonIndex.Add(name, buttonNames.Count);
        buttonNames.Add(name);
        buttonHeld.Add(held);
    }

    /// <summary>How many named buttons have been set so far (held or not).</summary>
    public int ButtonCount => buttonNames.Count;

    public string ButtonName(int index) => buttonNames[index];

    /// <summary>Whether the button at <paramref name="index"/> (of <see cref="ButtonCount"/>) is held.</summary>
    public bool ButtonHeld(int index) => buttonHeld[index];

    public void ReleaseAll()
    {
        for (var i = 0; i < buttonHeld.Count; i++)
        {
            buttonHeld[i] = false;
        }
        TouchCount = 0;
    }
}

/// <summary>Fills the frame's input state; called once per frame in step 2.</summary>
public interface IInputSource
{
    void Sample(InputState state, World world);
}

/// <summary>No input at all; the state keeps whatever a test wrote into it.</summary>
public sealed class NoInput : IInputSource
{
    public void Sample(InputState state, World world)
    {
    }
}
