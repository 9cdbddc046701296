using System.Numerics;

namespace Trigon.Platform;

/// <summary>
/// Delivers the frame's button events (step 6 of the frame): pointer presses are hit-tested
/// against the shown, interactable buttons (the topmost wins); named presses (keys, gamepad,
/// input scripts) go to the button whose object has that name.
/// <para>
/// Keyboard and gamepad: the focus moves over the pressable buttons of the topmost shown
/// navigable canvas (a dialog above a screen keeps the focus to itself), and the locked choices
/// that say why they are locked; arrows move it to the nearest button in their direction, Tab
/// through them in reading order. The first arrow or Tab only shows the focus; Submit presses and
/// releases the focused button, the first one too (placing the focus on the first button when
/// none had it). Back clicks the back button of the topmost canvas that has one.
/// Once the keyboard has been used the focus always sits somewhere (on the first button of a new
/// screen or a dialog that opens); a pointer press hands control back to the pointer.
/// </para>
/// <para>
/// While a scene load is pending, presses are dropped and releases do not click: a button of a
/// screen that is on its way out never acts on a screen that is already being left.
/// </para>
/// </summary>
internal sealed class UiSystem
{
    private readonly World world;
    private Button? pointerHeld;
    private readonly List<Button> namedHeld = new();
    private readonly List<Button> candidates = new();
    private Button? focused;
    private Button? submitHeld;
    private bool keyboardMode;
    private bool namedPressed;

    public UiSystem(World world) => this.world = world;

