/*
 * Builds one scene from the Demos table: each entry supplies both the template placed in the field
 * and the caption, art and colour of its legend line. Those legend values are separate from the
 * ones inside the template, so a change of shape or colour has to be made in both places. Lay puts
 * down markers, stars and the target ship, then walks the table once, adding each demo together
 * with its legend line. DemoSway moves the object tagged "Player", which is what the aimed weapons
 * search for. Static fields are initialised from top to bottom, so their order matters.
 */
using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// "roster": every enemy movement and weapon at work on a plain shape, named in a legend below
/// the ship's line, aiming at a stand-in ship that sways along that line. Nothing here can be
/// hit; it is a place to watch the patterns and tune them.
/// </summary>
public static class RosterDemo
{
    public const string Name = "roster";

    /// <summary>
    /// Lay is only handed over here, not called. It reads TargetShip and Demos, which are
    /// initialised further down and are still null at this point, so it may run only once the whole
    /// class is initialised.
    /// </summary>
    public static readonly Scene Scene = new(Name, Lay)
    {
        Camera = GameplayScene.View,
        Background = new Rgba(0.015f, 0.015f, 0.05f, 1f),
    };

    /// <summary>The stand-in ship the aimed weapons look for.</summary>
    public static readonly Template TargetShip = new("triangle", o => o
        .Tagged("Player")
        .With<Sprite>(s => { s.SpriteId = "triangle-mark"; s.Order = 20; })
        .With<DemoSway>());

    /// <summary>
    /// Wraps the look most demos share, so an entry lists only its movement and weapon. Entries
    /// that need child objects or their own sprite size use a plain Template instead, as the
    /// carrier, the lane and the formation do.
    /// </summary>
    private static Template Body(string name, string art, Rgba colour, float scale, Action<SceneObject> build) => new(name, o =>
    {
        // The sprite goes on before build runs, so the components a demo adds join an object that
        // already has its scale and picture.
        o.Scaled(scale, scale).With<Sprite>(s => { s.SpriteId = art; s.Color = colour; s.Order = 10; });
        build(o);
    });

    /// <summary>
    /// Has to stay above Demos: the ninja star's entry reads this field while the table is being
    /// initialised, and would pass null if it came later.
    /// </summary>
    private static readonly Template Escort = Body("escort", "drone", BasicArt.Violet, 0.5f, o => o.With<DestroyMePart>(d => d.timeDie = 4f));

