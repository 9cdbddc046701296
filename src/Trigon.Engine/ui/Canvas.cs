namespace Trigon.Platform;

/// <summary>
/// A canvas: the UI elements under its object are drawn and take presses only while it is
/// enabled (its component's <see cref="Component.Enabled"/>) and its object is active.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Canvases with a higher order are drawn over (and hit before) lower ones.</summary>
    public int SortOrder;

    /// <summary>Its buttons take the keyboard and gamepad focus (menus, dialogs; not the play controls).</summary>
    public bool Navigable;

    /// <summary>While shown, the pointer reaches no button of a canvas below it (pause and options overlays).</summary>
    public bool Modal;

    public bool IsShown => IsActiveAndEnabled;
}

/// <summary>The immediate-mode GUI state: the skin in use, the background colour, and whether the player asked to quit.</summary>
public sealed class Gui
{
    /// <summary>Set once the player has answered YES to "Quit?"; the window closes after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    public object? Skin { get; set; }

    public Rgba BackgroundColor { get; set; } = Rgba.White;
}
