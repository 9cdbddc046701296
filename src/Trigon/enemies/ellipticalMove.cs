namespace Trigon;

/// <summary>
/// Traces an ellipse around the point where the object stood on its first frame, one turn every
/// <see cref="timedo"/> seconds, stepping with the physics: offset (xaxis cos θ, yaxis sin θ).
/// The curve sets the position outright, so any other movement of the object is overwritten.
/// </summary>
public sealed class ellipticalMove : Component
{
    private const float K = 360f;
    private readonly float pi = 3.1416f;
    private float timer;
    private Vector3 initpos;
    private float timerdummy;
    private bool stalled;

    /// <summary>Seconds per turn.</summary>
    public float timedo = 2f;

    public float xaxis = 1f;
    public float yaxis = 2f;

    public float convertingTime(float timm) => K / timedo * timm;

    public float convertToradians(float angle) => pi / 180f * angle;

    protected internal override void OnFirstFrame()
    {
        initpos = Object.Position;
        stalled = CurveCheck.BadPeriod(this, timedo);
    }

    protected internal override void OnStep()
    {
        if (stalled)
        {
            return;
        }
        timer += FixedDeltaTime;
        timerdummy = convertToradians(convertingTime(timer));
        Object.Position = initpos + new Vector3(xaxis * MathF.Cos(timerdummy), yaxis * MathF.Sin(timerdummy), 0);
        if (timer >= timedo)
        {
            timer = 0;
        }
    }
}
