using System.Numerics;
using Trigon.Platform;
using Trigon.Engine.Tests.Fixture;

namespace Trigon.Engine.Tests;

/// <summary>When contacts begin, how often, and who hears of them.</summary>
public sealed class ContactTests
{
    // Frames 2 and 3 each run one physics step (the first frame holds less than 0.02 s).
    private const int ThreeSteps = 4;

    private static (EngineFixture F, Probe A, Probe B) Pair(string a, string b)
    {
        var f = new EngineFixture();
        var pa = ShapeLine.Parse(a).Spawn(f, "A");
        var pb = ShapeLine.Parse(b).Spawn(f, "B");
        return (f, pa, pb);
    }

    public static TheoryData<string, string, bool> Shapes => new()
    {
        // circle and circle
        { "circle 0.5 at 0 0", "circle 0.5 at 0.9 0", true },
        { "circle 0.5 at 0 0", "circle 0.5 at 1.1 0", false },
        { "circle 0.5 at 0 0", "circle 0.5 at 0.72 0.72", false }, // bounds overlap, circles do not
        { "circle 0.5 at 0 0 scale 2", "circle 0.5 at 1.4 0", true },
        { "circle 0.5 at 0 0 scale 2", "circle 0.5 at 1.6 0", false },
        // circle and box
        { "box 1x1 at 0 0", "circle 0.5 at 0.95 0", true },
        { "box 1x1 at 0 0", "circle 0.5 at 1.05 0", false },
        { "box 1x1 at 0 0", "circle 0.5 at 0.8 0.8", true },  // reaches over the corner
        { "box 1x1 at 0 0", "circle 0.5 at 0.9 0.9", false }, // misses the corner
        { "box 2x0.2 at 0 0 rot 90", "circle 0.3 at 0 0.9", true },
        { "box 2x0.2 at 0 0 rot 90", "circle 0.3 at 0.5 0", false }, // would touch the bar unturned
        { "box 1x1 at 0 0 scale -1", "circle 0.3 at 0.7 0", true },  // a mirrored box keeps its size
        // box and box
        { "box 1x1 at 0 0", "box 1x1 at 0.99 0.5", true },
        { "box 1x1 at 0 0", "box 1x1 at 1.01 0", false },
        { "box 1x1 at 0 0 rot 45", "box 1x1 at 1.1 0", true },
        { "box 1x1 at 0 0 rot 45", "box 1x1 at 1.25 0", false },
        { "box 1x1 at 0 0 rot 45", "box 1x1 at 0.6 0.6 rot 45", true },
        { "box 1x1 at 0 0 rot 45", "box 1x1 at 1 1 rot 45", false },       // bounds overlap, side by side
        { "box 2x0.5 at 0 0 rot 30", "box 2x0.5 at 0 0.5 rot 30", true },
        { "box 2x0.5 at 0 0 rot 30", "box 2x0.5 at 0 0.9 rot 30", false }, // parallel bars apart
        // offsets turn and scale with the object
        { "circle 0.5 at 0 0 rot 90 offset 1 0", "circle 0.5 at 0 1.8", true },
        { "circle 0.5 at 0 0 rot 90 offset 1 0", "circle 0.5 at 1.8 0", false },
        { "box 1x1 at 0 0 scale 2 offset 1 0", "circle 0.2 at 2.9 0", true },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ShapesTouchOrMiss(string a, string b, bool touch)
    {
        foreach (var (first, second) in new[] { (a, b), (b, a) })
        {
            var (f, pa, pb) = Pair(first, second);
            using var _ = f;
            f.Tick(ThreeSteps);
            Assert.Equal(touch ? 1 : 0, pa.Touches.Count);
            Assert.Equal(touch ? 1 : 0, pb.Touches.Count);
        }
    }

    [Fact]
    public void ContactBeginsOnceWhileTheyKeepOverlappingAndBothSidesHearOfIt()
    {
        var (f, a, b) = Pair("box 2x2 at 0 0", "circle 0.5 at 0.5 0");
        using var _ = f;
        var other = f.SpawnProbe("bystander", p => { p.NoteFrames = false; p.NoteSteps = false; }, 0.3f, 0);

        f.Tick(60);
        b.Object.Translate(new Vector3(0.2f, 0, 0)); // moving while inside is no new contact
        f.Tick(60);

        Assert.Same(b.Object.GetComponent<Collider>(), Assert.Single(a.Touches));
        Assert.Same(a.Object.GetComponent<Collider>(), Assert.Single(b.Touches));
        Assert.Empty(other.Touches); // no collider, no contact
        Assert.Equal(f.Journal.FirstFrame("A", "touch:B"), f.Journal.FirstFrame("B", "touch:A"));
    }

    [Theory]
    [InlineData("collider disabled")]
    [InlineData("collider disabled and enabled in one frame")]
    [InlineData("object deactivated")]
    [InlineData("parent deactivated")]
    [InlineData("moved apart")]
    public void ContactBeginsAgainAfterItEnded(string how)
    {
        using var f = new EngineFixture();
        var a = ShapeLine.Parse("circle 0.5 at 0 0").Spawn(f, "A");
        var holder = f.Spawn("holder");
        var b = f.World.Spawn(new Template("B", o => o.Add<CircleCollider>()), new Vector3(0.5f, 0, 0), 0, holder);
        var collider = b.GetComponent<Collider>()!;
        f.Tick(10);
        Assert.Single(a.Touches);

        Action end = how switch
        {
            "collider disabled" => () => collider.Enabled = false,
            "collider disabled and enabled in one frame" => OffAndOn,
            "object deactivated" => () => b.SetActive(false),
            "parent deactivated" => () => holder.SetActive(false),
            _ => () => b.Position = new Vector3(5, 0, 0),
        };
        Action again = how switch
        {
            "collider disabled" => () => collider.Enabled = true,
            "object deactivated" => () => b.SetActive(true),
            "parent deactivated" => () => holder.SetActive(true),
            "moved apart" => () => b.Position = new Vector3(0.5f, 0, 0),
            _ => Nothing,
        };
        end();
        f.Tick(10);
        again();
        f.Tick(10);

        Assert.Equal(2, a.Touches.Count);
        Assert.All(a.Touches, t => Assert.Same(collider, t));

        void OffAndOn()
        {
            collider.Enabled = false;
            collider.Enabled = true;
        }

        static void Nothing()
        {
        }
    }

    [Fact]
    public void ContactIsFoundInTheStepWhoseCallbacksMadeTheOverlap()
    {
        using var f = new EngineFixture();
        var target = ShapeLine.Parse("circle 0.5 at 0 0").Spawn(f, "target");
        f.Spawn("bullet", f.Probed(
            p => p.WhenStep = q => q.Object.Translate(new Vector3(0.25f, 0, 0)),
            o => o.With<CircleCollider>(c => c.Radius = 0.2f)), x: -3);

        f.Tick(30);

        // The step that brings the bullet within reach is followed by the contact, before any other step.
        var notes = f.Journal.Notes.ToList();
        var touch = notes.FindIndex(n => n.Who == "target" && n.What == "touch:bullet");
        Assert.True(touch > 0, f.Journal.ToString());
        var steps = notes.Take(touch).Count(n => n.Who == "bullet" && n.What == "step");
        Assert.Equal(10, steps); // -3 + 10 x 0.25 = -0.5: the first position closer than 0.7
        Assert.Single(target.Touches);
    }

    [Fact]
    public void TwoBulletsEnteringOneTargetInOneStepAreTwoContacts()
    {
        using var f = new EngineFixture();
        var target = ShapeLine.Parse("box 2x0.5 at 0 0").Spawn(f, "enemy");
        var left = ShapeLine.Parse("circle 0.2 at -0.5 3").Spawn(f, "left");
        var right = ShapeLine.Parse("circle 0.2 at 0.5 3").Spawn(f, "right");
        f.Tick(10);
        Assert.Empty(target.Touches);

        left.Object.Position = new Vector3(-0.5f, 0, 0);
        right.Object.Position = new Vector3(0.5f, 0, 0);
        f.Tick(10);

        Assert.Equal(2, target.Touches.Count);
        Assert.Equal(["left", "right"], target.Touches.Select(t => t.Object.Name).Order());
        Assert.Equal(f.Journal.FirstFrame("enemy", "touch:left"), f.Journal.FirstFrame("enemy", "touch:right"));
        Assert.Single(left.Touches);
        Assert.Single(right.Touches);
    }

    // The grid has cells of one unit; these pairs overlap across cell borders (and corners).
    [Theory]
    [InlineData("circle 0.3 at 0.8 0.5", "circle 0.3 at 1.2 0.5")]
    [InlineData("circle 0.3 at 0.9 0.9", "circle 0.3 at 1.1 1.1")]
    [InlineData("circle 0.3 at -0.2 -0.1", "circle 0.3 at 0.2 0.1")]
    [InlineData("box 5x5 at 0.5 0.5", "circle 0.3 at 2.5 2.5")]
    [InlineData("box 3x3 at 0 0", "box 3x3 at 1 1 rot 20")]
    [InlineData("box 6x0.4 at 0 0 rot 45", "circle 0.2 at -1.5 -1.5")]
    public void ContactAcrossCellBordersIsReportedOnce(string a, string b)
    {
        var (f, pa, pb) = Pair(a, b);
        using var _ = f;

        f.Tick(30);

        Assert.Single(pa.Touches);
        Assert.Single(pb.Touches);
    }

    [Fact]
    public void ObjectWaitingForRemovalStillTouches()
    {
        var (f, a, b) = Pair("circle 0.5 at 0 0", "circle 0.5 at 5 0");
        using var _ = f;
        f.Tick(2);
        f.World.Destroy(b.Object, 0.2f);
        b.Object.Position = new Vector3(0.5f, 0, 0);
        f.Tick(3);

        Assert.False(b.Object.IsRemoved);
        Assert.Single(a.Touches);
        Assert.Single(b.Touches);
    }

    [Fact]
    public void NoContactBeginsWhileTimeStands()
    {
        var (f, a, b) = Pair("circle 0.5 at 0 0", "circle 0.5 at 5 0");
        using var _ = f;
        f.Tick(3);
        f.TimeScale = 0;
        b.Object.Position = new Vector3(0.5f, 0, 0);
        f.Tick(30);
        Assert.Empty(a.Touches);

        f.TimeScale = 1;
        f.Tick(2);
        Assert.Single(a.Touches);
        Assert.Single(b.Touches);
    }

    // A shot moving a fixed step every physics step against a circle of radius 0.1 on x = 0: at
    // 0.9 a step the unswept 0.14 x 0.4 shot from y = -3 stands at -0.3 and then at 0.6, never on
    // a circle at 0.15. A moving target is swept too.
    public static TheoryData<string, float, float, bool, float, float, bool> Sweeps => new()
    {
        // shot, its move per step (x, y), swept, the target's y and its move per step, touch
        { "box 0.14x0.4 at 0 -3", 0, 0.9f, false, 0.15f, 0, false }, // jumps over it
        { "box 0.14x0.4 at 0 -3", 0, 0.9f, true, 0.15f, 0, true },
        { "box 0.14x0.4 at 0 -3", 0, 3f, true, 0.15f, 0, true },
        { "box 0.14x0.4 at 0 -3", 0, 40f, true, 0.15f, 0, true },
        { "box 0.14x0.4 at 0 -3", 0, 1000f, true, 0.15f, 0, true },  // only where the bounds meet is tested, however long the path
        { "box 0.14x0.4 at 0 -1", 0, 2f, true, 0.15f, 0, true },     // the first step's path starts at the spawn
        { "box 0.14x0.4 at 0.3 -3", 0, 0.9f, true, 0.15f, 0, false }, // passes beside: the path is as wide as the shot
        { "box 0.14x0.4 at 0 -3 rot 90", 0, 0.9f, true, 0.15f, 0, true },
        { "circle 0.05 at -2 -2", 0.75f, 0.8f, true, 0.15f, 0, true }, // on a slant
        { "circle 0.05 at -2 -1.5", 0.75f, 0.8f, true, 0.15f, 0, false },
        { "box 0.14x0.4 at 0 -3", 0, 0.9f, true, 3.15f, -0.9f, true }, // head on: they cross within a step
        { "box 0.14x0.4 at 0 -3", 0, 0.9f, true, -2.5f, 0.9f, false }, // one behind the other at one speed
    };

    [Theory]
    [MemberData(nameof(Sweeps))]
    public void ASweptShapeTouchesWhatItCrossesWithinAStep(string shotLine, float dx, float dy, bool swept, float targetY, float targetDy, bool touch)
    {
        using var f = new EngineFixture();
        var target = ShapeLine.Parse($"circle 0.1 at 0 {targetY.ToString(System.Globalization.CultureInfo.InvariantCulture)}").Spawn(f, "target");
        if (targetDy != 0)
        {
            target.Object.GetComponent<Collider>()!.Swept = true;
            target.WhenStep = p => p.Object.Translate(new Vector3(0, targetDy, 0));
        }
        var shot = ShapeLine.Parse(shotLine).Spawn(f, "shot");
        shot.Object.GetComponent<Collider>()!.Swept = swept;
        shot.WhenStep = p => p.Object.Translate(new Vector3(dx, dy, 0));

        f.Tick(20);

        Assert.Equal(touch ? 1 : 0, target.Touches.Count);
        Assert.Equal(touch ? 1 : 0, shot.Touches.Count);
    }

    [Theory]
    [InlineData("collider disabled")]
    [InlineData("object deactivated")]
    public void ASweptShapeDoesNotSweepWhereItWentWhileOff(string how)
    {
        using var f = new EngineFixture();
        var target = ShapeLine.Parse("circle 0.1 at 0 0").Spawn(f, "target");
        var shot = ShapeLine.Parse("box 0.14x0.4 at 0 -3").Spawn(f, "shot");
        var collider = shot.Object.GetComponent<Collider>()!;
        collider.Swept = true;
        f.Tick(4);

        Action<bool> set = how == "collider disabled" ? on => collider.Enabled = on : on => shot.Object.SetActive(on);
        set(false);
        f.Tick(2);
        shot.Object.Position = new Vector3(0, 3, 0); // put across the target while off
        f.Tick(2);
        set(true);
        f.Tick(4);

        Assert.Empty(target.Touches);
    }
}
