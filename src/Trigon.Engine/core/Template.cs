namespace Trigon.Platform;

/// <summary>
/// A named recipe that builds an object tree with its components and their settings. Spawning
/// builds a fresh copy; the copy is named after the template.
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> build;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>A template whose removed copies are reused (see <see cref="Pooled"/>).</summary>
    public static Template Pool(string name, Action<SceneObject> build) => new(name, build) { Pooled = true };

    /// <summary>
    /// Spawned again and again (a shot, a blast, an enemy of a wave): a world keeps the removed
    /// copies and rebuilds one in place for the next spawn instead of making a new one. The build
    /// runs again over the old copy, which gives each component and child back in the order it
    /// made them, put back as new (see <see cref="ComponentReuse"/>); so the template may set
    /// anything it likes, from any state, as for a new copy. A copy whose build adds objects of its
    /// own, or whose parts cannot be put back, is not kept. What the game keeps of a removed copy
    /// sees it come back: the copy's <see cref="SceneObject.Serial"/> tells one life from the next.
    /// </summary>
    public bool Pooled { get; init; }

    /// <summary>Builds a detached copy: settings applied, no callback run yet.</summary>
    public SceneObject Build()
    {
        var root = new SceneObject(Name);
        if (Pooled)
        {
            root.SpawnedFrom = this;
            root.BuildRoot = root;
            root.Building = true;
        }
        build(root);
        root.Building = false;
        return root;
    }

    /// <summary>Runs the build again over a removed copy; false when the copy no longer matches what the build makes.</summary>
    internal bool Rebuild(SceneObject used)
    {
        try
        {
            used.BeginReuse(Name);
            build(used);
            used.EndReuse();
            return true;
        }
        catch (ReuseMismatch)
        {
            return false;
        }
    }

    public override string ToString() => Name;
}
