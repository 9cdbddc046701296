using Trigon.Platform;

namespace Trigon.Content;

/// <summary>Pictures of the gameplay scene's pieces: the drone shape, the item boxes, the rocket and the bands.</summary>
public static class LevelArt
{
    public static void AddTo(ArtCatalog art)
    {
        art.Add(new VectorArt("drone", 96, 96, 0.9f, 0.9f)
            .Polygon(Rgba.White.WithAlpha(0.22f), Hexagon(0.8f))
            .Outline(Rgba.White, 5f, Hexagon(0.8f))
            .Circle(Rgba.White, Vector2.Zero, 0.22f)
            .Glow(10, 0.9f, Rgba.White));

        art.Add(new VectorArt("itembox", 80, 80, 0.7f, 0.7f)
            .Polygon(BasicArt.Lime.WithAlpha(0.25f), BasicArt.Bevel(0.8f, 0.8f, 0.25f))
            .Outline(BasicArt.Lime, 5f, BasicArt.Bevel(0.8f, 0.8f, 0.25f))
            .Polyline(Rgba.White, 6f, new(-0.35f, 0), new(0.35f, 0))
            .Polyline(Rgba.White, 6f, new(0, -0.35f), new(0, 0.35f))
            .Glow(10, 0.9f, BasicArt.Lime));

        art.Add(new VectorArt("itembox-en", 80, 80, 0.7f, 0.7f)
            .Polygon(BasicArt.Violet.WithAlpha(0.25f), BasicArt.Bevel(0.8f, 0.8f, 0.25f))
            .Outline(BasicArt.Violet, 5f, BasicArt.Bevel(0.8f, 0.8f, 0.25f))
            .Polygon(Rgba.White, new(0, 0.4f), new(0.35f, 0), new(0, -0.4f), new(-0.35f, 0))
            .Glow(10, 0.9f, BasicArt.Violet));

        art.Add(new VectorArt("rocket", 40, 96, 0.3f, 0.75f)
            .Polygon(BasicArt.Amber, new(0, 0.95f), new(0.5f, 0.4f), new(0.5f, -0.6f), new(0.9f, -0.95f), new(-0.9f, -0.95f), new(-0.5f, -0.6f), new(-0.5f, 0.4f))
            .Glow(8, 1f, BasicArt.Amber));

        art.Add(Band());
    }

    /// <summary>Share of the band's height, at its top and at its bottom, over which it fades out.</summary>
    private const float BandFade = 0.2f;

    /// <summary>
    /// The dark strip behind the scores and the controls: solid across its middle, fading out
    /// smoothly over <see cref="BandFade"/> of its height at the top and the bottom, so the
    /// picture behind it dims gently instead of ending in a straight line. It is made of stacked
    /// strips, each a little shorter than the last, whose alphas add up to a smoothstep.
    /// </summary>
    private static VectorArt Band()
    {
        const int strips = 32;
        var art = new VectorArt("band", 16, 128, 1f, 1f);
        var below = 0f;
        for (var k = 1; k <= strips; k++)
        {
            var u = k / (float)strips;
            var target = u * u * (3f - (2f * u));
            var alpha = (target - below) / (1f - below);
            below = target;
            var edge = 1f - (2f * BandFade * (k - 1) / strips); // the box is 2 high
            art.Polygon(Rgba.White.WithAlpha(alpha), new(-1.2f, -edge), new(1.2f, -edge), new(1.2f, edge), new(-1.2f, edge));
        }
        return art.Glow(0, 0);
    }

    public static Vector2[] Hexagon(float r)
    {
        var points = new Vector2[6];
        for (var i = 0; i < 6; i++)
        {
            var a = (MathF.PI / 2) + (i * MathF.PI / 3);
            points[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return points;
    }

    public static Vector2[] Star(int tips, float outer, float inner)
    {
        var points = new Vector2[tips * 2];
        for (var i = 0; i < points.Length; i++)
        {
            var a = (MathF.PI / 2) + (i * MathF.PI / tips);
            var r = i % 2 == 0 ? outer : inner;
            points[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return points;
    }
}
