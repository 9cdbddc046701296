using System.Numerics;
using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// The enemies' pictures: a design of its own for each small enemy ("enemy-0" to "enemy-16"),
/// each boss ("boss-0" to "boss-9", large and layered) and each halo enemy ("halo-0" to
/// "halo-7", all built round a bright double ring). Drawn in their own colours with glow, so
/// templates leave the sprite colour white.
/// </summary>
public static class EnemyArt
{
    public static readonly Rgba Red = Rgba.FromHex(0xFF4A4A);
    public static readonly Rgba Orange = Rgba.FromHex(0xFF9A3D);
    public static readonly Rgba Gold = Rgba.FromHex(0xFFE14D);
    public static readonly Rgba Teal = Rgba.FromHex(0x3DFF8E);
    public static readonly Rgba Coral = Rgba.FromHex(0xFF8C6B);

    /// <summary>Shields and armour: a cold grey that no ship and no shot uses.</summary>
    public static readonly Rgba Steel = Rgba.FromHex(0xB8C4D0);
    public static readonly Rgba Sky = Rgba.FromHex(0x4D7DFF);
    public static readonly Rgba Rose = Rgba.FromHex(0xFF6FA8);
    public static readonly Rgba Halo = Rgba.FromHex(0xE6F4FF);

    /// <summary>The colour each small enemy is drawn in, by index; its explosion takes it too.</summary>
    public static readonly Rgba[] SmallColours =
    {
        BasicArt.Amber, Coral, BasicArt.Lime, Sky, BasicArt.Violet, Rgba.FromHex(0xDDEBFF),
        Red, Teal, Rose, Orange, BasicArt.Magenta, Gold, BasicArt.Violet, Teal, BasicArt.Amber, Sky, BasicArt.Lime,
    };

    public static readonly Rgba[] BossColours =
    {
        Red, Orange, Steel, BasicArt.Magenta, BasicArt.Lime, Gold, BasicArt.Violet, Rose, Teal, Rgba.FromHex(0xFF3060),
    };

    public static readonly Rgba[] HaloColours =
    {
        Sky, Teal, Coral, BasicArt.Violet, BasicArt.Magenta, Rose, Gold, Rgba.White,
    };

    public static string SmallId(int i) => Id(SmallIds, "enemy-", i);

    public static string BossId(int i) => Id(BossIds, "boss-", i);

    public static string HaloId(int i) => Id(HaloIds, "halo-", i);

    // The ids are made once: templates ask for them at every spawn.
    private static readonly string[] SmallIds = Ids("enemy-");
    private static readonly string[] BossIds = Ids("boss-");
    private static readonly string[] HaloIds = Ids("halo-");

