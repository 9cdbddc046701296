namespace Trigon.Platform;

/// <summary>
/// A timed routine: a C# iterator that yields the seconds of game time to wait
/// (<c>yield return 2.5f;</c>). It runs at once up to its first wait; a wait of 0 resumes in the
/// next frame. It ends with its object, and its wait does not run down while its component is
/// disabled or its object inactive.
/// </summary>
public sealed class Routine
{
    internal readonly IEnumerator<float> Body;
    internal double Remaining;
    internal long WaitFrame;

    private readonly int ownerLife;

    internal Routine(Component owner, IEnumerator<float> body)
    {
        Owner = owner;
        Body = body;
        ownerLife = owner.LifeNumber;
    }

    public Component Owner { get; }

    /// <summary>The owner was removed (it may be living another life by now, reused from a pool).</summary>
    internal bool OwnerGone => Owner.Removed || Owner.LifeNumber != ownerLife;

    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    /// <summary>Runs the body up to its next wait; false when it finished.</summary>
    internal bool Advance(long frame)
    {
        if (IsDone)
        {
            return false;
        }
        if (!Body.MoveNext())
        {
            IsDone = true;
            return false;
        }
        Remaining = Math.Max(0f, Body.Current);
        WaitFrame = frame;
        return true;
    }
}

internal sealed class RoutineScheduler
{
    private const double Tolerance = 1e-6;
    private readonly List<Routine> running = new();
    private readonly World world;

    public RoutineScheduler(World world) => this.world = world;

    public int Count => running.Count;

    /// <summary>Routines started so far: each start allocates its routine and its iterator.</summary>
    public long Started { get; private set; }

    public Routine Start(Component owner, IEnumerator<float> body)
    {
        Started++;
        var routine = new Routine(owner, body);
        if (owner.Removed)
        {
            routine.Stop();
            return routine;
        }
        if (routine.Advance(world.Time.Frame))
        {
            running.Add(routine);
        }
        return routine;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in running)
        {
            if (r.Owner == owner && !r.OwnerGone)
            {
                r.Stop();
            }
        }
    }

    /// <summary>Step 7 of the frame: run down the waits and resume those that are due.</summary>
    public void Resume()
    {
        var frame = world.Time.Frame;
        var dt = world.Time.DeltaTime;
        var count = running.Count; // routines started while resuming wait for the next frame
        for (var i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.IsDone || r.OwnerGone)
            {
                r.Stop();
                continue;
            }
            if (r.WaitFrame == frame || !r.Owner.IsActiveAndEnabled)
            {
                continue;
            }
            r.Remaining -= dt;
            if (r.Remaining <= Tolerance)
            {
                r.Advance(frame);
            }
        }
        running.RemoveAll(static r => r.IsDone);
    }

    /// <summary>Ends every routine of removed components (scene load, removal).</summary>
    public void Sweep() => running.RemoveAll(static r =>
    {
        if (r.OwnerGone)
        {
            r.Stop();
        }
        return r.IsDone;
    });
}