    /// <summary>One demo per movement or weapon: what it shows, where it starts, how it is built.</summary>
    public static readonly (string Caption, string Art, Rgba Colour, float X, float Y, float Rotation, Template Template)[] Demos =
    {
        ("moveHori + dropBomb", "paddle", BasicArt.Amber, 0f, 4.5f, 0f, new Template("carrier", o => o
            .With<Sprite>(s => { s.SpriteId = "paddle"; s.Color = BasicArt.Amber; s.Order = 10; s.Size = new Vector2(0.5f, 0.7f); })
            .With<moveHori>()
            .Child("arm", arm => arm.At(0, -0.25f).Child("bay", bay => bay.At(0, -0.1f)
                .With<dropBomb>(d => { d.bomb = EnemyShots.Bomb; d.time2drop = 2.5f; }))))),
        ("moveHorCanon + rotatemeHori + shootDown", "diamond", BasicArt.Lime, 2f, 3.7f, 35f, Body("cannon", "diamond", BasicArt.Lime, 0.8f, o => o
            .With<moveHorCanon>()
            .With<rotatemeHori>()
            .With<shootDown>(s => s.bulletEnem = EnemyShots.Bullet))),
        ("moveVert + shootDownNoTurn", "drone", BasicArt.Cyan, -5.3f, 0f, 0f, new Template("lane", o => o
            .Child("upcross", c => c.At(0, 4.1f))
            .Child("downcross", c => c.At(0, 0.4f))
            .Child("climber", c => c.At(0, 2f).Scaled(0.6f, 0.6f)
                .With<Sprite>(s => { s.SpriteId = "drone"; s.Color = BasicArt.Cyan; s.Order = 10; })
                .With<moveVert>()
                .With<shootDownNoTurn>(s => s.bulletEnem = EnemyShots.Bullet)))),
        ("moveVertHor + shootDown", "drone", BasicArt.Magenta, 5.3f, 2f, 0f, Body("riser", "drone", BasicArt.Magenta, 0.6f, o => o
            .With<moveVertHor>()
            .With<shootDown>(s => s.bulletEnem = EnemyShots.Bullet))),
        ("MoveVertSark + shootThorns", "triangle-mark", EnemyShotArt.ThornOrange, -3.6f, 3f, 0f, Body("sark", "triangle-mark", EnemyShotArt.ThornOrange, 0.55f, o => o
            .With<MoveVertSark>()
            .With<shootThorns>(s => s.thorns = EnemyShots.Thorns))),
        ("ellipticalMove + spinRound", "diamond", BasicArt.Cyan, -2.4f, 0.6f, 0f, Body("ellipse", "diamond", BasicArt.Cyan, 0.6f, o => o
            .With<ellipticalMove>(m => { m.xaxis = 1.2f; m.yaxis = 0.7f; m.timedo = 3f; })
            .With<spinRound>())),
        ("cardioid + RotateMe", "drone", EnemyShotArt.BloodRed, 2.6f, -0.2f, 0f, Body("heart", "drone", EnemyShotArt.BloodRed, 0.55f, o => o
            .With<cardioid>(m => { m.xaxis = 1f; m.timedo = 4f; })
            .With<RotateMe>(r => r.speedr = 120f))),
        ("bee + dropbombhori", "orb", BasicArt.Amber, 0f, 2f, 0f, Body("bee", "orb", BasicArt.Amber, 0.8f, o => o
            .With<bee>(m => { m.f1 = 1; m.f2 = 1; m.timedo = 6f; })
            .With<dropbombhori>(d => { d.bomb = EnemyShots.BombDriftLeft; d.time2drop = 3f; }))),
        ("butterfly + keepLookingDown", "triangle-mark", BasicArt.Magenta, 0f, 0.4f, 0f, Body("butterfly", "triangle-mark", BasicArt.Magenta, 0.5f, o => o
            .With<butterfly>(m => m.timedo = 24f)
            .With<keepLookingDown>())),
        ("ufitodownup + decideOrient + shootDown", "triangle-mark", BasicArt.Violet, 1.4f, 3f, 0f, Body("ufo", "triangle-mark", BasicArt.Violet, 0.6f, o => o
            .With<ufitodownup>()
            .With<decideOrient>()
            .With<shootDown>(s => s.bulletEnem = EnemyShots.Bullet))),
        ("viborear + shootBlood", "drone", EnemyShotArt.BloodRed, 0f, 4.6f, 0f, Body("glider", "drone", EnemyShotArt.BloodRed, 0.7f, o => o
            .With<viborear>()
            .With<ParticleEmitter>(EnemyShots.MuzzleFlash)
            .With<shootBlood>(s => s.blood = EnemyShots.AimedShot))),
        ("mutantFormation", "orb", BasicArt.Amber, 4f, 4.3f, 0f, new Template("formation", o =>
        {
            // Made inside the build delegate, so each formation built gets its own lists and its
            // own spot objects rather than sharing them with another.
            var pieces = new List<Template?>();
            var looks = new[] { ("drone", BasicArt.Lime), ("diamond", BasicArt.Cyan), ("orb", BasicArt.Amber), ("triangle-mark", BasicArt.Magenta), ("drone", BasicArt.Violet), ("diamond", EnemyShotArt.ShotRed) };
            for (var i = 0; i < looks.Length; i++)
            {
                var (art, colour) = looks[i];
                pieces.Add(Body($"piece{i}", art, colour, 0.4f, p => p.With<RotateMe>(r => r.speedr = 60f + (30f * i))));
            }
            var spots = new List<SceneObject>();
            // Four empty objects in a cross, each 0.5 from the centre: left, right, above and
            // below.
            foreach (var (x, y) in new[] { (-0.5f, 0f), (0.5f, 0f), (0f, 0.5f), (0f, -0.5f) })
            {
                var spot = new SceneObject("spot").At(x, y);
                o.AddChild(spot);
                // The same object is both a child of the formation and an entry in the list, so
                // the component holds the live spots, not copies of their coordinates.
                spots.Add(spot);
            }
            o.With<mutantFormation>(f => { f.gos = pieces; f.pos = spots; });
        })),
        ("NinjaStar + NinjastarActivated", "ninja-star", EnemyShotArt.StarSilver, -1.8f, 3.8f, 0f, EnemyShots.Star("ninjaStar", Escort, 3, 0.7f)),
    };

