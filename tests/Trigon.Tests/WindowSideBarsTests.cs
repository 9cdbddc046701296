using Trigon.Platform;

namespace Trigon.Tests;

/// <summary>Where the HUD goes for a window's shape: over the field, or into the bars beside it.</summary>
public class WindowSideBarsTests
{
    [Theory]
    // The field's own shape, a taller window, and wide ones whose bars are too narrow: in the field.
    [InlineData(720, 960, false, 0f, 1f)]
    [InlineData(900, 1600, false, 0f, 1.25f)]
    [InlineData(1024, 1200, false, 0f, 1.25f)] // bars of 62 px beside a 900 px field
    [InlineData(0, 0, false, 0f, 0f)]
    // Wide windows: bars of whole pixels, the field at its full height.
    [InlineData(1920, 1080, true, 555f, 1.125f)]
    [InlineData(1280, 720, true, 370f, 0.75f)]
    [InlineData(1080, 960, true, 180f, 1f)] // a bar a quarter of the field's width: just enough
    [InlineData(1079, 960, false, 0f, 1f)]
    public void Window_shape_places_the_hud(int width, int height, bool inBars, float bar, float scale)
    {
        var hud = SideBarHud.For(width, height);

        Assert.Equal(inBars, hud.InBars);
        Assert.Equal(bar, hud.BarWidth, 3);
        Assert.Equal(scale, hud.Scale, 3);
        if (inBars)
        {
            Assert.Equal(height, hud.Height, 3);
            Assert.Equal(width, hud.FieldX + hud.FieldWidth + hud.BarWidth, 0);
            // The columns sit inside their bars, clear of the field.
            Assert.True(hud.LeftCenter + (hud.ColumnWidth / 2f) <= hud.FieldX);
            Assert.True(hud.RightCenter - (hud.ColumnWidth / 2f) >= hud.FieldX + hud.FieldWidth);
        }
    }
}
