using System.Numerics;

namespace Trigon.Platform;

public enum UiEventKind
{
    PointerDown,
    PointerUp,
    NamedDown,
    NamedUp,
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
    private readonly List<(string Name, bool Held)> buttons = new();

    public int TouchCount;

    /// <summary>The first touch's screen position (valid when <see cref="TouchCount"/> > 0).</summary>
    public Vector2 Touch0;

    /// <summary>Where the pointer is, for hover highlights; null when it is outside the screen.</summary>
    public Vector2? Pointer;

    public List<UiEvent> UiEvents { get; } = new();

    public bool GetButton(string name)
    {
        foreach (var (n, held) in buttons)
        {
            if (n == name)
            {
                return held;
            }
        }
        return false;
    }

    public void SetButton(string name, bool held)
    {
        for (var i = 0; i < buttons.Count; i++)
        {
            if (buttons[i].Name == name)
            {
                buttons[i] = (name, held);
                return;
            }
        }
        buttons.Add((name, held));
    }

    /// <summary>How many named buttons have been set so far (held or not).</summary>
    public int ButtonCount => buttons.Count;

    public string ButtonName(int index) => buttons[index].Name;

    public void ReleaseAll()
    {
        for (var i = 0; i < buttons.Count; i++)
        {
            buttons[i] = (buttons[i].Name, false);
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