    private static string[] Ids(string prefix) => Enumerable.Range(0, 32).Select(i => prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private static string Id(string[] made, string prefix, int i) => (uint)i < (uint)made.Length ? made[i] : prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void AddTo(ArtCatalog art)
    {
        for (var i = 0; i < SmallColours.Length; i++)
        {
            art.Add(Small(i, SmallColours[i]));
        }
        for (var i = 0; i < BossColours.Length; i++)
        {
            art.Add(Boss(i, BossColours[i]));
        }
        for (var i = 0; i < HaloColours.Length; i++)
        {
            art.Add(HaloEnemy(i, HaloColours[i]));
        }
        art.Add(new VectorArt("shield-plate", 64, 24, 0.9f, 0.3f)
            .Polygon(Steel.WithAlpha(0.55f), BasicArt.Bevel(0.95f, 0.8f, 0.4f))
            .Polyline(Rgba.White.WithAlpha(0.7f), 2f, new(-0.6f, 0), new(0.6f, 0))
            .Outline(Rgba.White, 3f, BasicArt.Bevel(0.95f, 0.8f, 0.4f))
            .Glow(6, 1f, Steel));
    }

    private static VectorArt Small(int i, Rgba c)
    {
        var a = new VectorArt(SmallId(i), 96, 96, 0.9f, 0.9f);
        var fill = c.WithAlpha(0.3f);
        switch (i)
        {
            case 0: // carrier: a wide hull with a bomb bay
                a.Polygon(fill, Hull()).Outline(c, 5f, Hull()).Circle(Rgba.White, new(0, -0.35f), 0.16f);
                break;
            case 1: // lancer: an arrowhead pointing down
                a.Polygon(fill, new(0, -0.95f), new(0.8f, 0.7f), new(0, 0.3f), new(-0.8f, 0.7f))
                    .Outline(c, 5f, new(0, -0.95f), new(0.8f, 0.7f), new(0, 0.3f), new(-0.8f, 0.7f));
                break;
            case 2: // thorn cannon: a hexagon with three barrels
                a.Polygon(fill, Ngon(6, 0.7f, 0)).Outline(c, 5f, Ngon(6, 0.7f, 0))
                    .Polyline(Rgba.White, 5f, new(0, -0.3f), new(0, -0.98f))
                    .Polyline(Rgba.White, 4f, new(-0.25f, -0.3f), new(-0.6f, -0.9f))
                    .Polyline(Rgba.White, 4f, new(0.25f, -0.3f), new(0.6f, -0.9f));
                break;
            case 3: // orbiter: a disc with a ring round it
                a.Circle(fill, Vector2.Zero, 0.55f).Ring(c, 5f, Vector2.Zero, 0.55f).Ring(Rgba.White, 3f, Vector2.Zero, 0.85f);
                break;
            case 4: // formation core: a square of four cells
                a.Polygon(fill, Ngon(4, 0.95f, 45)).Outline(c, 5f, Ngon(4, 0.95f, 45))
                    .Polyline(Rgba.White, 3f, new(-0.6f, 0), new(0.6f, 0)).Polyline(Rgba.White, 3f, new(0, -0.6f), new(0, 0.6f));
                break;
            case 5: // star escort: a small cross
                a.Polygon(fill, Cross(0.9f, 0.3f)).Outline(c, 5f, Cross(0.9f, 0.3f));
                break;
            case 6: // glider: a swept wing with a red eye
                a.Polygon(fill, new(0, 0.4f), new(0.95f, 0.75f), new(0.3f, -0.6f), new(-0.3f, -0.6f), new(-0.95f, 0.75f))
                    .Outline(c, 5f, new(0, 0.4f), new(0.95f, 0.75f), new(0.3f, -0.6f), new(-0.3f, -0.6f), new(-0.95f, 0.75f))
                    .Circle(Red, new(0, -0.1f), 0.16f);
                break;
            case 7: // climber: a tall diamond with a spine
                a.Polygon(fill, new(0, 0.95f), new(0.5f, 0), new(0, -0.95f), new(-0.5f, 0))
                    .Outline(c, 5f, new(0, 0.95f), new(0.5f, 0), new(0, -0.95f), new(-0.5f, 0))
                    .Polyline(Rgba.White, 3f, new(0, 0.7f), new(0, -0.7f));
                break;
            case 8: // heart-looper: a three-leaf shape
                a.Polygon(fill, LevelArt.Star(3, 0.95f, 0.35f)).Outline(c, 5f, LevelArt.Star(3, 0.95f, 0.35f)).Circle(Rgba.White, Vector2.Zero, 0.15f);
                break;
            case 9: // diver: a spinning blade
                a.Polygon(fill, LevelArt.Star(5, 0.9f, 0.4f)).Outline(c, 5f, LevelArt.Star(5, 0.9f, 0.4f));
                break;
            case 10: // saucer
                a.Polygon(fill, Saucer()).Outline(c, 5f, Saucer()).Circle(Rgba.White, new(0, 0.25f), 0.2f);
                break;
            case 11: // drone: a plain octagon, the first thing a new pilot meets
                a.Polygon(fill, Ngon(8, 0.75f, 22.5f)).Outline(c, 5f, Ngon(8, 0.75f, 22.5f)).Ring(Rgba.White, 3f, Vector2.Zero, 0.3f);
                break;
            case 12: // butterfly: two wings
                a.Polygon(fill, new(0, 0), new(0.9f, 0.8f), new(0.95f, -0.3f)).Polygon(fill, new(0, 0), new(-0.9f, 0.8f), new(-0.95f, -0.3f))
                    .Outline(c, 4f, new(0, 0), new(0.9f, 0.8f), new(0.95f, -0.3f)).Outline(c, 4f, new(0, 0), new(-0.9f, 0.8f), new(-0.95f, -0.3f))
                    .Polyline(Rgba.White, 4f, new(0, 0.5f), new(0, -0.7f));
                break;
            case 13: // elevator: a box with rails
                a.Polygon(fill, BasicArt.Bevel(0.6f, 0.6f, 0.15f)).Outline(c, 5f, BasicArt.Bevel(0.6f, 0.6f, 0.15f))
                    .Polyline(Rgba.White, 3f, new(-0.9f, 0.9f), new(-0.9f, -0.9f)).Polyline(Rgba.White, 3f, new(0.9f, 0.9f), new(0.9f, -0.9f));
                break;
            case 14: // bee: a striped oval
                a.Polygon(fill, Ngon(10, 0.7f, 0)).Outline(c, 5f, Ngon(10, 0.7f, 0))
                    .Polyline(Rgba.White, 4f, new(-0.6f, 0.2f), new(0.6f, 0.2f)).Polyline(Rgba.White, 4f, new(-0.6f, -0.2f), new(0.6f, -0.2f));
                break;
            case 15: // warden: a shielded eye
                a.Polygon(fill, Ngon(6, 0.85f, 30)).Outline(c, 5f, Ngon(6, 0.85f, 30)).Circle(Rgba.White, Vector2.Zero, 0.3f).Circle(Red, Vector2.Zero, 0.14f);
                break;
            default: // splitter: a pentagon marked in three
                a.Polygon(fill, Ngon(5, 0.9f, 0)).Outline(c, 5f, Ngon(5, 0.9f, 0))
                    .Polyline(Rgba.White, 3f, Vector2.Zero, new(0, 0.9f)).Polyline(Rgba.White, 3f, Vector2.Zero, new(0.55f, -0.7f)).Polyline(Rgba.White, 3f, Vector2.Zero, new(-0.55f, -0.7f));
                break;
        }
        return a.Glow(10, 1f, c);
    }

    private static VectorArt Boss(int i, Rgba c)
    {
        var size = 2.2f + (0.12f * i);
        var a = new VectorArt(BossId(i), 256, 256, size, size);
        var fill = c.WithAlpha(0.28f);
        // Every boss: an outer hull of its own, an inner armour layer and a bright core.
        var sides = 3 + (i % 6);
        Vector2[] hull = (i % 3) switch
        {
            0 => LevelArt.Star(sides + 2, 0.95f, 0.7f),
            1 => Ngon(sides + 2, 0.92f, 180f / (sides + 2)),
            _ => LevelArt.Star(sides, 0.95f, 0.5f),
        };
        a.Polygon(fill, hull).Outline(c, 7f, hull);
        var inner = Ngon(4 + (i % 4), 0.5f, 45f * i);
        a.Polygon(c.WithAlpha(0.45f), inner).Outline(Rgba.White, 4f, inner);
        if (i % 2 == 0)
        {
            a.Ring(c, 4f, Vector2.Zero, 0.72f);
        }
        else
        {
            a.Polyline(Rgba.White, 4f, new(-0.9f, -0.2f), new(-0.4f, -0.2f)).Polyline(Rgba.White, 4f, new(0.4f, -0.2f), new(0.9f, -0.2f));
        }
        a.Circle(Rgba.White, Vector2.Zero, 0.16f + (0.01f * i)).Circle(c, Vector2.Zero, 0.08f);
        return a.Glow(18, 1f, c);
    }

    private static VectorArt HaloEnemy(int i, Rgba c)
    {
        var a = new VectorArt(HaloId(i), 112, 112, 1.1f, 1.1f);
        var core = i % 2 == 0 ? Ngon(3 + i / 2, 0.5f, 90f) : LevelArt.Star(3 + i / 2, 0.55f, 0.25f);
        a.Ring(Halo, 4f, Vector2.Zero, 0.88f)
            .Ring(c, 3f, Vector2.Zero, 0.74f)
            .Polygon(c.WithAlpha(0.35f), core)
            .Outline(Rgba.White, 3f, core);
        for (var k = 0; k < 4; k++)
        {
            var ang = (MathF.PI / 4) + (k * MathF.PI / 2) + (i * 0.2f);
            a.Circle(Halo, new(MathF.Cos(ang) * 0.88f, MathF.Sin(ang) * 0.88f), 0.08f);
        }
        return a.Glow(12, 1f, Rgba.Lerp(Halo, c, 0.5f));
    }

    private static Vector2[] Ngon(int n, float r, float degrees)
    {
        var p = new Vector2[n];
        for (var k = 0; k < n; k++)
        {
            var ang = (degrees * MathF.PI / 180f) + (MathF.PI / 2) + (k * MathF.Tau / n);
            p[k] = new Vector2(MathF.Cos(ang) * r, MathF.Sin(ang) * r);
        }
        return p;
    }

    private static Vector2[] Hull() => new Vector2[]
    {
        new(-0.95f, 0.2f), new(-0.6f, 0.55f), new(0.6f, 0.55f), new(0.95f, 0.2f), new(0.5f, -0.5f), new(-0.5f, -0.5f),
    };

    private static Vector2[] Saucer() => new Vector2[]
    {
        new(-0.95f, 0), new(-0.4f, 0.45f), new(0.4f, 0.45f), new(0.95f, 0), new(0.4f, -0.35f), new(-0.4f, -0.35f),
    };

    private static Vector2[] Cross(float r, float w) => new Vector2[]
    {
        new(-w, r), new(w, r), new(w, w), new(r, w), new(r, -w), new(w, -w),
        new(w, -r), new(-w, -r), new(-w, -w), new(-r, -w), new(-r, w), new(-w, w),
    };
}
