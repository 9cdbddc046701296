namespace Trigon;

/// <summary>
/// Traces a four-lobed curve around the point where the object stood on its first frame, one
/// turn every <see cref="ClosedCurve.timedo"/> seconds, in frame time:
/// offset (f1 (cos aθ - cos³ bθ), f2 (sin cθ - sin³ dθ)). It sets off from its spawn point.
/// <see cref="ClosedCurve.xaxis"/> is kept for the templates that set it; the curve does not read it.
/// </summary>
public sealed class bee : ClosedCurve
{
    public int a = 1;
    public int b = 4;
    public int c = 1;
    public int d = 4;
    public int f1 = 4;
    public int f2 = 4;

    public bee()
        : base(360f, timedo: 5f, xaxis: 8f)
    {
    }

    protected internal override void OnFrame() => Advance(DeltaTime);

    protected override Vector3 Offset(float angle)
    {
        var cb = DetMath.Cos(b * angle);
        var sd = DetMath.Sin(d * angle);
        return new Vector3(f1 * (DetMath.Cos(a * angle) - (cb * cb * cb)), f2 * (DetMath.Sin(c * angle) - (sd * sd * sd)), 0);
    }
}
