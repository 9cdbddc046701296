using System.Numerics;
using Trigon.Platform;

namespace Trigon.Tests.Enemies;

/// <summary>The closed curves traced around the point where the object appeared.</summary>
public sealed class CurveTests
{
    private static readonly Vector3 Start = new(1.5f, -0.5f, 0.25f);

    private static Action<SceneObject> Curve(string kind) => kind switch
    {
        "ellipse" => o => o.With<ellipticalMove>(),
        "cardioid" => o => o.With<cardioid>(),
        "lorentz" => o => o.With<lorentz>(),
        "bee" => o => o.With<bee>(),
        "butterfly" => o => o.With<butterfly>(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    // Ellipse, axes 1 and 2, a turn every 2 s: one step in, half way, a full turn, one and a half.
    [InlineData("ellipse", 0.02, 1.0, 0.126, 0.03)]
    [InlineData("ellipse", 0.5, 0.0, 2.0, 0.03)]
    [InlineData("ellipse", 1.0, -1.0, 0.0, 0.03)]
    [InlineData("ellipse", 2.0, 1.0, 0.0, 0.03)]
    [InlineData("ellipse", 3.0, -1.0, 0.0, 0.15)]
    // Cardioid with xaxis 8: right and up at a quarter turn, left and up at three quarters.
    [InlineData("cardioid", 0.5, 8.0, 8.0, 0.05)]
    [InlineData("cardioid", 1.0, 0.0, 0.0, 0.05)]
    [InlineData("cardioid", 1.5, -8.0, 8.0, 0.05)]
    [InlineData("lorentz", 0.5, 8.0, 8.0, 0.05)]
    [InlineData("lorentz", 1.5, -8.0, 8.0, 0.05)]
    // Bee with its default coefficients, a turn every 5 s, in frame time.
    [InlineData("bee", 1.25, -4.0, 4.0, 0.05)]
    [InlineData("bee", 2.5, -8.0, 0.0, 0.05)]
    [InlineData("bee", 3.75, -4.0, -4.0, 0.05)]
    [InlineData("bee", 5.0, 0.0, 0.0, 0.05)]
    // Butterfly: twelve turns in 2 s, back at (0, e - 2) at the end of the period.
    [InlineData("butterfly", 2.0, 0.0, 0.71828, 0.05)]
    public void PositionAtTheListedTimes(string kind, double seconds, double dx, double dy, double tolerance)
    {
        using var game = new GameTestWorld();
        var o = game.Spawn("e", Curve(kind), Start);

        game.RunUntil(seconds);

        var offset = o.Position - Start;
        Assert.True(Math.Abs(offset.X - dx) <= tolerance && Math.Abs(offset.Y - dy) <= tolerance,
            $"{kind} at {seconds} s is off by ({offset.X}, {offset.Y}), expected ({dx}, {dy})");
        Assert.Equal(Start.Z, o.Position.Z);
    }

    [Theory]
    [InlineData("ellipse", true)]
    [InlineData("cardioid", false)]
    [InlineData("bee", false)]
    public void TheEllipseJumpsToItsCurveTheOthersSetOffFromTheirSpawnPoint(string kind, bool jumps)
    {
        using var game = new GameTestWorld();
        var o = game.Spawn("e", Curve(kind), Start);

        // Frame 2 runs the first physics step (and the second frame step).
        game.Tick(2);

        var moved = (o.Position - Start).Length();
        if (jumps)
        {
            Assert.InRange(moved, 0.95f, 1.05f);
        }
        else
        {
            Assert.InRange(moved, 1e-6f, 0.3f);
        }
    }

    [Fact]
    public void TheCardioidNeverGoesBelowItsStart()
    {
        using var game = new GameTestWorld();
        var o = game.Spawn("e", Curve("cardioid"), Start);

        var lowest = float.MaxValue;
        game.RunWatching(4.5, () => lowest = MathF.Min(lowest, o.Position.Y));

        Assert.True(lowest >= Start.Y - 1e-4f, $"went down to {lowest}");
    }

    [Fact]
    public void TheCurveOverwritesTheMovementOfItsParent()
    {
        using var game = new GameTestWorld();
        var holder = game.Spawn("holder", o => o
            .With<spinRound>()
            .Child("e", c => c.At(1, 0).With<ellipticalMove>()));
        var e = holder.FindChild("e")!;

        game.RunUntil(1);
        holder.Position += new Vector3(3, 3, 0);
        game.Tick(2);

        // Around the world point where it stood on its first frame, whatever the parent does.
        var offset = e.Position - new Vector3(1, 0, 0);
        Assert.InRange(offset.Length(), 0.9f, 2.1f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void APeriodThatIsNotPositiveFreezesTheCurve(float period)
    {
        using var game = new GameTestWorld();
        var o = game.Spawn("e", x => x.With<ellipticalMove>(m => m.timedo = period).With<bee>(b => b.timedo = period), Start);

        game.RunUntil(1);

        Assert.Equal(Start, o.Position);
        Assert.Equal(2, game.Warnings());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheTracingLoopLogsTimeAndAnglesEveryStepOnlyToTheDebugLog(bool debug)
    {
        using var game = new GameTestWorld();
        game.Log.DebugEnabled = debug;
        game.Spawn("e", Curve("lorentz"), Start);

        game.RunUntil(0.5);

        Assert.Empty(game.Lines(LogLevel.Info));
        var lines = game.Lines(LogLevel.Debug);
        Assert.Equal(debug ? 3 * 25 : 0, lines.Length);
        if (debug)
        {
            var last = lines[^3..].Select(l => float.Parse(l, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            Assert.Equal(0.5f, last[0], 3);
            Assert.Equal(90f, last[1], 2);
            Assert.Equal(1.5708f, last[2], 3);
        }
    }
}
