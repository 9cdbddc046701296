namespace Trigon;

/// <summary>
/// Patrols along its own right axis between the scene markers "leftbar" and "rightbar", a fixed
/// 0.05 every physics step. <see cref="MarkerPatrol.dir"/> 1 heads left, 2 right; it starts at random.
/// </summary>
public sealed class moveHorCanon : MarkerPatrol
{
    public moveHorCanon()
        : base(PatrolAxis.OwnRight, 0.05f)
    {
    }

    public void mleft() => dir = 1;

    public void mright() => dir = 2;

    protected override void FindMarkers() => UseMarkers(Find("rightbar"), Find("leftbar"), "marker \"leftbar\" or \"rightbar\" is missing");

    protected internal override void OnStep() => Patrol();
}
