namespace Trigon.Platform;

/// <summary>
/// A place in the atlas: the rectangle (in atlas pixels, origin top left) and the margin
/// <see cref="Pad"/> on each side of it that holds the glow (or, for extra images, a clear
/// border). The picture itself is the inner rectangle.
/// </summary>
public readonly record struct AtlasRegion(int X, int Y, int Width, int Height, int Pad)
{
    public int InnerX => X + Pad;
    public int InnerY => Y + Pad;
    public int InnerWidth => Width - (2 * Pad);
    public int InnerHeight => Height - (2 * Pad);

    public bool Overlaps(AtlasRegion other) =>
        X < other.X + other.Width && other.X < X + Width && Y < other.Y + other.Height && other.Y < Y + Height;
}

/// <summary>An RGBA picture with straight (not premultiplied) alpha, rows from the top.</summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            var i = ((y * Width) + x) * 4;
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        }
    }
}

/// <summary>
/// Every picture of a catalog in one RGBA image (straight alpha, rows from the top), with the
/// region of each art (by catalog index), of each extra image the caller asked room for (glyphs),
/// and a small solid white block for flat fills. It is meant for a texture of
/// <see cref="Width"/> x <see cref="Height"/> (texture coordinates are shares of those), of which
/// the image holds the first rows, those with pictures in them: the rest is clear and never sampled.
/// </summary>
public sealed class ArtAtlas
{
    internal ArtAtlas(RgbaImage image, int height, AtlasRegion[] arts, AtlasRegion[] extras, AtlasRegion white, int catalogVersion)
    {
        Image = image;
        Height = height;
        Arts = arts;
        Extras = extras;
        White = white;
        CatalogVersion = catalogVersion;
    }

    /// <summary>The texture's first <see cref="RgbaImage.Height"/> rows.</summary>
    public RgbaImage Image { get; }

    /// <summary>The texture's width, the image's too.</summary>
    public int Width => Image.Width;

    /// <summary>The texture's height (a power of two), at least the image's.</summary>
    public int Height { get; }

    /// <summary>Region of each art, by its index in the catalog; the pad is the glow margin.</summary>
    public AtlasRegion[] Arts { get; }

    /// <summary>Regions of the extra images, in the order asked for; each has a clear 1 pixel pad.</summary>
    public AtlasRegion[] Extras { get; }

    /// <summary>A block of opaque white; sample its centre for untextured fills.</summary>
    public AtlasRegion White { get; }

    /// <summary>The catalog version the atlas was built from.</summary>
    public int CatalogVersion { get; }

    /// <summary>
    /// Writes a coverage mask (one byte per pixel) into an extra region as white with that alpha.
    /// The mask must be the region's inner size.
    /// </summary>
    public void PutMask(int extra, ReadOnlySpan<byte> mask, int stride)
    {
        var r = Extras[extra];
        var px = Image.Pixels;
        for (var y = 0; y < r.InnerHeight; y++)
        {
            var row = mask.Slice(y * stride, r.InnerWidth);
            var o = (((r.InnerY + y) * Image.Width) + r.InnerX) * 4;
            for (var x = 0; x < row.Length; x++, o += 4)
            {
                px[o] = 255;
                px[o + 1] = 255;
                px[o + 2] = 255;
                px[o + 3] = row[x];
            }
        }
    }
}
