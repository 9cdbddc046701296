using System.Globalization;

namespace Trigon;

/// <summary>
/// The options overlay: volumes, fullscreen, reduced flashes, the colour palette, the difficulty (its own button,
/// <see cref="DifficultyButton"/>) and the keys and gamepad buttons for left, right and
/// bomb. Every press applies and saves at once (<see cref="GameSettings"/>). A key button waits
/// for the next key, a pad button for the next pad button; Esc (or the pad's back) while it
/// waits gives up the wait instead of closing the overlay.
/// </summary>
public sealed class OptionsMenu : Component
{
    public const float VolumeStep = 0.1f;

    private Canvas? canvas;
    private Canvas? pilotRow;
    private Canvas? serverRow;
    private string? waitingFor;
    private string? waitingForPad;

    // The pad's A both binds and, on its release, presses the focused button: that press must not
    // ask for a button again. Pending from the bind to the release; the frame of the release.
    private bool swallowPending;
    private long swallowFrame = -1;

    public bool IsOpen => canvas is { Enabled: true };

    /// <summary>The action whose key is being waited for, or null.</summary>
    public string? WaitingFor => waitingFor;

    /// <summary>The action whose pad button is being waited for, or null.</summary>
    public string? WaitingForPad => waitingForPad;

    protected internal override void OnCreate()
    {
        canvas = GetComponent<Canvas>();
        if (canvas is not null)
        {
            canvas.Enabled = false;
        }
        pilotRow = Find("pilotName")?.GetComponent<Canvas>();
        serverRow = Find(Trigon.Services.ServerAddressView.ObjectName)?.GetComponent<Canvas>();
        GameSettings.Changed += Refresh;
        Refresh();
    }

    protected internal override void OnRemove() => GameSettings.Changed -= Refresh;

    protected internal override void OnFrame()
    {
        var input = World.InputState;
        if (swallowPending && input.UiEvents.Exists(static e => e.Kind == UiEventKind.SubmitUp))
        {
            swallowPending = false;
            swallowFrame = World.Time.Frame;
        }
        if (waitingForPad is not null && input.PadPressed is { } button && Array.IndexOf(GameSettings.PadBackButtons, button) < 0)
        {
            var padAction = waitingForPad;
            waitingForPad = null;
            if (button == "A")
            {
                // Let go within this frame already, or later.
                swallowPending = !input.UiEvents.Exists(static e => e.Kind == UiEventKind.SubmitUp);
                swallowFrame = swallowPending ? -1 : World.Time.Frame;
            }
            else if (button.StartsWith("Dpad", StringComparison.Ordinal))
            {
                input.UiEvents.RemoveAll(static e => e.Kind == UiEventKind.Navigate); // the focus stays on the row
            }
            if (!GameSettings.BindPad(padAction, button))
            {
                Refresh();
            }
            return;
        }
        // Esc gives up the wait; Enter presses the focused button, so it is never taken as the
        // new key (its press would be bound and its release would ask for a key again).
        if (waitingFor is null || World.InputState.KeyPressed is not { } key || key is "Escape" or "Enter" or "KpEnter")
        {
            return;
        }
        var action = waitingFor;
        waitingFor = null;
        if (!GameSettings.Bind(action, key))
        {
            Refresh();
        }
    }

    public void Open()
    {
        if (canvas is not null)
        {
            canvas.Enabled = true;
        }
        if (pilotRow is not null)
        {
            pilotRow.Enabled = true;
        }
        if (serverRow is not null)
        {
            serverRow.Enabled = true;
        }
        Refresh();
    }

    /// <summary>The back button: ends a key or pad wait if there is one, otherwise closes the overlay.</summary>
    public void Close()
    {
        if (waitingFor is not null || waitingForPad is not null)
        {
            waitingFor = null;
            waitingForPad = null;
            Refresh();
            return;
        }
        if (serverRow?.GetComponent<Trigon.Services.ServerAddressView>()?.CancelTyping() == true)
        {
            return; // Esc gives up the typing first
        }
        if (canvas is not null)
        {
            canvas.Enabled = false;
        }
        if (pilotRow is not null)
        {
            pilotRow.Enabled = false;
        }
        if (serverRow is not null)
        {
            serverRow.Enabled = false;
        }
    }

    public void MusicDown() => GameSettings.SetMusicVolume(GameSettings.MusicVolume - VolumeStep);

    public void MusicUp() => GameSettings.SetMusicVolume(GameSettings.MusicVolume + VolumeStep);

    public void SoundDown() => GameSettings.SetSoundVolume(GameSettings.SoundVolume - VolumeStep);

    public void SoundUp() => GameSettings.SetSoundVolume(GameSettings.SoundVolume + VolumeStep);

    public void ToggleFullscreen() => GameSettings.SetFullscreen(!GameSettings.Fullscreen);

    public void ToggleFlashes() => GameSettings.SetReducedFlashes(!GameSettings.ReducedFlashes);

    public void ToggleColour() => GameSettings.SetColourBlindSafe(!GameSettings.ColourBlindSafe);

    /// <summary>Waits for the next key to bind to <paramref name="action"/> ("left", "right", "bomb").</summary>
    public void WaitForKey(string action)
    {
        waitingFor = action;
        waitingForPad = null;
        Refresh();
    }

    /// <summary>Waits for the next gamepad button to bind to <paramref name="action"/>; the press of A that just bound one does not ask again.</summary>
    public void WaitForPad(string action)
    {
        if (swallowFrame == World.Time.Frame)
        {
            swallowFrame = -1;
            return;
        }
        waitingForPad = action;
        waitingFor = null;
        Refresh();
    }

    /// <summary>Writes the current options into the overlay's labels (only when something changed, never per frame).</summary>
    public void Refresh()
    {
        if (Object is null || Object.IsRemoved)
        {
            return;
        }
        SetText("musicvalue", Percent(GameSettings.MusicVolume));
        SetText("soundvalue", Percent(GameSettings.SoundVolume));
        SetText("fullscreen", "FULLSCREEN: " + (GameSettings.Fullscreen ? "ON" : "OFF"));
        SetText("flashes", "REDUCED FLASHES: " + (GameSettings.ReducedFlashes ? "ON" : "OFF"));
        SetText("colour", "COLOUR: " + (GameSettings.ColourBlindSafe ? "COLOUR-BLIND SAFE" : "STANDARD"));
        foreach (var action in GameSettings.Actions)
        {
            var key = waitingFor == action ? "press a key..." : GameSettings.KeyFor(action);
            SetText("key" + action, action.ToUpperInvariant() + ": " + key);
            var pad = waitingForPad == action ? "press a button..." : GameSettings.PadFor(action);
            SetText("pad" + action, action.ToUpperInvariant() + ": " + pad);
        }
    }

    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    private void SetText(string child, string text)
    {
        var o = FindDeep(Object, child);
        if (o?.GetComponent<Button>() is { } b)
        {
            b.Text = text;
        }
        else if (o?.GetComponent<UiLabel>() is { } l)
        {
            l.Text = text;
        }
    }

    private static SceneObject? FindDeep(SceneObject root, string name)
    {
        foreach (var c in root.Children)
        {
            if (c.Name == name)
            {
                return c;
            }
            if (FindDeep(c, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
