namespace Trigon;

/// <summary>
/// Traces a heart-shaped loop above the point where the object stood on its first frame, one turn
/// every <see cref="ClosedCurve.timedo"/> seconds, stepping with the physics:
/// offset (xaxis (1 - cos θ) sin θ, xaxis (1 - cos² θ)). It sets off from its spawn point and
/// never goes below it.
/// </summary>
public sealed class cardioid : ClosedCurve
{
    public cardioid()
        : base(360f, timedo: 2f, xaxis: 8f)
    {
    }

    protected internal override void OnStep() => Advance(FixedDeltaTime);

    protected override Vector3 Offset(float angle) => Heart(xaxis, angle);

    internal static Vector3 Heart(float xaxis, float angle)
    {
        var cos = DetMath.Cos(angle);
        return new Vector3(xaxis * (1f - cos) * DetMath.Sin(angle), xaxis * (1f - (cos * cos)), 0);
    }
}
