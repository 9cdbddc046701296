using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// Pictures of what enemies throw at the ship: shots, aimed shots, bombs, thorns and stars. They
/// keep to hot reds and oranges, which no ship and no player shot uses, and each has a dark rim
/// round a wide white-hot core: most of a shot's body is nearly white, so it stands out at least
/// 4.5:1 from the background around it on every level, and under every kind of colour blindness
/// it stays a bright, pale body, apart from the ships' saturated colours.
/// </summary>
public static class EnemyShotArt
{
    public static readonly Rgba ShotRed = Rgba.FromHex(0xFF2E4A);
    public static readonly Rgba BloodRed = Rgba.FromHex(0xFF1A1A);
    public static readonly Rgba BombOrange = Rgba.FromHex(0xFF4A08);
    public static readonly Rgba ThornOrange = Rgba.FromHex(0xFF3C10);
    public static readonly Rgba StarSilver = Rgba.FromHex(0xFFD8D0);

    /// <summary>The white-hot middle of every enemy shot, a little warm.</summary>
    public static readonly Rgba Core = Rgba.FromHex(0xFFF4EC);

    /// <summary>The rim round every enemy shot: nearly black, a little red.</summary>
    public static readonly Rgba Rim = Rgba.FromHex(0x1A0004);

    /// <summary>Every colour an enemy shot is drawn in, for checks against the ships' colours.</summary>
    public static readonly Rgba[] Colours = { ShotRed, BloodRed, BombOrange, ThornOrange };

    public static void AddTo(ArtCatalog art)
    {
        // A glowing capsule, the same both ways up, so turned and unturned shots look alike.
        Vector2[] capsule = { new(0, 0.95f), new(0.6f, 0.45f), new(0.6f, -0.45f), new(0, -0.95f), new(-0.6f, -0.45f), new(-0.6f, 0.45f) };
        art.Add(new VectorArt("enemy-shot", 40, 68, 0.34f, 0.58f)
            .Polygon(Rim, capsule)
            .Polygon(ShotRed, Scale(capsule, 0.8f))
            .Polygon(Core, Scale(capsule, 0.62f))
            .Glow(6, 0.9f, ShotRed));

        // The aimed shot: a hot red ball, dark-rimmed, with a white core.
        art.Add(new VectorArt("blood-shot", 60, 60, 0.5f, 0.5f)
            .Circle(Rim, Vector2.Zero, 0.78f)
            .Circle(BloodRed, Vector2.Zero, 0.64f)
            .Circle(Core, Vector2.Zero, 0.5f)
            .Glow(8, 0.9f, BloodRed));

        // A round bomb with a short fuse cap and four studs.
        art.Add(new VectorArt("enemy-bomb", 72, 72, 0.6f, 0.6f)
            .Circle(Rim, Vector2.Zero, 0.72f)
            .Circle(BombOrange, Vector2.Zero, 0.6f)
            .Polygon(Rgba.White, new(-0.16f, 0.6f), new(0.16f, 0.6f), new(0.12f, 0.9f), new(-0.12f, 0.9f))
            .Circle(Core, Vector2.Zero, 0.48f)
            .Circle(BombOrange, new(0.3f, 0), 0.08f)
            .Circle(BombOrange, new(-0.3f, 0), 0.08f)
            .Circle(BombOrange, new(0, -0.3f), 0.08f)
            .Glow(10, 1f, BombOrange));

        // A thorn: a spike pointing down its own down axis.
        Vector2[] spike = { new(0, -0.98f), new(0.75f, 0.6f), new(0, 0.95f), new(-0.75f, 0.6f) };
        art.Add(new VectorArt("thorn", 40, 76, 0.3f, 0.58f)
            .Polygon(Rim, spike)
            .Polygon(ThornOrange, Scale(spike, 0.8f))
            .Polygon(Core, Scale(spike, 0.58f))
            .Glow(6, 0.9f, ThornOrange));

        // The throwing star: four blades round a ring.
        art.Add(new VectorArt("ninja-star", 96, 96, 0.9f, 0.9f)
            .Polygon(Rim.WithAlpha(0.8f), LevelArt.Star(4, 0.98f, 0.34f))
            .Polygon(StarSilver.WithAlpha(0.45f), LevelArt.Star(4, 0.88f, 0.28f))
            .Outline(StarSilver, 4f, LevelArt.Star(4, 0.88f, 0.28f))
            .Ring(Rgba.White, 3f, Vector2.Zero, 0.16f)
            .Glow(12, 1f, BloodRed));
    }

    private static Vector2[] Scale(Vector2[] points, float by) => points.Select(p => p * by).ToArray();
}
