/*
 * Turns the world's UI list into batched quads, once per frame through DrawUi. Each element is
 * first offered to the side-bar HUD copy; what stays in the field is sorted into two reused
 * arrays, ordinary elements and full-screen images, and the second is painted over the first.
 * Buttons, labels and images then end in DrawArtRect, FillRect or DrawText, which pick their own
 * texture and colour on the shared batch. The art quads and the white texel must have been mapped
 * before anything is drawn.
 */
using System.Numerics;
using Raylib_cs;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>The UI's part of a frame: buttons, labels and images by canvas order, then the full-screen images.</summary>
internal sealed partial class Renderer
{
    private UiEntry[] ui = new UiEntry[64];
    private UiEntry[] overlays = new UiEntry[8];

    /// <summary>
    /// Holds the sort key and sequence as read when the element was collected, so comparisons work
    /// on plain numbers.
    /// </summary>
    private readonly struct UiEntry
    {
        public readonly UiElement Element;
        public readonly long Key;
        public readonly long Sequence;

        public UiEntry(UiElement e)
        {
            Element = e;
            Key = e.SortKey;
            Sequence = e.Sequence;
        }
    }

    /// <summary>
    /// UI draw order: key, then creation. Kept as one delegate: sorting a span with a comparer
    /// object wraps it in a new delegate on every call, garbage that piled up frame after frame.
    /// </summary>
    private static readonly Comparison<UiEntry> UiOrder = static (a, b) => a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Sequence.CompareTo(b.Sequence);

    private void DrawUi(World world)
    {
        var list = world.Drawing.Ui;
        int n = 0, m = 0;
        // Resets the values gathered from this list; Hearts and Lives are left alone, because
        // TakeSprite counts those from sprites.
        hud.Clear();
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            // Runs before the shown test, since the bars need the bomb's state even while its
            // button is hidden.
            TakeBomb(e);
            // The order matters: a hidden element never reaches TakeIntoBars, so a hidden boss bar
            // leaves the HUD's Boss flag false.
            if (!e.IsShown || TakeIntoBars(e))
            {
                continue;
            }
            if (e is FullScreenImage)
            {
                Grow(ref overlays, m);
                overlays[m++] = new UiEntry(e);
            }
            else
            {
                Grow(ref ui, n);
                ui[n++] = new UiEntry(e);
            }
        }
        if (n == 0 && m == 0)
        {
            return;
        }
        // Span sorting is not stable, so the sequence settles equal keys; without it, overlapping
        // elements could swap places between frames.
        ui.AsSpan(0, n).Sort(UiOrder);
        overlays.AsSpan(0, m).Sort(UiOrder);

