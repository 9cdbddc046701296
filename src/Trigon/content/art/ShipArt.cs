using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// The five ships, drawn as bright vector hulls with a glow: each a main picture (under
/// "ship-NAME", the id the ship-selection screen draws), a cockpit and an engine flame. The
/// triangle also leans left and right.
/// </summary>
public static class ShipArt
{
    public static readonly Rgba TriangleColor = BasicArt.Cyan;
    public static readonly Rgba VShapeColor = BasicArt.Magenta;
    public static readonly Rgba SGrayColor = BasicArt.Amber;
    public static readonly Rgba VShapeModColor = BasicArt.Lime;
    public static readonly Rgba SGrayModColor = BasicArt.Violet;

    /// <summary>Every ship picture is this large in the world at scale 1.</summary>
    public const float Size = 1.45f;

    public static void AddTo(ArtCatalog art)
    {
        art.Add(Hull("ship-triangle", TriangleColor, Triangle(0f)));
        art.Add(Hull("ship-triangle-left", TriangleColor, Triangle(-0.18f)));
        art.Add(Hull("ship-triangle-right", TriangleColor, Triangle(0.18f)));
        art.Add(Hull("ship-vshape", VShapeColor, VShape(false)));
        art.Add(Hull("ship-vshapemod", VShapeModColor, VShape(true)));
        art.Add(Stingray("ship-sgray", SGrayColor, false));
        art.Add(Stingray("ship-sgraymod", SGrayModColor, true));

        art.Add(new VectorArt("ship-cockpit", 48, 48, 0.36f, 0.36f)
            .Polygon(Rgba.White.WithAlpha(0.9f), new(0, 0.9f), new(0.55f, -0.2f), new(0, -0.75f), new(-0.55f, -0.2f))
            .Glow(8, 1f, Rgba.White));

        art.Add(new VectorArt("ship-flame", 48, 64, 0.42f, 0.56f)
            .Polygon(BasicArt.Amber.WithAlpha(0.85f), new(-0.6f, 0.9f), new(0.6f, 0.9f), new(0, -0.9f))
            .Polygon(Rgba.White, new(-0.25f, 0.9f), new(0.25f, 0.9f), new(0, -0.2f))
            .Glow(10, 1f, BasicArt.Amber));

        art.Add(new VectorArt("ship-gunpod", 32, 48, 0.2f, 0.3f)
            .Polygon(Rgba.White, BasicArt.Bevel(0.6f, 0.9f, 0.3f))
            .Glow(6, 1f, Rgba.White));
    }

    private static VectorArt Hull(string id, Rgba color, (Vector2[] Outer, Vector2[] Inner) shape) =>
        new VectorArt(id, 128, 128, Size, Size)
            .Polygon(color.WithAlpha(0.28f), shape.Outer)
            .Outline(color, 6f, shape.Outer)
            .Outline(Rgba.White.WithAlpha(0.85f), 3f, shape.Inner)
            .Glow(14, 1f, color);

    /// <summary>An arrowhead with a notched tail; <paramref name="lean"/> squeezes one wing to bank.</summary>
    private static (Vector2[], Vector2[]) Triangle(float lean)
    {
        var l = 0.85f + Math.Min(lean, 0f) * 1.2f;
        var r = 0.85f - Math.Max(lean, 0f) * 1.2f;
        var outer = new Vector2[]
        {
            new(lean * 0.4f, 0.92f), new(r, -0.7f), new(r * 0.35f, -0.45f), new(0, -0.62f), new(-l * 0.35f, -0.45f), new(-l, -0.7f),
        };
        var inner = new Vector2[] { new(lean * 0.3f, 0.45f), new(r * 0.38f, -0.3f), new(-l * 0.38f, -0.3f) };
        return (outer, inner);
    }

    /// <summary>Two swept wings meeting at the nose; the modified one has fins at the tips and a longer spine.</summary>
    private static (Vector2[], Vector2[]) VShape(bool mod)
    {
        var outer = mod
            ? new Vector2[]
            {
                new(0, 0.95f), new(0.3f, 0.1f), new(0.78f, 0.2f), new(0.95f, -0.75f), new(0.62f, -0.55f), new(0.2f, -0.35f),
                new(0, -0.8f), new(-0.2f, -0.35f), new(-0.62f, -0.55f), new(-0.95f, -0.75f), new(-0.78f, 0.2f), new(-0.3f, 0.1f),
            }
            : new Vector2[]
            {
                new(0, 0.85f), new(0.95f, -0.65f), new(0.55f, -0.6f), new(0, -0.1f), new(-0.55f, -0.6f), new(-0.95f, -0.65f),
            };
        var inner = mod
            ? new Vector2[] { new(0, 0.6f), new(0.14f, -0.2f), new(0, -0.5f), new(-0.14f, -0.2f) }
            : new Vector2[] { new(0, 0.5f), new(0.45f, -0.35f), new(0, 0.05f), new(-0.45f, -0.35f) };
        return (outer, inner);
    }

    /// <summary>A broad rounded ray with a long tail; the modified one has twin tails and spiked wings.</summary>
    private static VectorArt Stingray(string id, Rgba color, bool mod)
    {
        var body = new List<Vector2>();
        // The wing edge: from the nose round the right wing to the tail root, then mirrored.
        var half = mod
            ? new Vector2[] { new(0, 0.8f), new(0.35f, 0.55f), new(0.7f, 0.3f), new(0.98f, 0.05f), new(0.72f, -0.05f), new(0.9f, -0.3f), new(0.5f, -0.35f), new(0.2f, -0.45f) }
            : new Vector2[] { new(0, 0.8f), new(0.3f, 0.62f), new(0.62f, 0.35f), new(0.92f, -0.05f), new(0.7f, -0.22f), new(0.4f, -0.3f), new(0.16f, -0.42f) };
        body.AddRange(half);
        for (var i = half.Length - 1; i >= 1; i--)
        {
            body.Add(new Vector2(-half[i].X, half[i].Y));
        }
        var outer = body.ToArray();
        var a = new VectorArt(id, 128, 128, Size, Size)
            .Polygon(color.WithAlpha(0.28f), outer)
            .Outline(color, 6f, outer);
        if (mod)
        {
            a.Polyline(color, 5f, new(-0.1f, -0.45f), new(-0.22f, -0.95f));
            a.Polyline(color, 5f, new(0.1f, -0.45f), new(0.22f, -0.95f));
        }
        else
        {
            a.Polyline(color, 5f, new(0, -0.42f), new(0, -0.98f));
        }
        return a
            .Outline(Rgba.White.WithAlpha(0.85f), 3f, new(0, 0.55f), new(0.42f, 0.15f), new(0, -0.2f), new(-0.42f, 0.15f))
            .Glow(14, 1f, color);
    }
}
