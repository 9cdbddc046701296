using System.Numerics;
using Trigon.Platform;

namespace Trigon;

/// <summary>
/// A notice over whatever screen is up (a sign-in, an achievement, a progress file that could not
/// be read): it stays over scene loads, counts frames (so it also runs while the game is paused or
/// frozen), and a new one of the same kind replaces the one on screen. It rests at the highest of its
/// heights where it covers none of the screen's texts, buttons and small pictures (the score, the
/// coins, a title); when none is free, where it covers least (a button counts most), the higher
/// of equals.
/// </summary>
public abstract class ScreenNotice : Component
{
    /// <summary>Frames since it was shown.</summary>
    protected int Frames { get; private set; }

    /// <summary>How long it stays, in frames.</summary>
    protected abstract int ShownFrames { get; }

    /// <summary>Its box, centred across the screen.</summary>
    protected abstract Vector2 BoxSize { get; }

    /// <summary>The centre heights it may rest at, best first.</summary>
    protected abstract ReadOnlySpan<float> RestHeights { get; }

    /// <summary>Shows a notice of this kind under the given root name, replacing one on screen.</summary>
    protected static void Show<T>(World world, string rootName, int canvasOrder, Action<T> setUp) where T : ScreenNotice, new()
    {
        if (world.Find(rootName) is { } old)
        {
            old.SetActive(false);
            world.Destroy(old);
        }
        var root = world.Spawn(new Template(rootName, o => o
            .With<Canvas>(c => c.SortOrder = canvasOrder)
            .With(setUp)), Vector3.Zero);
        world.KeepAcrossLoads(root);
    }

    protected internal override void OnFrame()
    {
        Frames++;
        if (Frames >= ShownFrames)
        {
            Object.SetActive(false);
            World.Destroy(Object);
            return;
        }
        Place();
    }

    /// <summary>Puts its parts where they belong this frame.</summary>
    protected abstract void Place();

    /// <summary>The first rest height where the box covers nothing that matters, else the one where it covers least.</summary>
    protected float FreeHeight()
    {
        var (best, bestCost) = (RestHeights[0], int.MaxValue);
        foreach (var y in RestHeights)
        {
            var cost = Covered(y);
            if (cost == 0)
            {
                return y;
            }
            if (cost < bestCost)
            {
                (best, bestCost) = (y, cost);
            }
        }
        return best;
    }

    /// <summary>How much the box resting at this height would cover of the texts, buttons and small pictures of a screen under it.</summary>
    private int Covered(float y)
    {
        var cost = 0;
        var ui = World.Drawing.Ui;
        var order = Object.GetComponent<Canvas>()?.SortOrder ?? 0;
        var (halfWidth, halfHeight) = (BoxSize.X / 2, BoxSize.Y / 2);
        for (var i = 0; i < ui.Count; i++)
        {
            var e = ui[i];
            if (!e.IsShown || e.Object.Root == Object || (e.Canvas?.SortOrder ?? 0) >= order || !Matters(e, out var left, out var right))
            {
                continue;
            }
            var (top, bottom) = (e.Center.Y - (e.Size.Y / 2), e.Center.Y + (e.Size.Y / 2));
            if (right > 360 - halfWidth && left < 360 + halfWidth && bottom > y - halfHeight && top < y + halfHeight)
            {
                cost += e is Button ? 4 : 1;
            }
        }
        return cost;
    }

    /// <summary>What a player reads or presses, and how far across it reaches (a text by its letters, not its box).</summary>
    private static bool Matters(UiElement e, out float left, out float right)
    {
        (left, right) = (e.Center.X - (e.Size.X / 2), e.Center.X + (e.Size.X / 2));
        switch (e)
        {
            case UiLabel l when l.Buffer.Length > 0 && l.Color.a > 0.05f:
                var w = MathF.Min(e.Size.X, l.Buffer.Length * l.FontSize * 0.62f);
                (left, right) = l.Align switch
                {
                    TextAlign.Left => (left, left + w),
                    TextAlign.Right => (right - w, right),
                    _ => (e.Center.X - (w / 2), e.Center.X + (w / 2)),
                };
                return true;
            case Button b:
                return b.ImageVisible;
            case UiImage img:
                return img.Color.a > 0.05f && img.Size.X * img.Size.Y < Camera.ScreenWidth * Camera.ScreenHeight / 4f;
            default:
                return false;
        }
    }
}