    private static void Lay(SceneLayout scene)
    {
        // Marker patrols such as MoveVertSark look up their markers by name when created and stand
        // still if one is missing, so the markers go in ahead of the demos.
        EnemyMarkers.AddTo(scene);
        Starfield.AddTo(scene, 70, halfWidth: 6.2f, halfHeight: 8.2f);
        // Also ahead of the demos, because NinjaStar searches for the "Player" tag when it is
        // created; if it finds none, it searches again when a throw falls due.
        scene.Add(TargetShip, 0f, -3f);
        // A legend below the ship's line, two columns, each entry in its demo's shape and colour.
        for (var i = 0; i < Demos.Length; i++)
        {
            // Unpacked inside the loop body, so the legend delegates below each capture their own
            // entry's values.
            var (caption, art, colour, x, y, rotation, template) = Demos[i];
            scene.Add(template, x, y, rotation);
            // Even entries go to the left column, odd ones to the right.
            var lx = i % 2 == 0 ? -5.7f : 0.3f;
            // Integer division gives both entries of a pair the same row: entries 4 and 5 are in
            // row 2, at -4.3 - 1.0 = -5.3.
            var ly = -4.3f - (0.5f * (i / 2));
            // Art that is not found counts as 1 unit wide, so its legend line is still laid out.
            var width = scene.World.Art.Get(art)?.WorldSize.X ?? 1f;
            // Art up to 0.9 wide is drawn at 0.35 scale; wider art shrinks further, so no icon is
            // wider than 0.315. At width 1.8 the scale is 0.35 * 0.5 = 0.175.
            var iconScale = 0.35f * MathF.Min(1f, 0.9f / width);
            scene.Add("legendIcon", o => o.At(lx, ly).Scaled(iconScale, iconScale).With<Sprite>(s => { s.SpriteId = art; s.Color = colour; s.Order = 30; }));
            scene.Add("legend", o => o.At(lx + 0.35f, ly).With<TextLabel>(t =>
            {
                t.Text = caption;
                t.Height = 0.2f;
                t.Align = TextAlign.Left;
                t.Color = Rgba.Lerp(colour, Rgba.White, 0.35f);
                t.Order = 30;
            }));
        }
        scene.Add("title", o => o.At(0, 6.2f).With<TextLabel>(t => { t.Text = "ENEMY ROSTER"; t.Height = 0.5f; t.Color = BasicArt.Cyan; t.Order = 30; }));
    }
}

/// <summary>Sways the stand-in ship of the roster scene along its line, so aimed weapons have something to follow.</summary>
public sealed class DemoSway : Component
{
    /// <summary>
    /// The centre of the sway, taken from where the scene placed the object, so the ship can be
    /// moved in Lay without a change here.
    /// </summary>
    private float baseX;

    protected internal override void OnFirstFrame() => baseX = Object.Position.X;

    protected internal override void OnFrame()
    {
        var p = Object.Position;
        // Computed from the clock rather than added up, so the frame rate does not alter the path.
        // With baseX 0 the ship swings between -4 and 4, one full swing taking 2 * pi / 0.6, about
        // 10.5 s. Only x is replaced each frame; y and z keep their current values.
        Object.Position = new Vector3(baseX + (4f * DetMath.Sin((float)World.Time.GameTime * 0.6f)), p.Y, p.Z);
    }
}
