using Trigon.Content;
using Trigon.Platform;

namespace Trigon.Tests.Art;

/// <summary>
/// The atlas: its pictures are the ones each art makes on its own, whichever worker drew them
/// after whichever other picture; its packing keeps every rectangle apart and inside the rows it
/// says it used, in a texture of power-of-two sides.
/// </summary>
public sealed class AtlasTests
{
    /// <summary>
    /// Every region of the game's atlas (glow margins and the one-pixel ring copied around it
    /// included) holds the bytes of the art drawn alone. The workers reuse their buffers from one
    /// picture to the next, largest first: colour or coverage left over from a larger picture
    /// would show in a smaller one here.
    /// </summary>
    [Fact]
    public void EveryRegionHoldsItsArtAsDrawnAlone()
    {
        var catalog = GameContent.BuildArt();
        var atlas = ArtRasterizer.BuildAtlas(catalog, [(30, 40), (7, 9)]);

        Assert.True(atlas.Image.Height <= atlas.Height && int.IsPow2(atlas.Height) && int.IsPow2(atlas.Width), $"{atlas.Width} x {atlas.Height}, {atlas.Image.Height} rows");
        for (var i = 0; i < catalog.All.Count; i++)
        {
            var alone = ArtRasterizer.Rasterize(catalog.All[i]);
            var r = atlas.Arts[i];
            Assert.Equal((alone.Width, alone.Height), (r.Width, r.Height));
            for (var y = -1; y <= r.Height; y++)
            {
                for (var x = -1; x <= r.Width; x++)
                {
                    // The ring outside the region repeats its edge.
                    var ax = Math.Clamp(x, 0, r.Width - 1);
                    var ay = Math.Clamp(y, 0, r.Height - 1);
                    if (alone[ax, ay] != atlas.Image[r.X + x, r.Y + y])
                    {
                        Assert.Fail($"{catalog.All[i].Name}: pixel ({x}, {y}) of its region is {atlas.Image[r.X + x, r.Y + y]}, drawn alone {alone[ax, ay]}");
                    }
                }
            }
        }
    }

    public static TheoryData<string, (int Width, int Height)[]> Layouts => new()
    {
        { "one", [(10, 10)] },
        { "none", [] },
        { "empty rectangles", [(0, 0), (0, 5), (5, 0), (3, 3)] },
        { "a row that just fills the width", [(60, 8), (60, 8), (1, 1)] },
        { "one much wider than the rest", [(500, 3), (4, 4), (4, 4), (9, 2)] },
        { "many of mixed heights", Enumerable.Range(0, 300).Select(i => (1 + (i * 37 % 90), 1 + (i * 53 % 70))).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void PackedRectanglesKeepTheirGapInsideTheRowsUsed(string layout, (int Width, int Height)[] sizes)
    {
        const int gap = 2;
        var positions = new (int X, int Y)[sizes.Length];

        var (width, height, rows) = AtlasPacker.Pack(sizes, positions, gap);

        Assert.True(int.IsPow2(width) && int.IsPow2(height) && rows <= height && height < 2 * Math.Max(rows, 1), $"{layout}: {width} x {height}, {rows} rows");
        var bottom = 0;
        for (var i = 0; i < sizes.Length; i++)
        {
            var (x, y) = positions[i];
            var (w, h) = sizes[i];
            Assert.True(x >= gap && y >= gap && x + w + gap <= width && y + h + gap <= rows, $"{layout}: rectangle {i} {w} x {h} at ({x}, {y}) in {width} x {rows}");
            bottom = Math.Max(bottom, y + h + gap);
            for (var j = 0; j < i; j++)
            {
                var (ox, oy) = positions[j];
                var (ow, oh) = sizes[j];
                var apart = x >= ox + ow + gap || ox >= x + w + gap || y >= oy + oh + gap || oy >= y + h + gap;
                Assert.True(apart, $"{layout}: rectangles {j} and {i} are closer than {gap} pixels");
            }
        }
        Assert.True(sizes.Length == 0 || rows == bottom, $"{layout}: {rows} rows for a lowest edge at {bottom}");
    }

    [Fact]
    public void ANegativeSizeOrTooFewPositionsIsRefused()
    {
        Assert.Throws<ArgumentException>(() => AtlasPacker.Pack([(4, -1)], new (int, int)[1], 2));
        Assert.Throws<ArgumentException>(() => AtlasPacker.Pack([(4, 4), (4, 4)], new (int, int)[1], 2));
    }
}
