namespace Trigon;

/// <summary>
/// Patrols along its own up axis between the markers "upcross" and "downcross", which sit among
/// the children of this object's parent (the enemy's own lane), a fixed distance every physics
/// step, give or take a small amount drawn on its first frame. <see cref="MarkerPatrol.dir"/>
/// starts at random.
/// </summary>
public sealed class moveVert : MarkerPatrol
{
    public moveVert()
        : base(PatrolAxis.OwnUp, 0.05f, wavers: true)
    {
    }

    public void mdown() => dir = 1;

    public void mup() => dir = 2;

    protected override void FindMarkers() =>
        UseMarkers(Object.Parent?.FindChild("upcross"), Object.Parent?.FindChild("downcross"), "its parent has no \"upcross\" or \"downcross\" child");

    protected internal override void OnStep() => Patrol();
}
