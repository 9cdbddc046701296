namespace Trigon;

/// <summary>
/// What the closed-curve movers share: a timer that runs over one period of <see cref="timedo"/>
/// seconds, turned into an angle (degrees per period, then radians with pi = 3.1416), and the
/// object put at the point where it stood on its first frame plus the curve's offset for that
/// angle. The timer goes back to 0 once it reaches the period. A period that is not a positive
/// number freezes the curve, with one warning.
/// </summary>
public abstract class ClosedCurve : Component
{
    private readonly float degreesPerPeriod;
    private readonly float pi = 3.1416f;
    private float timer;
    private Vector3 initpos;
    private float timerdummy;
    private bool stalled;

    /// <summary>Seconds per period.</summary>
    public float timedo;

    public float xaxis;

    protected ClosedCurve(float degreesPerPeriod, float timedo, float xaxis)
    {
        this.degreesPerPeriod = degreesPerPeriod;
        this.timedo = timedo;
        this.xaxis = xaxis;
    }

    public float convertingTime(float timm) => degreesPerPeriod / timedo * timm;

    public float convertToradians(float angle) => pi / 180f * angle;

    protected internal override void OnFirstFrame()
    {
        initpos = Object.Position;
        stalled = !(timedo > 0 && float.IsFinite(timedo));
        if (stalled)
        {
            Log.Warning($"{GetType().Name} on \"{Name}\": period timedo {timedo} is not a positive number; it stands still");
        }
    }

    /// <summary>Moves on along the curve by <paramref name="dt"/> seconds.</summary>
    protected void Advance(float dt)
    {
        if (stalled)
        {
            return;
        }
        timer += dt;
        timerdummy = convertToradians(convertingTime(timer));
        Trace(timer, timerdummy);
        Object.Position = initpos + Offset(timerdummy);
        if (timer >= timedo)
        {
            timer = 0;
        }
    }

    /// <summary>The curve's offset from the first-frame position at an angle in radians.</summary>
    protected abstract Vector3 Offset(float angle);

    /// <summary>Called at every move with the timer and the angle, before the object moves.</summary>
    protected virtual void Trace(float time, float angle)
    {
    }
}
