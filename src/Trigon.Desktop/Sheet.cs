using System.Runtime.InteropServices;
using Raylib_cs;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>One letter of a face: where it sits relative to the pen (in face pixels) and where it is in its texture.</summary>
internal struct Glyph
{
    public bool Known;
    public bool Drawn;
    public float OffsetX;
    public float OffsetY;
    public float Width;
    public float Height;
    public float Advance;
    public float U0;
    public float V0;
    public float U1;
    public float V1;
    /// <summary>Index of its extra region in the atlas (atlas faces only).</summary>
    public int Extra;
}

/// <summary>
/// Letters at one pixel size. The line box is <see cref="Size"/> pixels tall and glyph offsets
/// are from its top left; characters past Latin-1 show as '?'.
/// </summary>
internal sealed class GlyphFace
{
    public GlyphFace(float size, float tracking)
    {
        Size = size;
        Tracking = tracking;
    }

    public float Size { get; }

    /// <summary>Extra space after every letter, in face pixels.</summary>
    public float Tracking { get; }

    public uint TextureId { get; set; }

    public Glyph[] Glyphs { get; } = new Glyph[256];

    public ref readonly Glyph Get(char c)
    {
        ref readonly var g = ref Glyphs[c < 256 ? c : '?'];
        return ref g.Known ? ref g : ref Glyphs['?'];
    }

    /// <summary>Width of the widest line of the text at a pixel size.</summary>
    public float Measure(ReadOnlySpan<char> text, float size, out int lines)
    {
        var k = size / Size;
        float widest = 0, line = 0;
        lines = 1;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0;
                lines++;
                continue;
            }
            line += (Get(c).Advance + Tracking) * k;
        }
        return MathF.Max(widest, line);
    }
}

/// <summary>
/// The one texture everything is drawn from: the art atlas with the font's letters packed in
/// beside the pictures. Built off the main thread (pure pixels), uploaded on it.
/// </summary>
internal sealed unsafe class Sheet : IDisposable
{
    /// <summary>Pixel sizes the letters are made at: small text uses the first, titles the second.</summary>
    public static readonly int[] FaceSizes = { 40, 96 };

    /// <summary>The typeface, embedded in the executable (see Font.targets): no machine's fonts are needed.</summary>
    public const string FontResource = "Trigon.Desktop.Inter-Bold.ttf";

