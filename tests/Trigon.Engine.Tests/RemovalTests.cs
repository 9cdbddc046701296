/*
 * Checks when a destroyed object really goes, that the earliest request wins, and that children go
 * with their parent. Probes write what happens to them into the fixture's journal, and the tests
 * read back the frames of those entries. Frame numbers are exact, so the number of ticks before a
 * request is part of what is expected.
 */
using Trigon.Platform;
using Trigon.Engine.Tests.Fixture;

namespace Trigon.Engine.Tests;

/// <summary>Removal now and after a delay, repeated requests, and children.</summary>
public sealed class RemovalTests
{
    private const long AskedIn = 5;

    // The victim asks for its own removal in frame 5. Until the frame it goes at the end of,
    // it still runs (per frame and its routine), and it is still found.
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.01f, 1)]
    [InlineData(1f / 60f, 1)]
    [InlineData(0.02f, 2)]
    [InlineData(0.5f, 30)]
    public void RemovalTakesEffectAtTheEndOfTheFrameItIsDueIn(float delay, int framesLater)
    {
        using var f = new EngineFixture();
        // An outside observer: it writes "sees" in the frames where Find still returns the victim,
        // so the last such entry shows how long lookups keep it.
        f.SpawnProbe("watcher", p =>
        {
            p.NoteFrames = false;
            p.WhenFrame = q =>
            {
                if (q.World.Find("victim") is not null)
                {
                    q.Write("sees");
                }
            };
        });
        f.SpawnProbe("victim", p =>
        {
            p.WhenFirstFrame = q => q.Run(Ticks(q));
            p.WhenFrame = q =>
            {
                if (q.Frame == AskedIn)
                {
                    q.World.Destroy(q.Object, delay);
                }
            };
        });

        f.Tick(60);

        // The delay is counted in frames of 1/60 s and rounded up: 0.02 s is 1.2 frames, so 2
        // later, in frame 7. A delay of 0 stays in frame 5.
        var due = AskedIn + framesLater;
        Assert.Equal([due], f.Journal.Frames("victim", "remove"));
        // The maximum shows both that the victim still ran in the frame it was due in and that it
        // did not run afterwards.
        Assert.Equal(due, f.Journal.Frames("victim", "frame").Max());
        Assert.Equal(due, f.Journal.Frames("victim", "tick").Max());
        Assert.Equal(due, f.Journal.Frames("watcher", "sees").Max());
        Assert.Null(f.World.Find("victim"));
    }

    private static IEnumerator<float> Ticks(Probe p)
    {
        while (true)
        {
            yield return 0;
            p.Write("tick");
        }
    }

    [Fact]
    public void AskingAgainChangesNothing()
    {
        using var f = new EngineFixture();
        var victim = f.SpawnProbe("victim", p => p.NoteFrames = false);
        f.At(5, () => f.World.Destroy(victim.Object, 0.5f)); // due at the end of frame 35
        // This would be due at frame 45, and the requests in frame 20 at 80 and 50. None may move
        // the removal away from 35.
        f.At(15, () => f.World.Destroy(victim.Object, 0.5f));
        f.At(20, () =>
        {
            f.World.Destroy(victim.Object, 1f);
            f.World.Destroy(victim.Object, 0.5f);
        });
        // Asks with no delay in the very frame the first request is due, which must still give a
        // single removal.
        f.At(35, () => f.World.Destroy(victim.Object));

        f.Tick(60);
        f.World.Destroy(victim.Object); // a stale reference: nothing happens
        f.Tick();

        Assert.Equal([35L], f.Journal.Frames("victim", "remove"));
        Assert.True(victim.Object.IsRemoved);
    }

    [Fact]
    public void ChildrenGoWithTheirParent()
    {
        using var f = new EngineFixture();
        // Four objects: the ship, its gun with a muzzle below it, and its wing. The muzzle shows
        // that removal reaches deeper than direct children.
        var ship = f.Spawn("ship", f.Probed(build: o => o
            .Child("gun", f.Probed(build: g => g.Child("muzzle", f.Probed())))
            .Child("wing", f.Probed())));
        f.Tick();
        var count = f.World.ObjectCount;

        f.World.Destroy(ship.FindChild("wing"));
        f.Tick();
        Assert.Equal(["gun"], ship.Children.Select(c => c.Name));
        Assert.Equal(count - 1, f.World.ObjectCount);
        Assert.Equal(0, f.Journal.Count("ship", "remove"));

        f.World.Destroy(ship);
        f.Tick();

        // The first Tick ran frame 1 and the wing went in frame 2, so the ship and what is left
        // below it go together in frame 3.
        Assert.Equal([3L, 3L, 3L], new[] { "ship", "gun", "muzzle" }.Select(n => f.Journal.FirstFrame(n, "remove")));
        Assert.Null(f.World.Find("gun"));
        Assert.Null(f.World.Find("muzzle"));
        Assert.Equal(count - 4, f.World.ObjectCount);
        f.Tick();
        Assert.Equal(0, f.Journal.Where(what: "frame").Count(n => n.Frame > 3 && n.Who != "driver"));
    }
}
