namespace Trigon;

/// <summary>
/// Traces a four-lobed curve around the point where the object stood on its first frame, one
/// turn every <see cref="timedo"/> seconds, in frame time:
/// offset (f1 (cos aθ - cos³ bθ), f2 (sin cθ - sin³ dθ)). It sets off from its spawn point.
/// </summary>
public sealed class bee : Component
{
    private const float K = 360f;
    private readonly float pi = 3.1416f;
    private float timer;
    private Vector3 initpos;
    private float timerdummy;
    private bool stalled;

    public float timedo = 5f;

    public int a = 1;
    public int b = 4;
    public int c = 1;
    public int d = 4;
    public int f1 = 4;
    public int f2 = 4;

    /// <summary>Kept for the templates that set it; the curve does not read it.</summary>
    public float xaxis = 8f;

    public float convertingTime(float timm) => K / timedo * timm;

    public float convertToradians(float angle) => pi / 180f * angle;

    protected internal override void OnFirstFrame()
    {
        initpos = Object.Position;
        stalled = CurveCheck.BadPeriod(this, timedo);
    }

    protected internal override void OnFrame()
    {
        if (stalled)
        {
            return;
        }
        timer += DeltaTime;
        timerdummy = convertToradians(convertingTime(timer));
        var cb = MathF.Cos(b * timerdummy);
        var sd = MathF.Sin(d * timerdummy);
        var x = f1 * (MathF.Cos(a * timerdummy) - (cb * cb * cb));
        var y = f2 * (MathF.Sin(c * timerdummy) - (sd * sd * sd));
        Object.Position = initpos + new Vector3(x, y, 0);
        if (timer >= timedo)
        {
            timer = 0;
        }
    }
}
