/*
 * Steps a small game world frame by frame to check three background components. bgmovement is
 * compared with its fixed step and its bounds, backgroundMovement with a second random generator
 * that repeats its draws from the same seed, and dissapearBackg with the lifetime a Manager gives
 * it. Each test builds and disposes its own world, and objects a component looks up must be
 * spawned before it needs them.
 */
using System.Numerics;
using Trigon.Platform;

namespace Trigon.Tests.Audio;

/// <summary>The background's drift, its passing decorations and the timed removal of background pieces.</summary>
public sealed class BackgroundTests
{
    /// <summary>
    /// The distance the drift covers on each axis in one frame, whatever the time scale.
    /// </summary>
    private const float Step = 0.0005f;

    /// <summary>
    /// The turn takes effect in the same frame that finds the piece past a bound: at x -0.3001 with
    /// left set, the very next step already goes right. Exactly on a bound it keeps its direction.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true, false, -1, -1)]          // from the centre: left and down
    [InlineData(-0.3001f, 0f, true, false, 1, -1)]     // past the left bound: turns right
    [InlineData(0.3001f, 0f, false, false, -1, -1)]    // past the right bound: turns left
    [InlineData(0f, -1.3001f, true, false, -1, 1)]     // past the bottom: turns up
    [InlineData(0f, 1.3001f, true, true, -1, -1)]      // past the top: turns down
    [InlineData(-0.3f, -1.3f, true, false, -1, -1)]    // on the bounds: no turn yet
    public void The_drift_turns_past_each_bound_and_moves_a_fixed_step(float x, float y, bool left, bool up, int dx, int dy)
    {
        using var game = new GameTestWorld();
        var o = game.Spawn("bg", b => b.With<bgmovement>(m => { m.left = left; m.up = up; }), new Vector3(x, y, 0));
        var before = o.LocalPosition;
        game.Tick();
        Assert.Equal(dx * Step, o.LocalPosition.X - before.X, 5);
        Assert.Equal(dy * Step, o.LocalPosition.Y - before.Y, 5);
    }

    [Fact]
    public void From_the_centre_the_drift_stays_inside_its_bounds_also_while_the_game_is_frozen()
    {
        using var game = new GameTestWorld();
        // The drift is counted in frames, not in scaled time, so a time scale of zero must not
        // stop it.
        game.World.Time.TimeScale = 0;
        var o = game.Spawn("bg", b => b.With<bgmovement>(), Vector3.Zero);
        float minX = 0, maxX = 0, minY = 0, maxY = 0;
        var firstRight = -1;
        // 12000 frames cover 6 units on each axis. The slower vertical lap needs 1.3 down and 2.6
        // up, 3.9 units or 7800 frames, so all four bounds are reached.
        for (var frame = 0; frame < 12000; frame++)
        {
            var before = o.LocalPosition.X;
            game.Tick();
            var p = o.LocalPosition;
            if (firstRight < 0 && p.X > before)
            {
                firstRight = frame;
                Assert.True(before < -0.3f, "it turns right only once past x -0.3");
            }
            (minX, maxX, minY, maxY) = (MathF.Min(minX, p.X), MathF.Max(maxX, p.X), MathF.Min(minY, p.Y), MathF.Max(maxY, p.Y));
        }
        Assert.InRange(firstRight, 600, 602); // 0.3 / 0.0005 frames to the left bound
        // A piece turns only after passing a bound, so it overshoots a little. Two steps allow for
        // that and for rounding in the summed positions.
        Assert.InRange(minX, -0.3f - (2 * Step), -0.3f);
        Assert.InRange(maxX, 0.3f, 0.3f + (2 * Step));
        Assert.InRange(minY, -1.3f - (2 * Step), -1.3f);
        Assert.InRange(maxY, 1.3f, 1.3f + (2 * Step));
    }

