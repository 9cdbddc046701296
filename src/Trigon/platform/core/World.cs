using System.Numerics;

namespace Trigon.Platform;

/// <summary>
/// The engine: the objects of the loaded scene and the one frame function that runs them.
/// <para>One frame (<see cref="Tick"/>):</para>
/// <list type="number">
/// <item>a scene load asked for during the last frame takes effect;</item>
/// <item>input is sampled once;</item>
/// <item>physics steps: frame time goes into an accumulator; for every whole 0.02 s, the
/// physics-step callbacks run, then contacts are detected and contact-begins delivered;</item>
/// <item>first-frame callbacks of every component created since the last frame;</item>
/// <item>per-frame callbacks, in creation order;</item>
/// <item>button presses and releases go to their handlers;</item>
/// <item>timed routines whose wait has run out resume;</item>
/// <item>the GUI pass (drawing itself is done by the backend after the frame);</item>
/// <item>removals that are due take effect.</item>
/// </list>
/// At time scale 0 only game time stops: no physics step runs and no wait or delayed removal
/// runs down, but steps 4 to 9 still run every frame.
/// </summary>
public sealed class World
{
    private const double Tolerance = 1e-6;

    private readonly List<SceneObject> objects = new();
    private readonly SlotList<Component> frameList = new(static (c, i) => c.FrameSlot = i, capacity: 2048);
    private readonly SlotList<Component> stepList = new(static (c, i) => c.StepSlot = i, capacity: 2048);
    private readonly SlotList<Component> guiList = new(static (c, i) => c.GuiSlot = i, capacity: 256);
    // Sized for a busy frame of play from the start, so that the first frame with more spawns or
    // removals than any before does not grow them in the middle of a level.
    private const int FrameRoom = 256;
    private readonly List<Component> pendingFirst = new(FrameRoom);
    private readonly List<Component> pendingFirstNext = new(FrameRoom);
    private readonly List<SceneObject> pendingRemovals = new(FrameRoom);
    private readonly List<SceneObject> removalScratch = new(FrameRoom);
    private readonly List<List<SceneObject>> createBatches = new();
    private int createDepth;
    private Scene? pendingScene;
    // Components created while this is set (during the physics steps and the first-frame pass)
    // get their first-frame callback in the next frame.
    private bool deferFirstFrames;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Current = this;
        Seed = options.Seed;
        Random = new GameRandom(options.Seed);
        Effects = new GameRandom(options.Seed ^ 0x5EED_CAFEUL);
        Files = options.Files ?? DataDirectory.FromEnvironment();
        Log = options.Log ?? new GameLog(null, toConsole: false);
        Input = options.Input ?? new NoInput();
        AudioOutput = options.AudioOutput ?? new SilentAudio();
        GameServices = options.GameServices ?? new NullGameServices();
        Adverts = options.Adverts ?? new NullAdvertService();
        Scenes = options.Scenes ?? new SceneCatalog();
        Art = options.Art ?? new ArtCatalog();
        (GameServices as NullGameServices)?.Bind(this);
        (Adverts as NullAdvertService)?.Bind(this);
        Routines = new RoutineScheduler(this);
        Pools = new SpawnPools(options.Pools);
        Contacts = new ContactSystem(this);
        Drawing = new DrawList();
        Ui = new UiSystem(this);
    }

    /// <summary>
    /// The world whose frame is running, or, between frames, the one that ran or was built last.
    /// The game's shared records are static, and so are the few procedures that work on them
    /// without a component at hand (saving progress, reporting to the game services); they reach
    /// the platform through this, so a save made in a world's frame goes to that world's files.
    /// </summary>
    public static World? Current { get; private set; }

    /// <summary>Forgets the current world (a fresh process state, for tests and a new session).</summary>
    internal static void ForgetCurrent() => Current = null;

    public GameClock Time { get; } = new();

    /// <summary>The seed the world was made with (a run reseeds <see cref="Random"/> with a seed of its own).</summary>
    public ulong Seed { get; }

    /// <summary>The one random source of gameplay.</summary>
    public GameRandom Random { get; }

    /// <summary>A second source for looks only (particles), so visual changes never shift gameplay.</summary>
    public GameRandom Effects { get; }

    public GameLog Log { get; }

    public DataDirectory Files { get; }

    public IInputSource Input { get; set; }

    public InputState InputState { get; } = new();

    public IAudioOutput AudioOutput { get; set; }

    public IGameServices GameServices { get; set; }

    public IAdvertService Adverts { get; set; }

    public SceneCatalog Scenes { get; }

    /// <summary>The pictures sprites refer to by id.</summary>
    public ArtCatalog Art { get; }

    public Camera Camera { get; } = new();

    public Gui Gui { get; } = new();

    public DrawList Drawing { get; }

    public Rgba Background { get; set; } = new(0.02f, 0.02f, 0.06f, 1f);

    /// <summary>Called when a scene load takes effect: the old scene is gone, the new one is not laid out yet.</summary>
    public event Action<World, Scene>? SceneLoading;

    /// <summary>Called at the very end of every frame, after its removals.</summary>
    public event Action<World>? FrameEnded;

    /// <summary>Writes the game's own figures into the end-of-run summary (set by the game's content).</summary>
    public Action<System.Text.Json.Utf8JsonWriter>? SummaryWriter { get; set; }

    internal ObjectIndex Index { get; } = new();

    internal RoutineScheduler Routines { get; }

    /// <summary>The removed copies of pooled templates, for their next spawns.</summary>
    public SpawnPools Pools { get; }

    internal ContactSystem Contacts { get; }

    internal UiSystem Ui { get; }

    /// <summary>The name of the active scene ("" before the first load).</summary>
    public string ActiveScene { get; private set; } = "";

    /// <summary>How many scene loads took effect.</summary>
    public int SceneLoads { get; private set; }

    /// <summary>The most scene loads <see cref="SceneHistory"/> keeps; later loads are only counted.</summary>
    public const int SceneHistoryLimit = 200;

    private readonly List<SceneVisit> sceneHistory = [];

    /// <summary>The first scene loads of the run with the frame each took effect on, in order.</summary>
    public IReadOnlyList<SceneVisit> SceneHistory => sceneHistory;

    public int ObjectCount => objects.Count;

    public IReadOnlyList<SceneObject> Objects => objects;

    public int RoutineCount => Routines.Count;

    private readonly Dictionary<Type, object> perWorld = new();

    // Numbers handed out as things are attached (an object's life, a drawn or UI element's place
    // among equals, a collider's pair key): each world counts from the start, so what ran before
    // in the process never shifts them.
    private long sequences;
    private int colliderIds;

    internal long NextSequence() => ++sequences;

    internal int NextColliderId() => ++colliderIds;

    /// <summary>
    /// The world's one <typeparamref name="T"/>, made on first use: state that lives and dies with
    /// this world but belongs to what runs in it, which the engine does not know (a game's run so
    /// far, its running director). A new world starts with none; nothing of it outlives the world.
    /// A lookup by type, no allocation after the first.
    /// </summary>
    public T PerWorld<T>() where T : class, new()
    {
        if (!perWorld.TryGetValue(typeof(T), out var value))
        {
            value = new T();
            perWorld.Add(typeof(T), value);
        }
        return (T)value;
    }

    /// <summary>Completion callbacks of outside services, run on the main thread between frames.</summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> mainThreadQueue = new();

    /// <summary>Queues work to run on the main thread at the start of the next frame (thread safe).</summary>
    public void Post(Action action) => mainThreadQueue.Enqueue(action);

    // ---- scenes -------------------------------------------------------------------------------

    /// <summary>Asks for a scene by any of its names; the load takes effect at the start of the next frame.</summary>
    public bool LoadScene(string name)
    {
        if (!Scenes.TryGet(name, out var scene))
        {
            Log.Error($"no scene named \"{name}\"");
            return false;
        }
        pendingScene = scene;
        return true;
    }

    public bool SceneLoadPending => pendingScene is not null;

    private void PerformSceneLoad(Scene scene)
    {
        removalScratch.Clear();
        foreach (var o in objects)
        {
            if (o.Parent is null && !o.KeepAcrossLoads)
            {
                removalScratch.Add(o);
            }
        }
        foreach (var root in removalScratch)
        {
            RemoveTree(root);
        }
        removalScratch.Clear();
        Routines.Sweep();
        CompactLists();

        ActiveScene = scene.Name;
        SceneLoads++;
        if (sceneHistory.Count < SceneHistoryLimit)
        {
            sceneHistory.Add(new SceneVisit(Time.Frame + 1, scene.Name)); // the frame about to begin
        }
        SceneLoading?.Invoke(this, scene);
        Camera.Apply(scene.Camera);
        Background = scene.Background;

        var layout = new SceneLayout(this);
        scene.Lay(layout);
        // Register everything first so creation callbacks find any object of the scene.
        foreach (var root in layout.Roots)
        {
            Register(root, parentActive: true);
        }
        foreach (var root in layout.Roots)
        {
            CreateTree(root);
        }
    }

    /// <summary>Marks an object's whole tree (from its root) to survive scene loads.</summary>
    public void KeepAcrossLoads(SceneObject o) => o.Root.KeepAcrossLoads = true;

    // ---- spawning -----------------------------------------------------------------------------

    /// <summary>
    /// Builds a fresh copy of the template at the position and rotation (degrees about z) and runs
    /// the creation callbacks of the whole new tree, depth first, before returning it.
    /// </summary>
    public SceneObject Spawn(Template template, Vector3 position, float rotation = 0, SceneObject? parent = null)
    {
        var o = template.Pooled ? Pools.Take(template) : null;
        if (o is null)
        {
            Pools.NoteBuilt();
            o = template.Build();
        }
        o.LocalPosition = position;
        o.LocalRotation = rotation;
        if (parent is not null)
        {
            parent.AddChild(o); // attaches and creates
            o.Position = position;
            o.Rotation = rotation;
            return o;
        }
        Attach(o);
        return o;
    }

    /// <summary>Attaches a detached tree (registers it, then runs its creation callbacks).</summary>
    internal void Attach(SceneObject root)
    {
        Register(root, root.Parent?.ActiveInHierarchy ?? true);
        CreateTree(root);
    }

    private void Register(SceneObject o, bool parentActive)
    {
        o.World = this;
        o.Serial = NextSequence();
        o.WorldSlot = objects.Count;
        objects.Add(o);
        // The object's own active flag was set while detached; work out the hierarchy state.
        var active = parentActive && o.ActiveSelf;
        SetHierarchyActive(o, active);
        if (active)
        {
            Index.Add(o);
        }
        foreach (var c in o.ComponentList)
        {
            AttachComponent(c);
        }
        for (var i = 0; i < o.ChildCount; i++)
        {
            Register(o.GetChild(i), active);
        }
    }

    private static void SetHierarchyActive(SceneObject o, bool active) => o.ActiveInHierarchy = active;

    internal void AttachComponent(Component c)
    {
        var hooks = c.HookSet;
        if ((hooks & Component.Hooks.Frame) != 0)
        {
            frameList.Add(c);
        }
        if ((hooks & Component.Hooks.Step) != 0)
        {
            stepList.Add(c);
        }
        if ((hooks & Component.Hooks.Gui) != 0)
        {
            guiList.Add(c);
        }
        (deferFirstFrames ? pendingFirstNext : pendingFirst).Add(c);
        c.OnAttach();
    }

    private void CreateTree(SceneObject root)
    {
        // Creation callbacks may spawn more: each nesting depth has its own list, kept for reuse.
        var depth = createDepth++;
        if (depth == createBatches.Count)
        {
            createBatches.Add(new List<SceneObject>(FrameRoom));
        }
        var batch = createBatches[depth];
        Collect(root, batch);
        try
        {
            for (var b = 0; b < batch.Count; b++)
            {
                var o = batch[b];
                if (o.IsRemoved)
                {
                    continue;
                }
                var comps = o.ComponentList;
                for (var i = 0; i < comps.Count; i++)
                {
                    RunCreate(comps[i]);
                }
            }
        }
        finally
        {
            batch.Clear();
            createDepth--;
        }
    }

    internal void RunCreate(Component c)
    {
        if (c.Created || c.Removed)
        {
            return;
        }
        c.Created = true;
        c.OnCreate();
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        for (var i = 0; i < o.ChildCount; i++)
        {
            Collect(o.GetChild(i), into);
        }
    }

    // ---- removal ------------------------------------------------------------------------------

    /// <summary>
    /// Removes the object (and its children) at the end of this frame, or at the end of the first
    /// frame by which <paramref name="delay"/> seconds of game time have passed. Asking again
    /// changes nothing, unless the new request is due earlier.
    /// </summary>
    public void Destroy(SceneObject? o, float delay = 0)
    {
        if (o is null || o.IsRemoved || o.World != this)
        {
            return;
        }
        var remaining = Math.Max(0.0, delay);
        if (o.RemovalPending)
        {
            if (remaining >= o.RemoveRemaining)
            {
                return;
            }
        }
        else
        {
            pendingRemovals.Add(o);
        }
        o.RemoveRemaining = remaining;
        o.RemoveRequestFrame = Time.Frame;
    }

    private void ProcessRemovals()
    {
        if (pendingRemovals.Count == 0)
        {
            return;
        }
        var frame = Time.Frame;
        var dt = Time.DeltaTime;
        removalScratch.Clear();
        for (var i = pendingRemovals.Count - 1; i >= 0; i--)
        {
            var o = pendingRemovals[i];
            if (o.IsRemoved)
            {
                pendingRemovals.RemoveAt(i);
                continue;
            }
            if (o.RemoveRequestFrame != frame)
            {
                o.RemoveRemaining -= dt;
            }
            if (o.RemoveRemaining <= Tolerance)
            {
                removalScratch.Add(o);
                pendingRemovals[i] = pendingRemovals[^1];
                pendingRemovals.RemoveAt(pendingRemovals.Count - 1);
            }
        }
        foreach (var o in removalScratch)
        {
            if (!o.IsRemoved)
            {
                RemoveTree(o);
            }
        }
        removalScratch.Clear();
    }

    private void RemoveTree(SceneObject o)
    {
        o.DetachFromParent();
        RemoveRecursive(o);
        if (o.SpawnedFrom is not null)
        {
            Pools.Keep(o);
        }
    }

    private void RemoveRecursive(SceneObject o)
    {
        for (var i = o.ChildCount - 1; i >= 0; i--)
        {
            RemoveRecursive(o.GetChild(i));
        }
        foreach (var c in o.ComponentList)
        {
            if (c.Removed)
            {
                continue;
            }
            c.Removed = true;
            c.OnRemove();
            c.OnDetach();
            frameList.Remove(c, c.FrameSlot);
            stepList.Remove(c, c.StepSlot);
            guiList.Remove(c, c.GuiSlot);
        }
        Index.Remove(o);
        var slot = o.WorldSlot;
        var last = objects.Count - 1;
        if (slot != last)
        {
            objects[slot] = objects[last];
            objects[slot].WorldSlot = slot;
        }
        objects.RemoveAt(last);
        o.WorldSlot = -1;
        o.IsRemoved = true;
        o.RemoveRemaining = double.PositiveInfinity;
    }

    private void CompactLists()
    {
        frameList.Compact();
        stepList.Compact();
        guiList.Compact();
    }

    internal void OnActiveChanged(SceneObject o, bool active)
    {
        if (o.IsRemoved)
        {
            return;
        }
        if (active)
        {
            Index.Add(o);
        }
        else
        {
            Index.Remove(o);
        }
        Contacts.OnActiveChanged(o, active);
    }

    // ---- lookup -------------------------------------------------------------------------------

    /// <summary>The first active object with this name, or null.</summary>
    public SceneObject? Find(string name) => Index.FindByName(name);

    /// <summary>An active object with this tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        var list = Index.ByTag(tag);
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>Every active object with this tag, as a live view (no copy).</summary>
    public TagView FindAllWithTag(string tag) => new(Index.ByTag(tag));

    /// <summary>How many active objects carry each tag (for summaries; allocates).</summary>
    public SortedDictionary<string, int> CountTags()
    {
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var (tag, list) in Index.Tags)
        {
            if (list.Count > 0)
            {
                counts[tag] = list.Count;
            }
        }
        return counts;
    }

    // ---- the frame ----------------------------------------------------------------------------

    /// <summary>Runs one frame in the documented order.</summary>
    public void Tick()
    {
        Current = this;
        while (mainThreadQueue.TryDequeue(out var action))
        {
            action();
        }

        // 1. scene load
        if (pendingScene is not null)
        {
            var scene = pendingScene;
            pendingScene = null;
            PerformSceneLoad(scene);
        }

        Time.BeginFrame();

        // 2. input
        Input.Sample(InputState, this);

        // 3. physics steps
        var steps = 0;
        deferFirstFrames = true;
        while (Time.StepAccumulator >= GameClock.StepLength - Tolerance && steps < GameClock.MaxStepsPerFrame)
        {
            Time.StepAccumulator -= GameClock.StepLength;
            steps++;
            RunStep();
        }
        if (steps == GameClock.MaxStepsPerFrame && Time.StepAccumulator > GameClock.StepLength)
        {
            Time.StepAccumulator = 0; // drop what cannot be caught up
        }
        deferFirstFrames = false;

        // 4. first-frame callbacks
        RunFirstFrames();

        // 5. per-frame callbacks
        var count = frameList.Count;
        for (var i = 0; i < count; i++)
        {
            var c = frameList[i];
            if (c is not null && c.Started && c.IsActiveAndEnabled)
            {
                c.OnFrame();
            }
        }

        // 6. buttons
        Ui.Deliver(InputState);

        // 7. routines
        Routines.Resume();

        // 8. GUI pass
        count = guiList.Count;
        for (var i = 0; i < count; i++)
        {
            var c = guiList[i];
            if (c is not null && c.Started && c.IsActiveAndEnabled)
            {
                c.OnGui();
            }
        }
        Drawing.Advance(this);

        // 9. removals
        ProcessRemovals();
        CompactLists();
        Contacts.Compact();
        Ui.UpdateHover(InputState.Pointer); // what the pointer is over, as this frame is drawn
        FrameEnded?.Invoke(this);
    }

    private void RunStep()
    {
        Time.Steps++;
        var count = stepList.Count;
        for (var i = 0; i < count; i++)
        {
            var c = stepList[i];
            if (c is not null && c.Started && c.IsActiveAndEnabled)
            {
                c.OnStep();
            }
        }
        Contacts.Detect();
    }

    private void RunFirstFrames()
    {
        // What the steps spawned waits for the next frame, with what this pass spawns.
        deferFirstFrames = true;
        for (var i = 0; i < pendingFirst.Count; i++)
        {
            var c = pendingFirst[i];
            if (c.Removed || c.Started)
            {
                continue;
            }
            if (!c.IsActiveAndEnabled)
            {
                pendingFirstNext.Add(c); // waits until it is enabled and active
                continue;
            }
            c.Started = true;
            c.OnFirstFrame();
        }
        pendingFirst.Clear();
        pendingFirst.AddRange(pendingFirstNext);
        pendingFirstNext.Clear();
        deferFirstFrames = false;
    }

    /// <summary>Runs frames until <paramref name="frames"/> have passed.</summary>
    public void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Tick();
        }
    }
}

/// <summary>What a world is made with; everything left empty gets its headless default.</summary>
public sealed record WorldOptions
{
    public ulong Seed { get; init; } = 1;
    public DataDirectory? Files { get; init; }
    public GameLog? Log { get; init; }
    public IInputSource? Input { get; init; }
    public IAudioOutput? AudioOutput { get; init; }
    public IGameServices? GameServices { get; init; }
    public IAdvertService? Adverts { get; init; }
    public SceneCatalog? Scenes { get; init; }
    public ArtCatalog? Art { get; init; }

    /// <summary>Whether pooled templates reuse removed copies (off: every spawn builds anew, for comparison).</summary>
    public bool Pools { get; init; } = true;
}

/// <summary>A scene load that took effect, and the first frame that ran in the new scene.</summary>
public readonly record struct SceneVisit(long Frame, string Scene);
