/*
 * Decodes a PNG file into raw bytes so that tests can inspect what was drawn. Read checks the
 * header, joins the IDAT chunks, inflates them and rebuilds each row from its filter, using Paeth
 * for filter type 4. The resulting image is reached only through Read, and DistinctColors then
 * works on its pixels. Unsupported formats end in a failed assertion or an InvalidDataException;
 * chunk checksums are not verified.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Trigon.Tests.Fixture;

/// <summary>
/// Just enough of a PNG reader to check a screenshot: the size from the header and, for
/// 8-bit non-interlaced images, the pixels (the scanline filters undone).
/// </summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private PngImage(int width, int height, int bytesPerPixel, byte[] pixels)
    {
        Width = width;
        Height = height;
        BytesPerPixel = bytesPerPixel;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public int BytesPerPixel { get; }

    /// <summary>Rows of pixels, top first, without filter bytes.</summary>
    public byte[] Pixels { get; }

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        // 33 bytes are the 8-byte signature plus the whole IHDR chunk: 4 length, 4 type, 13 data
        // and 4 checksum. The fixed offsets below rely on this check.
        Assert.True(data.Length > 33 && data.AsSpan(0, 8).SequenceEqual(Signature), $"{path} is not a PNG");
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(data, 12, 4));
        var width = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(16));
        var height = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(20));
        var depth = data[24];
        var colorType = data[25];
        var interlace = data[28];
        Assert.True(depth == 8 && interlace == 0, $"only 8-bit, non-interlaced screenshots are read (depth {depth}, interlace {interlace})");
        // Bytes per pixel by colour type. Type 3 is a palette image, so its single byte is an
        // index and not a colour.
        var bpp = colorType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException($"colour type {colorType}"),
        };

        using var compressed = new MemoryStream();
        // A chunk takes 12 bytes besides its data, which is why 12 is both the least that must
        // remain and the extra step.
        for (var at = 8; at + 12 <= data.Length;)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            if (type == "IDAT")
            {
                // One zlib stream may be split over several IDAT chunks, so they are joined in
                // file order before inflating.
                compressed.Write(data, at + 8, length);
            }
            at += 12 + length;
        }
        compressed.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            z.CopyTo(inflated);
        }
        var raw = inflated.ToArray();
        var stride = width * bpp;
        // Each row is preceded by one filter byte: a 2-pixel RGB row has a stride of 6 but takes 7
        // bytes here.
        Assert.True(raw.Length >= (stride + 1) * height, $"{path}: {raw.Length} bytes of pixels for {width} x {height}");

        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = raw.AsSpan((y * (stride + 1)) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            // The first row has nothing above it and is predicted from zeros.
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var x = 0; x < stride; x++)
            {
                // Neighbours come from bytes already rebuilt, so rows must run downwards and bytes
                // left to right.
                int a = x >= bpp ? row[x - bpp] : 0;
                int b = up[x];
                int c = x >= bpp ? up[x - bpp] : 0;
                var predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter} in row {y}"),
                };
                // The cast keeps the low eight bits, as the filters need: 250 + 10 gives 4.
                row[x] = (byte)(src[x] + predicted);
            }
        }
        return new PngImage(width, height, bpp, pixels);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and
        // 15 the estimate is 15, so c wins.
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>How many different pixel values the image holds (stops counting at <paramref name="enough"/>).</summary>
    public int DistinctColors(int enough = 1 << 16)
    {
        var seen = new HashSet<uint>();
        for (var i = 0; i + BytesPerPixel <= Pixels.Length && seen.Count < enough; i += BytesPerPixel)
        {
            // At most 4 bytes make a pixel, so each distinct pixel packs into a distinct value.
            uint v = 0;
            for (var k = 0; k < BytesPerPixel; k++)
            {
                v = (v << 8) | Pixels[i + k];
            }
            seen.Add(v);
        }
        return seen.Count;
    }
}
