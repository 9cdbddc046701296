/*
 * Registers the pictures for shots, blasts, power-ups, status icons and control buttons in an art
 * catalog. AddTo draws one-off pictures directly and starts the power-ups from Badge and the
 * buttons from Panel, then chains a white symbol onto the result. Shapes use box units from -1 to
 * 1, and colours and bevels come from BasicArt, hexagons and stars from LevelArt.
 */
using Trigon.Platform;

namespace Trigon.Content;

/// <summary>Player shots, the bomb ring, explosions, power-ups, the status icons and the control buttons.</summary>
public static class CombatArt
{
    public static readonly Rgba HeartRed = Rgba.FromHex(0xFF3D5E);

    public static void AddTo(ArtCatalog art)
    {
        // Player shots: a white core in a coloured glow, tinted per ship by the sprite colour.
        art.Add(new VectorArt("pshot", 16, 48, 0.14f, 0.42f)
            .Polygon(Rgba.White, new(0, 0.95f), new(0.6f, 0.45f), new(0.45f, -0.9f), new(-0.45f, -0.9f), new(-0.6f, 0.45f))
            .Glow(6, 1f, Rgba.White));

        // The box is 2 by 2 world units, so box units equal world units here: the outer ring has a
        // radius of 0.9 at scale 1.
        art.Add(new VectorArt("bomb-ring", 256, 256, 2f, 2f)
            .Ring(Rgba.White, 10f, Vector2.Zero, 0.9f)
            .Ring(Rgba.White.WithAlpha(0.45f), 4f, Vector2.Zero, 0.78f)
            .Glow(18, 1f, Rgba.White));

        // The disc stops at half the box, which leaves room around it for the widest glow in this
        // class.
        art.Add(new VectorArt("blast-flash", 64, 64, 1f, 1f)
            .Circle(Rgba.White.WithAlpha(0.9f), Vector2.Zero, 0.5f)
            .Glow(24, 1f, Rgba.White));

        art.Add(new VectorArt("shard", 16, 16, 0.22f, 0.22f)
            .Polygon(Rgba.White, new(0, 0.9f), new(0.5f, 0), new(0, -0.9f), new(-0.5f, 0))
            .Glow(4, 1f, Rgba.White));

        // Power-ups: a badge with a symbol, tinted white here and coloured by the sprite.
        art.Add(Badge("pu-bulletspeed", BasicArt.Cyan)
            .Polyline(Rgba.White, 6f, new(-0.35f, -0.05f), new(0, 0.3f), new(0.35f, -0.05f))
            .Polyline(Rgba.White, 6f, new(-0.35f, -0.35f), new(0, 0f), new(0.35f, -0.35f)));
        // The frame and glow already carry the badge's own colour; only the symbol is white.
        art.Add(Badge("pu-damage", BasicArt.Amber)
            .Polygon(Rgba.White, LevelArt.Star(5, 0.45f, 0.2f)));
        art.Add(Badge("pu-speed", BasicArt.Lime)
            .Polyline(Rgba.White, 6f, new(-0.4f, 0.3f), new(-0.1f, 0), new(-0.4f, -0.3f))
            .Polyline(Rgba.White, 6f, new(0.05f, 0.3f), new(0.35f, 0), new(0.05f, -0.3f)));
        art.Add(Badge("pu-health", HeartRed)
            .Polygon(Rgba.White, Heart(0.45f)));
        art.Add(Badge("pu-1up", Rgba.FromHex(0xFFE45C))
            .Polygon(Rgba.White, new(0, 0.42f), new(0.36f, -0.3f), new(0, -0.16f), new(-0.36f, -0.3f)));
        art.Add(Badge("pu-firerate", BasicArt.Violet)
            .Polyline(Rgba.White, 5f, new(-0.25f, -0.35f), new(-0.25f, 0.35f))
            .Polyline(Rgba.White, 5f, new(0, -0.35f), new(0, 0.35f))
            .Polyline(Rgba.White, 5f, new(0.25f, -0.35f), new(0.25f, 0.35f)));
        art.Add(Badge("pu-bomb", Rgba.FromHex(0xFF8A3D))
            .Circle(Rgba.White, new(0, -0.05f), 0.3f)
            .Polyline(Rgba.White, 4f, new(0.15f, 0.2f), new(0.3f, 0.42f)));

        art.Add(new VectorArt("hud-heart", 48, 48, 0.5f, 0.5f)
            .Polygon(HeartRed, Heart(0.85f))
            .Glow(8, 0.9f, HeartRed));

        // The third corner, at y -0.4, sits above the two tail corners at -0.7 and cuts the notch
        // in the tail. Fill and outline must keep the same four corners.
        art.Add(new VectorArt("hud-life", 48, 48, 0.5f, 0.5f)
            .Polygon(BasicArt.Cyan.WithAlpha(0.35f), new(0, 0.9f), new(0.8f, -0.7f), new(0, -0.4f), new(-0.8f, -0.7f))
            .Outline(BasicArt.Cyan, 4f, new(0, 0.9f), new(0.8f, -0.7f), new(0, -0.4f), new(-0.8f, -0.7f))
            .Glow(8, 0.9f, BasicArt.Cyan));

        // Control buttons: a dark panel with a bright rim and a symbol.
        art.Add(Panel("btn-left", BasicArt.Cyan)
            .Polygon(Rgba.White, new(-0.35f, 0), new(0.2f, 0.5f), new(0.2f, -0.5f)));
        art.Add(Panel("btn-right", BasicArt.Cyan)
            .Polygon(Rgba.White, new(0.35f, 0), new(-0.2f, 0.5f), new(-0.2f, -0.5f)));
        // Only the amber panel is drawn here, with no symbol in the picture itself.
        art.Add(Panel("btn-bomb", BasicArt.Amber));
        // The square runs to 1.2, past the box edge at 1, so it covers the whole picture and
        // leaves no soft border.
        art.Add(new VectorArt("btn-fill", 16, 16, 1f, 1f)
            .Polygon(Rgba.White, new(-1.2f, -1.2f), new(1.2f, -1.2f), new(1.2f, 1.2f), new(-1.2f, 1.2f))
            .Glow(0, 0));
    }

