namespace Trigon;

/// <summary>
/// Traces an ellipse around the point where the object stood on its first frame, one turn every
/// <see cref="ClosedCurve.timedo"/> seconds, stepping with the physics: offset (xaxis cos θ,
/// yaxis sin θ). The curve sets the position outright, so any other movement of the object is
/// overwritten.
/// </summary>
public sealed class ellipticalMove : ClosedCurve
{
    public float yaxis = 2f;

    public ellipticalMove()
        : base(360f, timedo: 2f, xaxis: 1f)
    {
    }

    protected internal override void OnStep() => Advance(FixedDeltaTime);

    protected override Vector3 Offset(float angle) => new(xaxis * DetMath.Cos(angle), yaxis * DetMath.Sin(angle), 0);
}
