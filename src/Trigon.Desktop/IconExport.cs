using Raylib_cs;
using Trigon.Content;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>
/// --export-icon FILE.png (not listed in --help; publish.sh uses it): the game's icon, the title's
/// ship drawn by the game's own rasteriser with its glow, on the play field's dark blue, as a
/// square PNG of <see cref="Size"/> pixels.
/// </summary>
public static class IconExport
{
    public const int Size = 256;
    public const string ArtName = "ship-triangle";

    /// <summary>Night blue of the play field, opaque.</summary>
    private static readonly (byte R, byte G, byte B) Field = (6, 10, 28);

    public static int Run(string path, TextWriter output, TextWriter errors)
    {
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            errors.WriteLine("--export-icon: the file name must end in .png");
            return 2;
        }
        var art = GameContent.BuildArt().Get(ArtName);
        if (art is null)
        {
            errors.WriteLine($"--export-icon: no art named {ArtName}");
            return 1;
        }
        var pixels = Compose(ArtRasterizer.Rasterize(art));
        try
        {
            if (Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } dir)
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"--export-icon: the folder of {path} cannot be made: {e.Message}");
            return 1;
        }
        if (!Write(pixels, path))
        {
            errors.WriteLine($"--export-icon: {path} could not be written");
            return 1;
        }
        output.WriteLine($"{path}  {Size} x {Size}");
        return 0;
    }

    /// <summary>The art scaled to fill the square (glow included, aspect kept), laid over the field colour.</summary>
    internal static byte[] Compose(RgbaImage art)
    {
        var result = new byte[Size * Size * 4];
        var scale = Math.Max(art.Width, art.Height) / (float)Size;
        var ox = (Size - (art.Width / scale)) / 2f;
        var oy = (Size - (art.Height / scale)) / 2f;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var (r, g, b, a) = Sample(art, ((x + 0.5f - ox) * scale) - 0.5f, ((y + 0.5f - oy) * scale) - 0.5f);
                var i = ((y * Size) + x) * 4;
                result[i] = (byte)MathF.Round(Field.R + ((r - Field.R) * a));
                result[i + 1] = (byte)MathF.Round(Field.G + ((g - Field.G) * a));
                result[i + 2] = (byte)MathF.Round(Field.B + ((b - Field.B) * a));
                result[i + 3] = 255;
            }
        }
        return result;
    }

    /// <summary>Bilinear sample in straight alpha, colour weighted by coverage; outside is clear.</summary>
    private static (float R, float G, float B, float A) Sample(RgbaImage image, float fx, float fy)
    {
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        float r = 0, g = 0, b = 0, a = 0;
        for (var k = 0; k < 4; k++)
        {
            int x = x0 + (k & 1), y = y0 + (k >> 1);
            var w = ((k & 1) == 0 ? 1 - tx : tx) * ((k >> 1) == 0 ? 1 - ty : ty);
            if (w <= 0 || x < 0 || y < 0 || x >= image.Width || y >= image.Height)
            {
                continue;
            }
            var (pr, pg, pb, pa) = image[x, y];
            var wa = w * pa / 255f;
            r += pr * wa;
            g += pg * wa;
            b += pb * wa;
            a += wa;
        }
        return a > 0 ? (r / a, g / a, b / a, a) : (0, 0, 0, 0);
    }

    private static unsafe bool Write(byte[] pixels, string path)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning); // no note per file on the output
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.ExportImage(image, path);
        }
    }
}
