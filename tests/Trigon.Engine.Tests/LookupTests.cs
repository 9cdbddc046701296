/*
 * Checks what the world's lookups by name and by tag return as objects appear, switch off, change
 * name or tag and go. Tests spawn objects through their own EngineFixture, step frames with Tick
 * where timing matters, then compare Find, FindWithTag and FindAllWithTag with the reference they
 * kept from the spawn. Two timings are pinned down: a spawn is found at once, while a destroyed
 * object is still listed until its frame ends.
 */
using Trigon.Platform;
using Trigon.Engine.Tests.Fixture;

namespace Trigon.Engine.Tests;

/// <summary>Finding objects by name and by tag.</summary>
public sealed class LookupTests
{
    [Fact]
    public void SpawnedObjectIsFoundByNameAndTagInTheSameFrame()
    {
        using var f = new EngineFixture();
        SceneObject? spawned = null;
        var seen = new List<string>();
        // The lookups have to run inside the frame callback, straight after the spawn, because
        // asserting after Tick would only show that the object is found once the frame is over.
        // The answers are gathered as strings and compared later.
        f.SpawnProbe("spawner", p => p.WhenFrame = q =>
        {
            if (q.Frame != 3)
            {
                return;
            }
            spawned = f.Spawn("enemy", o => o.Tagged("enem"));
            seen.Add($"name:{f.World.Find("enemy") == spawned}");
            seen.Add($"tag:{f.World.FindWithTag("enem") == spawned}");
            seen.Add($"all:{f.World.FindAllWithTag("enem").Count}");
        });

        f.Tick(3);

        // Checked first because with a null here the name and tag comparisons above could come out
        // True as null == null.
        Assert.NotNull(spawned);
        Assert.Equal(["name:True", "tag:True", "all:1"], seen);
    }

    [Theory]
    [InlineData("deactivated")]
    [InlineData("parent deactivated")]
    [InlineData("spawned inactive")]
    [InlineData("spawned under an inactive parent")]
    public void InactiveObjectIsNotFoundUntilActiveAgain(string how)
    {
        using var f = new EngineFixture();
        var parent = f.Spawn("parent");
        SceneObject target;
        switch (how)
        {
            case "deactivated":
                target = f.Spawn("target", o => o.Tagged("goal"));
                target.SetActive(false);
                break;
            case "parent deactivated":
                target = parent.AddChild(new SceneObject("target").Tagged("goal"));
                parent.SetActive(false);
                break;
            case "spawned inactive":
                target = f.Spawn("target", o => o.Tagged("goal").Inactive());
                break;
            // Stands for "spawned under an inactive parent". The parent goes off before the spawn,
            // so the target is never active in the hierarchy, although nothing switches off the
            // target itself.
            default:
                parent.SetActive(false);
                target = f.World.Spawn(new Template("target", o => o.Tagged("goal")), default, 0, parent);
                break;
        }
        f.Tick();

        Assert.False(target.ActiveInHierarchy);
        Assert.Null(f.World.Find("target"));
        Assert.Null(f.World.FindWithTag("goal"));
        Assert.Equal(0, f.World.FindAllWithTag("goal").Count);

        // Some cases switched off the target and others its parent, so both are switched on and
        // one of the calls has nothing to change. No Tick follows, so the lookups must see the
        // change at once.
        target.SetActive(true);
        parent.SetActive(true);

        Assert.Same(target, f.World.Find("target"));
        Assert.Same(target, f.World.FindWithTag("goal"));
        Assert.Equal(1, f.World.FindAllWithTag("goal").Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RenamedObjectIsFoundUnderItsNewNameOnly(bool whileInactive)
    {
        using var f = new EngineFixture();
        var nameAtCreation = "";
        var o = f.World.Spawn(new Template("enemy", f.Probed(p => p.WhenCreated = q => nameAtCreation = q.Object.Name)), default);
        if (whileInactive)
        {
            o.SetActive(false);
        }

        o.Name = "boss";
        o.Tag = "bosses";
        // Matters for the whileInactive case, where the new name and tag were set while the object
        // was off and must hold once it is back on.
        o.SetActive(true);

        Assert.Equal("enemy", nameAtCreation); // the spawner renames after the creation callbacks
        Assert.Same(o, f.World.Find("boss"));
        Assert.Null(f.World.Find("enemy"));
        Assert.Same(o, f.World.FindWithTag("bosses"));
        Assert.Equal(0, f.World.FindAllWithTag("").Count);
    }

    [Fact]
    public void TagSearchSkipsObjectsWithOtherTagsAndSeesRemovalsAtTheEndOfTheFrame()
    {
        using var f = new EngineFixture();
        var a = f.Spawn("a", o => o.Tagged("enem"));
        var b = f.Spawn("b", o => o.Tagged("enem"));
        // Carries another tag, so the count of 2 below also shows that the search filters.
        f.Spawn("c", o => o.Tagged("pbullet"));
        f.Tick();

        f.World.Destroy(a);
        Assert.Equal(2, f.World.FindAllWithTag("enem").Count); // still there until the frame ends
        f.Tick();

        var all = f.World.FindAllWithTag("enem");
        Assert.Equal(1, all.Count);
        Assert.Same(b, all[0]);
    }

    // A component may keep the view it took in its creation callback; whether or not an object
    // with the tag existed then, later spawns show up in it.
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void TagViewTakenEarlierSeesLaterSpawns(int existingBefore)
    {
        using var f = new EngineFixture();
        for (var i = 0; i < existingBefore; i++)
        {
            f.Spawn("old", o => o.Tagged("enem"));
        }
        // Taken once and not fetched again. With existingBefore 0 no object has the tag yet, so
        // the view must be a live one even when it starts empty.
        var view = f.World.FindAllWithTag("enem");

        f.Spawn("new", o => o.Tagged("enem"));
        f.Spawn("other", o => o.Tagged("pbullet"));

        // One old object gives 2 and none gives 1; "other" has a different tag and must not add to
        // either.
        Assert.Equal(existingBefore + 1, view.Count);
        var names = new List<string>();
        foreach (var o in view)
        {
            names.Add(o.Name);
        }
        Assert.Contains("new", names);
    }
}
