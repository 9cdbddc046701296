using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// The pictures behind play, all drawn white so each level tints them its own colours: soft
/// nebula clouds, a vanishing grid, a hex lattice, rings, a planet, a spiral, and the small
/// passing decorations (planets, moons, comets, galaxies, sparkles).
/// </summary>
public static class BackgroundArt
{
    public static void AddTo(ArtCatalog art)
    {
        var cloud = new VectorArt("bg-nebula-a", 160, 208, 12f, 15.6f);
        Blobs(cloud, seed: 3, count: 9, spread: 0.55f);
        art.Add(cloud.Glow(12, 1f, Rgba.White));

        var wisp = new VectorArt("bg-nebula-b", 160, 208, 12f, 15.6f);
        Blobs(wisp, seed: 11, count: 7, spread: 0.7f);
        art.Add(wisp.Glow(12, 1f, Rgba.White));

        art.Add(Grid());
        art.Add(HexLattice());

        var rings = new VectorArt("bg-rings", 192, 192, 12f, 12f);
        for (var i = 1; i <= 5; i++)
        {
            rings.Ring(Rgba.White.WithAlpha(1f - (i * 0.15f)), 2f, Vector2.Zero, i * 0.17f);
        }
        art.Add(rings.Glow(8, 0.8f, Rgba.White));

        art.Add(new VectorArt("bg-planet", 192, 192, 9f, 9f)
            .Circle(Rgba.White.WithAlpha(0.35f), Vector2.Zero, 0.8f)
            .Circle(Rgba.White.WithAlpha(0.25f), new Vector2(-0.18f, 0.2f), 0.55f)
            .Ring(Rgba.White, 2.5f, Vector2.Zero, 0.8f)
            .Glow(10, 0.9f, Rgba.White));

        art.Add(Spiral("bg-spiral", 256, 10f, arms: 3, dots: 36, dot: 0.03f, glow: 14));

        // Passing decorations: big in the picture, placed at a tenth to a half of it.
        art.Add(new VectorArt("deco-planet", 128, 128, 6f, 6f)
            .Circle(Rgba.White.WithAlpha(0.55f), Vector2.Zero, 0.5f)
            .Circle(Rgba.White.WithAlpha(0.35f), new Vector2(-0.14f, 0.16f), 0.3f)
            .Outline(Rgba.White, 3f, Ellipse(0.85f, 0.22f, 40))
            .Glow(10, 0.9f, Rgba.White));

        art.Add(new VectorArt("deco-moon", 96, 96, 4f, 4f)
            .Circle(Rgba.White.WithAlpha(0.5f), Vector2.Zero, 0.7f)
            .Ring(Rgba.White.WithAlpha(0.8f), 3f, new Vector2(0.25f, 0.2f), 0.16f)
            .Ring(Rgba.White.WithAlpha(0.8f), 2f, new Vector2(-0.3f, -0.15f), 0.1f)
            .Ring(Rgba.White.WithAlpha(0.8f), 2f, new Vector2(0.05f, -0.4f), 0.08f)
            .Glow(8, 0.8f, Rgba.White));

        // The head stays inside the picture's box, so its glow fades out before the edge.
        art.Add(new VectorArt("deco-comet", 64, 192, 2f, 6f)
            .Circle(Rgba.White, new Vector2(0, -0.68f), 0.28f)
            .Polygon(Rgba.White.WithAlpha(0.45f), new(-0.28f, -0.68f), new(0.28f, -0.68f), new(0.05f, 0.95f), new(-0.05f, 0.95f))
            .Glow(10, 1f, Rgba.White));

        art.Add(Spiral("deco-galaxy", 128, 6f, arms: 2, dots: 18, dot: 0.05f, glow: 10));

        art.Add(new VectorArt("deco-sparkle", 96, 96, 4f, 4f)
            .Polygon(Rgba.White, new(0, 0.95f), new(0.1f, 0.1f), new(0.95f, 0), new(0.1f, -0.1f), new(0, -0.95f), new(-0.1f, -0.1f), new(-0.95f, 0), new(-0.1f, 0.1f))
            .Circle(Rgba.White, Vector2.Zero, 0.15f)
            .Glow(12, 1f, Rgba.White));
    }

