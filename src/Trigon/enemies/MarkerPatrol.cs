namespace Trigon;

/// <summary>
/// What the patrols that bounce between two markers share. At or past the high marker (its x for
/// a patrol across the screen, its y for one up and down) the patrol heads for the low one
/// (<see cref="dir"/> 1), at or past the low marker for the high one (<c>dir</c> 2); the low test
/// comes second, so it wins when both hold. Then it moves a fixed <see cref="Speed"/> along its
/// axis, backwards for 1 and forwards for 2. Without both markers it stands still. Each patrol
/// finds its markers when it is created and calls <see cref="Patrol"/> from the callback it moves on.
/// </summary>
public abstract class MarkerPatrol : Component
{
    private readonly PatrolAxis axis;
    private readonly float speed;
    private readonly bool wavers;
    private readonly bool startsAtRandom;
    private float deltaspeed;
    private SceneObject? high;
    private SceneObject? low;

    /// <param name="axis">What it moves along.</param>
    /// <param name="speed">One move, in world units.</param>
    /// <param name="wavers">Whether each patrol moves a little faster or slower, by up to 0.0019 drawn on its first frame.</param>
    /// <param name="startDir">The way it heads at first; null draws 1 or 2 when it is created, over any set before.</param>
    protected MarkerPatrol(PatrolAxis axis, float speed, bool wavers = false, int? startDir = null)
    {
        this.axis = axis;
        this.speed = speed;
        this.wavers = wavers;
        startsAtRandom = startDir is null;
        dir = startDir ?? 0;
    }

    /// <summary>1 moves along the negative axis, 2 along the positive one; anything else stands still.</summary>
    public int dir;

    /// <summary>Finds the markers and hands them to <see cref="UseMarkers"/>.</summary>
    protected abstract void FindMarkers();

    protected internal override void OnCreate()
    {
        FindMarkers();
        if (startsAtRandom)
        {
            dir = Random.Range(1, 3);
        }
    }

    protected internal override void OnFirstFrame()
    {
        if (wavers)
        {
            deltaspeed = Random.Range(-0.0019f, 0.0019f);
        }
    }

    /// <summary>Takes the two markers, or says why the patrol stands still (<paramref name="missing"/> names what is not there).</summary>
    protected void UseMarkers(SceneObject? high, SceneObject? low, string missing)
    {
        this.high = high;
        this.low = low;
        if (high is null || low is null)
        {
            Log.Warning($"{GetType().Name} on \"{Name}\": {missing}; it stands still");
        }
    }

    /// <summary>Turns at a marker, then moves one step.</summary>
    protected void Patrol()
    {
        if (high is null || low is null)
        {
            return;
        }
        var across = axis == PatrolAxis.OwnRight;
        var at = across ? Object.Position.X : Object.Position.Y;
        if (at >= (across ? high.Position.X : high.Position.Y))
        {
            dir = 1;
        }
        if (at <= (across ? low.Position.X : low.Position.Y))
        {
            dir = 2;
        }
        var along = axis switch
        {
            PatrolAxis.OwnRight => Object.Right,
            PatrolAxis.OwnUp => Object.Up,
            _ => Vector2.UnitY,
        };
        var step = along * (speed + deltaspeed);
        if (dir == 2)
        {
            Object.Position += new Vector3(step, 0);
        }
        else if (dir == 1)
        {
            Object.Position -= new Vector3(step, 0);
        }
    }
}

/// <summary>The line a <see cref="MarkerPatrol"/> moves along, and the coordinate its markers are compared on.</summary>
public enum PatrolAxis
{
    /// <summary>The object's own right axis; markers compared on x.</summary>
    OwnRight,

    /// <summary>The object's own up axis; markers compared on y.</summary>
    OwnUp,

    /// <summary>Straight up the screen whatever the rotation; markers compared on y.</summary>
    WorldUp,
}
