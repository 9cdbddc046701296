using System.Numerics;

namespace Trigon.Platform;

/// <summary>
/// Turns vector art into pixels: anti-aliased fills and strokes, composited in order, with the
/// glow (the shape's alpha blurred, tinted with the glow colour) baked in underneath. The art's
/// -1..1 box maps onto its <see cref="VectorArt.PixelSize"/>; the glow lives in a margin around
/// that box, so the box keeps its size and a sprite draws its shape at exactly its world size.
/// </summary>
public static class ArtRasterizer
{
    /// <summary>Extrusion ring around each region, so filtering at a region's edge never reads a neighbour.</summary>
    private const int Gutter = 1;

    /// <summary>
    /// Threads that draw the atlas: half the cores. The window opens beside them at start-up
    /// (its thread, the X server, the world being made), and with a worker on every core the title
    /// came up 15 to 18 ms later here (15 cores; the atlas itself is drawn as fast with 6 to 10).
    /// </summary>
    private static int Workers => Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Half-width of each of the three box blurs that make the glow for a radius.</summary>
    private static int BlurHalfWidth(float radius) =>
        radius <= 0 ? 0 : Math.Max(1, (int)MathF.Round((MathF.Sqrt((radius * radius) + 1f) - 1f) / 2f));

    /// <summary>The margin in pixels on each side of the art's box: room for the glow, and at least one pixel for the edge's soft fringe.</summary>
    public static int Padding(VectorArt art) => art.GlowStrength > 0 ? (3 * BlurHalfWidth(art.GlowRadius)) + 1 : 1;

    /// <summary>One art as a picture of its pixel size plus the padding on every side.</summary>
    public static RgbaImage Rasterize(VectorArt art)
    {
        var pad = Padding(art);
        var (pw, ph) = art.PixelSize;
        var image = new RgbaImage(pw + (2 * pad), ph + (2 * pad));
        Rasterize(art, image.Pixels, image.Width, 0, 0, pad, new Scratch());
        return image;
    }

    /// <summary>
    /// Every art of the catalog in one atlas, plus room for extra images of the given inner
    /// sizes (each gets a clear one pixel border) and a white block.
    /// </summary>
    public static ArtAtlas BuildAtlas(ArtCatalog catalog, ReadOnlySpan<(int Width, int Height)> extras = default)
    {
        var arts = catalog.All;
        var count = arts.Count + extras.Length + 1;
        var sizes = new (int Width, int Height)[count];
        var pads = new int[count];
        for (var i = 0; i < arts.Count; i++)
        {
            var pad = Padding(arts[i]);
            pads[i] = pad;
            sizes[i] = (arts[i].PixelSize.Width + (2 * pad), arts[i].PixelSize.Height + (2 * pad));
        }
        for (var i = 0; i < extras.Length; i++)
        {
            pads[arts.Count + i] = 1;
            sizes[arts.Count + i] = (extras[i].Width + 2, extras[i].Height + 2);
        }
        sizes[count - 1] = (4, 4);

        var positions = new (int X, int Y)[count];
        var (width, height, rows) = AtlasPacker.Pack(sizes, positions, 2 * Gutter);
        var image = new RgbaImage(width, rows);
        var regions = new AtlasRegion[count];
        for (var i = 0; i < count; i++)
        {
            regions[i] = new AtlasRegion(positions[i].X, positions[i].Y, sizes[i].Width, sizes[i].Height, pads[i]);
        }

        // Every picture has a region (and gutter) of its own, so they are drawn side by side: the
        // atlas is on the way to the title screen. Each worker takes the largest picture left and
        // draws it with buffers of its own, sized by its first (so largest) picture and reused
        // for the rest: fresh memory, which the window opening beside this also needs the kernel
        // for, is a few buffers rather than three for every picture.
        var order = LargestFirst(sizes.AsSpan(0, arts.Count));
        var next = -1;
        Parallel.For(0, Math.Min(Workers, order.Length), _ =>
        {
            var scratch = new Scratch();
            int k;
            while ((k = Interlocked.Increment(ref next)) < order.Length)
            {
                var i = order[k];
                var r = regions[i];
                Rasterize(arts[i], image.Pixels, width, r.X, r.Y, r.Pad, scratch);
                Extrude(image, r);
            }
        });
        var white = regions[count - 1];
        for (var y = white.Y - Gutter; y < white.Y + white.Height + Gutter; y++)
        {
            image.Pixels.AsSpan(((y * width) + white.X - Gutter) * 4, (white.Width + (2 * Gutter)) * 4).Fill(255);
        }
        return new ArtAtlas(image, height, regions[..arts.Count], regions[arts.Count..(count - 1)], new AtlasRegion(white.X, white.Y, white.Width, white.Height, 0), catalog.Version);
    }

