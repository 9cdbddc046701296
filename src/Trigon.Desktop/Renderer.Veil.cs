using System.Runtime.InteropServices;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>
/// Veils (<see cref="Renderable.Veil"/>: the dark bands over the field): each is composed into
/// the backdrop layer once, and what is drawn under it is dimmed as it is drawn (Batcher's veiled
/// runs), so no veil is blended over the screen every frame. A veil qualifies when it is upright
/// and unmirrored, covers the screen's width, is drawn plain, and its picture's rows are each one
/// colour, grey, so that its alpha and colour at a pixel follow its row alone.
/// </summary>
internal sealed partial class Renderer
{
    private readonly Sprite?[] veils = new Sprite?[Batcher.MaxVeils];
    private int veilCount;
    private int veilOrder;
    private readonly float[] veilTops = new float[Batcher.MaxVeils];
    private readonly float[] veilBottoms = new float[Batcher.MaxVeils];
    private readonly float[] veilEdges = new float[4 * Batcher.MaxVeils];
    private readonly float[] veilColors = new float[3 * Batcher.MaxVeils];
    private readonly float[] veilRows = new float[2 * Batcher.VeilRows * Batcher.MaxVeils];
    private readonly int[] veilRowCounts = new int[Batcher.MaxVeils];

    /// <summary>Per art: its rows' alpha and grey (pairs, from the row above its region to the row below), or null when it cannot be a veil.</summary>
    private float[]?[] veilProfiles = Array.Empty<float[]?>();

    private void ForgetVeils()
    {
        Array.Clear(veils);
        veilCount = 0;
    }

    /// <summary>Takes a veil out of the frame's sorted renderables when it qualifies; false leaves it to be drawn as a sprite.</summary>
    private bool TakeVeil(Sprite s, Camera camera)
    {
        if (!batch.EnsureVeils() || veilCount == Batcher.MaxVeils || (veilCount > 0 && s.Order != veilOrder))
        {
            return false;
        }
        var index = s.ArtIndex;
        if ((uint)index >= (uint)arts.Length || veilProfiles[index] is not { } profile)
        {
            return false;
        }
        var o = s.Object;
        if (o.Rotation != 0 || s.Material.IsInverted || s.Flash > 0)
        {
            return false;
        }
        ref readonly var a = ref arts[index];
        var scale = o.LossyScale;
        var ppu = camera.PixelsPerUnit;
        var hx = a.HalfWidth * scale.X * s.Size.X * ppu;
        var hy = a.HalfHeight * scale.Y * s.Size.Y * ppu;
        var p = o.Position;
        var cx = (Camera.ScreenWidth / 2f) + ((p.X - camera.Center.X) * ppu);
        var cy = (Camera.ScreenHeight / 2f) - ((p.Y - camera.Center.Y) * ppu);
        if (!(hx > 0 && hy > 0) || cx - hx > 0 || cx + hx < Camera.ScreenWidth)
        {
            return false;
        }
        var i = veilCount++;
        veilOrder = s.Order;
        veils[i] = s;
        veilTops[i] = cy - hy;
        veilBottoms[i] = cy + hy;
        // Each row is one colour across, the columns beside it too: nothing fades at the sides.
        veilEdges[(4 * i) + 0] = veilEdges[(4 * i) + 1] = -1e9f;
        veilEdges[(4 * i) + 2] = veilEdges[(4 * i) + 3] = 1e9f;
        var tint = s.Color;
        veilColors[3 * i] = Math.Clamp(tint.r, 0, 1);
        veilColors[(3 * i) + 1] = Math.Clamp(tint.g, 0, 1);
        veilColors[(3 * i) + 2] = Math.Clamp(tint.b, 0, 1);
        var rows = profile.Length / 2;
        veilRowCounts[i] = rows;
        var alpha = Math.Clamp(tint.a, 0, 1);
        var into = veilRows.AsSpan(2 * Batcher.VeilRows * i, 2 * rows);
        for (var r = 0; r < rows; r++)
        {
            into[2 * r] = profile[2 * r] * alpha;
            into[(2 * r) + 1] = profile[(2 * r) + 1];
        }
        return true;
    }

    /// <summary>Hands the frame's veils to the batcher.</summary>
    private void SetVeils() => batch.SetVeils(veilCount, veilTops, veilBottoms, veilEdges, veilColors, veilRows, veilRowCounts);

    /// <summary>Draws the frame's veils (into the backdrop layer being composed).</summary>
    private void DrawVeils(Camera camera)
    {
        for (var i = 0; i < veilCount; i++)
        {
            DrawSprite(veils[i]!, camera.PixelsPerUnit, camera.Center, snap: false);
        }
    }

    /// <summary>
    /// Each art's veil profile: for every row of its region, and the rows just above and below it
    /// (which bilinear sampling reaches at its edges), the alpha and the grey of its one colour
    /// (the columns beside the region included, which sampling reaches at its sides); null when a
    /// row holds more than one colour or a colour that is not grey.
    /// </summary>
    private void MapVeils(RgbaImage image, ReadOnlySpan<AtlasRegion> regions, ReadOnlySpan<AtlasRegion> quads)
    {
        veilProfiles = new float[]?[regions.Length];
        var px = MemoryMarshal.Cast<byte, uint>(image.Pixels.AsSpan());
        for (var i = 0; i < regions.Length; i++)
        {
            var r = quads[i];
            var rows = r.Height + 2;
            if (rows > Batcher.VeilRows || r.Y < 1 || r.Y + r.Height >= image.Height || r.X < 1 || r.X + r.Width >= image.Width || r.Width <= 0)
            {
                continue;
            }
            var profile = new float[2 * rows];
            var ok = true;
            for (var k = 0; k < rows && ok; k++)
            {
                var row = px.Slice(((r.Y - 1 + k) * image.Width) + r.X - 1, r.Width + 2);
                var c = row[0];
                byte red = (byte)c, green = (byte)(c >> 8), blue = (byte)(c >> 16), alpha = (byte)(c >> 24);
                ok = !row.ContainsAnyExcept(c) && (alpha == 0 || (red == green && green == blue));
                profile[2 * k] = alpha / 255f;
                profile[(2 * k) + 1] = red / 255f;
            }
            veilProfiles[i] = ok ? profile : null;
        }
    }
}
