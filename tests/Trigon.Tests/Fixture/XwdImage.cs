using System.Buffers.Binary;

namespace Trigon.Tests.Fixture;

/// <summary>
/// A screen dump in the X window dump format, as the virtual X server keeps its screen in a file
/// (Xvfb -fbdir): what is on the display, window frames and letterbox bars included. Only the
/// 32 bits a pixel, least significant byte first layout (Xvfb's at depth 24) is read.
/// </summary>
public sealed class XwdImage
{
    private readonly byte[] data;
    private readonly int offset;
    private readonly int stride;

    private XwdImage(byte[] data, int offset, int stride, int width, int height)
    {
        this.data = data;
        this.offset = offset;
        this.stride = stride;
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The dump, or null while the file is missing or shorter than its header says.</summary>
    public static XwdImage? TryRead(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (IOException)
        {
            return null;
        }
        if (bytes.Length < 100)
        {
            return null;
        }
        uint Field(int i) => BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(i * 4, 4));
        var headerSize = (int)Field(0);
        var width = (int)Field(4);
        var height = (int)Field(5);
        var byteOrder = Field(7);
        var bitsPerPixel = Field(11);
        var stride = (int)Field(12);
        var colors = (int)Field(19);
        if (headerSize == 0 || bitsPerPixel == 0)
        {
            return null; // the server has made the file but not written its header yet
        }
        Assert.True(bitsPerPixel == 32 && byteOrder == 0, $"screen dump of {bitsPerPixel} bits a pixel, byte order {byteOrder}: not read here");
        var offset = headerSize + (colors * 12);
        return bytes.Length < offset + ((long)stride * height) ? null : new XwdImage(bytes, offset, stride, width, height);
    }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            var i = offset + (y * stride) + (x * 4);
            return (data[i + 2], data[i + 1], data[i]);
        }
    }

    /// <summary>The smallest rectangle holding every pixel that is not black: the window's picture on a bare display.</summary>
    public (int X, int Y, int Width, int Height) Lit()
    {
        int x0 = Width, y0 = Height, x1 = -1, y1 = -1;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (this[x, y] != (0, 0, 0))
                {
                    x0 = Math.Min(x0, x);
                    x1 = Math.Max(x1, x);
                    y0 = Math.Min(y0, y);
                    y1 = Math.Max(y1, y);
                }
            }
        }
        return x1 < 0 ? (0, 0, 0, 0) : (x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    /// <summary>Mean difference per pixel (red + green + blue) between two rows over columns [x, x + width).</summary>
    public double RowDifference(int a, int b, int x, int width)
    {
        long sum = 0;
        for (var i = x; i < x + width; i++)
        {
            var (r1, g1, b1) = this[i, a];
            var (r2, g2, b2) = this[i, b];
            sum += Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2);
        }
        return (double)sum / width;
    }
}
