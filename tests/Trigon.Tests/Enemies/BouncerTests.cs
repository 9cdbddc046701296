/*
 * Checks five patrol components that move along one axis and turn at a pair of markers. Patrol
 * lays out the markers a kind looks for and spawns the bouncer at the origin, and Along picks the
 * coordinate it moves in. Markers have to exist before the world runs, since a bouncer without
 * them logs a warning and stays put. Movement comes in physics steps, 50 a second against 60
 * frames, so some frames show no movement. In moveHori and moveHorCanon, dir 2 is right; moveHori
 * uses 1 for left.
 */
using System.Numerics;
using Trigon.Platform;

namespace Trigon.Tests.Enemies;

/// <summary>The patrols that go back and forth between two markers.</summary>
public sealed class BouncerTests
{
    /// <summary>Lays out a bouncer's markers at -2 and 2 along its axis and spawns it at 0.</summary>
    private static SceneObject Patrol(GameTestWorld game, string kind, float rotation = 0)
    {
        // The 9 puts markers far off the bouncer's line, so a patrol that measured distance to
        // them, rather than comparing one coordinate, would not turn at 2 and -2.
        switch (kind)
        {
            case "moveHori":
                game.Marker("enemLimL", -2, 9);
                game.Marker("enemLimR", 2, 9);
                return game.Spawn("e", o => o.With<moveHori>(), rotation: rotation);
            case "moveHorCanon":
                game.Marker("leftbar", -2, 9);
                game.Marker("rightbar", 2, 9);
                return game.Spawn("e", o => o.With<moveHorCanon>(), rotation: rotation);
            case "moveVertHor":
                game.Marker("downCxx", 9, -2);
                game.Marker("upCxx", 9, 2);
                return game.Spawn("e", o => o.With<moveVertHor>(), rotation: rotation);
            case "MoveVertSark":
                game.Marker("downL", 9, -2);
                game.Marker("upL", 9, 2);
                return game.Spawn("e", o => o.With<MoveVertSark>(), rotation: rotation);
            case "moveVert":
                // This kind finds its markers among the children of its own parent, so bouncer and
                // markers must share a lane. The rotation argument is not used here.
                var lane = game.Spawn("lane", o => o
                    .Child("upcross", c => c.At(9, 2))
                    .Child("downcross", c => c.At(9, -2))
                    .Child("e", c => c.With<moveVert>()));
                return lane.FindChild("e")!;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    /// <summary>
    /// The prefix matches moveHori and moveHorCanon but not moveVertHor, which moves in y.
    /// </summary>
    private static float Along(string kind, Vector3 p) => kind.StartsWith("moveHor", StringComparison.Ordinal) ? p.X : p.Y;

    [Theory]
    [InlineData("moveHori", 0.0519f)]
    [InlineData("moveHorCanon", 0.05f)]
    [InlineData("moveVertHor", 0.05f)]
    [InlineData("moveVert", 0.0519f)]
    [InlineData("MoveVertSark", 0.04f)]
    public void PatrolsBetweenItsMarkersAndTurnsAtEach(string kind, float maxStep)
    {
        using var game = new GameTestWorld();
        var e = Patrol(game, kind);

        var min = 0f;
        var max = 0f;
        var turns = 0;
        var last = 0f;
        var lastMove = 0f;
        game.RunWatching(20, () =>
        {
            var now = Along(kind, e.Position);
            var move = now - last;
            // Leaves room for two steps in one frame plus rounding; a larger move would be a jump.
            Assert.True(MathF.Abs(move) <= (2 * maxStep) + 1e-4f, $"moved {move} in one frame");
            if (move != 0 && lastMove != 0 && MathF.Sign(move) != MathF.Sign(lastMove))
            {
                turns++;
            }
            // Frames without a step are skipped, so a pause between two opposite moves does not
            // hide the turn.
            if (move != 0)
            {
                lastMove = move;
            }
            last = now;
            min = MathF.Min(min, now);
            max = MathF.Max(max, now);
        });

        // A bouncer turns only once it is at or past the marker, so it must reach 2 but may
        // overshoot by no more than one step.
        Assert.InRange(max, 2f, 2f + maxStep + 1e-4f);
        Assert.InRange(min, -2f - maxStep - 1e-4f, -2f);
        // At 0.05 a step a 4-unit leg takes about 1.6 s, which makes about a dozen turns in 20 s;
        // five leaves ample room.
        Assert.True(turns >= 5, $"only {turns} turns in 20 s");
    }

    [Theory]
    [InlineData("moveHori")]
    [InlineData("moveHorCanon")]
    public void BeyondBothMarkersTheLeftOneWins(string kind)
    {
        using var game = new GameTestWorld();
        var (left, right) = kind == "moveHori" ? ("enemLimL", "enemLimR") : ("leftbar", "rightbar");
        // The markers are swapped, so at 0 the bouncer is both left of the left marker (0 < 3) and
        // right of the right one (0 > -3). The left test has to win and send it right.
        game.Marker(left, 3, 0);
        game.Marker(right, -3, 0);
        var e = game.Spawn("e", o =>
        {
            if (kind == "moveHori")
            {
                o.With<moveHori>();
            }
            else
            {
                o.With<moveHorCanon>();
            }
        });
        // Heading left to begin with: the first update must turn it.
        e.GetComponent<moveHori>()?.mleft();
        // Only one of the two components is present; the null-conditional call skips the other.
        e.GetComponent<moveHorCanon>()?.mleft();
        int Dir() => kind == "moveHori" ? e.GetComponent<moveHori>()!.dir : e.GetComponent<moveHorCanon>()!.dir;

        var lastX = e.Position.X;
        game.RunWatching(0.5, () =>
        {
            // Between -3 and 3 both tests hold every step: it keeps heading right.
            if (game.World.Time.Steps > 0 && e.Position.X < 3f)
            {
                Assert.Equal(2, Dir());
                Assert.True(e.Position.X >= lastX);
            }
            lastX = e.Position.X;
        });
        // 0.5 s is about 25 steps of 0.05, or 1.25 units, so a bouncer that flipped direction on
        // the spot would fail here.
        Assert.True(e.Position.X > 1f);
    }

    [Fact]
    public void ExactlyAtTheRightMarkerItTurnsInThatUpdateAndMovesItsOwnStep()
    {
        using var game = new GameTestWorld();
        game.Marker("enemLimL", -2, 0);
        game.Marker("enemLimR", 2, 0);
        var e = game.Spawn("e", o => o.With<moveHori>(m => m.dir = 2), new Vector3(2, 0, 0));
        e.GetComponent<moveHori>()!.mright();

        // The first physics step comes in the second frame.
        game.Tick(2);

        Assert.Equal(1, game.World.Time.Steps);
        Assert.Equal(1, e.GetComponent<moveHori>()!.dir);
        // Position 2 already counts as reached, so the very first step goes left and ends between
        // 1.9481 and 1.9519. The spread of 0.0019 is the random part of the speed.
        Assert.InRange(2f - e.Position.X, 0.05f - 0.0019f - 1e-5f, 0.05f + 0.0019f + 1e-5f);
    }

    [Fact]
    public void DriftSpeedDiffersBetweenObjectsOfOneWave()
    {
        using var game = new GameTestWorld();
        // The wave covers only about 5 units in 2 s, so no turn distorts the distances.
        game.Marker("enemLimL", -50, 0);
        game.Marker("enemLimR", 50, 0);
        var wave = Enumerable.Range(0, 6).Select(_ => game.Spawn("e", o => o.With<moveHori>())).ToArray();
        // All must head the same way, or differing directions would pass for differing speeds.
        foreach (var e in wave)
        {
            e.GetComponent<moveHori>()!.mright();
        }

        game.RunUntil(2);

        var xs = wave.Select(e => e.Position.X).ToArray();
        // 2 s hold 100 physics steps, which gives 4.81 to 5.19 units.
        Assert.All(xs, x => Assert.InRange(x, 100 * 0.0481f, 100 * 0.0519f));
        Assert.True(xs.Distinct().Count() > 1, "every object of the wave moved the same distance");
    }

    [Fact]
    public void AMovedMarkerMovesTheTurningPoint()
    {
        using var game = new GameTestWorld();
        game.Marker("enemLimL", -2, 0);
        var right = game.Marker("enemLimR", 2, 0);
        var e = game.Spawn("e", o => o.With<moveHori>());

        game.RunUntil(1);
        // By now the bouncer has turned at -2 and come back to about -1.5, so it meets the marker
        // at its new place from the left.
        right.Position = new Vector3(0.5f, 0, 0);
        var max = float.MinValue;
        game.RunWatching(8, () => max = MathF.Max(max, e.Position.X));

        // The marker at 0.5 plus one step of at most 0.0519 stays below 0.56.
        Assert.InRange(max, 0.5f, 0.56f);
    }

    [Theory]
    [InlineData("moveHori", 30f)]
    [InlineData("moveHorCanon", -60f)]
    [InlineData("moveVertHor", 45f)]
    public void ATurnedBouncerPatrolsAlongItsTiltedAxis(string kind, float rotation)
    {
        using var game = new GameTestWorld();
        var e = Patrol(game, kind, rotation);

        game.RunUntil(0.5);

        var moved = new Vector2(e.Position.X, e.Position.Y);
        var (s, c) = MathF.SinCos(rotation * MathF.PI / 180f);
        // The bouncer's own right axis is (cos, sin) and its up axis (-sin, cos); at 45 degrees up
        // is about (-0.71, 0.71).
        var axis = kind.StartsWith("moveHor", StringComparison.Ordinal) ? new Vector2(c, s) : new Vector2(-s, c);
        // Standing still would also pass the parallel test below, as a zero vector has a zero
        // cross product.
        Assert.True(moved.Length() > 0.5f);
        Assert.Equal(0f, (moved.X * axis.Y) - (moved.Y * axis.X), 3); // parallel to the tilted axis
    }

    [Fact]
    public void TheWorldUpPatrolIgnoresRotation()
    {
        using var game = new GameTestWorld();
        var e = Patrol(game, "MoveVertSark", rotation: 70);

        game.RunUntil(0.5);

        // Had it followed its own up axis, tilted by 70 degrees, one unit of travel would have
        // shifted x by about 0.94.
        Assert.Equal(0f, e.Position.X, 5);
        Assert.True(e.Position.Y < -0.5f, "starts heading down");
    }

    [Theory]
    [InlineData("moveHori")]
    [InlineData("moveHorCanon")]
    [InlineData("moveVertHor")]
    [InlineData("MoveVertSark")]
    [InlineData("moveVert")]
    public void WithoutItsMarkersItStandsStillAndSaysSo(string kind)
    {
        using var game = new GameTestWorld();
        // Scene markers of every kind, which a moveVert does not look at: its own lane has none.
        game.Marker("upcross", 0, 2);
        game.Marker("downcross", 0, -2);
        // Built here rather than through Patrol, which would lay out the markers this test needs
        // absent.
        var e = game.Spawn("e", o =>
        {
            switch (kind)
            {
                case "moveHori": o.With<moveHori>(); break;
                case "moveHorCanon": o.With<moveHorCanon>(); break;
                case "moveVertHor": o.With<moveVertHor>(); break;
                case "MoveVertSark": o.With<MoveVertSark>(); break;
                default: o.With<moveVert>(); break;
            }
        }, new Vector3(1, 1, 0));

        game.RunUntil(2);

        Assert.Equal(new Vector3(1, 1, 0), e.Position);
        // Exactly one warning may name the component, so it must not repeat while the bouncer
        // stands for 2 s.
        Assert.Single(game.Lines(LogLevel.Warning), l => l.Contains(kind, StringComparison.Ordinal));
    }
}
