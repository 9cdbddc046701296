/*
 * Runs the game as a separate process with --export-icon and judges it by its exit code, its error
 * text and the file it leaves. One test decodes the picture and samples its pixels, the other
 * checks that a wrong extension is refused.
 */
using Trigon.Tests.Fixture;

namespace Trigon.Tests;

/// <summary>--export-icon: the installed game's icon, drawn by the game's rasteriser.</summary>
public sealed class IconExportTests
{
    [Fact]
    public void The_icon_is_a_square_png_with_the_glowing_ship_on_the_dark_field()
    {
        using var dir = new TempDirectory();
        var path = dir["icons/trigon.png"]; // its folder is made
        var run = GameProcess.Run(["--export-icon", path], dir.Path, TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == 0, run.ToString());

        var png = PngImage.Read(path);
        Assert.Equal((256, 256), (png.Width, png.Height));
        (int R, int G, int B) At(int x, int y)
        {
            // Pixels lie row by row, so y full rows come before x. Only the first three bytes of a
            // pixel are read, whatever BytesPerPixel is.
            var i = ((y * png.Width) + x) * png.BytesPerPixel;
            return (png.Pixels[i], png.Pixels[i + 1], png.Pixels[i + 2]);
        }
        // The corners are the field's night blue; the hull's edge, a little inside the tip, is bright cyan.
        foreach (var (x, y) in new[] { (0, 0), (255, 0), (0, 255), (255, 255) })
        {
            var c = At(x, y);
            Assert.True(c.R < 20 && c.G < 25 && c.B < 45, $"corner ({x}, {y}) is {c}");
        }
        // Ranked by green plus blue, so red cannot help a pixel win; the check below then turns
        // down pure white, whose red equals its green.
        var brightest = Enumerable.Range(0, 256 * 256).Select(i => At(i % 256, i / 256)).MaxBy(c => c.G + c.B);
        Assert.True(brightest.G > 200 && brightest.B > 200 && brightest.R < brightest.G, $"brightest pixel {brightest}");
    }

    [Fact]
    public void A_name_of_another_picture_format_is_refused_and_nothing_is_written()
    {
        using var dir = new TempDirectory();
        var run = GameProcess.Run(["--export-icon", dir["icon.bmp"]], dir.Path, TimeSpan.FromSeconds(60));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("must end in .png", run.Stderr, StringComparison.Ordinal);
        Assert.False(File.Exists(dir["icon.bmp"]));
    }
}
