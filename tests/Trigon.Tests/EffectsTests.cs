/*
 * Checks, in frame time, when growth and fade effects reach their values, switch off or remove
 * their object. A test names an effect by its key in Setups, spawns an object built by that entry
 * in a GameTestWorld of its own, advances the clock and reads scale or colour back. Frames run at
 * 60 a second, so a margin of 0.05 s around an event is three frames. A new effect needs an entry
 * in Setups and its own rows in Timings; only the time-scale test picks it up by itself.
 */
using System.Numerics;
using Trigon.Platform;

namespace Trigon.Tests;

/// <summary>Fades and growths of the text and sprite effects, in frame time.</summary>
public sealed class EffectsTests
{
    /// <summary>
    /// Covers one frame of the fastest rates tested: 1 unit a second is 1/60, about 0.017, a frame.
    /// </summary>
    private const float Tolerance = 0.02f;

    /// <summary>
    /// Test rows carry the string key, not the delegate, so they stay readable in the test list. An
    /// entry must add one Renderable and exactly one other component, because the tests read the
    /// colour from the former and single out the latter as the effect.
    /// </summary>
    private static readonly Dictionary<string, Action<SceneObject>> Setups = new()
    {
        ["growin (2,1,1) in 3 s"] = o => o.With<Sprite>().With<growin>(g =>
        {
            g.originSize = new Vector3(2, 1, 1);
            g.timegrow = 3;
        }),
        ["growin (2,1,1) in 8 s"] = o => o.With<Sprite>().With<growin>(g =>
        {
            g.originSize = new Vector3(2, 1, 1);
            // Longer than the 4 s after which the effect switches off, so growth stops at 4/8 of
            // the target: x at 1, y at 0.5.
            g.timegrow = 8;
        }),
        ["crossEntrance (2,1)"] = o => o.With<Sprite>().With<crossEntrance>(c => c.sizeReal = new Vector2(2, 1)),
        ["fadein"] = o => o.With<Sprite>().With<fadein>(),
        ["fadeinfast"] = o => o.With<Sprite>().With<fadeinfast>(),
        ["dissapearText"] = o => o.With<Sprite>().With<dissapearText>(),
        ["dissapearText on a world text"] = o => o.With<TextLabel>(t => t.Text = "STAGE 1").With<dissapearText>(),
        ["dissapearTextFast"] = o => o.With<Sprite>().With<dissapearTextFast>(),
    };

    // What a probe reads: the scale per axis, or the alpha as drawn (clamped to 0..1).
    private static float Read(SceneObject o, string probe) => probe switch
    {
        "x" => o.LocalScale.X,
        "y" => o.LocalScale.Y,
        "z" => o.LocalScale.Z,
        "alpha" => Math.Clamp(o.GetComponent<Renderable>()!.Color.a, 0f, 1f),
        _ => throw new ArgumentOutOfRangeException(nameof(probe)),
    };

