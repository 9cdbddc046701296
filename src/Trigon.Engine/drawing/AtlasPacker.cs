namespace Trigon.Platform;

/// <summary>Packs rectangles into rows ("shelves"), tallest first.</summary>
public static class AtlasPacker
{
    /// <summary>
    /// Places rectangles of the given sizes without overlap, with <paramref name="gap"/> pixels
    /// between them and from the edges. Returns the texture's size, both sides powers of two (the
    /// width chosen from the total area, the height the next that holds every row), and the rows
    /// from the top that the rectangles use: only those need pixels. Software GL samples a
    /// texture of power-of-two sides with exact coordinates; the same pictures in a texture cut
    /// to its rows, or moved elsewhere in it, come out a level or two different in some pixels.
    /// </summary>
    public static (int Width, int Height, int Rows) Pack(ReadOnlySpan<(int Width, int Height)> sizes, Span<(int X, int Y)> positions, int gap)
    {
        if (positions.Length < sizes.Length)
        {
            throw new ArgumentException("one position per size", nameof(positions));
        }
        long area = 0;
        var widest = 1;
        for (var i = 0; i < sizes.Length; i++)
        {
            var (w, h) = sizes[i];
            if (w < 0 || h < 0)
            {
                throw new ArgumentException("sizes must not be negative", nameof(sizes));
            }
            area += (long)(w + gap) * (h + gap);
            widest = Math.Max(widest, w + (2 * gap));
        }
        var width = NextPowerOfTwo(Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area * 1.15))));
        width = Math.Max(width, 64);

        var order = new int[sizes.Length];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }
        var heights = new int[sizes.Length];
        for (var i = 0; i < sizes.Length; i++)
        {
            heights[i] = -sizes[i].Height; // tallest first
        }
        Array.Sort(heights, order);

        int x = gap, y = gap, shelf = 0;
        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            if (x + w + gap > width)
            {
                x = gap;
                y += shelf + gap;
                shelf = 0;
            }
            positions[i] = (x, y);
            x += w + gap;
            shelf = Math.Max(shelf, h);
        }
        var rows = Math.Max(y + shelf + gap, 1);
        return (width, NextPowerOfTwo(rows), rows);
    }

    private static int NextPowerOfTwo(int v)
    {
        var p = 1;
        while (p < v)
        {
            p <<= 1;
        }
        return p;
    }
}
