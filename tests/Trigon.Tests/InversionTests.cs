/*
 * Runs one frame of a small world holding an object with an inverting component, then reads the
 * `_INVERSION` integer from that object's material. The level-dependent component takes its
 * decision from the static `GameManager.level`, so that value is set before the frame runs and
 * restored around each test. The random component is checked over many seeded worlds, both for
 * applying its own draw and for its balance.
 */
using System.Numerics;
using Trigon.Platform;

namespace Trigon.Tests;

/// <summary>The colour-inversion components and the level count they read.</summary>
public sealed class InversionTests : IDisposable
{
    /// <summary>
    /// The level is static and would leak from one case into the next, so it is put back to 1 both
    /// before and after.
    /// </summary>
    public InversionTests() => GameManager.level = 1;

    public void Dispose() => GameManager.level = 1;

    private static int Inversion(SceneObject o) => o.GetComponent<Renderable>()!.Material.GetInt("_INVERSION");

    // Below level count 5 the material keeps whatever the template gave it.
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(4, 0, 0)]
    [InlineData(4, 1, 1)]
    [InlineData(5, 0, 1)]
    [InlineData(6, 0, 1)]
    [InlineData(12, 0, 1)]
    public void LevelDependentInversionTurnsOnFromLevelCountFive(int level, int preset, int expected)
    {
        using var game = new GameTestWorld();
        GameManager.level = level;
        var o = game.Spawn("backdrop", b => b
            .With<Sprite>(s => s.Material.SetInt("_INVERSION", preset))
            .With<invertmeLeveldependant>());

        game.Tick();

        Assert.Equal(expected, Inversion(o));
    }

    [Fact]
    public void EffectsInvertsAWorldText()
    {
        using var game = new GameTestWorld();
        var o = game.Spawn("title", b => b.With<TextLabel>(t => t.Text = "TRIGON").With<Effects>());

        game.Tick();

        Assert.Equal(1, Inversion(o));
    }

    [Fact]
    public void InvertMeMaybeDrawsBothValuesAboutEquallyAndAppliesItsDraw()
    {
        var draws = new List<int>();
        for (ulong seed = 1; seed <= 200; seed++)
        {
            using var game = new GameTestWorld(seed: seed);
            var o = game.Spawn("deco", b => b.With<Sprite>().With<invertmemaybe>());
            game.Tick();

            var dec = o.GetComponent<invertmemaybe>()!.dec;
            Assert.Equal(dec, Inversion(o));
            draws.Add(dec);
        }

        Assert.All(draws, d => Assert.InRange(d, 0, 1));
        // A fair draw gives about 100 ones in 200 with a standard deviation near 7, so this range
        // is more than five deviations wide each way; fixed seeds make the result repeatable.
        Assert.InRange(draws.Count(d => d == 1), 60, 140);
    }
}
