namespace Trigon;

/// <summary>
/// Traces a heart-shaped loop above the point where the object stood on its first frame, one turn
/// every <see cref="timedo"/> seconds, stepping with the physics:
/// offset (xaxis (1 - cos θ) sin θ, xaxis (1 - cos² θ)). It sets off from its spawn point and
/// never goes below it.
/// </summary>
public sealed class cardioid : Component
{
    private const float K = 360f;
    private readonly float pi = 3.1416f;
    private float timer;
    private Vector3 initpos;
    private float timerdummy;
    private bool stalled;

    public float timedo = 2f;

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
        var cos = MathF.Cos(timerdummy);
        var x = xaxis * (1f - cos) * MathF.Sin(timerdummy);
        var y = xaxis * (1f - (cos * cos));
        Object.Position = initpos + new Vector3(x, y, 0);
        if (timer >= timedo)
        {
            timer = 0;
        }
    }
}
