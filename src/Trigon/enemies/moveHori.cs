namespace Trigon;

/// <summary>
/// Patrols along its own right axis between the scene markers "enemLimR" and "enemLimL", a fixed
/// distance every physics step, give or take a small amount drawn on its first frame.
/// <see cref="MarkerPatrol.dir"/> 1 heads left (negative axis), 2 right, at random to begin with;
/// the bomb droppers on the carrier's grandchildren read it to send their bombs the same way.
/// </summary>
public sealed class moveHori : MarkerPatrol
{
    private float deltaspeed;

    public moveHori()
        : base(PatrolAxis.OwnRight)
    {
    }

    protected override float Speed => 0.05f + deltaspeed;

    public void mleft() => dir = 1;

    public void mright() => dir = 2;

    protected internal override void OnCreate()
    {
        UseMarkers(Find("enemLimR"), Find("enemLimL"), "marker \"enemLimR\" or \"enemLimL\" is missing");
        dir = Random.Range(1, 3);
    }

    protected internal override void OnFirstFrame() => deltaspeed = Random.Range(-0.0019f, 0.0019f);

    protected internal override void OnStep() => Patrol();
}
