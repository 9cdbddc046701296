using System.Numerics;

namespace Trigon.Platform;

/// <summary>
/// An object of the scene: a name, a tag, an active flag, a parent and ordered children, a local
/// transform (position, rotation about z in degrees, scale) and components. Built detached (by a
/// template or a scene) and then attached to a world, which runs its components.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private string name;
    private string tag = "";
    private bool activeSelf = true;

    public SceneObject(string name = "object")
    {
        this.name = name;
    }

    /// <summary>
    /// A number its world gives the object when it is attached, growing with every object, and
    /// again when a pooled object is reused (0 while detached). With the object it names one life
    /// of it: a reference kept past the object's removal sees another number once the object is
    /// reused.
    /// </summary>
    public long Serial { get; internal set; }

    public World? World { get; internal set; }

    public string Name
    {
        get => name;
        set
        {
            if (name == value)
            {
                return;
            }
            World?.Index.Rename(this, name, value);
            name = value;
        }
    }

    public string Tag
    {
        get => tag;
        set
        {
            if (tag == value)
            {
                return;
            }
            World?.Index.Retag(this, tag, value);
            tag = value;
        }
    }

    public bool CompareTag(string other) => tag == other;

    public Vector3 LocalPosition;

    /// <summary>Rotation about the screen normal (z) in degrees, relative to the parent.</summary>
    public float LocalRotation;

    public Vector3 LocalScale = Vector3.One;

    public SceneObject? Parent { get; private set; }

    public int ChildCount => children.Count;

    public SceneObject GetChild(int index) => children[index];

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    /// <summary>The components as the engine walks them (a list's own enumerator, nothing boxed).</summary>
    internal List<Component> ComponentList => components;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and under active parents: only then its components run and lookups find it.</summary>
    public bool ActiveInHierarchy { get; internal set; } = true;

    /// <summary>Asked to be removed (now or after a delay) and not yet gone.</summary>
    public bool RemovalPending => RemoveRemaining < double.PositiveInfinity;

    /// <summary>Gone from the world; a reference kept to it is stale.</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>Marked to survive scene loads (applies to the whole tree of its root).</summary>
    public bool KeepAcrossLoads { get; internal set; }

    internal double RemoveRemaining = double.PositiveInfinity;
    internal long RemoveRequestFrame;
    internal bool HasContactHandlers;

    // Slots in the world's indexes, for removal in constant time.
    internal int WorldSlot = -1;
    internal int NameSlot = -1;
    internal int TagSlot = -1;

    // ---- reuse (see Template) -----------------------------------------------------------------

    /// <summary>The pooled template whose spawn made this tree (on its root only).</summary>
    internal Template? SpawnedFrom;

    /// <summary>The root of the template build that made this object, or null when a build did not.</summary>
    internal SceneObject? BuildRoot;

    /// <summary>Its place among the children its parent's build made.</summary>
    internal int BuildOrdinal;

    /// <summary>Set while a template builds or rebuilds this object.</summary>
    internal bool Building;

    /// <summary>The tree can be built again in place: its build made every part of it.</summary>
    internal bool Reusable = true;

    // While a template rebuilds the object: the next of its own components and children to take.
    private bool replaying;
    private int replayComponent;
    private int replayChild;

    /// <summary>Puts a used object back as a new one of this name, before its template's build runs over it again.</summary>
    internal void BeginReuse(string newName)
    {
        name = newName;
        tag = "";
        activeSelf = true;
        ActiveInHierarchy = true;
        LocalPosition = default;
        LocalRotation = 0;
        LocalScale = Vector3.One;
        KeepAcrossLoads = false;
        RemoveRemaining = double.PositiveInfinity;
        RemoveRequestFrame = 0;
        HasContactHandlers = false;
        WorldSlot = NameSlot = TagSlot = -1;
        World = null;
        IsRemoved = false;
        Serial = 0;
        Building = true;
        replaying = true;
        replayComponent = 0;
        replayChild = 0;
    }

    /// <summary>The build ran over the object: what it did not make again was added later in the old life and goes.</summary>
    internal void EndReuse()
    {
        for (var i = replayComponent; i < components.Count; i++)
        {
            if (components[i].FromBuild)
            {
                throw new ReuseMismatch($"{name}: the build made fewer components than before");
            }
        }
        if (replayComponent < components.Count)
        {
            components.RemoveRange(replayComponent, components.Count - replayComponent);
        }
        for (var i = replayChild; i < children.Count; i++)
        {
            if (children[i].BuildRoot == BuildRoot)
            {
                throw new ReuseMismatch($"{name}: the build made fewer children than before");
            }
            children[i].Parent = null;
        }
        if (replayChild < children.Count)
        {
            children.RemoveRange(replayChild, children.Count - replayChild);
        }
        replaying = false;
        Building = false;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }
        activeSelf = value;
        RefreshActive(Parent?.ActiveInHierarchy ?? true);
    }

    private void RefreshActive(bool parentActive)
    {
        var now = parentActive && activeSelf;
        if (now != ActiveInHierarchy)
        {
            ActiveInHierarchy = now;
            World?.OnActiveChanged(this, now);
        }
        foreach (var child in children)
        {
            child.RefreshActive(now);
        }
    }

    // ---- transform -------------------------------------------------------------------------

    /// <summary>World position; setting it moves the object so that its world position is the value.</summary>
    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Parent.TransformPoint(LocalPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>
    /// A point given in this object's own space, in the world: scaled, turned and moved by this
    /// object, then by each parent up the chain.
    /// </summary>
    public Vector3 TransformPoint(Vector3 point)
    {
        var here = LocalPosition + RotateZ(point * LocalScale, LocalRotation);
        return Parent is null ? here : Parent.TransformPoint(here);
    }

    /// <summary>A world point in this object's own space (a zero scale maps its axis to 0).</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var inParent = Parent is null ? world : Parent.InverseTransformPoint(world);
        var local = RotateZ(inParent - LocalPosition, -LocalRotation);
        var s = LocalScale;
        return new Vector3(
            s.X == 0 ? 0 : local.X / s.X,
            s.Y == 0 ? 0 : local.Y / s.Y,
            s.Z == 0 ? 0 : local.Z / s.Z);
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float Rotation
    {
        get => Parent is null ? LocalRotation : Parent.Rotation + LocalRotation;
        set => LocalRotation = Parent is null ? value : value - Parent.Rotation;
    }

    /// <summary>World scale: the product of the scales up the hierarchy.</summary>
    public Vector3 LossyScale => Parent is null ? LocalScale : Parent.LossyScale * LocalScale;

    /// <summary>The object's own right axis in the world: (cos a, sin a).</summary>
    public Vector2 Right
    {
        get
        {
            var (s, c) = DetMath.SinCos(Rotation * (MathF.PI / 180f));
            return new Vector2(c, s);
        }
    }

    /// <summary>The object's own up axis in the world: (-sin a, cos a).</summary>
    public Vector2 Up
    {
        get
        {
            var (s, c) = DetMath.SinCos(Rotation * (MathF.PI / 180f));
            return new Vector2(-s, c);
        }
    }

    public void Translate(Vector3 delta) => LocalPosition += delta;

    /// <summary>Turns the object about z by the angle in degrees.</summary>
    public void Rotate(float degrees) => LocalRotation += degrees;

    public static Vector3 RotateZ(Vector3 v, float degrees)
    {
        if (degrees == 0)
        {
            return v;
        }
        var (s, c) = DetMath.SinCos(degrees * (MathF.PI / 180f));
        return new Vector3((v.X * c) - (v.Y * s), (v.X * s) + (v.Y * c), v.Z);
    }

    // ---- hierarchy --------------------------------------------------------------------------

    /// <summary>Adds a child; while building (detached) this is how templates lay out a tree.</summary>
    public SceneObject AddChild(SceneObject child)
    {
        if (Building && child.BuildRoot != BuildRoot && BuildRoot is not null)
        {
            // The build put in an object it made itself: that cannot be made again in place.
            if (replaying)
            {
                throw new ReuseMismatch($"{name}: the build adds an object of its own");
            }
            BuildRoot.Reusable = false;
        }
        if (child.Parent is not null)
        {
            throw new InvalidOperationException($"{child.Name} already has a parent");
        }
        if (World is not null && child.World is not null && child.World != World)
        {
            throw new InvalidOperationException("objects of two worlds cannot be joined");
        }
        child.Parent = this;
        children.Add(child);
        if (World is not null && child.World is null)
        {
            World.Attach(child);
        }
        else
        {
            child.RefreshActive(ActiveInHierarchy);
        }
        return child;
    }

    /// <summary>Adds a child built by <paramref name="build"/> and returns this object, for template chains.</summary>
    public SceneObject Child(string childName, Action<SceneObject> build)
    {
        if (replaying)
        {
            var index = replayChild++;
            if (index >= children.Count || children[index] is not { } used || used.BuildRoot != BuildRoot || used.BuildOrdinal != index)
            {
                throw new ReuseMismatch($"{name}: child {index} is not the one the build made");
            }
            used.BeginReuse(childName);
            build(used);
            used.EndReuse();
            used.RefreshActive(ActiveInHierarchy);
            return this;
        }
        var child = new SceneObject(childName);
        if (Building)
        {
            child.BuildRoot = BuildRoot;
            child.BuildOrdinal = children.Count;
            child.Building = true;
        }
        build(child);
        child.Building = false;
        AddChild(child);
        return this;
    }

    internal void DetachFromParent()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    // ---- components -------------------------------------------------------------------------

    /// <summary>
    /// Adds a component. On a detached object only its settings are applied; on an object of a
    /// world it is registered and its creation callback runs at once.
    /// </summary>
    public T Add<T>(Action<T>? configure = null) where T : Component, new()
    {
        var c = replaying ? Reuse<T>() : ComponentConstructor<T>.New();
        if (Building && !replaying)
        {
            c.FromBuild = true;
            if (ComponentReuse.For(typeof(T)) is { } entry)
            {
                c.Owned = entry.Capture?.Invoke(c);
                entry.Fresh ??= ComponentConstructor<T>.New(); // made now, so that the first reuse makes nothing
            }
            else if (BuildRoot is not null)
            {
                BuildRoot.Reusable = false;
            }
        }
        c.Object = this;
        configure?.Invoke(c);
        if (c.HandlesContacts)
        {
            HasContactHandlers = true;
        }
        if (replaying)
        {
            return c; // already in its place in the list
        }
        components.Add(c);
        if (World is not null)
        {
            World.AttachComponent(c);
            World.RunCreate(c);
        }
        return c;
    }

    /// <summary>The component the build made in this place last time, put back as new.</summary>
    private T Reuse<T>() where T : Component, new()
    {
        var index = replayComponent++;
        if (index >= components.Count || components[index] is not { FromBuild: true } used || used.GetType() != typeof(T)
            || ComponentReuse.For(typeof(T)) is not { } entry)
        {
            throw new ReuseMismatch($"{name}: component {index} is not a {typeof(T).Name} made by the build");
        }
        used.BeginReuse();
        entry.Reset(used, entry.Fresh!, used.Owned); // made with the first copy (see Add)
        return (T)used;
    }

    /// <summary>Adds a component and returns the object, for template chains.</summary>
    public SceneObject With<T>(Action<T>? configure = null) where T : Component, new()
    {
        Add(configure);
        return this;
    }

    public SceneObject Tagged(string newTag)
    {
        Tag = newTag;
        return this;
    }

    public SceneObject At(float x, float y, float z = 0)
    {
        LocalPosition = new Vector3(x, y, z);
        return this;
    }

    public SceneObject Scaled(float x, float y, float z = 1)
    {
        LocalScale = new Vector3(x, y, z);
        return this;
    }

    public SceneObject Inactive()
    {
        SetActive(false);
        return this;
    }

    /// <summary>The first component of this type on the object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>All components of this type on the object, in the order they were added.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
            {
                into.Add(t);
            }
        }
    }

    /// <summary>
    /// The first component of this type on the object or its children, depth first with the
    /// object itself first. Inactive children are skipped unless asked for.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Parent is not null)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in children)
        {
            if (!includeInactive && !child.ActiveInHierarchy)
            {
                continue;
            }
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The first component of this type on the object or its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>The child with this name (direct children only), or null.</summary>
    public SceneObject? FindChild(string childName)
    {
        foreach (var child in children)
        {
            if (child.Name == childName)
            {
                return child;
            }
        }
        return null;
    }

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.Parent is not null)
            {
                o = o.Parent;
            }
            return o;
        }
    }

    public override string ToString() => $"{name} [{tag}]";
}