        focusFrame = world.Art.IndexOf("focus-frame");
        for (var i = 0; i < n; i++)
        {
            switch (ui[i].Element)
            {
                case Button b:
                    DrawButton(b);
                    break;
                case UiLabel l:
                    DrawText(l.Buffer.Chars, l.FontSize, l.Center, Vector2.UnitX, Vector2.UnitY, l.Align, l.Size.X, l.Color, false, snap: true);
                    break;
                case UiImage img:
                    DrawArtRect(img.ArtIndex, img.Center, img.Size, img.Color);
                    break;
            }
        }
        for (var i = 0; i < m; i++)
        {
            var e = overlays[i].Element;
            FillRect(e.Center - (e.Size / 2), e.Size, e.Color);
        }
        // Drops the references, so the reused arrays don't keep removed elements alive; slots past
        // the count are already empty.
        Array.Clear(ui, 0, n);
        Array.Clear(overlays, 0, m);
    }

    /// <summary>
    /// Must be called before writing at index used: with 64 slots filled, the next element doubles
    /// the array to 128.
    /// </summary>
    private static void Grow(ref UiEntry[] array, int used)
    {
        if (used == array.Length)
        {
            Array.Resize(ref array, array.Length * 2);
        }
    }

    private int focusFrame = -1;

    private void DrawButton(Button b)
    {
        if (!b.ImageVisible)
        {
            if (b.Focused && focusFrame >= 0)
            {
                DrawArtRect(focusFrame, b.Center, b.Size + new Vector2(18, 18), Rgba.White); // a locked choice shows where the focus is
            }
            return;
        }
        var tint = b.Color;
        var text = b.TextColor;
        var size = b.Size;
        var center = b.Center;
        // The first matching state wins: a disabled button ignores hold and focus here, and a held
        // one doesn't also take the hover look.
        if (!b.Interactable)
        {
            tint = new Rgba(tint.r * 0.45f, tint.g * 0.45f, tint.b * 0.45f, tint.a * 0.6f);
            text = text.WithAlpha(text.a * 0.45f);
        }
        else if (b.IsHeld)
        {
            size *= 0.95f;
            center.Y += 2f;
            tint = new Rgba(tint.r * 0.8f, tint.g * 0.8f, tint.b * 0.8f, tint.a);
        }
        else if (b.Hovered || b.Focused)
        {
            size *= 1.04f;
            // Lightens without touching alpha: a channel of 0.4 goes to 0.61, then times 1.15 to
            // about 0.70.
            tint = Rgba.Lerp(tint, Rgba.White.WithAlpha(tint.a), 0.35f);
            tint = new Rgba(tint.r * 1.15f, tint.g * 1.15f, tint.b * 1.15f, tint.a);
        }
        // The unsigned cast turns a negative index into a huge one, so one comparison rejects both
        // ends and the button falls back to a plain rectangle.
        if ((uint)b.ArtIndex < (uint)arts.Length)
        {
            DrawArtRect(b.ArtIndex, center, size, tint);
        }
        else
        {
            FillRect(center - (size / 2), size, tint.WithAlpha(tint.a * 0.8f));
        }
        // Built from the adjusted centre and size, so the frame follows a pressed or hovered
        // button, 9 units out on each side.
        if (b.Focused && focusFrame >= 0)
        {
            DrawArtRect(focusFrame, center, size + new Vector2(18, 18), Rgba.White);
        }
        var fontSize = b.IsHeld ? b.FontSize * 0.95f : b.FontSize;
        DrawText(b.Label.Chars, fontSize, center, Vector2.UnitX, Vector2.UnitY, TextAlign.Center, size.X, text, false, snap: true);
    }

    /// <summary>Art stretched so that its shape box fills the rectangle; the glow spills around it.</summary>
    private void DrawArtRect(int index, Vector2 center, Vector2 size, Rgba color)
    {
        if ((uint)index >= (uint)arts.Length)
        {
            return;
        }
        ref readonly var a = ref arts[index];
        // BoxX is the trimmed quad's width over the shape's: at 1.25, a size of 100 gives a half
        // width of 62.5, so the quad spans 125 and the shape 100.
        var hx = size.X * 0.5f * a.BoxX;
        var hy = size.Y * 0.5f * a.BoxY;
        batch.Use(sheet.TextureId, false, BlendMode.Alpha);
        batch.SetColor(color);
        batch.Quad(new Vector2(center.X - hx, center.Y - hy), new Vector2(center.X - hx, center.Y + hy), new Vector2(center.X + hx, center.Y + hy), new Vector2(center.X + hx, center.Y - hy), a.U0, a.V0, a.U1, a.V1);
    }

    private void FillRect(Vector2 topLeft, Vector2 size, Rgba color)
    {
        // The white texel gives the colour alone: a large fill (the damage flash, a dimmed
        // screen) is blended without sampling.
        batch.Use(sheet.TextureId, false, BlendMode.Alpha, flatRun: MathF.Abs(size.X * size.Y) >= FlatPartPixels);
        batch.SetColor(color);
        var br = topLeft + size;
        // Both texture corners are the same point, so every pixel samples white and takes the
        // batch colour.
        batch.Quad(topLeft, new Vector2(topLeft.X, br.Y), br, new Vector2(br.X, topLeft.Y), whiteUv.X, whiteUv.Y, whiteUv.X, whiteUv.Y);
    }
}
