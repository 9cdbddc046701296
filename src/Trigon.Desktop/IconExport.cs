using Raylib_cs;
using Trigon.Content;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>
/// The game's icon: the title's ship drawn by the game's own rasteriser with its glow, on the play
/// field's dark blue, drawn anew at each size. --export-icon FILE.png writes it as a square PNG of
/// <see cref="Size"/> pixels; --export-icons DIR writes what the packages need (publish.sh): the
/// hicolor theme's sizes and a Windows icon. Neither option is listed in --help. The window's
/// icon is made the same way (<see cref="Pixels"/>).
/// </summary>
public static class IconExport
{
    public const int Size = 256;
    public const string ArtName = "ship-triangle";

    /// <summary>The hicolor theme's folders written by --export-icons (hicolor/NxN/apps/trigon.png).</summary>
    public static readonly int[] ThemeSizes = [48, 64, 128, 256, 512];

    /// <summary>The pictures of trigon.ico: what Explorer, the taskbar and the title bar ask for.</summary>
    public static readonly int[] WindowsSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>Night blue of the play field, opaque.</summary>
    private static readonly (byte R, byte G, byte B) Field = (6, 10, 28);

    public static int Run(string path, TextWriter output, TextWriter errors)
    {
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            errors.WriteLine("--export-icon: the file name must end in .png");
            return 2;
        }
        if (GameContent.BuildArt().Get(ArtName) is null)
        {
            errors.WriteLine($"--export-icon: no art named {ArtName}");
            return 1;
        }
        var pixels = Pixels(GameContent.BuildArt().Get(ArtName)!, Size);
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
        if (!Write(pixels, Size, path))
        {
            errors.WriteLine($"--export-icon: {path} could not be written");
            return 1;
        }
        output.WriteLine($"{path}  {Size} x {Size}");
        return 0;
    }

    /// <summary>--export-icons DIR: DIR/hicolor/NxN/apps/trigon.png for each theme size, and DIR/trigon.ico.</summary>
    public static int RunAll(string dir, TextWriter output, TextWriter errors)
    {
        if (GameContent.BuildArt().Get(ArtName) is not { } art)
        {
            errors.WriteLine($"--export-icons: no art named {ArtName}");
            return 1;
        }
        try
        {
            foreach (var size in ThemeSizes)
            {
                var folder = Path.Combine(dir, "hicolor", $"{size}x{size}", "apps");
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, "trigon.png");
                if (!Write(Pixels(art, size), size, path))
                {
                    errors.WriteLine($"--export-icons: {path} could not be written");
                    return 1;
                }
                output.WriteLine($"{path}  {size} x {size}");
            }
            var pictures = new List<(int Size, byte[] Png)>();
            foreach (var size in WindowsSizes)
            {
                var scratch = Path.Combine(dir, $".trigon-{size}.png");
                if (!Write(Pixels(art, size), size, scratch))
                {
                    errors.WriteLine($"--export-icons: {scratch} could not be written");
                    return 1;
                }
                pictures.Add((size, File.ReadAllBytes(scratch)));
                File.Delete(scratch);
            }
            var ico = Path.Combine(dir, "trigon.ico");
            File.WriteAllBytes(ico, WindowsIcon(pictures));
            output.WriteLine($"{ico}  {string.Join(", ", WindowsSizes)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"--export-icons: {dir}: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// A Windows icon file of PNG pictures (Windows reads them at every size since Vista): the
    /// header, one 16-byte entry per picture (0 stands for 256 in the width and height bytes),
    /// then the pictures.
    /// </summary>
    internal static byte[] WindowsIcon(IReadOnlyList<(int Size, byte[] Png)> pictures)
    {
        using var file = new MemoryStream();
        using var w = new BinaryWriter(file);
        w.Write((ushort)0);
        w.Write((ushort)1); // an icon, not a cursor
        w.Write((ushort)pictures.Count);
        var offset = 6 + (16 * pictures.Count);
        foreach (var (size, png) in pictures)
        {
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // colour planes
            w.Write((ushort)32); // bits per pixel
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in pictures)
        {
            w.Write(png);
        }
        w.Flush();
        return file.ToArray();
    }

    /// <summary>
    /// The icon as RGBA pixels, <paramref name="size"/> on a side: the ship's art drawn at the scale
    /// that fills the square (strokes and glow scaled with it), so a small icon is as crisp as a
    /// large one.
    /// </summary>
    internal static byte[] Pixels(VectorArt art, int size)
    {
        var full = Math.Max(art.PixelSize.Width, art.PixelSize.Height) + (2 * ArtRasterizer.Padding(art));
        var k = size / (float)full;
        var scaled = new VectorArt(art.Name, Math.Max(1, (int)MathF.Round(art.PixelSize.Width * k)), Math.Max(1, (int)MathF.Round(art.PixelSize.Height * k)), art.WorldSize.X, art.WorldSize.Y)
        {
            GlowRadius = art.GlowRadius * k,
            GlowStrength = art.GlowStrength,
            GlowColor = art.GlowColor,
        };
        foreach (var shape in art.Shapes)
        {
            scaled.Shapes.Add(shape with { Width = shape.Width * k });
        }
        return Compose(ArtRasterizer.Rasterize(scaled), size);
    }

    /// <summary>The art scaled to fill the square (glow included, aspect kept), laid over the field colour.</summary>
    internal static byte[] Compose(RgbaImage art, int size)
    {
        var result = new byte[size * size * 4];
        var scale = Math.Max(art.Width, art.Height) / (float)size;
        var ox = (size - (art.Width / scale)) / 2f;
        var oy = (size - (art.Height / scale)) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var (r, g, b, a) = Sample(art, ((x + 0.5f - ox) * scale) - 0.5f, ((y + 0.5f - oy) * scale) - 0.5f);
                var i = ((y * size) + x) * 4;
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

    private static unsafe bool Write(byte[] pixels, int size, string path)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning); // no note per file on the output
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.ExportImage(image, path);
        }
    }
}
