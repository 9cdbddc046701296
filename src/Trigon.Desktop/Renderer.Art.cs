using System.Numerics;
using System.Runtime.InteropServices;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>
/// The atlas as the renderer reads it: each art's quad, trimmed to what is visible, and the flat
/// stretch of rows it may be drawn in parts by.
/// </summary>
internal sealed partial class Renderer
{
    private ArtQuad[] arts = Array.Empty<ArtQuad>();

    /// <summary>Per art, the logical pixels its sprites' quads covered over the run (laid out, drawn or not), for the debug log.</summary>
    private double[] artFill = Array.Empty<double>();
    private string[] artNames = Array.Empty<string>();

    /// <summary>The arts that covered the most pixels per laid-out frame, most first: "name pixels, ...".</summary>
    public string FillByArt(long frames, int top = 10)
    {
        var order = Enumerable.Range(0, artFill.Length).OrderByDescending(i => artFill[i]).Take(top).Where(i => artFill[i] > 0);
        return string.Join(", ", order.Select(i => $"{artNames[i]} {Math.Round(artFill[i] / Math.Max(1, frames))}"));
    }

    /// <summary>Per art, the index of its colour-blind safe twin (an enemy shot's), else its own.</summary>
    private int[] safeArts = Array.Empty<int>();

    /// <summary>This frame's palette choice: sprites are drawn with <see cref="safeArts"/>.</summary>
    private bool colourSafe;
    private Vector2 whiteUv;
    private ArtAtlas? mapped;

    /// <summary>Sprite quads per art: the whole region (glow margin included) and its world half size.</summary>
    private struct ArtQuad
    {
        public float U0;
        public float V0;
        public float U1;
        public float V1;
        public float HalfWidth;
        public float HalfHeight;
        /// <summary>The shape box inside the quad, as a share of it (for stretching art to UI rectangles).</summary>
        public float BoxX;
        public float BoxY;
        public float Largest;

        /// <summary>The share of the quad outside the shape box, which only the glow fills.</summary>
        public float GlowShare;

        /// <summary>
        /// A stretch of whole rows of one flat colour (<see cref="Solid"/>, alpha above 0), from
        /// <see cref="SolidTop"/> to <see cref="SolidBottom"/> (shares of the quad's height, at the
        /// centres of its first and last rows, where bilinear sampling gives that colour alone);
        /// both 0 when there is none.
        /// </summary>
        public float SolidTop;
        public float SolidBottom;
        public Rgba Solid;
    }

    private void MapArt(ArtCatalog catalog)
    {
        var atlas = sheet.Atlas;
        var regions = atlas.Arts;
        var list = catalog.All;
        arts = new ArtQuad[regions.Length];
        var quads = new AtlasRegion[regions.Length];
        artFill = new double[regions.Length];
        artNames = new string[regions.Length];
        for (var i = 0; i < regions.Length && i < list.Count; i++)
        {
            artNames[i] = list[i].Name;
        }
        float w = atlas.Width, h = atlas.Height;
        for (var i = 0; i < regions.Length; i++)
        {
            // Glow fades out well inside its margin: the quad leaves out the clear border (the
            // same on every side, so the art stays centred), which saves a lot of blending.
            var full = regions[i];
            var t = ClearBorder(atlas.Image, full);
            var r = new AtlasRegion(full.X + t, full.Y + t, full.Width - (2 * t), full.Height - (2 * t), full.Pad - t);
            quads[i] = r;
            var box = new Vector2((float)r.Width / full.InnerWidth, (float)r.Height / full.InnerHeight);
            var world = i < list.Count ? list[i].WorldSize : Vector2.One;
            arts[i] = new ArtQuad
            {
                U0 = r.X / w,
                V0 = r.Y / h,
                U1 = (r.X + r.Width) / w,
                V1 = (r.Y + r.Height) / h,
                BoxX = box.X,
                BoxY = box.Y,
                HalfWidth = world.X * 0.5f * box.X,
                HalfHeight = world.Y * 0.5f * box.Y,
                Largest = MathF.Max(world.X, world.Y),
                GlowShare = box.X * box.Y > 1 ? 1 - (1 / (box.X * box.Y)) : 0,
            };
            SolidRows(atlas.Image, r, ref arts[i]);
        }
        MapVeils(atlas.Image, regions, quads);
        safeArts = new int[arts.Length];
        for (var i = 0; i < safeArts.Length; i++)
        {
            safeArts[i] = i;
        }
        foreach (var name in Trigon.Content.EnemyShotArt.Names)
        {
            int from = catalog.IndexOf(name), to = catalog.IndexOf(Trigon.Content.EnemyShotArt.SafeName(name));
            if ((uint)from < (uint)safeArts.Length && (uint)to < (uint)safeArts.Length)
            {
                safeArts[from] = to;
            }
        }
        var white = atlas.White;
        whiteUv = new Vector2((white.X + (white.Width / 2f)) / w, (white.Y + (white.Height / 2f)) / h);
        mapped = atlas;
    }

