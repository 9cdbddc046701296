namespace Trigon.Platform;

/// <summary>
/// What a backend (a window, a sound device) sees of a running game session, and the few things
/// it may ask of it. It names no game type: the world's draw list, camera, art and GUI state come
/// through <see cref="World"/>'s public, read-only surface.
/// <para>Threads: <see cref="RunFrame"/> may run on a worker thread; every other member is read
/// or called only while no frame runs (before <see cref="RunFrame"/> starts or after it ends).</para>
/// </summary>
public interface ISessionView
{
    /// <summary>The world of the session: what is drawn (draw list, camera, art, background) and the GUI state.</summary>
    World World { get; }

    /// <summary>Runs one frame of the game.</summary>
    void RunFrame();

    /// <summary>
    /// The name of the on-screen button that Esc and the pad's back button also press (closing a
    /// services screen). Esc is otherwise the game's back key: in play it presses the pause button,
    /// and the game's own pause answers it; the backend pauses nothing itself.
    /// </summary>
    string EscapeButtonName { get; }

    /// <summary>The key bound to a control ("left", "right", "bomb"), as the window names keys.</summary>
    string KeyFor(string action);

    /// <summary>The gamepad button bound to a control, by the options' name for it ("DpadLeft", "A", "LB", ... in the window library's button order).</summary>
    string PadFor(string action);

    float MusicVolume { get; }

    float SoundVolume { get; }

    /// <summary>Whether the player wants the game to fill the screen.</summary>
    bool Fullscreen { get; }

    /// <summary>Asks for fullscreen on or off (kept with the options; <see cref="SettingsChanged"/> follows).</summary>
    void SetFullscreen(bool on);

    /// <summary>Raised (on whichever thread changed them) when volumes, fullscreen or key bindings change.</summary>
    event Action? SettingsChanged;

    /// <summary>Every sound effect, to make ahead once the first frame is up.</summary>
    IReadOnlyList<AudioClip> SoundsToPrefetch { get; }

    /// <summary>The music about to be wanted (the tracks of the level chosen), or null; a new list means new tracks.</summary>
    IReadOnlyList<AudioClip>? MusicToPrefetch { get; }

    /// <summary>Set once the player has asked to quit; the host ends the run after the frame.</summary>
    bool QuitRequested { get; }
}
