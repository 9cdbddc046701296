using System.Numerics;
using Trigon.Platform;

namespace Trigon.Content;

/// <summary>The pictures of the game-services screens and the advert break.</summary>
public static class ServicesArt
{
    public static void AddTo(ArtCatalog art)
    {
        // A solid fill for backdrops stretched over the whole screen: opaque to its last texel, so
        // a stretched copy has no soft edges.
        art.Add(new VectorArt("services-fill", 32, 32, 1f, 1f)
            .Polygon(Rgba.White, new(-4f, -4f), new(4f, -4f), new(4f, 4f), new(-4f, 4f))
            .Glow(0, 0));

        // A flat bar that fills exactly its rectangle (progress bars, row marks).
        art.Add(new VectorArt("services-bar", 128, 16, 1f, 1f)
            .Polygon(Rgba.White, new(-1f, -1f), new(1f, -1f), new(1f, 1f), new(-1f, 1f))
            .Glow(0, 0));

        // A tall dark panel with a bright rim and soft glow.
        art.Add(new VectorArt("services-panel", 330, 430, 6.6f, 8.6f)
            .Polygon(new Rgba(0.035f, 0.045f, 0.11f, 0.97f), BasicArt.Bevel(0.95f, 0.96f, 0.05f))
            .Outline(BasicArt.Cyan, 3f, BasicArt.Bevel(0.95f, 0.96f, 0.05f))
            .Glow(8, 0.6f, BasicArt.Cyan));

        // A cup for unlocked achievements.
        art.Add(new VectorArt("services-trophy", 48, 48, 0.5f, 0.5f)
            .Polygon(Rgba.White, new(-0.7f, 0.8f), new(0.7f, 0.8f), new(0.5f, 0.05f), new(0.15f, -0.15f), new(0.15f, -0.5f),
                new(0.45f, -0.8f), new(-0.45f, -0.8f), new(-0.15f, -0.5f), new(-0.15f, -0.15f), new(-0.5f, 0.05f))
            .Glow(5, 0.9f, Rgba.White));

        // A padlock for locked ones.
        art.Add(new VectorArt("services-lock", 48, 48, 0.5f, 0.5f)
            .Ring(Rgba.White, 5f, new Vector2(0, 0.25f), 0.42f)
            .Polygon(Rgba.White, new(-0.7f, 0.2f), new(0.7f, 0.2f), new(0.7f, -0.85f), new(-0.7f, -0.85f))
            .Glow(3, 0.5f, Rgba.White));
    }
}
