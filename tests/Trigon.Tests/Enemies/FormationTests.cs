/*
 * Spawns a mutantFormation with numbered templates and child spots, then reads what it built
 * through the "piece" tag. The Formation helper encodes the answer in the setup: a template's
 * number is in its name and a spot's number is in its rotation, so a piece shows which template
 * and which spot it came from. One test sweeps seeds to see the whole range of sizes, the other
 * feeds lists that are too short or empty.
 */
using System.Numerics;
using Trigon.Platform;

namespace Trigon.Tests.Enemies;

/// <summary>The formation that builds a composite enemy from random pieces.</summary>
public sealed class FormationTests
{
    private static SceneObject Formation(GameTestWorld game, int templates, params Vector2[] spots) =>
        game.Spawn("formation", o =>
        {
            var positions = new List<SceneObject>();
            foreach (var s in spots)
            {
                var spot = new SceneObject("spot").At(s.X, s.Y);
                // Uses the count before this spot is added, so the spots are turned 0, 15 and 30
                // degrees.
                spot.LocalRotation = 15f * positions.Count;
                o.AddChild(spot);
                positions.Add(spot);
            }
            var pieces = Enumerable.Range(0, templates).Select(i => (Template?)new Template($"piece{i}", p => p.Tagged("piece"))).ToList();
            o.With<mutantFormation>(f => { f.gos = pieces; f.pos = positions; });
        }, new Vector3(1, 1, 0));

    [Fact]
    public void BuildsThreeToSixPiecesFromTheFirstTemplatesAtItsPositions()
    {
        var seen = new HashSet<int>();
        for (ulong seed = 1; seed <= 60; seed++)
        {
            using var game = new GameTestWorld(seed: seed);
            // Eight templates are more than the largest formation of six, so the templates never
            // limit the size here.
            Formation(game, 8, new Vector2(-1, 0), new Vector2(1, 0), new Vector2(0, 1));

            game.Tick();

            var pieces = new List<SceneObject>();
            foreach (var p in game.World.FindAllWithTag("piece"))
            {
                pieces.Add(p);
            }
            var n = pieces.Count;
            Assert.InRange(n, 3, 6);
            seen.Add(n);
            foreach (var p in pieces)
            {
                // The digits after "piece" are the template's index. A formation of four may use
                // piece0 to piece3 only.
                Assert.True(int.Parse(p.Name[5..]) < n, $"{p.Name} drawn with only {n} pieces");
                var spot = p.Position - new Vector3(1, 1, 0);
                // The formation itself is not turned, so a piece's world rotation equals its
                // spot's. With more than three pieces some must share a spot.
                Assert.Contains((spot.X, spot.Y, p.Rotation), new[] { (-1f, 0f, 0f), (1f, 0f, 15f), (0f, 1f, 30f) });
            }
        }
        // Over 60 seeds each size has to occur at least once, so a formation stuck on one size
        // fails.
        Assert.Equal(new[] { 3, 4, 5, 6 }, seen.Order().ToArray());
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(0, 2)]
    [InlineData(6, 0)]
    public void ShortListsBuildWhatTheyCanAndSaySo(int templates, int spots)
    {
        using var game = new GameTestWorld(seed: 3);
        Formation(game, templates, Enumerable.Range(0, spots).Select(i => new Vector2(i, 0)).ToArray());

        game.Tick(3);

        var built = game.World.FindAllWithTag("piece").Count;
        if (templates == 0 || spots == 0)
        {
            Assert.Equal(0, built);
        }
        else
        {
            // Three templates and a single spot still give three to six pieces, so templates or
            // spots get used more than once.
            Assert.InRange(built, 3, 6);
        }
        // Three frames have run, so the warning must not come again with each frame.
        Assert.Equal(1, game.Warnings());
    }
}