    [Fact]
    public void A_decoration_is_placed_every_seven_and_a_half_seconds_with_its_draws()
    {
        // The world and the generator used for checking below must start from the same seed, or
        // the expected draws would not match.
        const ulong seed = 5;
        using var game = new GameTestWorld(seed: seed);
        var placed = new List<(long Frame, SceneObject Deco)>();
        var skies = new Template?[] { new("sky-a", _ => { }), new("sky-b", _ => { }), new("sky-c", _ => { }) };
        var anchors = new[] { new Vector3(-4, 4, 0), new Vector3(0, 5, 0), new Vector3(4, 3, 0) };
        var spawner = game.Spawn("bg", b =>
        {
            var places = new SceneObject?[anchors.Length];
            for (var i = 0; i < anchors.Length; i++)
            {
                places[i] = new SceneObject("anchor").At(anchors[i].X, anchors[i].Y);
                b.AddChild(places[i]!);
            }
            b.With<backgroundMovement>(m => { m.skies = skies; m.places = places; });
        }, Vector3.Zero).GetComponent<backgroundMovement>()!;

        SceneObject? last = null;
        // The spawner exposes only its latest decoration in skit, so a changed reference marks a
        // new one. The limit is 1860 frames, 60 more than four intervals of 450.
        game.RunUntil(() => placed.Count == 4, (450 * 4) + 60, "four decorations to be placed", () =>
        {
            if (spawner.skit is { } s && !ReferenceEquals(s, last))
            {
                placed.Add((game.World.Time.Frame, s));
                last = s;
            }
        });

        // Frames of 1/60 s: 450 to a decoration, give or take the rounding of the summed frame times.
        for (var i = 0; i < placed.Count; i++)
        {
            // The second decoration, for example, must come between frames 899 and 902.
            Assert.InRange(placed[i].Frame, (450 * (i + 1)) - 1, (450 * (i + 1)) + 2);
        }
        // The draws, in their order: anchor, decoration, scale 0.1..0.5, angle 0..180.
        var draws = new GameRandom(seed);
        // This loop must ask for the same ranges in the same order as the spawner. One draw added,
        // dropped or swapped shifts every value after it, also for later decorations.
        foreach (var (_, deco) in placed)
        {
            var place = draws.Range(0, anchors.Length);
            var sky = draws.Range(0, skies.Length);
            var scale = draws.Range(0.1f, 0.5f);
            var angle = draws.Range(0f, 180f);
            Assert.Equal(skies[sky]!.Name, deco.Name);
            // The parent sits at the origin, so an anchor's local position is its world position
            // too.
            Assert.Equal(anchors[place], deco.Position);
            Assert.Equal(new Vector3(scale, scale, 0), deco.LocalScale);
            Assert.Equal(angle, deco.LocalRotation);
            Assert.InRange(scale, 0.1f, 0.5f);
            Assert.InRange(angle, 0f, 180f);
        }
    }

    [Fact]
    public void Without_decorations_or_anchors_nothing_is_placed_and_it_is_logged()
    {
        using var game = new GameTestWorld();
        var spawner = game.Spawn("bg", b => b.With<backgroundMovement>(), Vector3.Zero).GetComponent<backgroundMovement>()!;
        // Eight seconds run past the first placement, due at 7.5, so the empty lists are really
        // met.
        game.RunUntil(8);
        Assert.Null(spawner.skit);
        Assert.Contains(game.Lines(LogLevel.Warning), l => l.Contains("nothing placed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(3f, 3.0)]     // the level's Manager says 3 s
    [InlineData(null, 10.0)]  // no Manager: the usual 10 s, and a warning
    public void A_background_piece_goes_after_the_Manager_lifetime(float? managerLifetime, double expected)
    {
        using var game = new GameTestWorld();
        if (managerLifetime is { } life)
        {
            // The Manager is spawned before the piece because the piece's time is checked right
            // after its own spawn, before the test runs a frame.
            game.Spawn("Manager", m => m.With<Manager>(c => c.timebackg = life));
        }
        var piece = game.Spawn("piece", p => p.With<dissapearBackg>());
        Assert.Equal((float)expected, piece.GetComponent<dissapearBackg>()!.time);

        // The margin of 0.05 s is three frames of 1/60 s on either side, enough to absorb rounding
        // of the summed frame times.
        game.RunUntil(expected - 0.05);
        Assert.False(piece.IsRemoved);
        game.RunUntil(expected + 0.05);
        Assert.True(piece.IsRemoved);
        // The warning must appear in the fallback case and be absent when a Manager supplied the
        // lifetime.
        Assert.Equal(managerLifetime is null, game.Lines(LogLevel.Warning).Any(l => l.Contains("no Manager", StringComparison.Ordinal)));
    }
}
