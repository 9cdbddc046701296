/*
 * Checks palettes from the game's art by hue and saturation instead of by raw channels. Hsv
 * converts a colour, HueGap measures two hues round the colour wheel, and the two tests run those
 * over the enemy palettes, stopping at the first colour that fails.
 */
using Trigon.Content;
using Trigon.Platform;

namespace Trigon.Tests.Enemies;

/// <summary>Danger reads at a glance: enemy shots keep off every ship's colour, and nothing of the enemy side is the ship's cyan.</summary>
public sealed class DangerColourTests
{
    private static readonly Rgba[] ShipColours =
    {
        ShipArt.TriangleColor, ShipArt.VShapeColor, ShipArt.SGrayColor, ShipArt.VShapeModColor, ShipArt.SGrayModColor,
    };

    /// <summary>Hue in degrees and saturation (0 to 1) of a colour.</summary>
    private static (float Hue, float Saturation) Hsv(Rgba c)
    {
        var max = MathF.Max(c.r, MathF.Max(c.g, c.b));
        var min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        var d = max - min;
        // A grey has no hue, and returning here also avoids dividing by zero.
        if (d <= 0)
        {
            return (0, 0);
        }
        // Red as the largest channel can give a negative hue: (1, 0, 0.5) gives -0.5, or -30
        // degrees, which the next line wraps to 330.
        var h = max == c.r ? ((c.g - c.b) / d) % 6 : max == c.g ? ((c.b - c.r) / d) + 2 : ((c.r - c.g) / d) + 4;
        return ((h * 60 + 360) % 360, d / max);
    }

    private static float HueGap(Rgba a, Rgba b)
    {
        var gap = MathF.Abs(Hsv(a).Hue - Hsv(b).Hue);
        // Takes the shorter way round: hues 350 and 10 differ by 340, so the gap is 20.
        return MathF.Min(gap, 360 - gap);
    }

    [Fact]
    public void Enemy_shots_are_vivid_and_keep_clear_of_every_ships_hue()
    {
        foreach (var shot in EnemyShotArt.Colours)
        {
            Assert.True(Hsv(shot).Saturation > 0.7f, $"{shot} is too pale to stand out");
            foreach (var ship in ShipColours)
            {
                Assert.True(HueGap(shot, ship) >= 25, $"enemy shot {shot} is too near the ship colour {ship}");
            }
        }
    }

    [Fact]
    public void No_enemy_and_no_shield_is_drawn_in_the_ships_cyan()
    {
        var enemySide = EnemyArt.SmallColours.Concat(EnemyArt.BossColours).Concat(EnemyArt.HaloColours).Append(EnemyArt.Steel);
        foreach (var c in enemySide)
        {
            // A pale colour passes at any hue, since a hue hardly shows at low saturation.
            var pale = Hsv(c).Saturation < 0.3f;
            Assert.True(pale || HueGap(c, BasicArt.Cyan) >= 30, $"enemy colour {c} is too near the ship's cyan");
        }
    }
}
