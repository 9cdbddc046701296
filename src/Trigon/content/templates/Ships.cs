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

    public static readonly Template Triangle = Ship("triangle", "ship-triangle", ShipArt.TriangleColor, sideGuns: false, leans: true);
    public static readonly Template VShape = Ship("vshape", "ship-vshape", ShipArt.VShapeColor, sideGuns: true);
    public static readonly Template SGray = Ship("sgray", "ship-sgray", ShipArt.SGrayColor, sideGuns: false);
    public static readonly Template SGrayMod = Ship("sgraymod", "ship-sgraymod", ShipArt.SGrayModColor, sideGuns: false);
    public static readonly Template VShapeMod = Ship("vshapemod", "ship-vshapemod", ShipArt.VShapeModColor, sideGuns: true);

    /// <summary>In the spawner's index order.</summary>
    public static readonly Template?[] All = { Triangle, VShape, SGray, SGrayMod, VShapeMod };

    private static Template Ship(string name, string art, Rgba color, bool sideGuns, bool leans = false)
    {
        var bullet = PlayerShots.Bullet(name + "-bullet", color);
        return new Template(name + "Ship", o =>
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