    /// <summary>
    /// Overlapping soft clouds, each a stack of faint discs shrinking to its centre (a radial
    /// fall-off with no hard rim), placed by a fixed little sequence so the picture never changes.
    /// </summary>
    private static void Blobs(VectorArt art, int seed, int count, float spread)
    {
        var rng = new GameRandom((ulong)seed);
        for (var i = 0; i < count; i++)
        {
            var c = new Vector2(rng.Range(-spread, spread), rng.Range(-spread, spread));
            var radius = rng.Range(0.2f, 0.42f);
            var alpha = rng.Range(0.05f, 0.09f);
            for (var ring = 0; ring < 7; ring++)
            {
                art.Circle(Rgba.White.WithAlpha(alpha), c, radius * (1f - (ring * 0.13f)));
            }
        }
    }

    /// <summary>
    /// A floor of lines running to a vanishing point above the picture. No line runs past the
    /// box's sides (the outer ones stop where they reach them), so the glow fades out before the
    /// picture's edge; those ends lie past the screen's sides however the background drifts.
    /// </summary>
    private static VectorArt Grid()
    {
        const float side = 0.92f;
        var art = new VectorArt("bg-grid", 256, 256, 14f, 14f);
        for (var i = -6; i <= 6; i++)
        {
            var top = new Vector2(i * 0.05f, 0.1f);
            var bottom = new Vector2(i * 0.3f, -1f);
            if (MathF.Abs(bottom.X) > side)
            {
                bottom = Vector2.Lerp(top, bottom, (side - MathF.Abs(top.X)) / (MathF.Abs(bottom.X) - MathF.Abs(top.X)));
            }
            art.Polyline(Rgba.White.WithAlpha(0.8f), 1.5f, top, bottom);
        }
        for (var i = 0; i < 8; i++)
        {
            var y = 0.1f - (1.1f * (i / 7f) * (i / 7f));
            art.Polyline(Rgba.White.WithAlpha(0.35f + (0.08f * i)), 1.5f, new(-side, y), new(side, y));
        }
        return art.Glow(6, 0.7f, Rgba.White);
    }

    private static VectorArt HexLattice()
    {
        var art = new VectorArt("bg-hex", 256, 256, 12f, 12f);
        const float r = 0.16f;
        var w = r * MathF.Sqrt(3f);
        for (var row = -4; row <= 4; row++)
        {
            for (var col = -4; col <= 4; col++)
            {
                var c = new Vector2((col * w) + (row % 2 == 0 ? 0 : w / 2), row * r * 1.5f);
                if (c.Length() > 0.95f)
                {
                    continue;
                }
                var hex = LevelArt.Hexagon(r * 0.92f);
                for (var k = 0; k < hex.Length; k++)
                {
                    hex[k] += c;
                }
                art.Outline(Rgba.White.WithAlpha(0.9f - c.Length() * 0.7f), 1.5f, hex);
            }
        }
        return art.Glow(6, 0.7f, Rgba.White);
    }

    private static VectorArt Spiral(string name, int pixels, float world, int arms, int dots, float dot, float glow)
    {
        var art = new VectorArt(name, pixels, pixels, world, world);
        art.Circle(Rgba.White, Vector2.Zero, 0.12f);
        for (var a = 0; a < arms; a++)
        {
            for (var i = 1; i <= dots; i++)
            {
                var u = i / (float)dots;
                var angle = (a * MathF.Tau / arms) + (u * 4.2f);
                var radius = 0.1f + (0.8f * u);
                var p = new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius * 0.8f);
                art.Circle(Rgba.White.WithAlpha(1f - (0.7f * u)), p, dot * (1.2f - (0.5f * u)));
            }
        }
        return art.Glow(glow, 0.9f, Rgba.White);
    }

    public static Vector2[] Ellipse(float rx, float ry, int points)
    {
        var list = new Vector2[points];
        for (var i = 0; i < points; i++)
        {
            var a = i * MathF.Tau / points;
            list[i] = new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        return list;
    }
}