    public void Deliver(InputState input)
    {
        var events = input.UiEvents;
        var back = false;
        namedPressed = false;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case UiEventKind.PointerDown:
                    PointerDown(e.Position);
                    break;
                case UiEventKind.PointerUp:
                    PointerUp(e.Position);
                    break;
                case UiEventKind.NamedDown:
                    NamedDown(e.Name!);
                    break;
                case UiEventKind.NamedUp:
                    NamedUp(e.Name!);
                    break;
                case UiEventKind.Navigate:
                    Navigate(e.Position);
                    break;
                case UiEventKind.NavigateNext:
                    NavigateNext(e.Position.X < 0 ? -1 : 1);
                    break;
                case UiEventKind.SubmitDown:
                    SubmitDown();
                    break;
                case UiEventKind.SubmitUp:
                    SubmitUp();
                    break;
                case UiEventKind.Back:
                    back = true;
                    break;
            }
        }
        events.Clear();
        // A key that also pressed a named button this frame (Esc closing a services screen) is not a back too.
        if (back && !namedPressed)
        {
            Back();
        }
        if (submitHeld is not null && submitHeld.Removed)
        {
            submitHeld = null;
        }
        if (keyboardMode || focused is not null)
        {
            KeepFocus();
        }
        // A held button whose object went away is let go silently.
        if (pointerHeld is not null && pointerHeld.Removed)
        {
            pointerHeld = null;
        }
        namedHeld.RemoveAll(static b => b.Removed);
    }

    private Button? hovered;

    /// <summary>
    /// Marks the button the pointer is over at the end of the frame (<see cref="Button.Hovered"/>),
    /// so that what is drawn shows the hover without testing the screen itself.
    /// </summary>
    public void UpdateHover(Vector2? pointer)
    {
        var now = pointer is { } at ? HitTest(at) : null;
        if (ReferenceEquals(now, hovered))
        {
            return;
        }
        if (hovered is not null)
        {
            hovered.Hovered = false;
        }
        hovered = now;
        if (now is not null)
        {
            now.Hovered = true;
        }
    }

    /// <summary>The topmost pressable button under a screen point, or null.</summary>
    public Button? HitTest(Vector2 point)
    {
        Button? best = null;
        var ui = world.Drawing.Ui;
        var floor = ModalFloor();
        for (var i = 0; i < ui.Count; i++)
        {
            if (ui[i] is not Button b || !b.IsPressable || !b.Contains(point) || (b.Canvas?.SortOrder ?? 0) < floor)
            {
                continue;
            }
            if (best is null || b.SortKey > best.SortKey || (b.SortKey == best.SortKey && b.Sequence > best.Sequence))
            {
                best = b;
            }
        }
        return best;
    }

    /// <summary>The sort order of the topmost shown modal canvas; buttons below it are out of the pointer's reach.</summary>
    private int ModalFloor()
    {
        var floor = int.MinValue;
        var ui = world.Drawing.Ui;
        for (var i = 0; i < ui.Count; i++)
        {
            if (ui[i].Canvas is { Modal: true } c && c.SortOrder > floor && c.IsShown)
            {
                floor = c.SortOrder;
            }
        }
        return floor;
    }

    /// <summary>
    /// The button that Back would click now, or null (the host pauses instead). Only a back button
    /// of the layer the keys are on, or above it, counts: under an advert break or a services
    /// screen the BACK of the screen below is out of reach.
    /// </summary>
    public Button? BackTarget()
    {
        Button? best = null;
        var ui = world.Drawing.Ui;
        var floor = TopLayer;
        for (var i = 0; i < ui.Count; i++)
        {
            if (ui[i] is not Button { IsBack: true } b || !b.IsPressable || !b.ImageVisible || (b.Canvas?.SortOrder ?? 0) < floor)
            {
                continue;
            }
            if (best is null || b.SortKey > best.SortKey || (b.SortKey == best.SortKey && b.Sequence > best.Sequence))
            {
                best = b;
            }
        }
        return best;
    }

    /// <summary>The sort order of the topmost shown navigable canvas with a button in it (where the keys are), or the lowest order.</summary>
    public int TopLayer => KeyLayer();

    private int KeyLayer()
    {
        var top = int.MinValue;
        var ui = world.Drawing.Ui;
        for (var i = 0; i < ui.Count; i++)
        {
            if (ui[i] is Button { IsShown: true } b && b.Canvas is { Navigable: true } c && c.SortOrder > top)
            {
                top = c.SortOrder;
            }
        }
        return top;
    }

    /// <summary>
    /// Whether Esc may pause the game: only when Back has no button to click and no modal canvas
    /// is shown (a dialog without a back button, like the game-over buttons, waits for its answer).
    /// </summary>
    public bool BackMayPause => BackTarget() is null && ModalFloor() == int.MinValue;

    /// <summary>Every click of any button, before its own click handlers (for a click sound, say).</summary>
    public event Action<Button>? Clicked;

    internal void RaiseClicked(Button b) => Clicked?.Invoke(b);

    /// <summary>The button with the focus, or null.</summary>
    public Button? Focus => focused;

    /// <summary>Puts the focus on the first button of the top layer now, as the keyboard's first use does.</summary>
    public void ShowFocus()
    {
        keyboardMode = true;
        KeepFocus();
    }

    /// <summary>Moves the focus to <paramref name="b"/> when the focus is shown (the keyboard or a pad in use); with the pointer in use, nothing.</summary>
    public void MoveFocus(Button b)
    {
        if (keyboardMode)
        {
            SetFocus(b);
        }
    }

    private bool Loading => world.SceneLoadPending;

    private void PointerDown(Vector2 at)
    {
        keyboardMode = false;
        SetFocus(null);
        if (pointerHeld is not null || Loading)
        {
            return;
        }
        var b = HitTest(at);
        if (b is null)
        {
            return;
        }
        pointerHeld = b;
        b.HeldBy |= 1;
        b.Press();
    }

    private void PointerUp(Vector2 at)
    {
        var b = pointerHeld;
        pointerHeld = null;
        if (b is null || b.Removed)
        {
            return;
        }
        b.HeldBy &= ~1;
        b.Release(click: b.IsPressable && b.Contains(at) && !Loading);
    }

    private Button? FindButton(string name)
    {
        var o = world.Find(name);
        return o?.GetComponent<Button>();
    }

    private void NamedDown(string name)
    {
        var b = FindButton(name);
        if (b is null || !b.IsPressable || namedHeld.Contains(b) || Loading)
        {
            return;
        }
        namedHeld.Add(b);
        namedPressed = true;
        b.HeldBy |= 2;
        b.Press();
    }

    private void NamedUp(string name)
    {
        for (var i = 0; i < namedHeld.Count; i++)
        {
            var b = namedHeld[i];
            if (b.Object.Name != name)
            {
                continue;
            }
            namedHeld.RemoveAt(i);
            b.HeldBy &= ~2;
            b.Release(click: b.IsPressable && !Loading);
            return;
        }
    }

    // ---- keyboard and gamepad focus ------------------------------------------------------------

    /// <summary>Fills <see cref="candidates"/> with the focusable buttons of the topmost navigable canvas, in reading order.</summary>
    private void CollectCandidates()
    {
        candidates.Clear();
        var top = int.MinValue;
        var ui = world.Drawing.Ui;
        for (var i = 0; i < ui.Count; i++)
        {
            if (ui[i] is not Button b || !((b.IsPressable && b.ImageVisible) || b.IsLockedChoice) || b.Canvas is not { Navigable: true } canvas)
            {
                continue;
            }
            if (canvas.SortOrder > top)
            {
                top = canvas.SortOrder;
                candidates.Clear();
            }
            if (canvas.SortOrder == top)
            {
                candidates.Add(b);
            }
        }
        candidates.Sort(ReadingOrder);
    }

    private static readonly Comparison<Button> ReadingOrder = static (a, b) =>
    {
        var dy = a.Center.Y - b.Center.Y;
        if (MathF.Abs(dy) > 12f)
        {
            return dy < 0 ? -1 : 1;
        }
        var c = a.Center.X.CompareTo(b.Center.X);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    private void SetFocus(Button? b)
    {
        if (ReferenceEquals(focused, b))
        {
            return;
        }
        if (focused is not null)
        {
            focused.Focused = false;
        }
        focused = b;
        if (b is not null)
        {
            b.Focused = true;
        }
    }

    /// <summary>After the frame's events: a focus that can no longer be used moves to the first button of the top layer.</summary>
    private void KeepFocus()
    {
        if (focused is not null && focused.Removed)
        {
            focused = null;
        }
        CollectCandidates();
        if (focused is not null && candidates.Contains(focused))
        {
            return;
        }
        SetFocus(keyboardMode ? FirstCandidate() : null);
    }

    /// <summary>The button a layer's focus starts on: one marked to go first, else the first in reading order.</summary>
    private Button? FirstCandidate()
    {
        foreach (var b in candidates)
        {
            if (b.FocusFirst)
            {
                return b;
            }
        }
        return candidates.Count > 0 ? candidates[0] : null;
    }

    /// <summary>True when the focus was just placed (the first arrow or Tab only shows it; Enter presses at once).</summary>
    private bool EnsureFocus()
    {
        keyboardMode = true;
        CollectCandidates();
        if (focused is not null && !focused.Removed && candidates.Contains(focused))
        {
            return false;
        }
        SetFocus(FirstCandidate());
        return true;
    }

    private void Navigate(Vector2 direction)
    {
        if (EnsureFocus() || focused is null || direction == Vector2.Zero)
        {
            return;
        }
        var dir = Vector2.Normalize(direction);
        Button? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in candidates)
        {
            if (ReferenceEquals(b, focused))
            {
                continue;
            }
            var d = b.Center - focused.Center;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f)
            {
                continue;
            }
            var across = MathF.Abs((d.X * dir.Y) - (d.Y * dir.X));
            var score = along + (across * 2f);
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        if (best is not null)
        {
            SetFocus(best);
        }
    }

    private void NavigateNext(int step)
    {
        if (EnsureFocus() || focused is null)
        {
            return;
        }
        var i = candidates.IndexOf(focused);
        var n = candidates.Count;
        SetFocus(candidates[(((i + step) % n) + n) % n]);
    }

    private void SubmitDown()
    {
        EnsureFocus();
        if (focused is null || !focused.IsPressable || submitHeld is not null || Loading)
        {
            return;
        }
        submitHeld = focused;
        focused.HeldBy |= 4;
        focused.Press();
    }

    private void SubmitUp()
    {
        var b = submitHeld;
        submitHeld = null;
        if (b is null || b.Removed)
        {
            return;
        }
        b.HeldBy &= ~4;
        b.Release(click: b.IsPressable && !Loading);
    }

    private void Back()
    {
        keyboardMode = true;
        if (Loading || BackTarget() is not { } b)
        {
            return;
        }
        b.Press();
        b.Release(click: true);
    }
}
