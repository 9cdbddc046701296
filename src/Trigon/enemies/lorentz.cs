namespace Trigon;

/// <summary>
/// The loop of <see cref="cardioid"/>, writing the elapsed time, the angle in degrees and the angle
/// in radians to the log at every physics step: a tracing aid for tuning a loop, not for play.
/// </summary>
public sealed class lorentz : Component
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
        Log.Info(timer.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Log.Info((timer * 360f / timedo).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Log.Info(timerdummy.ToString(System.Globalization.CultureInfo.InvariantCulture));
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