    /// <summary>
    /// Columns are the Setups key, seconds to run, probe and expected value. Times just before or
    /// after an event, such as 2.95 or 3.05, keep frame rounding from deciding the result.
    /// </summary>
    public static TheoryData<string, double, string, float> Timings => new()
    {
        // Axes on their own, each at its own rate; z never grows.
        { "growin (2,1,1) in 3 s", 1.5, "x", 1f },
        { "growin (2,1,1) in 3 s", 1.5, "y", 0.5f },
        { "growin (2,1,1) in 3 s", 3.05, "x", 2f },
        { "growin (2,1,1) in 3 s", 3.05, "y", 1f },
        { "growin (2,1,1) in 3 s", 3.05, "z", 0f },
        { "growin (2,1,1) in 3 s", 6, "x", 2f },
        // Switched off at 4 s, half way there, and stays so.
        { "growin (2,1,1) in 8 s", 4.05, "x", 1f },
        { "growin (2,1,1) in 8 s", 4.05, "y", 0.5f },
        { "growin (2,1,1) in 8 s", 8, "x", 1f },
        // Both axes arrive together at 2 s.
        { "crossEntrance (2,1)", 1, "x", 1f },
        { "crossEntrance (2,1)", 1, "y", 0.5f },
        { "crossEntrance (2,1)", 2.05, "x", 2f },
        { "crossEntrance (2,1)", 2.05, "y", 1f },
        { "crossEntrance (2,1)", 4, "x", 2f },
        { "crossEntrance (2,1)", 4, "y", 1f },
        { "crossEntrance (2,1)", 4, "z", 0f },
        { "fadein", 0.02, "alpha", 0f },
        { "fadein", 1.5, "alpha", 0.5f },
        { "fadein", 3.05, "alpha", 1f },
        // Switched off at 4 s with 0.8 of the way done.
        { "fadeinfast", 2, "alpha", 0.4f },
        { "fadeinfast", 4.05, "alpha", 0.8f },
        { "fadeinfast", 8, "alpha", 0.8f },
        // Opaque for 3 s, gone from view by 6 s.
        { "dissapearText", 2.95, "alpha", 1f },
        { "dissapearText", 4.5, "alpha", 0.5f },
        { "dissapearText", 6.05, "alpha", 0f },
        { "dissapearText on a world text", 4.5, "alpha", 0.5f },
        { "dissapearText on a world text", 6.05, "alpha", 0f },
        { "dissapearTextFast", 0.95, "alpha", 1f },
        { "dissapearTextFast", 1.5, "alpha", 0.5f },
        { "dissapearTextFast", 2.05, "alpha", 0f },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void EffectHasReachedItsValueOnTime(string effect, double seconds, string probe, float expected)
    {
        using var game = new GameTestWorld();
        var o = game.Spawn("effect", Setups[effect]);

        game.RunUntil(seconds);

        Assert.InRange(Read(o, probe), expected - Tolerance, expected + Tolerance);
    }

    [Fact]
    public void CrossEntranceAxesStopInTheSameFrame()
    {
        using var game = new GameTestWorld();
        var o = game.Spawn("cross", Setups["crossEntrance (2,1)"]);

        // Zero means not arrived yet, so only the first frame at or past the target is kept.
        long xDone = 0, yDone = 0;
        while (game.Seconds < 3)
        {
            game.Tick();
            var frame = game.World.Time.Frame;
            if (xDone == 0 && o.LocalScale.X >= 2f)
            {
                xDone = frame;
            }
            if (yDone == 0 && o.LocalScale.Y >= 1f)
            {
                yDone = frame;
            }
        }

        Assert.Equal(xDone, yDone);
        // Also rules out the case where neither axis arrived, in which 0 would equal 0 above.
        Assert.InRange(xDone, 119, 122); // about 2 s
        Assert.Equal(o.LocalScale.X, 2 * o.LocalScale.Y, 4);
    }

    [Theory]
    [InlineData("dissapearText")]
    [InlineData("dissapearTextFast")]
    public void FadeOutObjectIsRemovedTenSecondsAfterCreation(string effect)
    {
        using var game = new GameTestWorld();
        var o = game.Spawn("text", Setups[effect]);

        // 599 frames are one short of 10 s at 60 a second, so this pins removal to the 600th frame
        // exactly.
        game.Tick(599);
        Assert.False(o.IsRemoved);

        game.Tick();
        Assert.True(o.IsRemoved);
    }

    [Theory]
    [InlineData("fadein")]
    [InlineData("fadeinfast")]
    [InlineData("growin (2,1,1) in 3 s")]
    public void FadeInAndGrowInSwitchOffAtFourSecondsAndStay(string effect)
    {
        using var game = new GameTestWorld();
        var o = game.Spawn("effect", Setups[effect]);
        // Single throws unless exactly one component is not a Renderable, so this is sure to be
        // the effect.
        var effectComponent = o.Components.Single(c => c is not Renderable);

        game.RunUntil(3.95);
        Assert.True(effectComponent.Enabled);

        game.RunUntil(4.1);
        Assert.False(effectComponent.Enabled);

        // Runs past the 10 s at which the fade-outs remove their object, to show that these
        // effects leave theirs in place.
        game.RunUntil(12);
        Assert.False(o.IsRemoved);
    }

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void NothingAdvancesAtTimeScaleZero(string effect)
    {
        using var game = new GameTestWorld();
        var o = game.Spawn("effect", Setups[effect]);
        game.RunUntil(1.5);
        var before = Snapshot(o);
        var enabled = o.Components.Select(c => c.Enabled).ToArray();

        game.World.Time.TimeScale = 0;
        // Counts frames rather than game seconds, since game time stands still here: 720 frames
        // would be 12 s at normal scale.
        game.Tick(60 * 12); // past every switch-off and removal time

        Assert.False(o.IsRemoved);
        Assert.Equal(before, Snapshot(o));
        Assert.Equal(enabled, o.Components.Select(c => c.Enabled).ToArray());
    }

    /// <summary>
    /// Taken from the keys of Setups, so a new entry is tested at time scale zero without further
    /// changes.
    /// </summary>
    public static TheoryData<string> EffectNames => new(Setups.Keys);

    /// <summary>
    /// Keeps the raw colour, unlike Read, so a change of alpha outside 0..1 would show up too.
    /// </summary>
    private static (Vector3 Scale, Rgba Colour) Snapshot(SceneObject o) =>
        (o.LocalScale, o.GetComponent<Renderable>()!.Color);
}