    /// <summary>The indices of the sizes, largest area first (ties in index order).</summary>
    private static int[] LargestFirst(ReadOnlySpan<(int Width, int Height)> sizes)
    {
        var order = new int[sizes.Length];
        var areas = new long[sizes.Length];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
            areas[i] = -((long)sizes[i].Width * sizes[i].Height);
        }
        Array.Sort(areas, order);
        return order;
    }

    /// <summary>Copies a region's edge pixels one pixel outwards.</summary>
    private static void Extrude(RgbaImage image, AtlasRegion r)
    {
        var px = image.Pixels;
        var w = image.Width;
        for (var y = r.Y; y < r.Y + r.Height; y++)
        {
            Copy(px, w, r.X, y, r.X - 1, y);
            Copy(px, w, r.X + r.Width - 1, y, r.X + r.Width, y);
        }
        for (var x = r.X - 1; x <= r.X + r.Width; x++)
        {
            Copy(px, w, x, r.Y, x, r.Y - 1);
            Copy(px, w, x, r.Y + r.Height - 1, x, r.Y + r.Height);
        }

        static void Copy(byte[] px, int w, int sx, int sy, int dx, int dy) =>
            px.AsSpan(((sy * w) + sx) * 4, 4).CopyTo(px.AsSpan(((dy * w) + dx) * 4, 4));
    }

    /// <summary>
    /// The working buffers of one picture at a time: grown to the largest picture drawn with
    /// them, and only as much of them used as the picture at hand needs.
    /// </summary>
    private sealed class Scratch
    {
        /// <summary>Premultiplied colour of the shapes, composited in order.</summary>
        public Vector4[] Accum = Array.Empty<Vector4>();

        /// <summary>One shape's coverage, then the glow's alpha.</summary>
        public float[] Coverage = Array.Empty<float>();

        /// <summary>Distances to a shape's edges, then the glow's blur between passes.</summary>
        public float[] Distance = Array.Empty<float>();

        /// <summary>A shape's points in pixel space.</summary>
        public Vector2[] Points = Array.Empty<Vector2>();

        /// <summary>Ready for a picture of <paramref name="n"/> pixels, with no colour in it yet.</summary>
        public void Fit(int n)
        {
            if (Accum.Length < n)
            {
                Accum = new Vector4[n];
                Coverage = new float[n];
                Distance = new float[n];
                return;
            }
            Accum.AsSpan(0, n).Clear();
        }
    }

    /// <summary>Draws the art into a destination RGBA buffer at (ox, oy), its box inset by the pad.</summary>
    private static void Rasterize(VectorArt art, byte[] dest, int destWidth, int ox, int oy, int pad, Scratch buffers)
    {
        var (pw, ph) = art.PixelSize;
        var w = pw + (2 * pad);
        var h = ph + (2 * pad);
        var n = w * h;
        buffers.Fit(n);
        var accum = buffers.Accum;
        var coverage = buffers.Coverage;
        var scratch = buffers.Distance;
        var canvas = new Canvas(w, h, pad, pw, ph, buffers);

        foreach (var shape in art.Shapes)
        {
            var color = shape.Kind is ArtShapeKind.Polygon or ArtShapeKind.Circle ? shape.Fill : shape.Stroke;
            var (x0, y0, x1, y1) = canvas.Cover(shape);
            var c = Clamp01(color);
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    var i = (y * w) + x;
                    var a = coverage[i] * c.W;
                    if (a <= 0)
                    {
                        continue;
                    }
                    var src = new Vector4(c.X * a, c.Y * a, c.Z * a, a);
                    accum[i] = src + (accum[i] * (1f - a));
                }
            }
        }

        var glowColor = Clamp01(art.GlowColor ?? FirstColor(art));
        var glowOn = art.GlowStrength > 0 && art.GlowRadius > 0;
        if (glowOn)
        {
            for (var i = 0; i < n; i++)
            {
                coverage[i] = accum[i].W;
            }
            var b = BlurHalfWidth(art.GlowRadius);
            for (var pass = 0; pass < 3; pass++)
            {
                BoxBlur(coverage, scratch, w, h, b, horizontal: true);
                BoxBlur(scratch, coverage, w, h, b, horizontal: false);
            }
        }

        var strength = art.GlowStrength * glowColor.W;
        for (var y = 0; y < h; y++)
        {
            var o = (((oy + y) * destWidth) + ox) * 4;
            for (var x = 0; x < w; x++, o += 4)
            {
                var i = (y * w) + x;
                var s = accum[i];
                if (glowOn)
                {
                    // A soft knee so the halo reads strongly near the shape and fades out smoothly.
                    var g = coverage[i];
                    g = Math.Min(1f, g * (2f - g) * strength);
                    var under = g * (1f - s.W);
                    s = new Vector4(s.X + (glowColor.X * under), s.Y + (glowColor.Y * under), s.Z + (glowColor.Z * under), s.W + under);
                }
                if (s.W <= 1f / 512f)
                {
                    // Clear pixels keep the glow colour so filtering does not darken the fringe.
                    dest[o] = ToByte(glowColor.X);
                    dest[o + 1] = ToByte(glowColor.Y);
                    dest[o + 2] = ToByte(glowColor.Z);
                    dest[o + 3] = 0;
                    continue;
                }
                var inv = 1f / s.W;
                dest[o] = ToByte(s.X * inv);
                dest[o + 1] = ToByte(s.Y * inv);
                dest[o + 2] = ToByte(s.Z * inv);
                dest[o + 3] = ToByte(s.W);
            }
        }
    }

    private static Rgba FirstColor(VectorArt art)
    {
        if (art.Shapes.Count == 0)
        {
            return Rgba.White;
        }
        var s = art.Shapes[0];
        return s.Kind is ArtShapeKind.Polygon or ArtShapeKind.Circle ? s.Fill : s.Stroke;
    }

    private static Vector4 Clamp01(Rgba c) => Vector4.Clamp(new Vector4(c.r, c.g, c.b, c.a), Vector4.Zero, Vector4.One);

    private static byte ToByte(float v) => (byte)((Math.Clamp(v, 0f, 1f) * 255f) + 0.5f);

    /// <summary>A running-sum box blur of half-width <paramref name="r"/> along one axis; outside the image counts as clear.</summary>
    private static void BoxBlur(float[] src, float[] dst, int w, int h, int r, bool horizontal)
    {
        var lines = horizontal ? h : w;
        var length = horizontal ? w : h;
        var step = horizontal ? 1 : w;
        var inv = 1f / ((2 * r) + 1);
        for (var line = 0; line < lines; line++)
        {
            var start = horizontal ? line * w : line;
            var sum = 0f;
            for (var k = 0; k <= Math.Min(r, length - 1); k++)
            {
                sum += src[start + (k * step)];
            }
            for (var k = 0; k < length; k++)
            {
                dst[start + (k * step)] = sum * inv;
                var add = k + r + 1;
                var sub = k - r;
                if (add < length)
                {
                    sum += src[start + (add * step)];
                }
                if (sub >= 0)
                {
                    sum -= src[start + (sub * step)];
                }
            }
        }
    }

    /// <summary>Works out the coverage (0..1) of one shape per pixel, in the art's padded pixel space.</summary>
    private readonly struct Canvas
    {
        private readonly int w;
        private readonly int h;
        private readonly int pad;
        private readonly float sx;
        private readonly float sy;
        private readonly float[] coverage;
        private readonly float[] distance;
        private readonly Scratch buffers;

        public Canvas(int w, int h, int pad, int pw, int ph, Scratch buffers)
        {
            this.w = w;
            this.h = h;
            this.pad = pad;
            sx = pw / 2f;
            sy = ph / 2f;
            coverage = buffers.Coverage;
            distance = buffers.Distance;
            this.buffers = buffers;
        }

        /// <summary>Box point (y up) to pixel space (y down, pixel centres at +0.5).</summary>
        private Vector2 ToPixels(Vector2 p) => new(pad + ((p.X + 1f) * sx), pad + ((1f - p.Y) * sy));

        /// <summary>Fills the coverage buffer for the shape and returns the pixel rectangle it touched.</summary>
        public (int X0, int Y0, int X1, int Y1) Cover(ArtShape shape)
        {
            switch (shape.Kind)
            {
                case ArtShapeKind.Polygon:
                    return Polygon(shape.Points);
                case ArtShapeKind.Outline:
                    return Stroke(shape.Points, shape.Width, closed: true);
                case ArtShapeKind.Polyline:
                    return Stroke(shape.Points, shape.Width, closed: false);
                case ArtShapeKind.Circle:
                    return Ellipse(shape.Points[0], shape.Points[1].X, 0, ring: false);
                default:
                    return Ellipse(shape.Points[0], shape.Points[1].X, shape.Width, ring: true);
            }
        }

        private (int, int, int, int) Bounds(ReadOnlySpan<Vector2> pts, float reach)
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var p in pts)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            var x0 = Math.Clamp((int)MathF.Floor(min.X - reach), 0, w);
            var y0 = Math.Clamp((int)MathF.Floor(min.Y - reach), 0, h);
            var x1 = Math.Clamp((int)MathF.Ceiling(max.X + reach), 0, w);
            var y1 = Math.Clamp((int)MathF.Ceiling(max.Y + reach), 0, h);
            return (x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
        }

        /// <summary>The points in pixel space, in the scratch's point buffer (valid until the next shape).</summary>
        private ReadOnlySpan<Vector2> PixelPoints(Vector2[] points)
        {
            if (buffers.Points.Length < points.Length)
            {
                buffers.Points = new Vector2[Math.Max(points.Length, 2 * buffers.Points.Length)];
            }
            var pts = buffers.Points.AsSpan(0, points.Length);
            for (var i = 0; i < points.Length; i++)
            {
                pts[i] = ToPixels(points[i]);
            }
            return pts;
        }

        private void Clear(int x0, int y0, int x1, int y1, float[] buffer, float value)
        {
            for (var y = y0; y < y1; y++)
            {
                buffer.AsSpan((y * w) + x0, x1 - x0).Fill(value);
            }
        }

        /// <summary>Keeps, per pixel near the segment, the smallest distance from the pixel centre to it.</summary>
        private void MarkDistance(Vector2 a, Vector2 b, float reach, int x0, int y0, int x1, int y1)
        {
            var ry0 = Math.Max(y0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - reach));
            var ry1 = Math.Min(y1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + reach));
            var d = b - a;
            var len2 = d.LengthSquared();
            for (var y = ry0; y < ry1; y++)
            {
                var cy = y + 0.5f;
                // The part of the segment whose y lies within reach of this row gives the x span to visit.
                float lo, hi;
                if (MathF.Abs(d.Y) < 1e-6f)
                {
                    lo = MathF.Min(a.X, b.X);
                    hi = MathF.Max(a.X, b.X);
                }
                else
                {
                    var t0 = Math.Clamp((cy - reach - a.Y) / d.Y, 0f, 1f);
                    var t1 = Math.Clamp((cy + reach - a.Y) / d.Y, 0f, 1f);
                    var xa = a.X + (d.X * t0);
                    var xb = a.X + (d.X * t1);
                    lo = MathF.Min(xa, xb);
                    hi = MathF.Max(xa, xb);
                }
                var rx0 = Math.Max(x0, (int)MathF.Floor(lo - reach));
                var rx1 = Math.Min(x1, (int)MathF.Ceiling(hi + reach));
                for (var x = rx0; x < rx1; x++)
                {
                    var p = new Vector2(x + 0.5f, cy);
                    var t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, d) / len2, 0f, 1f) : 0f;
                    var dist = Vector2.Distance(p, a + (d * t));
                    ref var slot = ref distance[(y * w) + x];
                    if (dist < slot)
                    {
                        slot = dist;
                    }
                }
            }
        }

        private (int, int, int, int) Polygon(Vector2[] points)
        {
            if (points.Length < 3)
            {
                return (0, 0, 0, 0);
            }
            var pts = PixelPoints(points);
            var (x0, y0, x1, y1) = Bounds(pts, 1f);
            Clear(x0, y0, x1, y1, distance, float.MaxValue);
            for (var i = 0; i < pts.Length; i++)
            {
                MarkDistance(pts[i], pts[(i + 1) % pts.Length], 1f, x0, y0, x1, y1);
            }
            // Inside or out by the non-zero winding rule, row by row at pixel centres.
            Span<(float X, int Dir)> crossings = pts.Length <= 64 ? stackalloc (float, int)[pts.Length] : new (float, int)[pts.Length];
            for (var y = y0; y < y1; y++)
            {
                var cy = y + 0.5f;
                var count = 0;
                for (var i = 0; i < pts.Length; i++)
                {
                    var a = pts[i];
                    var b = pts[(i + 1) % pts.Length];
                    if ((a.Y <= cy) == (b.Y <= cy))
                    {
                        continue;
                    }
                    var t = (cy - a.Y) / (b.Y - a.Y);
                    crossings[count++] = (a.X + ((b.X - a.X) * t), b.Y > a.Y ? 1 : -1);
                }
                var row = crossings[..count];
                row.Sort(static (p, q) => p.X.CompareTo(q.X));
                var next = 0;
                var winding = 0;
                for (var x = x0; x < x1; x++)
                {
                    var cx = x + 0.5f;
                    while (next < row.Length && row[next].X <= cx)
                    {
                        winding += row[next].Dir;
                        next++;
                    }
                    var i = (y * w) + x;
                    var d = MathF.Min(distance[i], 1f);
                    coverage[i] = Math.Clamp(winding != 0 ? 0.5f + d : 0.5f - d, 0f, 1f);
                }
            }
            return (x0, y0, x1, y1);
        }

        private (int, int, int, int) Stroke(Vector2[] points, float width, bool closed)
        {
            if (points.Length < 2 || width <= 0)
            {
                return (0, 0, 0, 0);
            }
            var pts = PixelPoints(points);
            var half = width / 2f;
            var reach = half + 1f;
            var (x0, y0, x1, y1) = Bounds(pts, reach);
            Clear(x0, y0, x1, y1, distance, float.MaxValue);
            var segments = closed ? pts.Length : pts.Length - 1;
            for (var i = 0; i < segments; i++)
            {
                MarkDistance(pts[i], pts[(i + 1) % pts.Length], reach, x0, y0, x1, y1);
            }
            // Hairlines keep a one pixel footprint and fade with their width instead.
            var thin = MathF.Min(1f, width);
            var edge = MathF.Max(half, 0.5f) + 0.5f;
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    var i = (y * w) + x;
                    coverage[i] = Math.Clamp(edge - distance[i], 0f, 1f) * thin;
                }
            }
            return (x0, y0, x1, y1);
        }

        private (int, int, int, int) Ellipse(Vector2 center, float radius, float width, bool ring)
        {
            var c = ToPixels(center);
            var rx = MathF.Abs(radius * sx);
            var ry = MathF.Abs(radius * sy);
            if (rx <= 0 || ry <= 0)
            {
                return (0, 0, 0, 0);
            }
            var reach = (ring ? width / 2f : 0f) + 1f;
            var x0 = Math.Clamp((int)MathF.Floor(c.X - rx - reach), 0, w);
            var x1 = Math.Clamp((int)MathF.Ceiling(c.X + rx + reach), x0, w);
            var y0 = Math.Clamp((int)MathF.Floor(c.Y - ry - reach), 0, h);
            var y1 = Math.Clamp((int)MathF.Ceiling(c.Y + ry + reach), y0, h);
            var half = MathF.Max(width / 2f, 0.5f);
            var thin = ring ? MathF.Min(1f, width) : 1f;
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    // Signed distance to the ellipse, to first order: f / |grad f| with f = |q|^2 - 1.
                    var qx = (x + 0.5f - c.X) / rx;
                    var qy = (y + 0.5f - c.Y) / ry;
                    var f = (qx * qx) + (qy * qy) - 1f;
                    var gx = qx / rx;
                    var gy = qy / ry;
                    var grad = 2f * MathF.Sqrt((gx * gx) + (gy * gy));
                    var d = grad > 1e-6f ? f / grad : -MathF.Min(rx, ry);
                    coverage[(y * w) + x] = ring
                        ? Math.Clamp(half + 0.5f - MathF.Abs(d), 0f, 1f) * thin
                        : Math.Clamp(0.5f - d, 0f, 1f);
                }
            }
            return (x0, y0, x1, y1);
        }
    }
}
