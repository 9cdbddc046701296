namespace Trigon;

/// <summary>
/// Patrols along its own up axis between the markers "upcross" and "downcross", which sit among
/// the children of this object's parent (the enemy's own lane), a fixed distance every physics
/// step, give or take a small amount drawn on its first frame.
/// </summary>
public sealed class moveVert : VerticalPatrol
{
    private float deltaspeed;

    protected override float Extra => deltaspeed;

    protected override (SceneObject? Up, SceneObject? Down) FindMarkers()
    {
        var up = Object.Parent?.FindChild("upcross");
        var down = Object.Parent?.FindChild("downcross");
        if (up is null || down is null)
        {
            Log.Warning($"moveVert on \"{Name}\": its parent has no \"upcross\" or \"downcross\" child; it stands still");
        }
        return (up, down);
    }

    protected internal override void OnFirstFrame() => deltaspeed = Random.Range(-0.0019f, 0.0019f);
}
