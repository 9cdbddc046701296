namespace Trigon;

/// <summary>
/// Traces a butterfly curve around the point where the object stood on its first frame, twelve
/// turns every <see cref="timedo"/> seconds, stepping with the physics: offset (sin θ r, cos θ r)
/// with r = e^(cos θ) - 2 cos 4θ - sin³(θ / 12). At θ = 0 the offset is (0, e - 2), so the object
/// jumps there at its first step.
/// </summary>
public sealed class butterfly : Component
{
    private const float K = 4320f;
    private readonly float pi = 3.1416f;
    private float timer;
    private Vector3 initpos;
    private float timerdummy;
    private float xb;
    private float yb;
    private bool stalled;

    public float timedo = 2f;

    /// <summary>Kept for the templates that set it; the curve does not read it.</summary>
    public float xaxis = 8f;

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
        var s12 = MathF.Sin(timerdummy / 12f);
        var r = MathF.Exp(MathF.Cos(timerdummy)) - (2f * MathF.Cos(4f * timerdummy)) - (s12 * s12 * s12);
        xb = MathF.Sin(timerdummy) * r;
        yb = MathF.Cos(timerdummy) * r;
        Object.Position = initpos + new Vector3(xb, yb, 0);
        if (timer >= timedo)
        {
            timer = 0;
        }
    }
}
