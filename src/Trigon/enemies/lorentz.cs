using System.Globalization;

namespace Trigon;

/// <summary>
/// The loop of <see cref="cardioid"/>, writing the elapsed time, the angle in degrees and the angle
/// in radians to the debug log at every physics step: a tracing aid for tuning a loop, not for play,
/// so it costs nothing (no formatting, no line) unless the debug log is on (TRIGON_LOG=debug).
/// </summary>
public sealed class lorentz : ClosedCurve
{
    public lorentz()
        : base(360f, timedo: 2f, xaxis: 8f)
    {
    }

    protected internal override void OnStep() => Advance(FixedDeltaTime);

    protected override Vector3 Offset(float angle) => cardioid.Heart(xaxis, angle);

    protected override void Trace(float time, float angle)
    {
        if (!Log.DebugEnabled)
        {
            return;
        }
        Log.Debug(time.ToString(CultureInfo.InvariantCulture));
        Log.Debug((time * 360f / timedo).ToString(CultureInfo.InvariantCulture));
        Log.Debug(angle.ToString(CultureInfo.InvariantCulture));
    }
}
