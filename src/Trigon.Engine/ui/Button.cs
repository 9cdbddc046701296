namespace Trigon.Platform;

/// <summary>
/// An on-screen button. A press on it calls <see cref="OnPress"/>; letting go calls
/// <see cref="OnRelease"/>, and <see cref="OnClick"/> too when the pointer is still on it. With
/// <see cref="Interactable"/> (click handling) off it ignores presses and is drawn dimmed;
/// <see cref="ImageVisible"/> hides its picture and label without changing click handling.
/// </summary>
public sealed class Button : UiElement
{
    private string spriteId = "button";
    /// <summary>Index of the button's art in the world's catalog; -1 when there is none.</summary>
    public int ArtIndex { get; internal set; } = -1;

    public readonly List<Action> OnPress = new();
    public readonly List<Action> OnRelease = new();
    public readonly List<Action> OnClick = new();

    public bool Interactable = true;

    /// <summary>Whether the pointer is over this button as the frame ends (set by the UI system).</summary>
    public bool Hovered { get; internal set; }

    public bool ImageVisible = true;

    public TextBuffer Label { get; } = new();

    public string Text
    {
        get => Label.Text;
        set => Label.Text = value;
    }

    public float FontSize = 30;

    public Rgba TextColor = Rgba.White;

    /// <summary>Held down right now, by the pointer or a key.</summary>
    public bool IsHeld => HeldBy != 0;

    /// <summary>Has keyboard or gamepad focus (drawn highlighted).</summary>
    public bool Focused;

    /// <summary>Esc (or the gamepad's back button) clicks it while its canvas is the topmost with such a button.</summary>
    public bool IsBack;

    /// <summary>Takes the focus first when its layer opens (NO in a question), wherever it sits in reading order.</summary>
    public bool FocusFirst;

    internal int HeldBy;

    public string SpriteId
    {
        get => spriteId;
        set
        {
            spriteId = value;
            ArtIndex = Object?.World is { } w ? w.Art.IndexOf(value) : -1;
        }
    }

    /// <summary>Shown and taking presses.</summary>
    public bool IsPressable => Interactable && IsShown;

    /// <summary>
    /// Why a choice that takes no presses is locked ("30 coins in the STORE"), or null. A locked
    /// choice with a reason still takes the keyboard focus (so the arrows do not skip it), and a
    /// <see cref="LockedReason"/> label of its screen says the reason while it has the focus.
    /// </summary>
    public string? LockedReason;

    /// <summary>Shown, taking no presses, and saying why.</summary>
    public bool IsLockedChoice => !Interactable && LockedReason is not null && IsShown;

    internal override void OnAttach()
    {
        base.OnAttach();
        ArtIndex = World.Art.IndexOf(spriteId);
    }

    internal void Press()
    {
        foreach (var h in OnPress)
        {
            h();
        }
    }

    internal void Release(bool click)
    {
        foreach (var h in OnRelease)
        {
            h();
        }
        if (click)
        {
            World.Ui.RaiseClicked(this);
            foreach (var h in OnClick)
            {
                h();
            }
        }
    }
}
