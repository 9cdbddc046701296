namespace Trigon;

/// <summary>
/// On the canvas of the on-screen controls (left, right, bomb): they start hidden and come in
/// only once the mouse is pressed or a touch is used in play (a pointer that merely moves, as it
/// does on a desktop, leaves the field clear); while the keyboard or a gamepad steers (a held
/// move button, a named press, a menu key), they fade out again. They take presses the same
/// shown or not: only their look changes. Counts frames, so it
/// fades the same paused or not. Their owners may set their colours each frame (the bomb's
/// charge): the fade is laid over whatever they set, in the GUI pass after everyone's frame.
/// </summary>
public sealed class ScreenControlsFade : Component
{
    public const int FadeFrames = 18;

    /// <summary>How far they are shown, 0 (gone) to 1.</summary>
    public float Shown { get; private set; }

    /// <summary>True while the keys or the pad were used last, or nothing has touched the screen yet.</summary>
    public bool KeysInUse { get; private set; } = true;

    private readonly List<UiElement> elements = new();
    private Rgba[] owned = Array.Empty<Rgba>();
    private Rgba[] written = Array.Empty<Rgba>();
    private Rgba[] ownedText = Array.Empty<Rgba>();
    private Rgba[] writtenText = Array.Empty<Rgba>();

    protected internal override void OnFirstFrame()
    {
        elements.Clear();
        Collect(Object);
        owned = elements.Select(e => e.Color).ToArray();
        written = (Rgba[])owned.Clone();
        ownedText = elements.Select(e => (e as Button)?.TextColor ?? default).ToArray();
        writtenText = (Rgba[])ownedText.Clone();
    }

    private void Collect(SceneObject o)
    {
        o.GetComponents(elements);
        for (var i = 0; i < o.ChildCount; i++)
        {
            Collect(o.GetChild(i));
        }
    }

    protected internal override void OnFrame()
    {
        var input = World.InputState;
        var mouse = input.TouchCount > 0;
        var keys = input.GetButton("mleft") || input.GetButton("mright");
        var events = input.UiEvents;
        for (var i = 0; i < events.Count; i++)
        {
            switch (events[i].Kind)
            {
                case UiEventKind.PointerDown or UiEventKind.PointerUp:
                    mouse = true;
                    break;
                case UiEventKind.NamedDown or UiEventKind.Navigate or UiEventKind.NavigateNext or UiEventKind.SubmitDown:
                    keys = true;
                    break;
            }
        }
        if (mouse)
        {
            KeysInUse = false; // the mouse wins a frame that has both: it is what the player reaches for
        }
        else if (keys)
        {
            KeysInUse = true;
        }
        var step = 1f / FadeFrames;
        Shown = Math.Clamp(Shown + (KeysInUse ? -step : step), 0f, 1f);
    }

    protected internal override void OnGui()
    {
        for (var i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            // A colour its owner set since the last frame is the new unfaded colour.
            if (!e.Color.Equals(written[i]))
            {
                owned[i] = e.Color;
            }
            written[i] = owned[i].WithAlpha(owned[i].a * Shown);
            e.Color = written[i];
            if (e is Button b)
            {
                if (!b.TextColor.Equals(writtenText[i]))
                {
                    ownedText[i] = b.TextColor;
                }
                writtenText[i] = ownedText[i].WithAlpha(ownedText[i].a * Shown);
                b.TextColor = writtenText[i];
            }
        }
    }
}
