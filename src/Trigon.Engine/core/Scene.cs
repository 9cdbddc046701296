namespace Trigon.Platform;

/// <summary>
/// A scene: a name (and other names it answers to), the camera it looks through, and a recipe
/// that lays out its objects. Loading it discards every object not kept across loads, builds
/// the layout, registers every new object and only then runs their creation callbacks in
/// layout order, so a creation callback finds every object of its scene by name or tag.
/// </summary>
public sealed class Scene
{
    private readonly Action<SceneLayout> layout;

    public Scene(string name, Action<SceneLayout> layout, params string[] aliases)
    {
        Name = name;
        Aliases = aliases;
        this.layout = layout;
    }

    public string Name { get; }

    public IReadOnlyList<string> Aliases { get; }

    /// <summary>The world's camera is set to this when the scene loads.</summary>
    public CameraSetup Camera { get; init; } = CameraSetup.Default;

    /// <summary>The colour behind everything.</summary>
    public Rgba Background { get; init; } = new(0.02f, 0.02f, 0.06f, 1f);

    internal void Lay(SceneLayout into) => layout(into);
}

/// <summary>What a scene recipe adds its root objects to.</summary>
public sealed class SceneLayout
{
    internal readonly List<SceneObject> Roots = new();

    internal SceneLayout(World world) => World = world;

    public World World { get; }

    /// <summary>Adds a root object built in place.</summary>
    public SceneObject Add(string name, Action<SceneObject> build)
    {
        var o = new SceneObject(name);
        build(o);
        Roots.Add(o);
        return o;
    }

    /// <summary>Adds a copy of a template as a root object.</summary>
    public SceneObject Add(Template template, float x = 0, float y = 0, float rotation = 0)
    {
        var o = template.Build();
        o.LocalPosition = new System.Numerics.Vector3(x, y, 0);
        o.LocalRotation = rotation;
        Roots.Add(o);
        return o;
    }
}

/// <summary>The scenes a world can load, by any of their names.</summary>
public sealed class SceneCatalog
{
    private readonly Dictionary<string, Scene> byName = new(StringComparer.Ordinal);
    private readonly List<Scene> scenes = new();

    public IReadOnlyList<Scene> All => scenes;

    public void Add(Scene scene)
    {
        scenes.Add(scene);
        byName[scene.Name] = scene;
        foreach (var alias in scene.Aliases)
        {
            byName[alias] = scene;
        }
    }

    public bool TryGet(string name, out Scene scene) => byName.TryGetValue(name, out scene!);

    public IEnumerable<string> Names => byName.Keys.Order(StringComparer.Ordinal);
}
