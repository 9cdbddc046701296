namespace Trigon;

/// <summary>
/// Patrols along its own up axis between the scene markers "upCxx" and "downCxx", a fixed 0.05
/// every physics step. <see cref="MarkerPatrol.dir"/> starts at random.
/// </summary>
public sealed class moveVertHor : MarkerPatrol
{
    public moveVertHor()
        : base(PatrolAxis.OwnUp, 0.05f)
    {
    }

    public void mdown() => dir = 1;

    public void mup() => dir = 2;

    protected override void FindMarkers() => UseMarkers(Find("upCxx"), Find("downCxx"), "marker \"upCxx\" or \"downCxx\" is missing");

    protected internal override void OnStep() => Patrol();
}
