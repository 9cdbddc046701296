namespace Trigon;

/// <summary>
/// Traces a butterfly curve around the point where the object stood on its first frame, twelve
/// turns every <see cref="ClosedCurve.timedo"/> seconds, stepping with the physics: offset
/// (sin θ r, cos θ r) with r = e^(cos θ) - 2 cos 4θ - sin³(θ / 12). At θ = 0 the offset is
/// (0, e - 2), so the object jumps there at its first step. <see cref="ClosedCurve.xaxis"/> is
/// kept for the templates that set it; the curve does not read it.
/// </summary>
public sealed class butterfly : ClosedCurve
{
    private float xb;
    private float yb;

    public butterfly()
        : base(4320f, timedo: 2f, xaxis: 8f)
    {
    }

    protected internal override void OnStep() => Advance(FixedDeltaTime);

    protected override Vector3 Offset(float angle)
    {
        var s12 = DetMath.Sin(angle / 12f);
        var r = DetMath.Exp(DetMath.Cos(angle)) - (2f * DetMath.Cos(4f * angle)) - (s12 * s12 * s12);
        xb = DetMath.Sin(angle) * r;
        yb = DetMath.Cos(angle) * r;
        return new Vector3(xb, yb, 0);
    }
}