    /// <summary>The embedded typeface's bytes, or null if this build has none.</summary>
    internal static byte[]? EmbeddedFont()
    {
        using var stream = typeof(Sheet).Assembly.GetManifestResourceStream(FontResource);
        if (stream is null)
        {
            return null;
        }
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private readonly ArtCatalog catalog;
    private readonly List<(int Width, int Height)> maskSizes = new();
    private readonly List<byte[]> masks = new();
    private Texture2D texture;
    private Font fallback;
    private bool usingFallback;

    private Sheet(ArtCatalog catalog, ArtAtlas atlas, GlyphFace[] faces, string? fontFile)
    {
        this.catalog = catalog;
        Atlas = atlas;
        Faces = faces;
        FontFile = fontFile;
    }

    public ArtAtlas Atlas { get; private set; }

    /// <summary>Faces from small to large.</summary>
    public GlyphFace[] Faces { get; private set; }

    /// <summary>Where the letters came from (the embedded typeface), or null for raylib's own font.</summary>
    public string? FontFile { get; }

    public uint TextureId => texture.Id;

    public Texture2D Texture => texture;

    /// <summary>The face to draw text of a pixel size with.</summary>
    public GlyphFace FaceFor(float size)
    {
        var faces = Faces;
        for (var i = 0; i < faces.Length - 1; i++)
        {
            if (size <= faces[i].Size * 1.2f)
            {
                return faces[i];
            }
        }
        return faces[^1];
    }

    /// <summary>
    /// Rasterises the art and the letters (no window needed; safe on a worker thread).
    /// <paramref name="sized"/>, if given, learns the atlas's size as soon as the letters are made,
    /// before the pictures are drawn, so that the window can make the texture meanwhile.
    /// </summary>
    public static Sheet Prepare(ArtCatalog catalog, Action<int, int>? sized = null)
    {
        var ttf = EmbeddedFont();
        var fontFile = ttf is null ? null : FontResource;
        var faces = new List<GlyphFace>();
        var sizes = new List<(int Width, int Height)>();
        var maskList = new List<byte[]>();
        if (ttf is not null)
        {
            foreach (var size in FaceSizes)
            {
                faces.Add(LoadFace(ttf, size, sizes, maskList));
            }
        }
        if (sized is not null)
        {
            var (width, height) = AtlasSize(catalog, CollectionsMarshal.AsSpan(sizes));
            sized(width, height);
        }
        var atlas = ArtRasterizer.BuildAtlas(catalog, CollectionsMarshal.AsSpan(sizes));
        for (var i = 0; i < maskList.Count; i++)
        {
            atlas.PutMask(i, maskList[i], sizes[i].Width);
        }
        var sheet = new Sheet(catalog, atlas, faces.ToArray(), fontFile);
        sheet.maskSizes.AddRange(sizes);
        sheet.masks.AddRange(maskList);
        return sheet;
    }

    /// <summary>
    /// The size <see cref="ArtRasterizer.BuildAtlas"/> gives the atlas of these arts and extra
    /// images, worked out the way it packs them (each art with its padding, each extra with a
    /// one-pixel border, the 4 x 4 white block, a two-pixel gap) without drawing anything. A
    /// forecast: <see cref="Upload"/> uses a texture made at this size only if the atlas has it.
    /// </summary>
    internal static (int Width, int Height) AtlasSize(ArtCatalog catalog, ReadOnlySpan<(int Width, int Height)> extras)
    {
        var arts = catalog.All;
        var boxes = new (int Width, int Height)[arts.Count + extras.Length + 1];
        for (var i = 0; i < arts.Count; i++)
        {
            var pad = ArtRasterizer.Padding(arts[i]);
            boxes[i] = (arts[i].PixelSize.Width + (2 * pad), arts[i].PixelSize.Height + (2 * pad));
        }
        for (var i = 0; i < extras.Length; i++)
        {
            boxes[arts.Count + i] = (extras[i].Width + 2, extras[i].Height + 2);
        }
        boxes[^1] = (4, 4);
        var (width, height, _) = AtlasPacker.Pack(boxes, new (int X, int Y)[boxes.Length], 2);
        return (width, height);
    }

    private static GlyphFace LoadFace(byte[] ttf, int size, List<(int Width, int Height)> sizes, List<byte[]> maskList)
    {
        var codepoints = new int[95 + 96];
        for (var i = 0; i < 95; i++)
        {
            codepoints[i] = 32 + i;
        }
        for (var i = 0; i < 96; i++)
        {
            codepoints[95 + i] = 160 + i;
        }
        var face = new GlyphFace(size, 0);
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, ttf.Length, size, cps, codepoints.Length, FontType.Default);
        }
        if (glyphs == null)
        {
            throw new IOException("the font file could not be read");
        }
        try
        {
            for (var i = 0; i < codepoints.Length; i++)
            {
                var info = glyphs[i];
                var image = info.Image;
                ref var g = ref face.Glyphs[codepoints[i]];
                g.Known = true;
                g.OffsetX = info.OffsetX;
                g.OffsetY = info.OffsetY;
                g.Advance = info.AdvanceX;
                g.Width = image.Width;
                g.Height = image.Height;
                var visible = codepoints[i] != ' ' && codepoints[i] != 160 && image.Data != null && image.Width > 0 && image.Height > 0
                    && image.Format == PixelFormat.UncompressedGrayscale;
                if (!visible)
                {
                    continue;
                }
                var mask = new byte[image.Width * image.Height];
                new ReadOnlySpan<byte>(image.Data, mask.Length).CopyTo(mask);
                g.Drawn = true;
                g.Extra = sizes.Count;
                sizes.Add((image.Width, image.Height));
                maskList.Add(mask);
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
        return face;
    }

    /// <summary>
    /// Sends the pixels to the GPU (main thread, window open); falls back to raylib's own font when
    /// no font file was found. <paramref name="made"/>, a texture made beforehand for the atlas
    /// (RGBA, one level), is filled and kept when it has the atlas's size, and unloaded otherwise.
    /// </summary>
    public void Upload(GameLog log, Texture2D made = default)
    {
        if (texture.Id != 0)
        {
            Raylib.UnloadTexture(texture);
            texture = default;
        }
        var img = Atlas.Image;
        log.Debug($"the atlas is {Atlas.Width} x {Atlas.Height}, pictures in its first {img.Height} rows ({img.Pixels.Length / (1 << 20)} MiB)");
        if (made.Id != 0 && (made.Width != Atlas.Width || made.Height != Atlas.Height))
        {
            log.Debug($"the atlas is {Atlas.Width} x {Atlas.Height}, not the {made.Width} x {made.Height} of the texture made for it");
            Raylib.UnloadTexture(made);
            made = default;
        }
        texture = made.Id != 0 ? made : FirstFrameWarmup.MakeAtlasTexture(Atlas.Width, Atlas.Height);
        fixed (byte* px = img.Pixels)
        {
            Rlgl.UpdateTexture(texture.Id, 0, 0, img.Width, img.Height, PixelFormat.UncompressedR8G8B8A8, px);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        if (Faces.Length == 0)
        {
            if (!usingFallback)
            {
                log.Info("no font file found; using the built-in font");
            }
            usingFallback = true;
            fallback = Raylib.GetFontDefault();
            Faces = new[] { FallbackFace(fallback) };
            return;
        }
        if (usingFallback)
        {
            return;
        }
        foreach (var face in Faces)
        {
            face.TextureId = texture.Id;
            for (var c = 0; c < face.Glyphs.Length; c++)
            {
                ref var g = ref face.Glyphs[c];
                if (!g.Drawn)
                {
                    continue;
                }
                var r = Atlas.Extras[g.Extra];
                g.U0 = (float)r.InnerX / img.Width;
                g.V0 = (float)r.InnerY / Atlas.Height;
                g.U1 = (float)(r.InnerX + r.InnerWidth) / img.Width;
                g.V1 = (float)(r.InnerY + r.InnerHeight) / Atlas.Height;
            }
        }
    }

    private static GlyphFace FallbackFace(Font font)
    {
        var face = new GlyphFace(font.BaseSize, 1);
        face.TextureId = font.Texture.Id;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            if (info.Value is < 0 or > 255)
            {
                continue;
            }
            var rec = font.Recs[i];
            ref var g = ref face.Glyphs[info.Value];
            g.Known = true;
            g.Drawn = info.Value != ' ';
            g.OffsetX = info.OffsetX;
            g.OffsetY = info.OffsetY;
            g.Width = rec.Width;
            g.Height = rec.Height;
            g.Advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width;
            g.U0 = rec.X / font.Texture.Width;
            g.V0 = rec.Y / font.Texture.Height;
            g.U1 = (rec.X + rec.Width) / font.Texture.Width;
            g.V1 = (rec.Y + rec.Height) / font.Texture.Height;
        }
        return face;
    }

    /// <summary>Rebuilds the atlas when art was added to the catalog since it was made.</summary>
    public bool RefreshIfStale(GameLog log)
    {
        if (catalog.Version == Atlas.CatalogVersion)
        {
            return false;
        }
        var atlas = ArtRasterizer.BuildAtlas(catalog, CollectionsMarshal.AsSpan(maskSizes));
        for (var i = 0; i < masks.Count; i++)
        {
            atlas.PutMask(i, masks[i], maskSizes[i].Width);
        }
        Atlas = atlas;
        Upload(log);
        return true;
    }

    public void Dispose()
    {
        if (texture.Id != 0)
        {
            Raylib.UnloadTexture(texture);
            texture = default;
        }
    }
}
