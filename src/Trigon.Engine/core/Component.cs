using System.Numerics;

namespace Trigon.Platform;

/// <summary>
/// A behaviour attached to one scene object. The world calls, in this order of a component's
/// life: <see cref="OnCreate"/> at spawn, <see cref="OnFirstFrame"/> once before its first
/// <see cref="OnFrame"/>, then <see cref="OnFrame"/> every frame and <see cref="OnStep"/> every
/// physics step, <see cref="OnContactBegin"/> when a collider of its object begins to touch
/// another, <see cref="OnGui"/> in the GUI pass, and <see cref="OnRemove"/> when its object goes.
/// Only enabled components on active objects get the frame, step, contact and GUI calls.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    protected Component()
    {
        HookSet = ComponentHooks.For(GetType());
    }

    public SceneObject Object { get; internal set; } = null!;

    /// <summary>The world the object lives in. Valid from creation on.</summary>
    public World World => Object.World!;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            if (Object?.World is not null)
            {
                OnEnabledChanged(value);
            }
        }
    }

    /// <summary>Enabled, on an active object, and not yet removed.</summary>
    public bool IsActiveAndEnabled => enabled && !Removed && Object.ActiveInHierarchy;

    internal readonly Hooks HookSet;
    internal bool Started;
    internal bool Created;
    internal bool Removed;

    /// <summary>Whether the component (or its object) has been removed from the world.</summary>
    public bool IsRemoved => Removed;
    internal int FrameSlot = -1;
    internal int StepSlot = -1;
    internal int GuiSlot = -1;

    // ---- reuse (see Template) -----------------------------------------------------------------

    /// <summary>Made by a pooled template's build (not added later by the game).</summary>
    internal bool FromBuild;

    /// <summary>What the component made for itself when it was constructed, kept for its reuse.</summary>
    internal object?[]? Owned;

    /// <summary>Which life of the component this is: counts its reuses, so that what was started in an earlier one (a routine) ends with it.</summary>
    internal int LifeNumber;

    /// <summary>The engine's part of putting a used component back as new; its class's own fields are put back by its reset table.</summary>
    internal void BeginReuse()
    {
        enabled = true;
        Started = false;
        Created = false;
        Removed = false;
        FrameSlot = StepSlot = GuiSlot = -1;
        LifeNumber++;
    }

    internal bool HandlesContacts => (HookSet & Hooks.Contact) != 0;

    // ---- callbacks ----------------------------------------------------------------------------

    /// <summary>At spawn, inside the spawn call, after the template's settings are applied.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Once, in the frame's first-frame step, before the first <see cref="OnFrame"/>.</summary>
    protected internal virtual void OnFirstFrame() { }

    /// <summary>Every frame.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Every physics step (0.02 s of game time).</summary>
    protected internal virtual void OnStep() { }

    /// <summary>A collider of this object began to touch <paramref name="other"/>.</summary>
    protected internal virtual void OnContactBegin(Collider other) { }

    /// <summary>The immediate-mode GUI pass of the frame.</summary>
    protected internal virtual void OnGui() { }

    /// <summary>The object is leaving the world (removal or scene load).</summary>
    protected internal virtual void OnRemove() { }

    /// <summary>Platform components register with the world's drawing and audio here.</summary>
    internal virtual void OnAttach() { }

    internal virtual void OnDetach() { }

    internal virtual void OnEnabledChanged(bool now) { }

    // ---- conveniences for game code -----------------------------------------------------------

    protected GameClock Time => World.Time;
    protected float DeltaTime => World.Time.DeltaTime;
    protected float FixedDeltaTime => GameClock.StepLength;
    protected GameRandom Random => World.Random;
    protected GameLog Log => World.Log;

    public string Name => Object.Name;
    public string Tag => Object.Tag;

    protected Vector3 Position
    {
        get => Object.Position;
        set => Object.Position = value;
    }

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        Object.GetComponentInChildren<T>(includeInactive);

    protected SceneObject? Find(string objectName) => World.Find(objectName);

    protected SceneObject? FindWithTag(string objectTag) => World.FindWithTag(objectTag);

    protected TagView FindAllWithTag(string objectTag) => World.FindAllWithTag(objectTag);

    protected SceneObject Spawn(Template template, Vector3 position, float rotation = 0) =>
        World.Spawn(template, position, rotation);

    protected void Destroy(SceneObject target, float delay = 0) => World.Destroy(target, delay);

    /// <summary>Starts a timed routine: it runs now up to its first wait, then resumes in game time.</summary>
    protected Routine StartRoutine(IEnumerator<float> body) => World.Routines.Start(this, body);

    protected void StopRoutine(Routine? routine) => routine?.Stop();

    protected void StopAllRoutines() => World.Routines.StopAll(this);

    // ---- hooks --------------------------------------------------------------------------------

    /// <summary>The per-frame hooks a class overrides; see <see cref="ComponentHooks"/> for where they come from.</summary>
    [Flags]
    internal enum Hooks
    {
        None = 0,
        Frame = 1,
        Step = 2,
        Contact = 4,
        Gui = 8,
    }
}