    /// <summary>The fewest rows a flat stretch has for its art to be drawn in parts (each part is a run of its own).</summary>
    private const int SolidRowsAtLeast = 16;

    /// <summary>
    /// Finds the longest stretch of rows of a region whose pixels are all the one colour, if it
    /// holds at least <see cref="SolidRowsAtLeast"/> rows and a quarter of the region.
    /// </summary>
    private static void SolidRows(RgbaImage image, AtlasRegion r, ref ArtQuad quad)
    {
        if (r.Height < SolidRowsAtLeast || r.Width <= 0)
        {
            return;
        }
        var px = MemoryMarshal.Cast<byte, uint>(image.Pixels.AsSpan());
        int bestFirst = 0, bestCount = 0, first = 0, count = 0;
        uint colour = 0, bestColour = 0;
        for (var y = r.Y; y < r.Y + r.Height; y++)
        {
            var row = px.Slice((y * image.Width) + r.X, r.Width);
            var c = row[0];
            var flat = c >> 24 != 0 && !row.ContainsAnyExcept(c);
            if (flat && count > 0 && c == colour)
            {
                count++;
            }
            else
            {
                (first, count, colour) = flat ? (y, 1, c) : (0, 0, 0u);
            }
            if (count > bestCount)
            {
                (bestFirst, bestCount, bestColour) = (first, count, colour);
            }
        }
        if (bestCount < SolidRowsAtLeast || bestCount * 4 < r.Height)
        {
            return;
        }
        quad.SolidTop = (bestFirst - r.Y + 0.5f) / r.Height;
        quad.SolidBottom = (bestFirst - r.Y + bestCount - 0.5f) / r.Height;
        quad.Solid = new Rgba((bestColour & 0xFF) / 255f, ((bestColour >> 8) & 0xFF) / 255f, ((bestColour >> 16) & 0xFF) / 255f, (bestColour >> 24) / 255f);
    }

    /// <summary>
    /// The faintest alpha a quad keeps at its border. The last few percent of a glow's tail cannot
    /// be told apart on the dark field (the stress scene's picture stays within 64 dB) but is
    /// most of the pixels software GL blends for it.
    /// </summary>
    private const byte VisibleAlpha = 8;

    /// <summary>
    /// How many pixels on every side of a region hold nothing visible (alpha of
    /// <see cref="VisibleAlpha"/> or less), up to its glow margin, keeping one pixel for the
    /// bilinear fringe.
    /// </summary>
    private static int ClearBorder(RgbaImage image, AtlasRegion r)
    {
        var px = image.Pixels;
        var stride = image.Width * 4;
        var limit = Math.Max(0, r.Pad - 1);
        for (var t = 0; t < limit; t++)
        {
            // Ring t: the rows y0+t and y1-1-t and the columns x0+t and x1-1-t.
            int x0 = r.X + t, x1 = r.X + r.Width - 1 - t, y0 = r.Y + t, y1 = r.Y + r.Height - 1 - t;
            for (var x = x0; x <= x1; x++)
            {
                if (px[(y0 * stride) + (x * 4) + 3] > VisibleAlpha || px[(y1 * stride) + (x * 4) + 3] > VisibleAlpha)
                {
                    return Math.Max(0, t - 1);
                }
            }
            for (var y = y0; y <= y1; y++)
            {
                if (px[(y * stride) + (x0 * 4) + 3] > VisibleAlpha || px[(y * stride) + (x1 * 4) + 3] > VisibleAlpha)
                {
                    return Math.Max(0, t - 1);
                }
            }
        }
        return Math.Max(0, limit - 1);
    }
}