    /// <summary>
    /// Symbols added by the callers stay within about 0.52 of the centre, inside the hexagon's
    /// 0.82, so they clear the rim.
    /// </summary>
    private static VectorArt Badge(string id, Rgba color) =>
        new VectorArt(id, 72, 72, 0.7f, 0.7f)
            .Polygon(color.WithAlpha(0.3f), LevelArt.Hexagon(0.82f))
            .Outline(color, 5f, LevelArt.Hexagon(0.82f))
            .Glow(12, 1f, color);

    private static VectorArt Panel(string id, Rgba rim) =>
        new VectorArt(id, 160, 112, 2f, 1.4f)
            .Polygon(new Rgba(0.06f, 0.08f, 0.18f, 0.85f), BasicArt.Bevel(0.9f, 0.86f, 0.22f))
            .Outline(rim, 4f, BasicArt.Bevel(0.9f, 0.86f, 0.22f))
            .Glow(8, 0.7f, rim);

    /// <summary>
    /// Traces a heart clockwise from the notch at the top, scaled by s. It reaches about 0.94 s to
    /// each side, 0.82 s up and 0.88 s down, so Heart(0.85f) has its tip at y -0.75.
    /// </summary>
    public static Vector2[] Heart(float s)
    {
        // An even count puts a point exactly on the notch (i = 0) and on the tip (i = 12, t = pi);
        // an odd one would blunt the tip.
        var points = new Vector2[24];
        for (var i = 0; i < points.Length; i++)
        {
            // The cast avoids integer division, which would make every t zero. t stops short of a
            // full turn, so the first point is not repeated.
            var t = i / (float)points.Length * MathF.Tau;
            // The cube keeps the sign of the sine, so the left half mirrors the right.
            var x = 16 * MathF.Pow(MathF.Sin(t), 3);
            var y = (13 * MathF.Cos(t)) - (5 * MathF.Cos(2 * t)) - (2 * MathF.Cos(3 * t)) - MathF.Cos(4 * t);
            // Raw y runs from -17 at the tip to about 11.9 on the lobes; adding 2 nearly centres
            // it before 17 scales it down. The notch has raw y 5 and lands at 7 / 17, about 0.41
            // s.
            points[i] = new Vector2(x / 17f * s, (y + 2f) / 17f * s);
        }
        return points;
    }
}
