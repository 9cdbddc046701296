using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// The five ship templates, in the order of the ship spawner's list: triangle, vshape, sgray,
/// sgraymod, vshapemod. Every ship keeps one child layout: child 0 is the main gun, children 1
/// and 2 the engine flame and the cockpit (hidden while the ship is destroyed), and the V-ships
/// carry their two side guns on children 3 and 4.
/// </summary>
public static class Ships
{
    public static readonly AudioClip ShipBang = Sounds.ExplosionLarge;

    /// <summary>In the spawner's index order: each template at its type's <see cref="ShipType.TemplateIndex"/>.</summary>
    public static readonly Template?[] All = new Template?[ShipType.All.Length];

    public static readonly Template Triangle = Ship(ShipType.Triangle, ShipArt.TriangleColor, leans: true);
    public static readonly Template VShape = Ship(ShipType.VShape, ShipArt.VShapeColor);
    public static readonly Template SGray = Ship(ShipType.SGray, ShipArt.SGrayColor);
    public static readonly Template SGrayMod = Ship(ShipType.SGrayMod, ShipArt.SGrayModColor);
    public static readonly Template VShapeMod = Ship(ShipType.VShapeMod, ShipArt.VShapeModColor);

    private static Template Ship(ShipType type, Rgba color, bool leans = false)
    {
        var (name, art, sideGuns) = (type.Choice, type.Sprite, type.SideGuns);
        var bullet = PlayerShots.Bullet(name + "-bullet", color);
        var template = new Template(name + "Ship", o =>
        {
            o.Tagged("Player")
                .With<Sprite>(s => { s.SpriteId = art; s.Order = 20; })
                .With<Animator>(a =>
                {
                    if (leans)
                    {
                        a.Poses.Add(("left", art + "-left"));
                        a.Poses.Add(("right", art + "-right"));
                    }
                })
                .With<CircleCollider>(c => c.Radius = 0.42f)
                .With<AudioSource>(a => a.Clip = ShipBang)
                .With<explode>(e => e.partexplo = Explosions.Ship(color))
                .With<playerHealth>()
                .With<inputTouchMove>()
                .With<movementWK>()
                .With<enBulletHurtsMe>()
                .With<Idissapear>()
                .With<displayHealthHearts>()
                .With<iamTriangle>()
                .With<throwTheBomb>(t => t.playerBomb = PlayerShots.Bomb);
            if (name != "triangle")
            {
                o.With<invertmeBegin>();
            }
            o.Child("gun", c => c.At(0, 0.55f).With<constantShoot>(g => g.bullet = bullet));
            o.Child("engine", c => c.At(0, -0.62f).With<Sprite>(s => { s.SpriteId = "ship-flame"; s.Order = 19; }).With<EngineFlicker>());
            o.Child("cockpit", c => c.At(0, 0.05f).With<Sprite>(s => { s.SpriteId = "ship-cockpit"; s.Color = Rgba.Lerp(color, Rgba.White, 0.6f); s.Order = 21; }));
            if (sideGuns)
            {
                o.Child("gunL", c => c.At(-0.5f, 0f).With<constantShoot>(g => g.bullet = bullet));
                o.Child("gunR", c => c.At(0.5f, 0f).With<constantShoot>(g => g.bullet = bullet));
            }
        });
        All[type.TemplateIndex] = template;
        return template;
    }
}

/// <summary>The engine flame's flicker: its length wavers a little every frame.</summary>
public sealed class EngineFlicker : Component
{
    private Sprite? flame;

    protected internal override void OnCreate() => flame = GetComponent<Sprite>();

    protected internal override void OnFrame()
    {
        if (flame is not null)
        {
            var t = (float)Time.UnscaledTime;
            flame.Size = new Vector2(1f, 0.85f + (0.15f * DetMath.Sin(t * 37f)) + (0.08f * DetMath.Sin(t * 23f)));
        }
    }
}
