using Trigon.Content;
using Trigon.Platform;

namespace Trigon.Tests.Art;

/// <summary>
/// Enemy shots as a colour-blind player sees them: each shot's lit body (its picture drawn over
/// black, the mean of the pixels it lights) under protanopia, deuteranopia and tritanopia,
/// against every ship's colour under the same simulation, as CIE76 distance.
/// </summary>
public sealed class ColourBlindTests
{
    private static readonly (string Name, Rgba Colour)[] ShipColours =
    {
        ("cyan", ShipArt.TriangleColor), ("magenta", ShipArt.VShapeColor), ("amber", ShipArt.SGrayColor), ("lime", ShipArt.VShapeModColor), ("violet", ShipArt.SGrayModColor),
    };

    /// <summary>Full-severity simulations on linear RGB (Machado, Oliveira and Fernandes, 2009).</summary>
    private static readonly (string Name, float[,] M)[] Simulations =
    {
        ("protanopia", new[,] { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } }),
        ("deuteranopia", new[,] { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } }),
        ("tritanopia", new[,] { { 1.255528f, -0.076749f, -0.178779f }, { -0.078411f, 0.930809f, 0.147602f }, { 0.004733f, 0.691367f, 0.303900f } }),
    };

    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    private static float[] Simulate(float[] lin, float[,] m)
    {
        var o = new float[3];
        for (var i = 0; i < 3; i++)
        {
            o[i] = Math.Clamp((m[i, 0] * lin[0]) + (m[i, 1] * lin[1]) + (m[i, 2] * lin[2]), 0f, 1f);
        }
        return o;
    }

    private static (float L, float A, float B) Lab(float[] l)
    {
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : (7.787f * t) + (16f / 116f);
        var x = ((0.4124f * l[0]) + (0.3576f * l[1]) + (0.1805f * l[2])) / 0.95047f;
        var y = (0.2126f * l[0]) + (0.7152f * l[1]) + (0.0722f * l[2]);
        var z = ((0.0193f * l[0]) + (0.1192f * l[1]) + (0.9505f * l[2])) / 1.08883f;
        return ((116f * F(y)) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }

    private static float Distance(float[] a, float[] b)
    {
        var (la, aa, ba) = Lab(a);
        var (lb, ab, bb) = Lab(b);
        return MathF.Sqrt(((la - lb) * (la - lb)) + ((aa - ab) * (aa - ab)) + ((ba - bb) * (ba - bb)));
    }

    /// <summary>The mean linear colour of the pixels a picture lights when drawn over black.</summary>
    private static float[] LitBody(VectorArt art)
    {
        var image = ArtRasterizer.Rasterize(art);
        var sum = new float[3];
        var n = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b, a) = image[x, y];
                var lin = new[] { Linear(r / 255f) * a / 255f, Linear(g / 255f) * a / 255f, Linear(b / 255f) * a / 255f };
                if ((0.2126f * lin[0]) + (0.7152f * lin[1]) + (0.0722f * lin[2]) < 0.02f)
                {
                    continue;
                }
                for (var i = 0; i < 3; i++)
                {
                    sum[i] += lin[i];
                }
                n++;
            }
        }
        Assert.True(n > 0, $"{art.Name} lights no pixel");
        return sum.Select(s => s / n).ToArray();
    }

    /// <summary>The smallest distance of any enemy shot of a palette to any ship colour, under each simulation.</summary>
    private static Dictionary<string, (float Distance, string Pair)> Nearest(string suffix)
    {
        var catalog = new ArtCatalog();
        EnemyShotArt.AddTo(catalog);
        var nearest = Simulations.ToDictionary(s => s.Name, _ => (float.MaxValue, ""));
        foreach (var name in EnemyShotArt.Names)
        {
            var body = LitBody(catalog.All[catalog.IndexOf(name + suffix)]);
            foreach (var (sim, m) in Simulations)
            {
                foreach (var (shipName, ship) in ShipColours)
                {
                    var d = Distance(Simulate(body, m), Simulate(new[] { Linear(ship.r), Linear(ship.g), Linear(ship.b) }, m));
                    if (d < nearest[sim].Item1)
                    {
                        nearest[sim] = (d, $"{name}{suffix} / the {shipName} ship");
                    }
                }
            }
        }
        return nearest;
    }

    /// <summary>
    /// The safe palette keeps every shot well apart under each simulation. (The standard one does
    /// not: its thorn's orange round a warm white core comes close to the amber ship under
    /// tritanopia, which is why the palette is an option.)
    /// </summary>
    [Theory]
    [InlineData("protanopia")]
    [InlineData("deuteranopia")]
    [InlineData("tritanopia")]
    public void The_safe_palette_keeps_enemy_shots_apart_from_every_ships_colour(string simulation)
    {
        var (distance, pair) = Nearest("-safe")[simulation];
        Assert.True(distance >= 25f, $"under {simulation}, {pair} are only {distance:0.0} apart");
        Assert.True(distance > Nearest("")[simulation].Distance, $"under {simulation} the safe palette is no better than the standard one");
    }

    [Fact]
    public void Every_enemy_shot_has_a_safe_twin_of_the_same_size()
    {
        var catalog = new ArtCatalog();
        EnemyShotArt.AddTo(catalog);
        foreach (var name in EnemyShotArt.Names)
        {
            var standard = catalog.All[catalog.IndexOf(name)];
            var safe = catalog.All[catalog.IndexOf(EnemyShotArt.SafeName(name))];
            Assert.Equal((standard.PixelSize, standard.WorldSize), (safe.PixelSize, safe.WorldSize));
        }
    }
}
