using Trigon.Platform;

namespace Trigon.Content;

/// <summary>Pictures of what enemies throw at the ship: shots, aimed shots, bombs, thorns and stars.</summary>
public static class EnemyShotArt
{
    public static readonly Rgba ShotPink = Rgba.FromHex(0xFF4F8B);
    public static readonly Rgba BloodRed = Rgba.FromHex(0xFF2A3A);
    public static readonly Rgba BombOrange = Rgba.FromHex(0xFF8A2A);
    public static readonly Rgba ThornGreen = Rgba.FromHex(0xB6FF3D);
    public static readonly Rgba StarSilver = Rgba.FromHex(0xDDEBFF);

    public static void AddTo(ArtCatalog art)
    {
        // A short glowing capsule, the same both ways up, so turned and unturned shots look alike.
        art.Add(new VectorArt("enemy-shot", 24, 48, 0.16f, 0.32f)
            .Polygon(ShotPink, new(0, 0.95f), new(0.6f, 0.45f), new(0.6f, -0.45f), new(0, -0.95f), new(-0.6f, -0.45f), new(-0.6f, 0.45f))
            .Polygon(Rgba.White, new(0, 0.5f), new(0.25f, 0.2f), new(0.25f, -0.2f), new(0, -0.5f), new(-0.25f, -0.2f), new(-0.25f, 0.2f))
            .Glow(6, 1f, ShotPink));

        // The aimed shot: a hot red ball with a white core.
        art.Add(new VectorArt("blood-shot", 40, 40, 0.3f, 0.3f)
            .Circle(BloodRed, Vector2.Zero, 0.7f)
            .Circle(Rgba.White, Vector2.Zero, 0.3f)
            .Glow(8, 1f, BloodRed));

        // A round bomb with a short fuse cap and four studs.
        art.Add(new VectorArt("enemy-bomb", 56, 56, 0.42f, 0.42f)
            .Circle(BombOrange.WithAlpha(0.35f), Vector2.Zero, 0.62f)
            .Ring(BombOrange, 5f, Vector2.Zero, 0.62f)
            .Polygon(Rgba.White, new(-0.16f, 0.62f), new(0.16f, 0.62f), new(0.12f, 0.9f), new(-0.12f, 0.9f))
            .Circle(Rgba.White, new(0.32f, 0), 0.1f)
            .Circle(Rgba.White, new(-0.32f, 0), 0.1f)
            .Circle(Rgba.White, new(0, 0.32f), 0.1f)
            .Circle(Rgba.White, new(0, -0.32f), 0.1f)
            .Glow(10, 1f, BombOrange));

        // A thorn: a thin spike pointing down its own down axis.
        art.Add(new VectorArt("thorn", 24, 56, 0.16f, 0.38f)
            .Polygon(ThornGreen, new(0, -0.98f), new(0.7f, 0.6f), new(0, 0.95f), new(-0.7f, 0.6f))
            .Polyline(Rgba.White, 2f, new(0, 0.7f), new(0, -0.7f))
            .Glow(6, 1f, ThornGreen));

        // The throwing star: four blades round a ring.
        art.Add(new VectorArt("ninja-star", 96, 96, 0.9f, 0.9f)
            .Polygon(StarSilver.WithAlpha(0.35f), LevelArt.Star(4, 0.95f, 0.3f))
            .Outline(StarSilver, 4f, LevelArt.Star(4, 0.95f, 0.3f))
            .Ring(Rgba.White, 3f, Vector2.Zero, 0.16f)
            .Glow(12, 1f, BasicArt.Cyan));
    }
}
