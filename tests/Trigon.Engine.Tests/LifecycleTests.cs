/*
 * Checks the order in which the engine calls a component: creation, then the first frame, then the
 * per-frame and step calls. Probes write these calls to a journal with the frame they came in, and
 * the tests compare positions and frame numbers in it. Some probes also run an action inside a
 * callback, such as a search or a spawn, to show what the world looks like at that moment. Objects
 * come from a loaded scene or from a spawn, and the fixture advances frames only when told to.
 */
using Trigon.Platform;
using Trigon.Engine.Tests.Fixture;

namespace Trigon.Engine.Tests;

/// <summary>Creation callbacks of a scene or a spawn, and when first-frame callbacks follow.</summary>
public sealed class LifecycleTests
{
    // The looker's creation callback searches for "target"; the target is laid out before or
    // after it, as a root or as the child of another root.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void SceneCreationFindsAnyObjectOfTheSameScene(bool targetFirst, bool targetIsChild)
    {
        using var f = new EngineFixture();
        SceneObject? found = null;
        SceneObject? foundByTag = null;
        f.AddScene("level", scene =>
        {
            // A local function, so the same target can be laid out on either side of the looker.
            void Target()
            {
                if (targetIsChild)
                {
                    scene.Add("holder", o => o.Child("target", t => t.Tagged("goal")));
                }
                else
                {
                    scene.Add("target", o => o.Tagged("goal"));
                }
            }

            if (targetFirst)
            {
                Target();
            }
            // The search runs inside the looker's creation callback. The rows where the target is
            // laid out later pass only if the whole scene exists before the first creation
            // callback runs.
            scene.Add("looker", f.Probed(p => p.WhenCreated = q =>
            {
                found = q.World.Find("target");
                foundByTag = q.World.FindWithTag("goal");
            }));
            if (!targetFirst)
            {
                Target();
            }
        });

        f.Load("level");

        Assert.NotNull(found);
        Assert.Equal("target", found.Name);
        Assert.Same(found, foundByTag);
    }

    [Fact]
    public void EveryCreationOfASceneComesBeforeAnyFirstFrame()
    {
        using var f = new EngineFixture();
        f.AddScene("level", scene =>
        {
            scene.Add("a", f.Probed());
            scene.Add("b", f.Probed(build: o => o.Child("b1", f.Probed())));
            scene.Add("c", f.Probed());
        });

        f.Load("level");

        var creates = f.Journal.Where(what: "create").ToArray();
        var firsts = f.Journal.Where(what: "first").ToArray();
        // Objects are created in the order laid out, a parent before its child, so b1 comes
        // between b and c.
        Assert.Equal(["a", "b", "b1", "c"], creates.Select(n => n.Who));
        Assert.Equal(4, firsts.Length);
        // The last creation is compared with the first of the first frames; if those two are in
        // order, so are all the pairs between them.
        var lastCreate = f.Journal.Notes.ToList().FindLastIndex(n => n.What == "create");
        var firstFirst = f.Journal.Notes.ToList().FindIndex(n => n.What == "first");
        Assert.True(lastCreate < firstFirst, f.Journal.ToString());
        // First frames run in the frame the load takes effect, before any per-frame call.
        Assert.All(firsts, n => Assert.Equal(f.Frame, n.Frame));
        var firstFrameCall = f.Journal.Notes.ToList().FindIndex(n => n.What == "frame");
        Assert.True(firstFrameCall > f.Journal.Notes.ToList().FindLastIndex(n => n.What == "first"));
    }

    [Fact]
    public void SpawnRunsTheWholeTreesCreationInsideTheCallDepthFirst()
    {
        using var f = new EngineFixture();
        // Probed returns a builder, which is why it is called at once with the object. Nesting
        // these gives the tree ship { gun { muzzle }, engine }, with a probe on all four.
        var template = new Template("ship", o => f.Probed(build: s => s
            .Child("gun", g => { f.Probed(build: x => x.Child("muzzle", f.Probed()))(g); })
            .Child("engine", f.Probed()))(o));
        f.Tick();

        var ship = f.World.Spawn(template, new(1, 2, 0));

        // No tick lies between the spawn and this check, so the creations can only have run inside
        // the call. Muzzle before engine shows that a branch is finished before its sibling
        // starts; level by level, engine would come first.
        Assert.Equal(["ship", "gun", "muzzle", "engine"], f.Journal.Where(what: "create").Select(n => n.Who));
        Assert.Equal(0, f.Journal.Count(what: "first"));
        Assert.Equal("ship", ship.Name); // named after the template
    }

