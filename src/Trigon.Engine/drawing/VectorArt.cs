using System.Numerics;

namespace Trigon.Platform;

/// <summary>
/// A picture described as vector shapes in a box from -1 to 1 on both axes (y up), rasterised
/// once at start into the sprite atlas with its glow baked in. <see cref="WorldSize"/> is how
/// large it is drawn in the world at scale 1; <see cref="PixelSize"/> is its size in the atlas.
/// </summary>
public sealed class VectorArt
{
    public VectorArt(string name, int pixelWidth, int pixelHeight, float worldWidth, float worldHeight)
    {
        Name = name;
        PixelSize = (pixelWidth, pixelHeight);
        WorldSize = new Vector2(worldWidth, worldHeight);
    }

    public string Name { get; }

    public (int Width, int Height) PixelSize { get; }

    public Vector2 WorldSize { get; }

    /// <summary>Glow radius in art pixels (0: none) and its strength.</summary>
    public float GlowRadius { get; set; } = 6f;

    public float GlowStrength { get; set; } = 0.8f;

    /// <summary>Glow colour; defaults to the colour of the first shape.</summary>
    public Rgba? GlowColor { get; set; }

    public List<ArtShape> Shapes { get; } = new();

    /// <summary>A filled polygon (points in the -1..1 box), with an optional outline.</summary>
    public VectorArt Polygon(Rgba fill, params Vector2[] points) => Add(new ArtShape(ArtShapeKind.Polygon, points, fill, default, 0));

    public VectorArt Outline(Rgba stroke, float width, params Vector2[] points) => Add(new ArtShape(ArtShapeKind.Outline, points, default, stroke, width));

    public VectorArt Polyline(Rgba stroke, float width, params Vector2[] points) => Add(new ArtShape(ArtShapeKind.Polyline, points, default, stroke, width));

    public VectorArt Circle(Rgba fill, Vector2 center, float radius) => Add(new ArtShape(ArtShapeKind.Circle, new[] { center, new Vector2(radius, 0) }, fill, default, 0));

    public VectorArt Ring(Rgba stroke, float width, Vector2 center, float radius) => Add(new ArtShape(ArtShapeKind.Ring, new[] { center, new Vector2(radius, 0) }, default, stroke, width));

    public VectorArt Glow(float radius, float strength, Rgba? color = null)
    {
        GlowRadius = radius;
        GlowStrength = strength;
        GlowColor = color;
        return this;
    }

    private VectorArt Add(ArtShape shape)
    {
        Shapes.Add(shape);
        return this;
    }
}

public enum ArtShapeKind
{
    Polygon,
    Outline,
    Polyline,
    Circle,
    Ring,
}

/// <summary>One shape of a picture. Widths are in art pixels; points in the -1..1 box.</summary>
public sealed record ArtShape(ArtShapeKind Kind, Vector2[] Points, Rgba Fill, Rgba Stroke, float Width);

/// <summary>The pictures sprites can show, by id.</summary>
public sealed class ArtCatalog
{
    private readonly Dictionary<string, int> byName = new(StringComparer.Ordinal);
    private readonly List<VectorArt> arts = new();

    public IReadOnlyList<VectorArt> All => arts;

    /// <summary>Bumped when art is added, so backends know to rebuild their atlas.</summary>
    public int Version { get; private set; }

    public ArtCatalog Add(VectorArt art)
    {
        if (byName.TryGetValue(art.Name, out var existing))
        {
            arts[existing] = art;
        }
        else
        {
            byName[art.Name] = arts.Count;
            arts.Add(art);
        }
        Version++;
        return this;
    }

    public int IndexOf(string name) => byName.TryGetValue(name, out var i) ? i : -1;

    public VectorArt? Get(string name) => byName.TryGetValue(name, out var i) ? arts[i] : null;
}
