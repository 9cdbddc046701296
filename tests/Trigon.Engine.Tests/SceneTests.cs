/*
 * Checks that a scene load asked for in one frame takes place at the start of the next, removes
 * what the old scene held and spares trees marked with KeepAcrossLoads. The tests share the scenes
 * registered by TwoScenes and follow their probes through the journal. Routines tick in the first
 * scene, which shows whether they end with their object or carry on with a kept one.
 */
using Trigon.Platform;
using Trigon.Engine.Tests.Fixture;

namespace Trigon.Engine.Tests;

/// <summary>Scene loads: when they take effect, what goes, what is kept, and scene names.</summary>
public sealed class SceneTests
{
    /// <summary>
    /// Registers three scenes but loads none, so a test chooses its own first load. The caller owns
    /// the fixture and disposes it.
    /// </summary>
    private static EngineFixture TwoScenes()
    {
        var f = new EngineFixture();
        f.AddScene("one", scene =>
        {
            scene.Add("a", f.Probed(p => p.WhenFirstFrame = q => q.Run(Every(q, 0.1f))));
            scene.Add("keeper", f.Probed(
                p => p.WhenFirstFrame = q => q.Run(Every(q, 0.1f)),
                o => o.Child("keeperChild", f.Probed())));
        });
        // The extra name "Two" also leads to this scene: one test loads it that way and expects
        // "b" to be created.
        f.AddScene("two", scene => scene.Add("b", f.Probed()), "Two");
        f.AddScene("three", scene => scene.Add("c", f.Probed()));
        return f;
    }

    /// <summary>
    /// Waits before the first write, so with 0.1 s the ticks come 6 frames apart, beginning 6
    /// frames after the start.
    /// </summary>
    private static IEnumerator<float> Every(Probe p, float seconds)
    {
        while (true)
        {
            yield return seconds;
            p.Write("tick");
        }
    }

    [Fact]
    public void LoadTakesEffectAtTheStartOfTheNextFrame()
    {
        using var f = TwoScenes();
        f.Load("one");
        f.At(10, () =>
        {
            Assert.True(f.World.LoadScene("two"));
            Assert.NotNull(f.World.Find("a")); // the old scene runs to the end of this frame
        });

        f.RunTo(11);

        Assert.Equal(10, f.Journal.Frames("a", "frame").Max());
        Assert.Equal(1, f.Journal.Count("a", "remove"));
        Assert.Equal([11L], f.Journal.Frames("b", "first"));
        // The journal keeps the order of events, which proves that the old scene is cleared before
        // the new one is built, even within one frame.
        Assert.True(f.Journal.IndexOf("a", "remove") < f.Journal.IndexOf("b", "create"));
        Assert.Equal("two", f.World.ActiveScene);
        Assert.Null(f.World.Find("a"));
        // The run summary's scene list names the first frame each scene ran.
        Assert.Equal(["one", "two"], f.World.SceneHistory.Select(v => v.Scene));
        Assert.Equal(11L, f.World.SceneHistory[^1].Frame);
    }

    [Fact]
    public void KeptObjectSurvivesTwoLoadsWhileTheRestGoes()
    {
        using var f = TwoScenes();
        f.Load("one");
        var keeper = f.World.Find("keeper")!;
        f.World.KeepAcrossLoads(keeper.FindChild("keeperChild")!); // keeps the whole tree
        f.Tick(30);
        var aTicks = f.Journal.Count("a", "tick");
        // Without at least one tick, the comparison after the next load would hold for a routine
        // that never ran.
        Assert.True(aTicks > 0);

        f.Load("Two");
        f.Tick(30);
        Assert.Equal(aTicks, f.Journal.Count("a", "tick")); // its routine ended with it
        f.Load("three");
        f.Tick(30);

        Assert.Same(keeper, f.World.Find("keeper"));
        Assert.NotNull(f.World.Find("keeperChild"));
        Assert.False(keeper.IsRemoved);
        foreach (var who in new[] { "keeper", "keeperChild" })
        {
            Assert.Equal(1, f.Journal.Count(who, "create"));
            Assert.Equal(1, f.Journal.Count(who, "first"));
            Assert.Equal(0, f.Journal.Count(who, "remove"));
            // An entry for the current frame shows that the kept objects still run, not merely
            // that they can be found.
            Assert.Contains(f.Frame, f.Journal.Frames(who, "frame"));
        }
        // Its routine kept running through both loads: one tick every 6 frames.
        Assert.InRange(f.Journal.Count("keeper", "tick"), 15, 17);

        Assert.Equal(1, f.Journal.Count("a", "remove"));
        Assert.Equal(1, f.Journal.Count("b", "create"));
        Assert.Equal(1, f.Journal.Count("b", "remove"));
        Assert.Null(f.World.Find("b"));
        Assert.NotNull(f.World.Find("c"));
        Assert.Equal("three", f.World.ActiveScene);
        Assert.Equal(3, f.World.SceneLoads);
    }

    [Fact]
    public void UnknownSceneIsRefusedAndTheCurrentOneStays()
    {
        using var f = TwoScenes();
        f.Load("one");

        // A refused load answers false, leaves nothing pending and logs one error, so the Tick
        // that follows must not change the scene.
        Assert.False(f.World.LoadScene("nowhere"));
        Assert.False(f.World.SceneLoadPending);
        f.Tick();

        Assert.Equal("one", f.World.ActiveScene);
        Assert.NotNull(f.World.Find("a"));
        Assert.Equal(1, f.World.Log.ErrorCount);
    }
}
