using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// The background of each level index for <see cref="Manager"/>: two nebula clouds in the level's
/// colours, one feature (a grid, a planet, rings, a lattice or a spiral), all faint so that ships
/// and shots read well over them, drifting together (<see cref="bgmovement"/>). Five anchors
/// across the upper field receive a passing decoration every 7.5 s (<see cref="backgroundMovement"/>),
/// which sinks, fades and goes after the Manager's background lifetime (<see cref="dissapearBackg"/>).
/// </summary>
public static class Backgrounds
{
    private enum Feature
    {
        Grid,
        Planet,
        Rings,
        Hex,
        Spiral,
    }

    /// <summary>Per level: the two cloud colours, the feature and where it sits.</summary>
    private static readonly (uint A, uint B, Feature Feature, float X, float Y)[] Looks =
    {
        (0x2A9DFF, 0x8A3DFF, Feature.Grid, 0f, -2.5f),
        (0x1FD1B8, 0x2A5BFF, Feature.Planet, -4f, -3.5f),
        (0xFF7A2A, 0xE0308F, Feature.Rings, 2.5f, 4.5f),
        (0x3DFF8F, 0x1FA8D1, Feature.Hex, 0f, 1f),
        (0xB04DFF, 0xFF4DA6, Feature.Spiral, 2.8f, 2.5f),
        (0x5A8CFF, 0xC8E0FF, Feature.Rings, -2.5f, 2f),
        (0xFF3DCB, 0xFF2A4D, Feature.Spiral, -2.5f, 3.5f),
        (0xFF3A2A, 0xFFB02A, Feature.Planet, 3.8f, 3.8f),
        (0xFF2A55, 0x7A2AFF, Feature.Grid, 0f, -2.5f),
        (0xFFB02A, 0x1FD1D1, Feature.Hex, 0f, -1f),
        (0xFFD84D, 0x38E8FF, Feature.Rings, 0f, 1.5f),
    };

    /// <summary>Where decorations appear: across the top of the field and its upper sides.</summary>
    private static readonly Vector2[] Anchors =
    {
        new(-4f, 4.5f), new(-1.5f, 5f), new(1.5f, 4.8f), new(4f, 4.2f), new(0f, 3.5f),
    };

    public static readonly Template?[] ByLevel = Enumerable.Range(0, Looks.Length).Select(Make).ToArray();

    /// <summary>Sprite order of the backdrop layers: under the star field (-10) and everything else.</summary>
    public const int BackOrder = -100;

    private static Template Make(int level)
    {
        var (a, b, feature, fx, fy) = Looks[level];
        var colorA = Rgba.FromHex(a);
        var colorB = Rgba.FromHex(b);
        var skies = Decorations(colorA, colorB, level);
        return new Template($"background{level}", o =>
        {
            o.With<bgmovement>();
            o.Child("nebula-a", c => c.At(-1.5f, 1.5f).With<Sprite>(s => { s.SpriteId = "bg-nebula-a"; s.Backdrop = true; s.Order = BackOrder; s.Color = colorA.WithAlpha(0.17f); }));
            o.Child("nebula-b", c => c.At(2f, -2f).With<Sprite>(s => { s.SpriteId = "bg-nebula-b"; s.Backdrop = true; s.Order = BackOrder + 1; s.Color = colorB.WithAlpha(0.15f); }));
            o.Child("feature", c => c.At(fx, fy).With<Sprite>(s =>
            {
                s.SpriteId = feature switch
                {
                    Feature.Grid => "bg-grid",
                    Feature.Planet => "bg-planet",
                    Feature.Rings => "bg-rings",
                    Feature.Hex => "bg-hex",
                    _ => "bg-spiral",
                };
                s.Order = BackOrder + 2;
                s.Backdrop = true;
                // The lattice sits under hexagonal enemies, so it is the faintest.
                s.Color = (feature == Feature.Planet ? colorB : colorA).WithAlpha(feature switch
                {
                    Feature.Planet => 0.24f,
                    Feature.Hex => 0.08f,
                    Feature.Grid => 0.14f,
                    _ => 0.12f,
                });
            }));
            var places = new SceneObject?[Anchors.Length];
            for (var i = 0; i < Anchors.Length; i++)
            {
                var anchor = new SceneObject("anchor").At(Anchors[i].X, Anchors[i].Y);
                o.AddChild(anchor);
                places[i] = anchor;
            }
            o.With<backgroundMovement>(m => { m.skies = skies; m.places = places; });
        });
    }

    private static Template?[] Decorations(Rgba a, Rgba b, int level)
    {
        (string Art, Rgba Color, float Alpha)[] kinds =
        {
            ("deco-planet", b, 0.45f),
            ("deco-moon", a, 0.4f),
            ("deco-comet", Rgba.White, 0.35f),
            ("deco-galaxy", a, 0.45f),
            ("deco-sparkle", b, 0.5f),
        };
        return kinds.Select(k => (Template?)Template.Pool($"{k.Art}-{level}", o => o
            .With<Sprite>(s => { s.SpriteId = k.Art; s.Order = BackOrder + 5; s.Color = k.Color.WithAlpha(k.Alpha); })
            .With<dissapearBackg>()
            .With<DecorationDrift>())).ToArray();
    }
}
