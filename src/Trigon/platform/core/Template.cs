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

    /// <summary>Builds a detached copy: settings applied, no callback run yet.</summary>
    public SceneObject Build()
    {
        var root = new SceneObject(Name);
        build(root);
        return root;
    }

    public override string ToString() => Name;
}
