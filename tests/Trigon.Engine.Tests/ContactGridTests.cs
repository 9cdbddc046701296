using System.Numerics;
using Trigon.Platform;
using Trigon.Engine.Tests.Fixture;

namespace Trigon.Engine.Tests;

/// <summary>
/// The contact grid sizes its cells from the shapes and skips cells no handler would hear of:
/// neither may change which contacts begin. A crowd of mixed shapes (small and huge, circles and
/// turned boxes, swept shots, with and without handlers) is run with the automatic cell and with
/// fixed ones, and every step's contacts must be the same set.
/// </summary>
public sealed class ContactGridTests
{
    private sealed class Mover : Component
    {
        public Vector2 Velocity;

        protected internal override void OnStep()
        {
            var p = Object.LocalPosition;
            p.X += Velocity.X * GameClock.StepLength;
            p.Y += Velocity.Y * GameClock.StepLength;
            if (p.X is > 6 or < -6)
            {
                Velocity.X = -Velocity.X;
            }
            if (p.Y is > 8 or < -8)
            {
                Velocity.Y = -Velocity.Y;
            }
            Object.LocalPosition = p;
            Object.LocalRotation += 40 * GameClock.StepLength;
        }
    }

    private sealed class Listener : Component
    {
        public List<(long Step, string Pair)> Heard = null!;

        protected internal override void OnContactBegin(Collider other) =>
            Heard.Add((World.Time.Steps, $"{Object.Name}>{other.Object.Name}"));
    }

    private const float WallWidth = 100;

    /// <summary>Every contact heard, step by step, each step's as a sorted set.</summary>
    private static List<string> RunCrowd(float? cell, out float lastCell)
    {
        using var game = new EngineFixture(seed: 3);
        var world = game.World;
        world.Contacts.CellSize = cell;
        var heard = new List<(long Step, string Pair)>();
        var rng = new Random(7);
        for (var i = 0; i < 400; i++)
        {
            var kind = i % 10;
            var listens = i % 3 != 0;
            var x = (float)(rng.NextDouble() * 12 - 6);
            var y = (float)(rng.NextDouble() * 16 - 8);
            var v = new Vector2((float)(rng.NextDouble() * 4 - 2), (float)(rng.NextDouble() * 4 - 2));
            var t = new Template($"s{i}", o =>
            {
                o.With<Mover>(m => m.Velocity = kind == 9 ? v * 30 : v); // the fast ones cross several cells a step
                if (kind is 3 or 4)
                {
                    o.With<BoxCollider>(b => b.Size = new Vector2(0.3f + (kind * 0.1f), 0.12f));
                }
                else
                {
                    o.With<CircleCollider>(c => { c.Radius = kind == 9 ? 0.04f : 0.06f + (kind * 0.01f); c.Swept = kind == 9; });
                }
                if (listens)
                {
                    o.With<Listener>(l => l.Heard = heard);
                }
            });
            world.Spawn(t, new Vector3(x, y, 0));
        }
        // Two huge shapes: at the small shapes' cell they would span far more than a grid row's cells.
        world.Spawn(new Template("wall", o => o.With<BoxCollider>(b => b.Size = new Vector2(WallWidth, 0.5f)).With<Listener>(l => l.Heard = heard)), new Vector3(0, 2, 0));
        world.Spawn(new Template("disc", o => o.With<CircleCollider>(c => c.Radius = 9).With<Mover>(m => m.Velocity = new Vector2(0.5f, 0))), new Vector3(-20, -3, 0));
        world.Run(240);
        lastCell = world.Contacts.LastCellSize;
        return heard.GroupBy(h => h.Step).OrderBy(g => g.Key)
            .Select(g => $"{g.Key}: {string.Join(" ", g.Select(h => h.Pair).Order(StringComparer.Ordinal))}").ToList();
    }

    [Fact]
    public void The_automatic_cell_finds_the_same_contacts_as_fixed_cells()
    {
        var auto = RunCrowd(null, out var autoCell);
        Assert.InRange(autoCell, WallWidth / 63, WallWidth / 60); // as small as the widest allows
        Assert.True(auto.Count > 100, $"only {auto.Count} steps with contacts");
        foreach (var fixedCell in new float[] { 2.5f, 4f })
        {
            var reference = RunCrowd(fixedCell, out _);
            Assert.Equal(reference, auto);
        }
    }

    public static TheoryData<int, double, float, float> Cells => new()
    {
        { 0, 0, 0, 1f },              // nothing to size from
        { 10, 0, 0, 1f },             // points only
        { 100, 20, 0.3f, 0.4f },      // twice the mean width
        { 100, 20, 63f, 1f },         // the widest spans at most a grid row's cells
        { 1, 1e-9, 1e-9f, 1e-3f },    // never below the smallest cell
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public void The_cell_follows_the_mean_width_and_fits_the_widest(int shapes, double totalWidth, float widest, float expected) =>
        Assert.Equal(expected, ContactSystem.AutoCell(shapes, totalWidth, widest), 4);
}