    // Where the spawn happens decides nothing: the first-frame call comes in the next frame's
    // first-frame step, and no per-frame call comes before it.
    [Theory]
    [InlineData("between frames")]
    [InlineData("per frame")]
    [InlineData("first frame")]
    [InlineData("routine")]
    [InlineData("button")]
    [InlineData("contact")]
    public void SpawnedObjectsFirstFrameComesInTheNextFrame(string from)
    {
        using var f = new EngineFixture();
        // -1 means not spawned yet. Some callbacks can run again, and the check in SpawnNow keeps
        // them from making a second "new", which would spoil the frame counts.
        var spawnedIn = -1L;
        void SpawnNow()
        {
            if (spawnedIn < 0)
            {
                spawnedIn = f.Frame;
                f.SpawnProbe("new");
            }
        }

        switch (from)
        {
            case "between frames":
                // Frame 3 is over when the spawn happens, so the next frame is 4, and the
                // increment makes spawnedIn 4 as well. That is why the expected frame below adds
                // nothing for this case.
                f.Tick(3);
                SpawnNow();
                spawnedIn++; // counts as spawned before the next frame
                break;
            case "per frame":
                f.SpawnProbe("host", p => p.WhenFrame = q => { if (q.Frame == 3) { SpawnNow(); } });
                break;
            case "first frame":
                // The host is spawned after frame 2, so its first frame is 3, and "new" must wait
                // for frame 4 even though it appears during the first-frame step itself.
                f.Tick(2);
                f.SpawnProbe("host", p => p.WhenFirstFrame = _ => SpawnNow());
                break;
            case "routine":
                // The host's first frame only starts the routine; the spawn happens when the 0.02
                // s wait has run out, from inside the engine's handling of routines.
                f.SpawnProbe("host", p => p.WhenFirstFrame = q => q.Run(Then(0.02f, SpawnNow)));
                break;
            case "button":
                var b = f.Spawn("b", o => o.With<Button>(x => x.Center = new(360, 480))).GetComponent<Button>()!;
                b.OnPress.Add(SpawnNow);
                f.Tick(2);
                // The event waits in the input state until the next tick, and its point is the
                // button's center, so the press happens inside a frame.
                f.World.InputState.UiEvents.Add(new UiEvent(UiEventKind.PointerDown, new(360, 480)));
                break;
            case "contact":
                f.Spawn("host", f.Probed(p => p.WhenTouched = (_, _) => SpawnNow(), o => o.With<CircleCollider>()));
                // The bullet is half a unit from the host, close enough for the two circles to
                // touch without either moving.
                f.Spawn("bullet", o => o.With<CircleCollider>(), x: 0.5f);
                break;
        }
        f.Tick(8);

        // Without this check, a callback that never ran would show up only as a puzzling mismatch
        // of frames below.
        Assert.True(spawnedIn > 0, "the spawn never happened");
        var expected = from == "between frames" ? spawnedIn : spawnedIn + 1;
        Assert.Equal([expected], f.Journal.Frames("new", "first"));
        Assert.Equal(expected, f.Journal.Frames("new", "frame").Min());
        Assert.True(f.Journal.IndexOf("new", "first") < f.Journal.IndexOf("new", "frame"));
    }

    private static IEnumerator<float> Then(float wait, Action action)
    {
        yield return wait;
        action();
    }

    [Theory]
    [InlineData("object inactive")]
    [InlineData("parent inactive")]
    [InlineData("component disabled")]
    public void FirstFrameWaitsUntilTheComponentRuns(string how)
    {
        using var f = new EngineFixture();
        var parent = f.Spawn("parent");
        // Each way leaves the probe created but not running before the first tick. The object and
        // the component are stopped while being built; the parent is switched off just after, once
        // the child is on it.
        var probe = how switch
        {
            "object inactive" => f.Spawn("p", f.Probed(build: o => o.Inactive())).GetComponent<Probe>()!,
            "parent inactive" => f.ProbeOn(parent.AddChild(new SceneObject("p")), p => p.Label = "p"),
            _ => f.Spawn("p", f.Probed(p => p.Enabled = false)).GetComponent<Probe>()!,
        };
        if (how == "parent inactive")
        {
            parent.SetActive(false);
        }
        f.Tick(5);
        Assert.Equal(0, f.Journal.Count("p", "first"));
        Assert.Equal(0, f.Journal.Count("p", "frame"));

        switch (how)
        {
            case "object inactive": probe.Object.SetActive(true); break;
            case "parent inactive": parent.SetActive(true); break;
            default: probe.Enabled = true; break;
        }
        f.Tick(2);

        // Five frames pass while the probe is stopped, so frame 6 is the first after the change.
        // Per-frame calls start in that same frame, and the two ticks give 6 and 7.
        Assert.Equal([6L], f.Journal.Frames("p", "first"));
        Assert.Equal([6L, 7L], f.Journal.Frames("p", "frame"));
    }
    // Stopped after frame 10, running again after frame 40.
    [Theory]
    [InlineData("component disabled")]
    [InlineData("object inactive")]
    [InlineData("parent inactive")]
    public void StoppedComponentGetsNoFrameOrStepCalls(string how)
    {
        using var f = new EngineFixture();
        var parent = f.Spawn("parent");
        var probe = f.ProbeOn(parent.AddChild(new SceneObject("p")));
        // One switch for the three ways to stop the probe, so stopping and restarting go through
        // the same property or call.
        void Run(bool on)
        {
            switch (how)
            {
                case "component disabled": probe.Enabled = on; break;
                case "object inactive": probe.Object.SetActive(on); break;
                default: parent.SetActive(on); break;
            }
        }

        f.RunTo(10);
        Run(false);
        f.RunTo(40);
        Run(true);
        f.RunTo(50);

        // Frame 10 is left out because the stop comes after it, and frame 40 is included because
        // the restart comes after that.
        Assert.DoesNotContain(f.Journal.Where("p"), n => n.What is "frame" or "step" && n.Frame is > 10 and <= 40);
        Assert.Equal(Enumerable.Range(41, 10).Select(i => (long)i), f.Journal.Frames("p", "frame").Where(i => i > 40));
        // The world's clock runs on while the probe is stopped. Frame 40 ends at 0.667 s, after 33
        // whole steps, and frame 50 at 0.833 s, after 41, which leaves 8; steps missed during the
        // stop are not made up.
        Assert.Equal(8, f.Journal.Frames("p", "step").Count(i => i > 40)); // 10 frames hold 8 whole steps
        // The first-frame call belongs to the component's whole life, so running again after a
        // stop does not repeat it.
        Assert.Equal(1, f.Journal.Count("p", "first"));
    }
}
