/*
 * Registers simple pictures by string id in an art catalog, and supplies the palette and the
 * cut-corner outline that CombatArt and EnemyArt also draw with. GameContent.BuildArt calls AddTo
 * once for each catalog it fills. Shapes are given in box units, -1 to 1 across the picture on
 * each axis with y upwards, whatever its size in pixels or in the world.
 */
using System.Numerics;
using Trigon.Platform;

namespace Trigon.Content;

/// <summary>The shared pictures every screen uses: buttons, sparks, the plain shapes.</summary>
public static class BasicArt
{
    /// <summary>
    /// CombatArt and EnemyArt read these fields too, so a new value here can recolour badges and
    /// enemies as well as the pictures below.
    /// </summary>
    public static readonly Rgba Cyan = Rgba.FromHex(0x38E8FF);
    public static readonly Rgba Magenta = Rgba.FromHex(0xFF3DCB);
    public static readonly Rgba Amber = Rgba.FromHex(0xFFC23D);
    public static readonly Rgba Lime = Rgba.FromHex(0x7CFF4F);
    public static readonly Rgba Violet = Rgba.FromHex(0x9B6BFF);

    public static void AddTo(ArtCatalog art)
    {
        // A soft round spark for particles and bullets.
        art.Add(new VectorArt("spark", 32, 32, 0.4f, 0.4f)
            .Circle(Rgba.White, Vector2.Zero, 0.35f)
            .Glow(8, 1.0f, Rgba.White));

        // A plain white square, tinted by colour (flashes, bars, panels).
        art.Add(new VectorArt("pixel", 8, 8, 1f, 1f)
            .Polygon(Rgba.White, new(-1.2f, -1.2f), new(1.2f, -1.2f), new(1.2f, 1.2f), new(-1.2f, 1.2f))
            .Glow(0, 0));

        // Button frame: a dark panel with a bright rim.
        art.Add(new VectorArt("button", 240, 80, 3f, 1f)
            .Polygon(new Rgba(0.08f, 0.1f, 0.2f, 0.92f), Bevel(0.94f, 0.82f, 0.12f))
            .Outline(Cyan, 4f, Bevel(0.94f, 0.82f, 0.12f))
            .Glow(6, 0.7f, Cyan));

        art.Add(new VectorArt("orb", 64, 64, 0.6f, 0.6f)
            .Circle(Amber, Vector2.Zero, 0.55f)
            .Circle(Rgba.White.WithAlpha(0.8f), new Vector2(-0.15f, 0.18f), 0.18f)
            .Glow(10, 0.9f, Amber));

        // Bevel(0.9, 0.6, 0.3) leaves a top edge from x -0.6 to 0.6 and sides from y 0.3 to -0.3.
        // The cut is in box units, so on this 2.4 by 0.6 picture each corner loses 0.36 across but
        // only 0.09 down.
        art.Add(new VectorArt("paddle", 192, 48, 2.4f, 0.6f)
            .Polygon(Magenta, Bevel(0.9f, 0.6f, 0.3f))
            .Outline(Rgba.White, 3f, Bevel(0.9f, 0.6f, 0.3f))
            .Glow(8, 0.9f, Magenta));

        // The faint fill and the bright outline list the same corners separately; move a corner in
        // both or the rim leaves its fill.
        art.Add(new VectorArt("triangle-mark", 96, 96, 1.2f, 1.2f)
            .Polygon(Cyan.WithAlpha(0.25f), new(0, 0.85f), new(0.78f, -0.6f), new(-0.78f, -0.6f))
            .Outline(Cyan, 5f, new(0, 0.85f), new(0.78f, -0.6f), new(-0.78f, -0.6f))
            .Glow(12, 1f, Cyan));

        art.Add(new VectorArt("diamond", 64, 64, 0.7f, 0.7f)
            .Polygon(Lime.WithAlpha(0.35f), new(0, 0.9f), new(0.7f, 0), new(0, -0.9f), new(-0.7f, 0))
            .Outline(Lime, 4f, new(0, 0.9f), new(0.7f, 0), new(0, -0.9f), new(-0.7f, 0))
            .Glow(10, 1f, Lime));

        art.Add(new VectorArt("bullet", 16, 40, 0.12f, 0.3f)
            .Polygon(Rgba.White, new(0, 0.9f), new(0.5f, 0.3f), new(0.5f, -0.8f), new(-0.5f, -0.8f), new(-0.5f, 0.3f))
            .Glow(5, 1f, Cyan));

        art.Add(new VectorArt("star-dot", 8, 8, 0.06f, 0.06f)
            .Circle(Rgba.White, Vector2.Zero, 0.8f)
            .Glow(0, 0));
    }

    /// <summary>A rectangle with its corners cut, half-sized <paramref name="w"/> by <paramref name="h"/>.</summary>
    public static Vector2[] Bevel(float w, float h, float cut) => new Vector2[]
    {
        new(-w + cut, h), new(w - cut, h), new(w, h - cut), new(w, -h + cut),
        new(w - cut, -h), new(-w + cut, -h), new(-w, -h + cut), new(-w, h - cut),
    };
}
