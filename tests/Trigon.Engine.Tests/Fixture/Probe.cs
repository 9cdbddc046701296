using Trigon.Platform;

namespace Trigon.Engine.Tests.Fixture;

/// <summary>
/// A test component that notes every callback it gets in the journal ("create", "first",
/// "frame", "step", "touch:OTHER", "remove") with the frame number, and runs optional test code
/// in each of them.
/// </summary>
public sealed class Probe : Component
{
    public Journal Journal = null!;

    /// <summary>Who the notes are from; the object's name when empty.</summary>
    public string Label = "";

    /// <summary>Off to keep the journal short when a test does not read per-frame or per-step notes.</summary>
    public bool NoteFrames = true;
    public bool NoteSteps = true;

    public Action<Probe>? WhenCreated;
    public Action<Probe>? WhenFirstFrame;
    public Action<Probe>? WhenFrame;
    public Action<Probe>? WhenStep;
    public Action<Probe, Collider>? WhenTouched;
    public Action<Probe>? WhenRemoved;

    /// <summary>The colliders this probe's object touched, in order.</summary>
    public List<Collider> Touches { get; } = new();

    public string Who => Label.Length > 0 ? Label : Object.Name;

    public long Frame => World.Time.Frame;

    public void Write(string what) => Journal.Add(Who, what, World.Time.Frame);

    public Routine Run(IEnumerator<float> body) => StartRoutine(body);

    protected internal override void OnCreate()
    {
        Write("create");
        WhenCreated?.Invoke(this);
    }

    protected internal override void OnFirstFrame()
    {
        Write("first");
        WhenFirstFrame?.Invoke(this);
    }

    protected internal override void OnFrame()
    {
        if (NoteFrames)
        {
            Write("frame");
        }
        WhenFrame?.Invoke(this);
    }

    protected internal override void OnStep()
    {
        if (NoteSteps)
        {
            Write("step");
        }
        WhenStep?.Invoke(this);
    }

    protected internal override void OnContactBegin(Collider other)
    {
        Touches.Add(other);
        Write("touch:" + other.Object.Name);
        WhenTouched?.Invoke(this, other);
    }

    protected internal override void OnRemove()
    {
        Write("remove");
        WhenRemoved?.Invoke(this);
    }
}
