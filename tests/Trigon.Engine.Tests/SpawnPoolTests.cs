/*
 * Checks that a copy from a pooled template, once destroyed, is handed out again by a later Spawn
 * as if freshly built, and that templates whose build cannot be repeated in place give a new
 * object instead. PoolProbe holds several kinds of state for the reset to clear, and Scribble
 * dirties them. A copy has to be destroyed and its frame ended before the next spawn can reuse it.
 */
using System.Numerics;
using Trigon.Engine.Tests.Fixture;
using Trigon.Platform;

namespace Trigon.Engine.Tests;

/// <summary>
/// Pooled templates: a removed copy comes back as the copy its template builds, with nothing of
/// its old life left, and what cannot be made again in place is built anew.
/// </summary>
public sealed class SpawnPoolTests
{
    /// <summary>
    /// Keeps state in a base class, as a protected field and a get-only list, so a reset that
    /// covered only the fields PoolProbe declares itself would leave old values behind.
    /// </summary>
    public class ProbeBase : Component
    {
        protected int baseCount;

        public List<int> Seen { get; } = new();

        public int BaseCount => baseCount;

        protected internal override void OnFrame() => baseCount++;
    }

    public sealed class PoolProbe : ProbeBase
    {
        private readonly HashSet<string> names = new();
        public int[] Slots = new int[3];
        public float Speed = 2f;
        public string Label = "new";
        public int Resumed;

        public IReadOnlyCollection<string> Names => names;

        /// <summary>
        /// Starting the routine here means a reused copy counts again only if its creation callback
        /// runs for the new life too.
        /// </summary>
        protected internal override void OnCreate() => StartRoutine(Count());

        public void Scribble()
        {
            Speed = 9f;
            Label = "used";
            names.Add("a");
            Seen.Add(4);
            Slots[1] = 7;
            baseCount = 40;
        }

        private IEnumerator<float> Count()
        {
            while (true)
            {
                yield return 0.1f;
                Resumed++;
            }
        }
    }

    /// <summary>
    /// The build sets Label to "set" over the initial "new", so a reset must apply the build step
    /// as well as the field's starting value.
    /// </summary>
    private static readonly Template Probe = Template.Pool("probe", o => o
        .Tagged("probe")
        .With<PoolProbe>(p => p.Label = "set")
        .Child("part", c => c.At(0, 1).With<Sprite>(s => s.SpriteId = "spark")));

    [Fact]
    public void A_removed_copy_comes_back_as_new_with_its_own_collections()
    {
        using var game = new EngineFixture();
        var world = game.World;
        var first = world.Spawn(Probe, new Vector3(1, 2, 0));
        var probe = first.GetComponent<PoolProbe>()!;
        // Keeps the collection references from the first life, to show later that the same
        // instances were emptied and not replaced.
        var (names, seen, slots) = (probe.Names, probe.Seen, probe.Slots);
        var serial = first.Serial;
        world.Run(30);
        probe.Scribble();
        first.FindChild("part")!.SetActive(false);
        first.Add<Sprite>(); // added in play: not part of the build
        Assert.True(probe.Resumed > 0);
        world.Destroy(first);
        world.Tick();

        var again = world.Spawn(Probe, new Vector3(-3, 0, 0));

        Assert.Same(first, again);
        Assert.True(again.Serial > serial);
        Assert.Equal(1, world.Pools.Reused);
        Assert.Same(probe, again.GetComponent<PoolProbe>());
        // Speed comes from its initialiser and Label from the template. Both counters are 0
        // because no frame has run since the spawn.
        Assert.Equal((2f, "set", 0, 0), (probe.Speed, probe.Label, probe.BaseCount, probe.Resumed));
        Assert.Empty(probe.Names);
        Assert.Empty(probe.Seen);
        Assert.Equal(new int[3], probe.Slots);
        Assert.Same(names, probe.Names);
        Assert.Same(seen, probe.Seen);
        Assert.Same(slots, probe.Slots);
        Assert.Single(again.Components); // the sprite added in play is gone
        Assert.True(again.FindChild("part")!.ActiveSelf);
        // The part's offset of (0, 1) is added to the new spawn point (-3, 0, 0), not to the old
        // one.
        Assert.Equal(new Vector3(-3, 1, 0), again.FindChild("part")!.Position);
        Assert.Same(again, world.FindWithTag("probe"));

        // The routine of the first life ended with it; the new life has its own.
        world.Run(7);
        // A wait of 0.1 s takes 6 frames, so 7 frames allow one resume. A routine left from the
        // first life could push the count higher.
        Assert.Equal(1, probe.Resumed);
    }

    [Fact]
    public void Copies_that_cannot_be_made_again_in_place_are_built_anew()
    {
        var made = 0;
        // The child is a ready-made object passed to AddChild, unlike the "part" above, which is
        // described through Child.
        var ownObject = Template.Pool("own", o => o.AddChild(new SceneObject("spot")));
        var changing = Template.Pool("changing", o =>
        {
            // Alternates between two components from one build to the next, so running the build
            // again does not match the copy already made.
            if (made++ % 2 == 0)
            {
                o.With<PoolProbe>();
            }
            else
            {
                o.With<Sprite>();
            }
        });
        using var game = new EngineFixture();
        var world = game.World;
        foreach (var template in new[] { ownObject, changing })
        {
            var a = world.Spawn(template, Vector3.Zero);
            world.Destroy(a);
            world.Tick();
            var b = world.Spawn(template, Vector3.Zero);
            Assert.NotSame(a, b);
        }
        Assert.Equal(0, world.Pools.Reused);
    }
}
