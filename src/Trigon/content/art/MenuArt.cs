/*
 * Builds the menus' vector pictures and puts them in the shared ArtCatalog. AddTo adds the general
 * pictures unconditionally, then hands five ship outlines to AddShip, which looks each id up in
 * the catalog first. Ship art must therefore be registered before AddTo runs, or the simpler
 * outlines here go in under the same ids. Points are given in box units, with -1 to 1 spanning the
 * picture and y pointing up.
 */
using System.Numerics;
using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// The menus' pictures: panels, the coin, the padlock, the focus frame, and stand-in ship
/// pictures under the ships' own ids, added only where the real ship art is not registered.
/// </summary>
public static class MenuArt
{
    public static void AddTo(ArtCatalog art)
    {
        var panel = BasicArt.Bevel(0.96f, 0.96f, 0.08f);
        art.Add(new VectorArt("panel", 240, 240, 2f, 2f)
            .Polygon(new Rgba(0.05f, 0.06f, 0.14f, 0.94f), panel)
            .Outline(BasicArt.Violet, 3f, panel)
            .Glow(6, 0.6f, BasicArt.Violet));

        // A flat rectangle that fills its box exactly: veils and shades.
        art.Add(new VectorArt("veil", 16, 16, 2f, 2f)
            .Polygon(Rgba.White, new(-1f, -1f), new(1f, -1f), new(1f, 1f), new(-1f, 1f))
            .Glow(0, 0));

        art.Add(new VectorArt("coin", 64, 64, 0.6f, 0.6f)
            .Circle(BasicArt.Amber, Vector2.Zero, 0.8f)
            .Ring(new Rgba(1f, 0.95f, 0.7f, 1f), 4f, Vector2.Zero, 0.55f)
            .Glow(8, 0.9f, BasicArt.Amber));

        // Later shapes cover earlier ones, so the order matters: the shackle's feet end at y = 0,
        // just under the body's top edge at 0.05, and the body hides them. The keyhole comes last
        // to stay visible.
        art.Add(new VectorArt("lock", 64, 64, 0.6f, 0.6f)
            .Polyline(Rgba.White, 6f, new(-0.4f, 0f), new(-0.4f, 0.45f), new(-0.2f, 0.7f), new(0.2f, 0.7f), new(0.4f, 0.45f), new(0.4f, 0f))
            .Polygon(BasicArt.Amber, new(-0.65f, 0.05f), new(0.65f, 0.05f), new(0.65f, -0.8f), new(-0.65f, -0.8f))
            .Circle(new Rgba(0.1f, 0.08f, 0.02f, 1f), new Vector2(0, -0.35f), 0.14f)
            .Glow(6, 0.8f, BasicArt.Amber));

        // Outline only, with no fill, so whatever the frame surrounds shows through. 240 by 80
        // pixels over 3 by 1 units gives 80 pixels per unit both ways.
        var frame = BasicArt.Bevel(0.97f, 0.9f, 0.1f);
        art.Add(new VectorArt("focus-frame", 240, 80, 3f, 1f)
            .Outline(Rgba.White, 5f, frame)
            .Glow(8, 1f, BasicArt.Cyan));

        AddShip(art, "ship-triangle", BasicArt.Cyan, new(0, 0.9f), new(0.75f, -0.7f), new(-0.75f, -0.7f));
        AddShip(art, "ship-vshape", BasicArt.Magenta, new(0, 0.2f), new(0.9f, 0.9f), new(0.5f, -0.8f), new(0, -0.4f), new(-0.5f, -0.8f), new(-0.9f, 0.9f));
        AddShip(art, "ship-sgray", BasicArt.Lime, new(0, 0.95f), new(0.9f, -0.2f), new(0.15f, -0.45f), new(0, -0.95f), new(-0.15f, -0.45f), new(-0.9f, -0.2f));
        AddShip(art, "ship-vshapemod", BasicArt.Amber, new(0, 0.5f), new(0.45f, 0.95f), new(0.95f, 0.3f), new(0.5f, -0.85f), new(0, -0.45f), new(-0.5f, -0.85f), new(-0.95f, 0.3f), new(-0.45f, 0.95f));
        AddShip(art, "ship-sgraymod", BasicArt.Violet, new(0, 0.95f), new(0.5f, 0.3f), new(0.95f, -0.35f), new(0.2f, -0.5f), new(0, -0.95f), new(-0.2f, -0.5f), new(-0.95f, -0.35f), new(-0.5f, 0.3f));
    }

    private static void AddShip(ArtCatalog art, string id, Rgba color, params Vector2[] outline)
    {
        // Checked for each id separately, so a catalog holding only some of the ships gets just
        // the missing ones.
        if (art.IndexOf(id) >= 0)
        {
            return; // the real ship picture is already there
        }
        art.Add(new VectorArt(id, 96, 96, 1.2f, 1.2f)
            .Polygon(color.WithAlpha(0.3f), outline)
            .Outline(color, 5f, outline)
            .Glow(10, 1f, color));
    }
}
