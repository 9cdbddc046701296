namespace Trigon;

/// <summary>
/// Mirrors its object at random on its first frame: left-right on one coin toss, top-bottom on a
/// second, so a wave of one template shows four orientations.
/// </summary>
public sealed class decideOrient : Component
{
    private Vector3 initscale;

    protected internal override void OnCreate() => initscale = Object.LocalScale;

    protected internal override void OnFirstFrame()
    {
        var scale = initscale;
        if (Random.Range(0, 2) == 1)
        {
            scale.X = -scale.X;
        }
        if (Random.Range(0, 2) == 1)
        {
            scale.Y = -scale.Y;
        }
        Object.LocalScale = scale;
    }
}
