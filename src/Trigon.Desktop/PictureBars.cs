namespace Trigon.Desktop;

/// <summary>
/// The parts of a window a picture of <c>width</c> x <c>height</c> at (<c>x</c>, <c>y</c>) leaves
/// uncovered: the bars left, right, below and above it, clipped to the window (each may be
/// empty). Whole window pixels, from any corner as long as the picture's uses the same one.
/// </summary>
internal readonly struct PictureBars
{
    public const int Count = 4;

    private readonly int x0;
    private readonly int y0;
    private readonly int x1;
    private readonly int y1;
    private readonly int windowWidth;
    private readonly int windowHeight;

    public PictureBars(int x, int y, int width, int height, int windowWidth, int windowHeight)
    {
        this.windowWidth = Math.Max(0, windowWidth);
        this.windowHeight = Math.Max(0, windowHeight);
        x0 = Math.Clamp(x, 0, this.windowWidth);
        y0 = Math.Clamp(y, 0, this.windowHeight);
        x1 = Math.Clamp(x + width, x0, this.windowWidth);
        y1 = Math.Clamp(y + height, y0, this.windowHeight);
    }

    /// <summary>The picture covers the whole window.</summary>
    public bool None => x0 == 0 && y0 == 0 && x1 == windowWidth && y1 == windowHeight;

    /// <summary>Bar <paramref name="i"/>: 0 left and 1 right (the window's full height), 2 below and 3 above (the picture's width).</summary>
    public (int X, int Y, int Width, int Height) this[int i] => i switch
    {
        0 => (0, 0, x0, windowHeight),
        1 => (x1, 0, windowWidth - x1, windowHeight),
        2 => (x0, 0, x1 - x0, y0),
        _ => (x0, y1, x1 - x0, windowHeight - y1),
    };
}
