namespace Trigon;

/// <summary>
/// Patrols along its own right axis between the scene markers "enemLimR" and "enemLimL", a fixed
/// distance every physics step, give or take a small amount drawn on its first frame.
/// <see cref="MarkerPatrol.dir"/> 1 heads left (negative axis), 2 right, at random to begin with;
/// the bomb droppers on the carrier's grandchildren read it to send their bombs the same way.
/// </summary>
public sealed class moveHori : MarkerPatrol
{
    public moveHori()
        : base(PatrolAxis.OwnRight, 0.05f, wavers: true)
    {
    }

    public void mleft() => dir = 1;

    public void mright() => dir = 2;

    protected override void FindMarkers() => UseMarkers(Find("enemLimR"), Find("enemLimL"), "marker \"enemLimR\" or \"enemLimL\" is missing");

    protected internal override void OnStep() => Patrol();
}
