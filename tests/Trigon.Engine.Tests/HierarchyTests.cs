/*
 * Builds small object trees in an engine fixture and checks how children are ordered, how a
 * component search walks the tree, and how local transforms combine into world ones. The transform
 * cases are written as text: one helper record parses both the chain to build, root first, and the
 * result to expect. Numbers are compared with a small tolerance, because rotations leave rounding
 * errors in floats.
 */
using System.Numerics;
using Trigon.Platform;
using Trigon.Engine.Tests.Fixture;

namespace Trigon.Engine.Tests;

/// <summary>Children, component searches and world transforms.</summary>
public sealed class HierarchyTests
{
    /// <summary>
    /// An empty component of the tests' own type, so a search for it can find only what a test has
    /// marked.
    /// </summary>
    private sealed class Marker : Component
    {
    }

    // The tree is root { a { a1, a2 }, b { b1 } }; the markers sit on the listed objects.
    [Theory]
    [InlineData("root a1 b", "root")]
    [InlineData("a1 b", "a1")]
    [InlineData("a2 b", "a2")]
    [InlineData("b1 a2", "a2")]
    [InlineData("a b1", "a")]
    [InlineData("b b1", "b")]
    [InlineData("b1", "b1")]
    [InlineData("", null)]
    public void ComponentSearchIsDepthFirstFromTheObjectItself(string marked, string? expected)
    {
        using var f = new EngineFixture();
        // An empty string gives an empty set, so nothing is marked and the search must return
        // null.
        var names = marked.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        void Mark(SceneObject o)
        {
            if (names.Contains(o.Name))
            {
                o.Add<Marker>();
            }
        }
        var root = f.Spawn("root", o => o
            .Child("a", a => a.Child("a1", Mark).Child("a2", Mark))
            .Child("b", b => b.Child("b1", Mark)));
        // The leaves are marked while they are built, and these three after the spawn, since their
        // builders are busy adding children. The order of marking must not matter: "b1 a2" still
        // finds a2, because a's whole branch is searched before b's. Likewise "a2 b" finds a2,
        // where a search level by level would meet b first.
        Mark(root);
        Mark(root.FindChild("a")!);
        Mark(root.FindChild("b")!);

        var found = root.GetComponentInChildren<Marker>();

        Assert.Equal(expected, found?.Object.Name);
    }

    [Fact]
    public void ChildrenKeepTheirOrderByIndex()
    {
        using var f = new EngineFixture();
        var root = f.Spawn("root", o => o.Child("first", _ => { }).Child("second", _ => { }));
        root.AddChild(new SceneObject("third"));

        Assert.Equal(3, root.ChildCount);
        Assert.Equal(["first", "second", "third"], Enumerable.Range(0, 3).Select(i => root.GetChild(i).Name));
        Assert.Same(root, root.GetChild(2).Parent);

        // After the removal the list closes its gap: "third" moves from index 2 to 1, so index 2
        // is out of range.
        f.World.Destroy(root.GetChild(1));
        f.Tick();
        Assert.Equal(["first", "third"], Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).Name));
        Assert.Throws<ArgumentOutOfRangeException>(() => root.GetChild(2));
    }

    // World transform of the last object of the chain. Composition is parent then child: a child
    // point is scaled, turned and moved by its parent, then by the parent's parent, and so on.
    [Theory]
    [InlineData("at 1 2 / at 3 0", "at 4 2 rot 0 scale 1 1")]
    [InlineData("rot 90 / at 1 0", "at 0 1 rot 90")]
    [InlineData("at 1 1 rot 90 / at 1 0 rot 30", "at 1 2 rot 120")]
    [InlineData("scale 2 2 / at 1 1 scale 3 3", "at 2 2 scale 6 6")]
    [InlineData("rot 90 scale 2 2 / at 1 0", "at 0 2 rot 90 scale 2 2")]
    [InlineData("rot 90 scale 2 1 / at 1 1", "at -1 2 rot 90 scale 2 1")]
    [InlineData("rot 90 / at 1 0 rot 90 / at 1 0", "at -1 1 rot 180")]
    [InlineData("scale -1 1 / at 1 0", "at -1 0 scale -1 1")]
    [InlineData("scale -1 1 / at 2 0 / at 1 0", "at -3 0 scale -1 1")]
    [InlineData("scale -1 1 / at 1 0 rot 90 / at 1 0", "at -1 1")] // a mirrored parent over a turned child
    [InlineData("scale 1 3 / rot 90 / at 1 0", "at 0 3")]          // a stretched parent over a turned child
    public void WorldTransformComposesParentThenChild(string chain, string expected)
    {
        using var f = new EngineFixture();
        SceneObject? leaf = null;
        // Each level becomes the child of the one before it, and leaf ends as the last object of
        // the chain. A part left out of the text takes its neutral value: no move, no turn, scale
        // 1.
        foreach (var level in TransformLine.Chain(chain))
        {
            var o = new SceneObject("level");
            o.LocalPosition = level.At ?? Vector3.Zero;
            o.LocalRotation = level.Rotation ?? 0;
            o.LocalScale = level.Scale ?? Vector3.One;
            // The root has to be spawned into the world through a template, which here takes a
            // position and a rotation but no scale. That is why the scale is set on the next line,
            // where it merely repeats the value for a child.
            leaf = leaf is null ? f.World.Spawn(new Template("root", _ => { }), o.LocalPosition, o.LocalRotation) : leaf.AddChild(o);
            leaf.LocalScale = o.LocalScale;
        }
        var want = TransformLine.Parse(expected);

        // Only the parts named in the expected text are checked. For "rot 90 scale 2 1 / at 1 1"
        // the point (1, 1) is scaled to (2, 1) and then turned to (-1, 2). The rows with a
        // mirrored or stretched parent over a turned child name a position alone.
        if (want.At is { } at)
        {
            AssertClose(at, leaf!.Position);
        }
        if (want.Rotation is { } rotation)
        {
            Assert.Equal(rotation, leaf!.Rotation, 3);
        }
        if (want.Scale is { } scale)
        {
            AssertClose(scale, leaf!.LossyScale);
        }

        // Setting the world position moves the object there, whatever its parents.
        leaf!.Position = new Vector3(0.5f, -0.25f, 0);
        AssertClose(new Vector3(0.5f, -0.25f, 0), leaf.Position);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(90f, 0f, 1f)]
    [InlineData(180f, -1f, 0f)]
    [InlineData(-30f, 0.8660254f, -0.5f)]
    public void OwnAxesFollowTheWorldRotation(float degrees, float rightX, float rightY)
    {
        using var f = new EngineFixture();
        // Half the angle goes to the parent and half to the child, so the axes come out right only
        // if both rotations are added: -30 is made of -15 and -15.
        var parent = f.Spawn("parent", rotation: degrees / 2);
        var child = parent.AddChild(new SceneObject("child"));
        child.LocalRotation = degrees / 2;

        AssertClose(new Vector3(rightX, rightY, 0), new Vector3(child.Right, 0));
        AssertClose(new Vector3(-rightY, rightX, 0), new Vector3(child.Up, 0)); // right turned a quarter left
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        // Compares by distance, so one tolerance covers the three axes together, and the message
        // shows both vectors on failure.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
