/*
 * Turns queued input events into Press and Release calls on buttons. Deliver works through the
 * queue in order, and remembers what is held between calls so that a release reaches the button
 * that took the press. Pointer and named input are tracked apart, one button for the pointer and a
 * list for names, and each sets its own bit in HeldBy.
 */
using System.Numerics;

namespace Trigon.Platform;

/// <summary>
/// Delivers the frame's button events (step 6 of the frame): pointer presses are hit-tested
/// against the shown, interactable buttons (the topmost wins); named presses (keys, gamepad,
/// input scripts) go to the button whose object has that name.
/// </summary>
internal sealed class UiSystem
{
    private readonly World world;
    private Button? pointerHeld;
    private readonly List<Button> namedHeld = new();

    public UiSystem(World world) => this.world = world;

    public void Deliver(InputState input)
    {
        var events = input.UiEvents;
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
            }
        }
        // Without this the same events would be delivered again on the next call; kinds with no
        // case above, such as Navigate, are dropped here too.
        events.Clear();
        // A held button whose object went away is let go silently.
        if (pointerHeld is not null && pointerHeld.Removed)
        {
            pointerHeld = null;
        }
        namedHeld.RemoveAll(static b => b.Removed);
    }

    /// <summary>The topmost pressable button under a screen point, or null.</summary>
    public Button? HitTest(Vector2 point)
    {
        Button? best = null;
        var ui = world.Drawing.Ui;
        for (var i = 0; i < ui.Count; i++)
        {
            if (ui[i] is not Button b || !b.IsPressable || !b.Contains(point))
            {
                continue;
            }
            // On equal sort keys the button attached later wins.
            if (best is null || b.SortKey > best.SortKey || (b.SortKey == best.SortKey && b.Sequence > best.Sequence))
            {
                best = b;
            }
        }
        return best;
    }

    private void PointerDown(Vector2 at)
    {
        // One pointer press at a time: further presses are ignored until the held button is let
        // go.
        if (pointerHeld is not null)
        {
            return;
        }
        var b = HitTest(at);
        if (b is null)
        {
            return;
        }
        pointerHeld = b;
        // Bit 1 stands for the pointer and bit 2 for a named press, so releasing one leaves the
        // other's hold in place.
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
        // Sliding off the button, or its becoming unpressable meanwhile, still releases it but
        // without a click.
        b.Release(click: b.IsPressable && b.Contains(at));
    }

    private Button? FindButton(string name)
    {
        var o = world.Find(name);
        return o?.GetComponent<Button>();
    }

    private void NamedDown(string name)
    {
        var b = FindButton(name);
        // A repeated press of a name already held is ignored, so Press runs once per hold.
        if (b is null || !b.IsPressable || namedHeld.Contains(b))
        {
            return;
        }
        namedHeld.Add(b);
        b.HeldBy |= 2;
        b.Press();
    }

    private void NamedUp(string name)
    {
        // Looks among the held buttons rather than in the world, so the release goes to the button
        // that was pressed even if the name now finds another object.
        for (var i = 0; i < namedHeld.Count; i++)
        {
            var b = namedHeld[i];
            if (b.Object.Name != name)
            {
                continue;
            }
            namedHeld.RemoveAt(i);
            b.HeldBy &= ~2;
            b.Release(click: b.IsPressable);
            return;
        }
    }
}
