using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// Pictures of what enemies throw at the ship: shots, aimed shots, bombs, thorns and stars. They
/// keep to hot reds and oranges, which no ship and no player shot uses, and each has a dark rim
/// round a wide white-hot core: most of a shot's body is nearly white, so it stands out at least
/// 4.5:1 from the background around it on every level, and under every kind of colour blindness
/// it stays a bright, pale body, apart from the ships' saturated colours. A dark halo (where
/// other art glows) keeps each shot apart from bright decorations behind it. Every picture has a
/// colour-blind safe twin, drawn instead when the player chose that palette.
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

    /// <summary>
    /// The colours of one look of the enemy shots: each kind's body colour, the core, the rim and
    /// the dark halo round the rim that keeps a shot apart from bright decorations behind it.
    /// </summary>
    public sealed record Palette(Rgba Shot, Rgba Blood, Rgba Bomb, Rgba Thorn, Rgba Star, Rgba Core, Rgba Rim, Rgba Halo)
    {
        /// <summary>The colours a shot's lit body is made of, for checks against the ships' colours.</summary>
        public Rgba[] Bodies => new[] { Shot, Blood, Bomb, Thorn, Star, Core };
    }

    /// <summary>The standard look: hot reds and oranges round a white-hot core.</summary>
    public static readonly Palette Standard = new(ShotRed, BloodRed, BombOrange, ThornOrange, StarSilver, Core, Rim, Rim);

    /// <summary>
    /// The colour-blind safe look: every body the same pale lemon white on a black rim. Under
    /// protanopia, deuteranopia and tritanopia it stays apart from all five ships' colours (the
    /// warm white of the standard core comes near the amber ship's under tritanopia).
    /// </summary>
    public static readonly Palette Safe = new(
        Rgba.FromHex(0xF2FFC8), Rgba.FromHex(0xF2FFC8), Rgba.FromHex(0xF2FFC8), Rgba.FromHex(0xF2FFC8), Rgba.FromHex(0xF2FFC8),
        Rgba.FromHex(0xF8FFE0), Rgba.FromHex(0x000000), Rgba.FromHex(0x000000));

    /// <summary>The names of the enemy shots' pictures; each has a colour-blind safe twin, <see cref="SafeName"/>.</summary>
    public static readonly string[] Names = { "enemy-shot", "blood-shot", "enemy-bomb", "thorn", "ninja-star" };

    /// <summary>The name of the colour-blind safe twin of an enemy shot's picture.</summary>
    public static string SafeName(string name) => name + "-safe";

    public static void AddTo(ArtCatalog art)
    {
        AddTo(art, Standard, "");
        AddTo(art, Safe, "-safe");
    }

    private static void AddTo(ArtCatalog art, Palette p, string suffix)
    {
        // A glowing capsule, the same both ways up, so turned and unturned shots look alike.
        Vector2[] capsule = { new(0, 0.95f), new(0.6f, 0.45f), new(0.6f, -0.45f), new(0, -0.95f), new(-0.6f, -0.45f), new(-0.6f, 0.45f) };
        art.Add(new VectorArt("enemy-shot" + suffix, 40, 68, 0.34f, 0.58f)
            .Polygon(p.Rim, capsule)
            .Polygon(p.Shot, Scale(capsule, 0.8f))
            .Polygon(p.Core, Scale(capsule, 0.68f))
            .Glow(6, 0.9f, p.Halo));

        // The aimed shot: a hot ball, dark-rimmed, with a white core.
        art.Add(new VectorArt("blood-shot" + suffix, 60, 60, 0.5f, 0.5f)
            .Circle(p.Rim, Vector2.Zero, 0.78f)
            .Circle(p.Blood, Vector2.Zero, 0.64f)
            .Circle(p.Core, Vector2.Zero, 0.54f)
            .Glow(8, 0.9f, p.Halo));

        // A round bomb with a short fuse cap and four studs.
        art.Add(new VectorArt("enemy-bomb" + suffix, 72, 72, 0.6f, 0.6f)
            .Circle(p.Rim, Vector2.Zero, 0.72f)
            .Circle(p.Bomb, Vector2.Zero, 0.6f)
            .Polygon(Rgba.White, new(-0.16f, 0.6f), new(0.16f, 0.6f), new(0.12f, 0.9f), new(-0.12f, 0.9f))
            .Circle(p.Core, Vector2.Zero, 0.48f)
            .Circle(p.Bomb, new(0.3f, 0), 0.08f)
            .Circle(p.Bomb, new(-0.3f, 0), 0.08f)
            .Circle(p.Bomb, new(0, -0.3f), 0.08f)
            .Glow(10, 1f, p.Halo));

        // A thorn: a spike pointing down its own down axis.
        Vector2[] spike = { new(0, -0.98f), new(0.75f, 0.6f), new(0, 0.95f), new(-0.75f, 0.6f) };
        art.Add(new VectorArt("thorn" + suffix, 40, 76, 0.3f, 0.58f)
            .Polygon(p.Rim, spike)
            .Polygon(p.Thorn, Scale(spike, 0.8f))
            .Polygon(p.Core, Scale(spike, 0.64f))
            .Glow(6, 0.9f, p.Halo));

        // The throwing star: four blades round a ring.
        art.Add(new VectorArt("ninja-star" + suffix, 96, 96, 0.9f, 0.9f)
            .Polygon(p.Rim.WithAlpha(0.8f), LevelArt.Star(4, 0.98f, 0.34f))
            .Polygon(p.Star.WithAlpha(0.45f), LevelArt.Star(4, 0.88f, 0.28f))
            .Outline(p.Star, 4f, LevelArt.Star(4, 0.88f, 0.28f))
            .Ring(Rgba.White, 3f, Vector2.Zero, 0.16f)
            .Glow(12, 1f, p.Halo));
    }

    private static Vector2[] Scale(Vector2[] points, float by) => points.Select(p => p * by).ToArray();
}
