namespace Trigon;

/// <summary>
/// On the title: left alone for <see cref="IdleSeconds"/> (no key, button, click, touch or pointer
/// move, and nothing open over the title), the game plays a demo (<see cref="AttractDemo"/>). It
/// counts frames, not game time, so it is the same at any time scale.
/// </summary>
public sealed class AttractMode : Component
{
    public const float IdleSeconds = 20f;
    public static readonly int IdleFrames = (int)(IdleSeconds * 60);

    /// <summary>Frames in a row without input so far.</summary>
    public int IdleFor { get; private set; }

    private Vector2? lastPointer;
    private bool seen;

    protected internal override void OnFrame()
    {
        var input = World.InputState;
        var touched = input.UiEvents.Count > 0 || input.TouchCount > 0 || input.KeyPressed is not null || input.PadPressed is not null || input.Typed.Count > 0 || AnyHeld(input)
            || (seen && input.Pointer != lastPointer);
        lastPointer = input.Pointer;
        seen = true;
        // Something open over the title (options, the quit question, a services screen) is being read.
        if (touched || World.Ui.TopLayer > 0 || AttractDemo.Running)
        {
            IdleFor = 0;
            return;
        }
        if (++IdleFor >= IdleFrames)
        {
            IdleFor = 0;
            AttractDemo.Start(World);
        }
    }

    internal static bool AnyHeld(InputState input)
    {
        for (var i = 0; i < input.ButtonCount; i++)
        {
            if (input.GetButton(input.ButtonName(i)))
            {
                return true;
            }
        }
        return false;
    }
}
