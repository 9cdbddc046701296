namespace Trigon;

/// <summary>
/// Patrols up and down the screen (world up, whatever its rotation) between the scene markers
/// "upL" and "downL", a fixed 0.04 every frame. Starts heading down.
/// </summary>
public sealed class MoveVertSark : MarkerPatrol
{
    public MoveVertSark()
        : base(PatrolAxis.WorldUp, 0.04f, startDir: 1)
    {
    }

    public void mdown() => dir = 1;

    public void mup() => dir = 2;

    protected override void FindMarkers() => UseMarkers(Find("upL"), Find("downL"), "marker \"upL\" or \"downL\" is missing");

    protected internal override void OnFrame() => Patrol();
}
